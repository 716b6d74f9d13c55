/*
 * Checks that a finished match survives being written as replay text, and that a changed text is
 * refused at the right spot. FairMatches.Play supplies the text and the final state, and
 * ReplayFile.Read gives back a replay, or null with an error. The alteration test splits the game
 * line and the dice line into words, changes one, joins them again and compares the start of the
 * error. IndexOfNth and Parse help it find and replay words of the game line.
 */
using Tavrolo.Tests.Shared;

namespace Tavrolo.Rules.Tests;

/// <summary>A refereed match written out as a replay and read back: checked roll by roll and move by move.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// The second name holds a control character and quotes and the fourth is very long, to try how
    /// names are written into a text made of lines.
    /// </summary>
    private static readonly string[] Names = ["Asha", "Bram\u0007 \"the bold\"", "Chidi", "Dana with a very long name that goes on and on"];

    /// <summary>A whole match as the server plays it (a departure in a game of four) and its replay text.</summary>
    private static (string Text, GameState Final) Match(int players, int seed) =>
        FairMatches.Play(players, seed, Names, leaveAtRoll: players == 4 ? 30 : 0, leaver: players == 4 ? 3 : 0);

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void A_replay_read_back_ends_on_the_matchs_final_state(int players, int seed)
    {
        var (text, final) = Match(players, seed);
        var replay = ReplayFile.Read(text, out var error);
        Assert.True(replay is not null, error);
        Assert.Equal(final.Hash, replay.Final.Hash);
        Assert.Equal(final.PositionHash, replay.Final.PositionHash);
        Assert.Equal("K7Q2M", replay.MatchId);
        Assert.Equal(new DateTimeOffset(2027, 1, 4, 5, 0, 0, TimeSpan.Zero), replay.Ended);
        Assert.Equal(players, replay.Names.Count);
        // The control character comes back as a space, which with the space after it makes two.
        Assert.Equal("Bram  \"the bold\"", replay.Names[1]);
        Assert.True(replay.States.All(s => s.Players == players));
        // States begins with the position before the first choice, so ten choices give eleven
        // states.
        Assert.Equal(replay.Log.Choices.Count + 1, replay.States.Count);
        // A 0 would mean that nobody holds first place.
        Assert.NotEqual(0, replay.SeatAtPlace(1));
    }

    /// <summary>One thing changed in a written replay, and where the reading stops.</summary>
    public static TheoryData<string, string> Alterations => new()
    {
        // The 5th roll's standing draw in the dice.
        { "dice draw", "Roll 5 does not match: drew" },
        // The 5th roll's value in the game.
        { "game roll", "Roll 5 does not match: the game has" },
        // The 5th roll's re-roll mask.
        { "re-roll mask", "Roll 5 does not match:" },
        // The 3rd move's token, changed to one that cannot move.
        { "move", "Move 3 is refused: token" },
        // The last roll dropped from the dice ({last} is its number).
        { "roll missing", "Roll {last} does not match: the dice have only" },
        // Another seed than the one committed to.
        { "seed", "Roll 1 does not match: the revealed seed is not the one the server committed to" },
    };

    [Theory]
    [MemberData(nameof(Alterations))]
    public void A_replay_with_one_alteration_is_refused_at_that_roll_or_move(string what, string expected)
    {
        var (text, _) = Match(2, 7);
        var lines = text.Split('\n').ToList();
        var g = lines.FindIndex(l => l.StartsWith("tavrolo-game", StringComparison.Ordinal));
        var d = lines.FindIndex(l => l.StartsWith("tavrolo-dice", StringComparison.Ordinal));
        var dice = lines[d].Split(' ').ToList();
        // The dice line has nine header words and then one word per roll, so 49 words mean that
        // roll 40 is the last. This must be counted before the "roll missing" case removes a word.
        expected = expected.Replace("{last}", (dice.Count - 9).ToString());
        var game = lines[g].Split(' ').ToList();
        // Index 9 is roll 1, so rollsAt + 4 is roll 5.
        const int rollsAt = 9;
        switch (what)
        {
            case "dice draw":
            {
                // A roll is written as first draw, draws and mask with colons between them, so
                // f[1] holds the draws and f[2] the mask.
                var f = dice[rollsAt + 4].Split(':');
                var last = f[1][^1] - '0';
                // Steps to the next face, 3 to 4 and 6 to 1, so the draw stays a valid die value
                // and fails only against the seed.
                f[1] = f[1][..^1] + (char)('0' + last % 6 + 1);
                dice[rollsAt + 4] = string.Join(':', f);
                break;
            }
            case "game roll":
            {
                var i = IndexOfNth(game, w => w.StartsWith('A'), 5);
                // The dice stay as they were, so the two lines now disagree about roll 5.
                game[i] = "A" + (char)('0' + (game[i][1] - '0') % 6 + 1);
                break;
            }
            case "re-roll mask":
            {
                var f = dice[rollsAt + 4].Split(':');
                // XOR flips the bit of value 6, so the mask differs whether or not that bit was
                // set.
                f[2] = (int.Parse(f[2]) ^ 32).ToString();
                dice[rollsAt + 4] = string.Join(':', f);
                break;
            }
            case "move":
            {
                var i = IndexOfNth(game, w => w.StartsWith('M'), 3);
                // Cuts off the header up to the colon and keeps the choices made before the third
                // move.
                var before = string.Join(' ', game.Take(i)).Split(':', 2)[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // The seed has no part in this position: each die value comes from an A word, so 0
                // will do.
                var log = new GameLog(2, 0);
                foreach (var w in before) log.Add(Parse(w));
                var s = log.PositionAfter(log.Choices.Count);
                // Bit t - 1 of the mask is token t. First throws if all four can move, so the
                // match must have a stuck token at this move.
                var stuck = Enumerable.Range(1, 4).First(t => (GameRules.MovableMask(in s) & (1 << (t - 1))) == 0);
                game[i] = "M" + stuck;
                break;
            }
            case "roll missing":
                // The game keeps its last roll, so the dice run out one roll early.
                dice.RemoveAt(dice.Count - 1);
                break;
            case "seed":
                // Word 5 is the seed. The new one is still well-formed hex, so the line can be
                // read and the refusal comes from the commitment.
                dice[5] = new string('0', 64);
                break;
        }
        // Both lines are written back in each case; the one left alone joins to the same text as
        // before.
        lines[g] = string.Join(' ', game);
        lines[d] = string.Join(' ', dice);
        var replay = ReplayFile.Read(string.Join('\n', lines), out var error);
        Assert.Null(replay);
        Assert.StartsWith(expected, error);
    }

    [Theory]
    [InlineData("", "it is not a replay")]
    [InlineData("tavrolo-replay 2\n", "it is not a replay")]
    [InlineData("tavrolo-replay 1\nplayer 9 X\n", "line 2: '9' is not a seat")]
    [InlineData("tavrolo-replay 1\nplayer 1 X\nplayer 1 Y\n", "line 3: '1' is not a seat")]
    [InlineData("tavrolo-replay 1\nrm -rf /\n", "line 2: 'rm' is not understood")]
    [InlineData("tavrolo-replay 1\nended yesterday\n", "line 2: 'yesterday' is not a date")]
    [InlineData("tavrolo-replay 1\ntavrolo-dice 1 commit 00 seed 00 members  rolls\n", "it holds no game")]
    [InlineData("tavrolo-replay 1\ntavrolo-game 1 players 2 seed 0000000000000000: A3\n", "it holds no dice")]
    [InlineData("tavrolo-replay 1\ntavrolo-game 1 players 7 seed 0: A3\ntavrolo-dice 1 commit 00 seed 00 members 00 rolls\n", "the game: ")]
    [InlineData("tavrolo-replay 1\ntavrolo-game 1 players 2 seed 0: A3\ntavrolo-dice 1 commit zz seed 00 members 00 rolls\n", "the dice are not")]
    public void Text_that_is_not_a_replay_is_refused_with_the_reason(string text, string expected)
    {
        Assert.Null(ReplayFile.Read(text, out var error));
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void A_text_longer_than_a_replay_can_be_is_refused_unread()
    {
        // The header is valid and comes on top of MaxLength characters, so the text is 17 too long
        // and has to fail on its length.
        Assert.Null(ReplayFile.Read("tavrolo-replay 1\n" + new string('x', ReplayFile.MaxLength), out var error));
        Assert.Contains("longer than", error);
    }

    private static int IndexOfNth(List<string> words, Func<string, bool> match, int n)
    {
        var seen = 0;
        // Words of the game line after its header (the header ends at the word with the ':').
        var start = words.FindIndex(w => w.EndsWith(':')) + 1;
        // The count goes up only on a match, because && does not reach ++seen otherwise; n counts
        // from 1.
        for (var i = start; i < words.Count; i++)
            if (match(words[i]) && ++seen == n) return i;
        throw new InvalidOperationException($"no {n}th word");
    }

    /// <summary>
    /// Reads one digit after the letter, enough for a die value, a token or a player. Any other
    /// word throws, so an unexpected choice cannot slip into the rebuilt position.
    /// </summary>
    private static Choice Parse(string w) => w[0] switch
    {
        'A' => Choice.Accept(w[1] - '0'),
        'M' => Choice.Move(w[1] - '0'),
        'L' => Choice.Leave(w[1] - '0'),
        'C' => Choice.Continue,
        _ => throw new InvalidOperationException(w),
    };
}
