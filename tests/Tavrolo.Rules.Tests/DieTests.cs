/*
 * Checks how the rules throw, reject and accept die values. Positions come from Arrange, and each
 * GameRules call takes the state by reference and reports what happened to an event sink:
 * EventList keeps the events for assertions, CountingSink only tallies them. The die's state is
 * part of the game state, so a test can set it to force known throws or compare it to prove that
 * nothing was drawn. The last test plays 400 whole games with random moves and measures how often
 * each face comes up.
 */
using static Tavrolo.Rules.Tests.Arrange;

namespace Tavrolo.Rules.Tests;

/// <summary>The die, the no-stack re-roll and the bias test of the die.</summary>
public sealed class DieTests
{
    /// <summary>Whether a value is thrown away because a token of the box would land on a plain square whose first
    /// token is the box's own.</summary>
    public static TheoryData<string, Put[], int, bool> Stacking => new()
    {
        { "onto the box's own token on a plain square", [T(1, 1, 10), T(1, 2, 13)], 3, true },
        { "onto an opponent's token", [T(1, 1, 10), T(2, 1, 13)], 3, false },
        { "onto a square where an opponent arrived before the box's own", [T(1, 1, 10), T(2, 1, 13), T(1, 2, 13)], 3, false },
        { "onto a square where the box's own arrived before an opponent", [T(1, 1, 10), T(1, 2, 13), T(2, 1, 13)], 3, true },
        { "onto the box's own token on a rest point", [T(1, 1, 5), T(1, 2, 9)], 4, false },
        { "from a rest point onto the box's own", [T(1, 1, 9), T(1, 2, 11)], 2, true },
        { "two in the home column", [H(1, 1, 1), H(1, 2, 3)], 2, true },
        { "onto the finish, where the box's own stand", [H(1, 1, 3), F(1, 2)], 2, false },
        { "a six in the column moves nothing, so stacks nothing", [H(1, 1, 0), T(1, 2, 40)], 6, false },
        { "a token in spawn is not looked at, even onto its own start", [T(1, 2, 1)], 6, false },
        { "through the wrap onto the box's own", [T(2, 1, 50), T(2, 2, 2)], 4, true },
    };

    /// <summary>
    /// Tokens are listed in order of arrival, which decides whose token is first on a square. In
    /// the first row 10 + 3 = 13 meets the box's own token, so 3 stacks. In the wrap row 50 + 4 =
    /// 54 passes the end of the 52-square track and lands on 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stacking))]
    public void The_no_stack_test(string name, Put[] tokens, int value, bool stacks)
    {
        Assert.NotNull(name);
        // The turn goes to the box of the first token listed, so a new row must start with a token
        // of box 1 or 2 that belongs to the player to move.
        var s = Position(4, tokens[0].Box == 1 ? 1 : 2, tokens);
        Assert.Equal(stacks, GameRules.StackingValue(in s, value));
    }

    [Fact]
    public void A_value_that_would_stack_is_thrown_away_and_a_redraw_equal_to_it_is_drawn_once_more()
    {
        // Seeds whose next two throws are the thrown-away value 3 and then a value that does not stack.
        var position = Position(4, 1, [T(1, 1, 10), T(1, 2, 13)]);
        var found = 0;
        for (ulong seed = 1; found < 3; seed++)
        {
            // A trial generator looks ahead at the two throws this seed would give, so suitable
            // seeds are searched for instead of written down.
            var die = new DieGenerator(seed);
            var (second, third) = (die.Throw(), die.Throw());
            // Only 3 stacks here, since 10 + 3 = 13 is the only way one token reaches the other.
            // Any third throw except 3 therefore stands.
            if (second != 3 || third == 3) continue;
            found++;
            var s = position;
            // The trial generator has already moved on by two throws, so the state is taken from a
            // new one with the same seed.
            GameSetup.SetDieState(ref s, new DieGenerator(seed).State);
            var events = new EventList();
            Assert.Equal(Refusal.None, GameRules.RollStartingWith(ref s, 3, ref events));
            var throws = events.Events.Where(e => e.Kind == RuleEventKind.DieThrown).Select(e => e.Value).ToArray();
            Assert.Equal([3, 3, third], throws);
            var accepted = events.Events.Single(e => e.Kind == RuleEventKind.DieAccepted);
            Assert.Equal(third, accepted.Value);
            // Three throws but a count of 1: a redraw equal to the value just thrown away is drawn
            // again without counting as another re-roll.
            Assert.Equal(1, accepted.Count);
            Assert.Equal(third, s.Steps);
        }
    }

