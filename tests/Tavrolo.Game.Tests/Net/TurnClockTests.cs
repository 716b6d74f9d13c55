using Tavrolo.Game.Net;
using Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Net;

/// <summary>The referee's turn clock on a manual clock: when a turn's time starts and runs out, and what the server
/// plays then.</summary>
public sealed class TurnClockTests
{
    private sealed class Outbox : IRefereeOutbox
    {
        public readonly List<string> Sent = new();
        public Func<double> Now = () => 0;
        public void Die(int seat, int firstDraw, string draws) => Sent.Add($"die {seat} {draws[^1]}");
        public void Moved(int seat, int token, string keyword) => Sent.Add($"move {seat} {token} {keyword}");
        public void RestPointMoved(int seat, string restPoint, string tokenName) => Sent.Add($"rest {seat} {tokenName}");
        public void Refused(int seat, string what) => Sent.Add($"refused {seat}");
        public void Reveal(string serverSeed, string joinedSeeds) => Sent.Add("reveal");
        public void TimeUp(int seat) => Sent.Add($"time up {seat} at {Now():0.0}");
    }

    private sealed class Clocked
    {
        public double T;
        public readonly Outbox Out = new();
        public readonly RefereedMatch Match;

        public Clocked(int players = 2, byte[]? seed = null)
        {
            Out.Now = () => T;
            Match = new RefereedMatch(players, Out, seed ?? new byte[FairDice.SeedBytes], () => T, new TurnTimes());
        }

        /// <summary>Runs the clock in steps of a tenth of a second up to <paramref name="until"/>.</summary>
        public void RunTo(double until)
        {
            while (T < until - 1e-9)
            {
                T = Math.Round(T + 0.1, 1);
                Match.Step();
            }
        }
    }

    [Theory]
    [InlineData(0.0, null, 20.5)]   // his own board's claim starts it
    [InlineData(0.5, 0.0, 21.0)]    // his own claim a moment after another board's
    [InlineData(3.0, 0.0, 21.5)]    // his own claim far behind: another's claim and the grace
    [InlineData(null, 0.0, 21.5)]   // a silent member: another board's claim and the grace
    [InlineData(null, null, 80.5)]  // no board claims the turn
    public void A_turns_time_runs_from_the_boards_claims_and_its_player_is_told_once_when_it_is_up(double? own, double? other, double up)
    {
        var c = new Clocked();
        foreach (var (at, seat) in new[] { (own, 1), (other, 2) }.Where(x => x.Item1 is not null).OrderBy(x => x.Item1))
        {
            c.RunTo(at!.Value);
            c.Match.Claimed(seat, 1);
        }
        c.RunTo(up - 0.1);
        Assert.DoesNotContain(c.Out.Sent, s => s.StartsWith("time up", StringComparison.Ordinal));
        c.RunTo(up);
        Assert.Equal([$"time up 1 at {up:0.0}"], c.Out.Sent);
        // The grace for a roll already on its way, then the server plays the turn: the roll, and the seeds' move.
        c.RunTo(up + 0.9);
        Assert.Single(c.Out.Sent);
        c.RunTo(up + 1.0);
        Assert.StartsWith("die 1 ", c.Out.Sent[1]);
        Assert.Equal(1, c.Match.ForcedTurns);
        Assert.Equal(1, c.Match.ForcedInARow(1));
        Assert.Null(c.Match.Log.Replay(out _));
        Assert.DoesNotContain(c.Out.Sent, s => s.StartsWith("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_roll_of_his_own_keeps_the_turns_time_and_the_server_then_plays_only_the_move()
    {
        var c = new Clocked(seed: SeedWhoseFirstRollIs(6));
        c.Match.Claimed(1, 1);
        c.RunTo(10);
        Assert.True(c.Match.RequestRoll(1));
        c.RunTo(21.5);
        // A six: the server takes the token the seeds choose out of spawn; the six gives him another turn.
        Assert.Equal(["die 1 6", "time up 1 at 20.5"], c.Out.Sent.Take(2));
        Assert.Matches("^move 1 [1-4] outOfSpawn$", Assert.Single(c.Out.Sent.Skip(2)));
        Assert.Equal(1, c.Match.ForcedInARow(1));
        Assert.Equal(1, c.Match.State.Turn);
        Assert.Equal(Phase.AwaitRoll, c.Match.State.Phase);
    }

    [Fact]
    public void A_claim_a_board_sends_late_for_a_turn_the_server_has_left_starts_nothing()
    {
        var c = new Clocked(seed: SeedWhoseFirstRollIs(6));
        c.Match.Claimed(1, 1);
        Assert.True(c.Match.RequestRoll(1));
        Assert.True(c.Match.Move(1, 1, "outOfSpawn"));
        // The six gave player 1 another turn; now the other board's claim of his first turn comes in, late.
        c.RunTo(1);
        c.Match.Claimed(2, 1);
        c.RunTo(5);
        c.Match.Claimed(1, 1);
        c.RunTo(25.4);
        Assert.DoesNotContain(c.Out.Sent, s => s.StartsWith("time up", StringComparison.Ordinal));
        c.RunTo(25.5);
        Assert.Contains("time up 1 at 25.5", c.Out.Sent);
        Assert.Equal(0, c.Match.ForcedInARow(1));
    }

    [Fact]
    public void ActFor_plays_any_seats_turn_with_the_given_choice_and_counts_nothing_against_him()
    {
        var c = new Clocked(seed: SeedWhoseFirstRollIs(6));
        Assert.False(c.Match.ActFor(2));
        Assert.True(c.Match.ActFor(1, _ => 1));
        Assert.Equal(["die 1 6", "move 1 1 outOfSpawn"], c.Out.Sent);
        Assert.Equal(0, c.Match.ForcedTurns);
        Assert.Equal(0, c.Match.ForcedInARow(1));
    }

    /// <summary>A server seed whose first draw (no member seeds) is <paramref name="value"/>.</summary>
    private static byte[] SeedWhoseFirstRollIs(int value)
    {
        var joined = FairDice.Join([[], []]);
        for (byte b = 0; ; b++)
        {
            var seed = new byte[FairDice.SeedBytes];
            seed[0] = b;
            if (FairDice.Draw(seed, joined, 0) == value) return seed;
        }
    }
}
