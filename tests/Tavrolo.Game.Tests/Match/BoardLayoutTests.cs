/*
 * Pins the fixed numbers of BoardLayout that routes and captures build on: its own validation, the
 * start and home entry of each box, the rest points and the return paths.
 */
using Tavrolo.Game.Match;

namespace Tavrolo.Game.Tests.Match;

public sealed class BoardLayoutTests
{
    [Fact]
    public void The_layout_meets_every_rule_the_route_and_the_capture_need() => Assert.Empty(BoardLayout.Validate());

    [Theory]
    [InlineData(1, 1, 51)]
    [InlineData(2, 14, 12)]
    [InlineData(3, 27, 25)]
    [InlineData(4, 40, 38)]
    public void Starts_and_home_entries(int box, int start, int entry)
    {
        // Starts lie 13 squares apart and each home entry two squares before its start, so box 1
        // wraps round from 1 to 51.
        Assert.Equal(start, BoardLayout.StartIndex(box));
        Assert.Equal(entry, BoardLayout.HomeEntry(box));
        Assert.Contains(start, BoardLayout.RestIndices);
        Assert.Contains(start + 8, BoardLayout.RestIndices);
    }

    [Fact]
    public void There_are_eight_rest_points_on_the_track() =>
        Assert.Equal([1, 9, 14, 22, 27, 35, 40, 48], BoardLayout.RestIndices);

    [Fact]
    public void Each_return_path_holds_every_square_its_tokens_can_be_captured_on()
    {
        for (var box = 1; box <= 4; box++)
        {
            var path = BoardLayout.ReturnPath(box);
            Assert.Equal(BoardLayout.StartIndex(box), path[0]);
            Assert.Equal(BoardLayout.HomeEntry(box), path[^1]);
            // A path may hold more squares than these, but none may be missing.
            Assert.All(BoardLayout.CapturableIndices(box), i => Assert.Contains(i, path));
        }
    }
}