    [Fact]
    public void When_every_value_stacks_the_last_draw_stands_after_the_bound()
    {
        // Gaps between 2, 3, 6 and 8 cover 1 to 6: every value puts one token on another.
        var s = Position(4, 1, [T(1, 1, 2), T(1, 2, 3), T(1, 3, 6), T(1, 4, 8)]);
        // The gaps are 2 to 3 for 1, 6 to 8 for 2, 3 to 6 for 3, 2 to 6 for 4, 3 to 8 for 5 and 2
        // to 8 for 6. Without the bound, rolling here would never end.
        for (var v = 1; v <= 6; v++) Assert.True(GameRules.StackingValue(in s, v));
        var events = new EventList();
        Assert.Equal(Refusal.None, GameRules.Roll(ref s, ref events));
        var accepted = events.Events.Single(e => e.Kind == RuleEventKind.DieAccepted);
        Assert.Equal(GameRules.MaxReRolls, accepted.Count);
        // The first throw comes on top of the re-rolls, and equal redraws add throws that are not
        // counted, so the total is above the bound.
        Assert.True(events.Events.Count(e => e.Kind == RuleEventKind.DieThrown) > GameRules.MaxReRolls);
        Assert.Equal(Phase.AwaitMove, s.Phase);
    }

    [Fact]
    public void A_relayed_value_is_played_as_it_stood()
    {
        var s = Position(4, 1, [T(1, 1, 10), T(1, 2, 13)]);
        var die = s.DieState;
        // Rolled here, a 3 would be thrown away, as 10 + 3 = 13. A relayed value skips that test
        // and must leave the die state untouched.
        Accept(ref s, 3);
        Assert.Equal(3, s.Steps);
        Assert.Equal(die, s.DieState);
        var none = new NoEvents();
        // The values 0, 7 and -1 lie outside 1 to 6 and must be refused by both ways of handing in
        // a value.
        var t = Position(4, 1, []);
        Assert.Equal(Refusal.BadValue, GameRules.AcceptValue(ref t, 0, ref none));
        Assert.Equal(Refusal.BadValue, GameRules.AcceptValue(ref t, 7, ref none));
        Assert.Equal(Refusal.BadValue, GameRules.RollStartingWith(ref t, -1, ref none));
    }

    /// <summary>Upper 0.1% point of the chi-square distribution with five degrees of freedom.</summary>
    private const double ChiSquare5At0001 = 20.515;

    [Fact]
    public void The_die_is_fair_over_every_throw_and_the_re_roll_moves_the_values_that_stand_only_slightly()
    {
        // Seven slots, so that a face from 1 to 6 is its own index; slot 0 stays empty.
        var thrown = new long[7];
        var stood = new long[7];
        long reRolled = 0;
        // The sink writes into these same two arrays, but its ThrownAway count lives in the
        // struct, so it is passed by reference and read from this variable afterwards.
        var sink = new CountingSink(thrown, stood);
        for (ulong seed = 1; seed <= 400; seed++)
        {
            // The seeds are fixed, so every run plays the same games and the result does not vary.
            var s = GameRules.NewGame(4, seed * 0x9E3779B97F4A7C15UL);
            var bot = new RandomPlayer(seed);
            while (s.Phase != Phase.Over)
            {
                if (s.Phase == Phase.AwaitRoll) GameRules.Roll(ref s, ref sink);
                else if (s.Phase == Phase.AwaitMove) GameRules.Move(ref s, bot.Choose(in s), ref sink);
                else GameRules.Continue(ref s, ref sink);
            }
        }
        reRolled = sink.ThrownAway;
        var nThrown = thrown.Sum();
        var nStood = stood.Sum();
        // The two minimums keep the checks below from passing on a sample too small to show
        // anything.
        Assert.True(nThrown > 150_000, $"only {nThrown} throws");
        Assert.True(reRolled > 1000, $"only {reRolled} throws were thrown away: the re-roll was hardly tried");
        // Measured over all throws, including those thrown away. The values that stood are not
        // expected to be even, so they only get a band of about 0.157 to 0.177 each.
        Assert.True(ChiSquare(thrown) < ChiSquare5At0001, $"throws {string.Join(',', thrown[1..])}: chi-square {ChiSquare(thrown):0.00}");
        // The values that stood lean away from those that stack, by little: no face strays a point from a sixth.
        for (var v = 1; v <= 6; v++)
            Assert.InRange(stood[v] / (double)nStood, 1 / 6.0 - 0.01, 1 / 6.0 + 0.01);
    }

    /// <summary>
    /// Sums the squared distance from the expected count, divided by that count. Counts of 16, 4,
    /// 10, 10, 10 and 10 expect 10 each and give (36 + 36) / 10 = 7.2, well under the limit.
    /// </summary>
    private static double ChiSquare(long[] counts)
    {
        var n = counts.Sum();
        var expected = n / 6.0;
        var chi = 0.0;
        for (var v = 1; v <= 6; v++) chi += (counts[v] - expected) * (counts[v] - expected) / expected;
        return chi;
    }

    private struct CountingSink : IRuleEvents
    {
        private readonly long[] thrown, stood;
        public long ThrownAway;

        public CountingSink(long[] thrown, long[] stood)
        {
            this.thrown = thrown;
            this.stood = stood;
            ThrownAway = 0;
        }

        public readonly bool Wanted => true;

        /// <summary>
        /// Every throw is counted as thrown, but only the accepted value as stood. The accepting
        /// event's Count carries the re-rolls that came before it.
        /// </summary>
        public void Add(in RuleEvent e)
        {
            if (e.Kind == RuleEventKind.DieThrown) thrown[e.Value]++;
            else if (e.Kind == RuleEventKind.DieAccepted)
            {
                stood[e.Value]++;
                ThrownAway += e.Count;
            }
        }
    }
}
