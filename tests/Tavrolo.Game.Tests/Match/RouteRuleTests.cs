/*
 * Checks the movement rules as pure calculations, without a board or an engine. RouteRule gives a
 * plan for a move from spawn, along the 52-square track or in the home column, and null where the
 * value cannot be used; the plan holds the squares passed and the token's state afterwards. The
 * last test chains single steps, feeding each plan's state into the next call, to prove the length
 * of the whole route.
 */
using Tavrolo.Game.Match;

namespace Tavrolo.Game.Tests.Match;

public sealed class RouteRuleTests
{
    // "T3" is track index 3, "H2" home index 2.
    private static string Path(RoutePlan plan) => string.Join(" ", plan.Path);

    [Theory]
    // box, track index, wrap marker before, home entry, die -> path, wrap marker after, in home, steps left
    [InlineData(2, 49, false, 12, 5, "T49 T50 T51 T0 T1 T2", true, false, 0)]
    [InlineData(1, 48, false, 51, 3, "T48 T49 T50 T51", true, false, 0)]
    [InlineData(1, 51, true, 51, 4, "T51 H0 H1 H2 H3", true, true, 2)]
    [InlineData(1, 48, false, 51, 6, "T48 T49 T50 T51 H0 H1 H2", true, true, 3)]
    [InlineData(1, 44, false, 51, 6, "T44 T45 T46 T47 T48 T49 T50", false, false, 0)]
    [InlineData(3, 23, true, 25, 6, "T23 T24 T25 H0 H1 H2 H3", true, true, 2)]
    [InlineData(3, 23, false, 25, 6, "T23 T24 T25 T26 T27 T28 T29", false, false, 0)]
    [InlineData(4, 38, true, 38, 6, "T38 H0 H1 H2 H3 H4 H5", true, true, 0)]
    [InlineData(2, 10, true, 12, 2, "T10 T11 T12", true, false, 0)]
    [InlineData(4, 51, false, 38, 1, "T51 T0", true, false, 0)]
    [InlineData(1, 1, false, 51, 6, "T1 T2 T3 T4 T5 T6 T7", false, false, 0)]
    public void A_move_on_the_track_passes_the_waypoints_of_the_route(int box, int index, bool crossed, int entry, int steps,
        string path, bool crossedAfter, bool inHome, int stepsLeft)
    {
        // The home entry is a turn-off only once the wrap marker is set: from T23 with a six, box
        // 3 turns in after T25 with the marker and walks on to T29 without it. Box 1's entry, T51,
        // comes before the wrap to T0, so arriving there already sets the marker. From T48 its six
        // spends three steps to T51 and three to H2, leaving 5 - 2 = 3.
        var plan = RouteRule.OnTrack(box, index, crossed, entry, steps)!;
        Assert.Equal(path, Path(plan));
        Assert.Equal(crossedAfter, plan.LimitCrossed);
        Assert.Equal(inHome, plan.InsideHome);
        Assert.Equal(stepsLeft, plan.StepsLeftToEnd);
    }

    [Theory]
    // home index, die -> path or "" when it cannot move, steps left after
    [InlineData(3, 1, "H3 H4", 1)]
    [InlineData(3, 2, "H3 H4 H5", 0)]
    [InlineData(3, 3, "", 0)]
    [InlineData(3, 6, "", 0)]
    [InlineData(0, 5, "H0 H1 H2 H3 H4 H5", 0)]
    [InlineData(0, 6, "", 0)]
    [InlineData(5, 1, "", 0)]
    public void A_move_in_the_home_column_never_passes_the_finish(int home, int steps, string path, int stepsLeft)
    {
        // The finish, H5, must be hit exactly: from H3 a two lands on it with 0 left, while a
        // three gives no plan at all.
        var plan = RouteRule.InHome(home, steps);
        Assert.Equal(path, plan is null ? "" : Path(plan));
        if (plan is not null) Assert.Equal(stepsLeft, plan.StepsLeftToEnd);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void Spawn_is_left_only_on_a_six_and_only_onto_the_start(int steps, bool leaves)
    {
        // The six is used up by leaving spawn, so the path ends on the start square.
        var plan = RouteRule.FromSpawn(14, steps);
        Assert.Equal(leaves, plan is not null);
        if (plan is not null) Assert.Equal("spawn T14", Path(plan));
    }

    /// <summary>
    /// Steps left count only in the home column, where the value may not exceed them: with 2 left a
    /// two fits and a three does not. On the track the 0 is ignored.
    /// </summary>
    [Theory]
    // in spawn, in home, finished, steps left, die -> can move
    [InlineData(true, false, false, 0, 5, false)]
    [InlineData(true, false, false, 0, 6, true)]
    [InlineData(false, false, false, 0, 3, true)]
    [InlineData(false, true, false, 2, 2, true)]
    [InlineData(false, true, false, 2, 3, false)]
    [InlineData(false, true, false, 5, 6, false)]
    [InlineData(false, true, true, 0, 1, false)]
    [InlineData(false, false, false, 0, 6, true)]  // on the track a six moves too
    [InlineData(false, false, true, 0, 3, false)]  // a finished token never moves
    public void Movability(bool spawn, bool home, bool finished, int left, int steps, bool can) =>
        Assert.Equal(can, RouteRule.CanMove(spawn, home, finished, left, steps));

    [Fact]
    public void From_every_start_a_token_reaches_the_finish_after_exactly_56_steps()
    {
        for (var box = 1; box <= 4; box++)
        {
            var index = BoardLayout.StartIndex(box);
            var crossed = false;
            var steps = 0;
            while (true)
            {
                var plan = RouteRule.OnTrack(box, index, crossed, BoardLayout.HomeEntry(box), 1)!;
                steps++;
                // The marker must be carried over: box 2 passes T51 and T0 before its entry at
                // T12, and without the marker it would walk past and circle for ever.
                crossed = plan.LimitCrossed;
                if (plan.InsideHome)
                {
                    // A single step from the entry lands on H0 with five left, so the total is 50
                    // steps to the entry, 1 onto H0 and 5 to the finish.
                    steps += plan.StepsLeftToEnd;
                    break;
                }
                index = plan.Destination.Index;
            }
            Assert.Equal(56, steps);
        }
    }
}
