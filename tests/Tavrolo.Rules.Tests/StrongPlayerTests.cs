/*
 * Checks StrongPlayer in two ways: by single decisions on arranged positions, and by whole games
 * played through GameRules. The first kind fixes the value and compares the token chosen; the
 * second goes from phase to phase until the game is over and counts first places.
 */
using static Tavrolo.Rules.Tests.Arrange;

namespace Tavrolo.Rules.Tests;

/// <summary>The computer player that thinks: what it picks where the better move is plain, and that it wins.</summary>
public sealed class StrongPlayerTests
{
    /// <summary>
    /// Each row holds the tokens, the value and the token expected of turn 1. In the second row
    /// token 2 goes from T49 over T50, T51 and H0 to H1, while token 1 would only walk on along the
    /// track.
    /// </summary>
    public static TheoryData<string, Put[], int, int> Choices => new()
    {
        { "it captures rather than walk on", [T(1, 1, 30), T(1, 2, 10), T(2, 1, 13)], 3, 2 },
        { "it takes a token into the home column rather than leave it out", [T(1, 1, 20), T(1, 2, 49)], 4, 2 },
        { "it moves a threatened token onto a rest point", [T(1, 1, 30), T(1, 2, 20), T(2, 1, 17)], 2, 2 },
        { "it does not walk past a token into its reach", [T(1, 1, 30), T(1, 2, 3), T(2, 1, 31)], 3, 2 },
        { "it finishes a token", [T(1, 1, 30), H(1, 2, 3)], 2, 2 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void It_picks_the_plainly_better_move(string name, Put[] tokens, int value, int expected)
    {
        Assert.NotNull(name);
        var s = Position(4, 1, tokens);
        Accept(ref s, value);
        Assert.Equal(expected, new StrongPlayer().Choose(in s));
    }

    [Fact]
    public void Against_three_random_players_it_wins_far_more_than_its_share()
    {
        const int games = 400;
        var strong = new StrongPlayer();
        var wins = 0;
        var none = new NoEvents();
        for (var g = 0; g < games; g++)
        {
            // The seat runs through 1, 2, 3, 4, so the strong player has each turn number in 100
            // of the 400 games.
            var seat = g % 4 + 1;
            var s = GameRules.NewGame(4, 5000 + (ulong)g);
            var others = new RandomPlayer(900 + (ulong)g);
            while (s.Phase != Phase.Over)
            {
                if (s.Phase == Phase.AwaitRoll) GameRules.Roll(ref s, ref none);
                else if (s.Phase == Phase.Settled) GameRules.Continue(ref s, ref none);
                else GameRules.Move(ref s, s.Turn == seat ? strong.Choose(in s) : others.Choose(in s), ref none);
            }
            if (s.TurnAtPlace(1) == seat) wins++;
        }
        // A random player wins a quarter; the benchmark plays ten thousand games for the figure itself.
        Assert.True(wins >= games * 0.6, $"won {wins} of {games}");
    }
}
