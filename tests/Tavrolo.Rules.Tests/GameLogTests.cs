/*
 * Checks that a game can be rebuilt from its players, seed and choices alone. Play runs a random
 * game through a GameSession and notes the state's hash after each step; the log is then written
 * as text, parsed and replayed, and must pass through the same hashes. The tampering test copies a
 * game's choices, spoils one and expects Replay to stop at that index, with the position reached
 * just before it. Malformed text has to be turned down earlier, by TryParse.
 */
namespace Tavrolo.Rules.Tests;

/// <summary>A game kept as its seed, its players and its choices, and rebuilt from them.</summary>
public sealed class GameLogTests
{
    /// <summary>Plays a whole seeded game of random players through a session, with a departure now and then.</summary>
    private static (GameSession Game, List<ulong> Hashes) Play(int players, ulong seed, int leaveAt = -1)
    {
        var game = new GameSession(players, seed);
        var bot = new RandomPlayer(seed + 99);
        var hashes = new List<ulong>();
        for (var step = 0; game.State.Phase != Phase.Over; step++)
        {
            Assert.True(step < 20_000, "the game did not end");
            var s = game.State;
            // Steps count from 0, so a leaveAt of -1 means nobody leaves. Otherwise the
            // highest-numbered player leaves in place of that step's usual call.
            var r = step == leaveAt ? game.Leave(players)
                : s.Phase switch
                {
                    Phase.AwaitRoll => game.Roll(),
                    Phase.AwaitMove => game.Move(bot.Choose(in s)),
                    _ => game.Continue(),
                };
            Assert.Equal(Refusal.None, r);
            // One hash per accepted call, so the list lines up one to one with the choices that
            // Replay reports.
            hashes.Add(game.State.Hash);
        }
        return (game, hashes);
    }

    [Theory]
    [InlineData(2, 11UL, -1)]
    [InlineData(3, 12UL, 150)]
    [InlineData(4, 13UL, -1)]
    [InlineData(4, 14UL, 300)]
    public void A_log_rebuilds_every_position_of_its_game(int players, ulong seed, int leaveAt)
    {
        var (game, hashes) = Play(players, seed, leaveAt);
        Assert.True(GameLog.TryParse(game.Log.ToString(), out var read, out var error), error);
        var seen = new List<ulong>();
        // A null refusal means each choice was accepted; the callback collects the hash after each
        // of them.
        Assert.Null(read!.Replay(out var final, (_, s) => seen.Add(s.Hash)));
        Assert.Equal(hashes, seen);
        Assert.Equal(game.State.Hash, final.Hash);
        Assert.Equal(game.State.PositionHash, final.PositionHash);
        Assert.True(final.GameOver);
    }

    [Fact]
    public void The_same_seed_and_choices_give_the_same_hash_on_every_machine()
    {
        // Fixed values: a change to the die, the rules or the hash shows here.
        var (game, _) = Play(4, 2027);
        Assert.True(game.State.PositionHash == GoldenPosition, $"position hash {game.State.PositionHash:x16}");
        Assert.True(game.Log.Choices.Count == GoldenLength, $"{game.Log.Choices.Count} choices");
    }

    /// <summary>
    /// Both values belong to Play(4, 2027), whose bot is seeded with 2126. Another way of choosing
    /// in RandomPlayer, or another bot seed in Play, moves them as well.
    /// </summary>
    private const ulong GoldenPosition = 0x929eb56d21fc44b0UL;
    private const int GoldenLength = 1250;

    /// <summary>
    /// Each function edits the list in place and returns the index at which the replay must be
    /// refused.
    /// </summary>
    public static TheoryData<string, Func<List<Choice>, int>> Tamperings => new()
    {
        { "a move of a token that cannot move", c => Replace(c, c.FindIndex(40, x => x.Kind == ChoiceKind.Move),
            x => Choice.Move(0)) },
        { "a roll where a token must be chosen", c => Insert(c, c.FindIndex(x => x.Kind == ChoiceKind.Move), Choice.Roll) },
        { "a move before the pause is over", c => Insert(c, c.FindIndex(x => x.Kind == ChoiceKind.Continue), Choice.Move(1)) },
        { "a die value out of range", c => Insert(c, c.FindIndex(x => x.Kind == ChoiceKind.Roll), Choice.Accept(7)) },
        { "a choice after the end", c => Insert(c, c.Count, Choice.Roll) },
    };

    private static int Replace(List<Choice> c, int at, Func<Choice, Choice> f)
    {
        c[at] = f(c[at]);
        return at;
    }

    private static int Insert(List<Choice> c, int at, Choice choice)
    {
        c.Insert(at, choice);
        return at;
    }

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_log_with_a_choice_the_rules_refuse_is_refused_at_that_choice(string name, Func<List<Choice>, int> tamper)
    {
        Assert.NotNull(name);
        var (game, _) = Play(4, 77);
        var choices = game.Log.Choices.ToList();
        var at = tamper(choices);
        var log = new GameLog(4, 77);
        // Add takes the spoiled choice like any other; the rules are applied only when the log is
        // replayed.
        foreach (var c in choices) log.Add(c);
        var refusal = log.Replay(out var final);
        Assert.NotNull(refusal);
        Assert.Equal(at, refusal.Value.Index);
        // Replay hands back the position after the at choices that were accepted, so with at = 0
        // that is the new game.
        Assert.Equal(log.PositionAfter(at).Hash, final.Hash);
    }

    /// <summary>
    /// After the empty text, each line breaks one thing: no ':' after the seed, version 2, five
    /// players, a seed over 64 bits, a seed that is not hex, a two-digit token, an unknown letter,
    /// a move without a number.
    /// </summary>
    public static TheoryData<string> BadTexts => new()
    {
        "",
        "tavrolo-game 1 players 4 seed 00000000000000ff R M1",
        "tavrolo-game 2 players 4 seed 00000000000000ff: R",
        "tavrolo-game 1 players 5 seed 00000000000000ff: R",
        "tavrolo-game 1 players 4 seed 1ffffffffffffffff: R",
        "tavrolo-game 1 players 4 seed zz: R",
        "tavrolo-game 1 players 4 seed 00000000000000ff: R M12 C",
        "tavrolo-game 1 players 4 seed 00000000000000ff: R X1",
        "tavrolo-game 1 players 4 seed 00000000000000ff: R M-",
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Text_that_is_not_a_log_is_refused_with_a_reason(string text)
    {
        Assert.False(GameLog.TryParse(text, out var log, out var error));
        Assert.Null(log);
        Assert.NotEmpty(error);
    }
}
