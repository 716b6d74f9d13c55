using static Tavrolo.Rules.Tests.Arrange;

namespace Tavrolo.Rules.Tests;

/// <summary>The computer player with no strategy.</summary>
public sealed class RandomPlayerTests
{
    /// <summary>Each token that may move is picked with the same chance; on a rest point the rest point hands out the
    /// box's token that arrived first, so a later one there is never the one that leaves.</summary>
    public static TheoryData<string, Put[], int, double[]> Shares => new()
    {
        { "a six with three in spawn and one on the track: a quarter each", [T(1, 4, 20)], 6, [0.25, 0.25, 0.25, 0.25] },
        { "two of the box's on a rest point: the first to arrive leaves for both", [T(1, 2, 9), T(1, 3, 9), T(1, 1, 20)], 2,
            [1 / 3.0, 2 / 3.0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void It_picks_every_movable_token_alike(string name, Put[] tokens, int value, double[] shares)
    {
        Assert.NotNull(name);
        var s = Position(4, 1, tokens);
        Accept(ref s, value);
        var bot = new RandomPlayer(42);
        const int picks = 60_000;
        var counts = new int[5];
        for (var k = 0; k < picks; k++) counts[bot.Choose(in s)]++;
        Assert.Equal(0, counts[0]);
        for (var t = 1; t <= 4; t++) Assert.InRange(counts[t] / (double)picks, shares[t - 1] - 0.01, shares[t - 1] + 0.01);
    }

    [Fact]
    public void It_picks_nothing_when_no_choice_is_open()
    {
        var s = Position(4, 1, []);
        Assert.Equal(0, new RandomPlayer(1).Choose(in s));
        Accept(ref s, 5);
        Assert.Equal(0, new RandomPlayer(1).Choose(in s));
    }
}
