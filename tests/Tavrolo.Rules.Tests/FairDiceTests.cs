/*
 * Checks the provably fair dice: numbered draws made from a server seed and the joined member
 * seeds, and the re-roll laid over them. PlayedRolls plays a game in which the last draw of each
 * re-roll goes into GameRules.AcceptValue, and keeps one FairRoll per roll. The checking tests
 * give those records to FairDice.Check, or to Format and CheckText, first as played and then with
 * one thing altered, and expect the number of the altered roll back. The seeds are fixed, so the
 * same games and draws come out on each run.
 */
namespace Tavrolo.Rules.Tests;

/// <summary>Dice derived from a committed server seed and the members' seeds, and the check every client runs.</summary>
public sealed class FairDiceTests
{
    /// <summary>
    /// Bytes 1, 8, 15 and so on up to 31 * 7 + 1 = 218, so the cast to byte never wraps.
    /// </summary>
    private static readonly byte[] ServerSeed = Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + 1)).ToArray();
    private static readonly byte[] Members = FairDice.Join([Enumerable.Repeat((byte)1, 32).ToArray(), Enumerable.Repeat((byte)2, 32).ToArray()]);

    /// <summary>A game of random moves played with the fair dice, as the server plays it; every roll as a client
    /// records it.</summary>
    private static List<FairRoll> PlayedRolls(int players, int seed, int maxRolls = 400)
    {
        var s = GameRules.NewGame(players, (ulong)seed);
        var player = new RandomPlayer((ulong)seed);
        var none = new NoEvents();
        var rolls = new List<FairRoll>();
        // Draws are numbered through the whole game, not per roll: a roll that starts at draw 0
        // and takes three draws makes the next one start at draw 3.
        var next = 0;
        while (!s.GameOver && rolls.Count < maxRolls)
        {
            // The mask has to be read before the value is accepted, because it belongs to the
            // position the roll is made from.
            var mask = FairDice.StackMask(in s);
            // A copy is needed because next moves on below, while the record must keep the number
            // this roll started at.
            var first = next;
            var draws = FairDice.ReRoll(mask, k => FairDice.Draw(ServerSeed, Members, first + k));
            next += draws.Length;
            rolls.Add(new FairRoll(first, draws, mask));
            // Only the last draw stands; the ones before it were thrown away. The draws are digit
            // characters, so '5' - '0' gives 5.
            Assert.Equal(Refusal.None, GameRules.AcceptValue(ref s, draws[^1] - '0', ref none));
            // A value that moves nothing skips the AwaitMove phase, and then only Continue is left
            // to call.
            if (s.Phase == Phase.AwaitMove) GameRules.Move(ref s, player.Choose(in s), ref none);
            GameRules.Continue(ref s, ref none);
        }
        return rolls;
    }

    [Fact]
    public void The_re_roll_over_a_source_of_draws_throws_away_exactly_what_the_rules_throw_away()
    {
        // Every state a few random games pass through, each rolled by the rules from the state's own die and by the
        // fair re-roll from the same values.
        var compared = 0;
        var reRolled = 0;
        for (var seed = 1; seed <= 40; seed++)
        {
            var s = GameRules.NewGame(2 + seed % 3, (ulong)seed);
            var player = new RandomPlayer((ulong)seed);
            var none = new NoEvents();
            // The limit of 12,000 comparisons is shared by all the seeds, since compared is not
            // reset between games.
            while (!s.GameOver && compared < 40 * 300)
            {
                var events = new EventList();
                // Rolling a copy keeps s at the position before the roll, from which the die state
                // and the mask are read below.
                var copy = s;
                GameRules.Roll(ref copy, ref events);
                // One DieThrown event comes per throw, the thrown-away ones included, so two
                // throws of 6 and then 2 read "662".
                var thrown = string.Concat(events.Events.Where(e => e.Kind == RuleEventKind.DieThrown).Select(e => e.Value));
                // Starting from the same die state gives the same values again. The draw number is
                // ignored because the generator steps on by itself, which fits only while ReRoll
                // asks for its draws in order.
                var replay = new DieGenerator { State = s.DieState };
                var fair = FairDice.ReRoll(FairDice.StackMask(in s), _ => replay.Throw());
                Assert.Equal(thrown, fair);
                compared++;
                if (fair.Length > 1) reRolled++;
                s = copy;
                if (s.Phase == Phase.AwaitMove) GameRules.Move(ref s, player.Choose(in s), ref none);
                GameRules.Continue(ref s, ref none);
            }
        }
        // Without enough re-rolled cases the comparison above would pass on single throws alone
        // and say little about the re-roll.
        Assert.True(reRolled > 20, $"only {reRolled} of {compared} rolls were re-rolled");
    }

    [Fact]
    public void Draws_are_even_over_the_six_faces_and_every_seed_changes_them()
    {
        // Seven slots let the face be the index; slot 0 is left out of the sum by Skip(1).
        var counts = new int[7];
        const int n = 60_000;
        for (var i = 0; i < n; i++) counts[FairDice.Draw(ServerSeed, Members, i)]++;
        var expected = n / 6.0;
        // Each face is expected 10,000 times, so one that comes 10,100 times adds 100 * 100 /
        // 10,000 = 1.
        var chi = counts.Skip(1).Sum(c => (c - expected) * (c - expected) / expected);
        // 5 degrees of freedom: p = 0.001 at 20.5.
        Assert.True(chi < 20.5, $"chi-square {chi:F1}: {string.Join(",", counts.Skip(1))}");

        string Sequence(byte[] server, byte[] members) => string.Concat(Enumerable.Range(0, 40).Select(i => FairDice.Draw(server, members, i)));
        var base_ = Sequence(ServerSeed, Members);
        Assert.Equal(base_, Sequence(ServerSeed, Members));
        var otherServer = (byte[])ServerSeed.Clone();
        // Flips a single bit of the last byte, 218 to 219, to show that even the smallest change
        // reaches the draws.
        otherServer[31] ^= 1;
        var otherMember = FairDice.Join([Enumerable.Repeat((byte)1, 32).ToArray(), Enumerable.Repeat((byte)3, 32).ToArray()]);
        Assert.NotEqual(base_, Sequence(otherServer, Members));
        Assert.NotEqual(base_, Sequence(ServerSeed, otherMember));
    }

    /// <summary>
    /// The number is the roll, counted from 1, at which the check must stop. The -1 is replaced in
    /// the test, since which roll was re-rolled depends on the game played.
    /// </summary>
    public static TheoryData<string, int> Tampering => new()
    {
        { "the standing value of roll 7 changed", 7 },
        { "a thrown-away value of a re-rolled roll changed", -1 },
        { "roll 12 starts a draw late", 12 },
        { "roll 3 claims a value stacked that did not", 3 },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void An_honest_log_checks_and_one_altered_roll_is_caught_at_that_roll(string change, int at)
    {
        var rolls = PlayedRolls(4, 9);
        var commitment = FairDice.Commit(ServerSeed);
        // A FirstBadRoll of 0 means that no roll failed, which is why rolls are counted from 1.
        Assert.Equal(new DiceVerdict(0, ""), FairDice.Check(commitment, ServerSeed, Members, rolls));
        Assert.Equal("Every roll checked", FairDice.Check(commitment, ServerSeed, Members, rolls).ToString());

        var bad = rolls.ToList();
        switch (change)
        {
            case "the standing value of roll 7 changed":
                var r = bad[at - 1];
                // Value % 6 added to '1' always gives another valid face: 3 becomes '4' and 6
                // becomes '1'. The thrown-away draws in front stay as they were.
                bad[at - 1] = r with { Draws = r.Draws[..^1] + (char)('1' + (r.Value % 6)) };
                break;
            case "a thrown-away value of a re-rolled roll changed":
                // FindIndex gives -1 when nothing matches, so at becomes 0 and the next assertion
                // stops the test.
                at = bad.FindIndex(x => x.Draws.Length > 1) + 1;
                Assert.True(at > 0, "no roll of this game was re-rolled");
                var t = bad[at - 1];
                // With more than one draw the first is a thrown-away one, so the standing value
                // stays the same and only the discarded part is wrong.
                bad[at - 1] = t with { Draws = (char)('1' + (t.Draws[0] - '0') % 6) + t.Draws[1..] };
                break;
            case "roll 12 starts a draw late":
                bad[at - 1] = bad[at - 1] with { FirstDraw = bad[at - 1].FirstDraw + 1 };
                break;
            case "roll 3 claims a value stacked that did not":
                var v = bad[at - 1];
                // Value v has bit v - 1, so a 4 sets bit 8. The row works only because that bit is
                // clear in roll 3 of this game; were it set, the record would not change.
                bad[at - 1] = v with { StackMask = v.StackMask | (1 << (v.Value - 1)) };
                break;
        }
        var verdict = FairDice.Check(commitment, ServerSeed, Members, bad);
        Assert.Equal(at, verdict.FirstBadRoll);
        Assert.StartsWith($"Roll {at} does not match", verdict.ToString());
    }

    [Fact]
    public void A_seed_other_than_the_committed_one_fails_and_the_saved_text_form_checks_the_same()
    {
        var rolls = PlayedRolls(3, 4);
        var commitment = FairDice.Commit(ServerSeed);
        var other = (byte[])ServerSeed.Clone();
        other[0] ^= 0x80;
        // A seed that does not fit the commitment is reported at roll 1, before any single roll
        // could be blamed.
        Assert.Equal(1, FairDice.Check(commitment, other, Members, rolls).FirstBadRoll);

        var text = FairDice.Format(commitment, ServerSeed, Members, rolls);
        Assert.Equal(new DiceVerdict(0, ""), FairDice.CheckText(text));
        var altered = rolls.ToList();
        // Index 4 is roll 5, the number expected below.
        altered[4] = altered[4] with { Draws = altered[4].Draws[..^1] + (char)('1' + altered[4].Value % 6) };
        Assert.Equal(5, FairDice.CheckText(FairDice.Format(commitment, ServerSeed, Members, altered))!.Value.FirstBadRoll);
        // Null means the text could not be read at all, unlike a verdict that names a bad roll;
        // here "zz" is not hex.
        Assert.Null(FairDice.CheckText("tavrolo-dice 1 commit zz seed 00 members 00 rolls"));
        // Puts a 7 after each colon, so the draw field of a roll starts with a value no die has.
        Assert.Null(FairDice.CheckText(text.Replace(":", ":7", StringComparison.Ordinal)));
        Assert.Equal(2, FairDice.Split(Members)!.Count);
    }
}
