namespace Tavrolo.Rules;

/// <summary>The computer player with no strategy: one of the tokens that may move, uniformly at random. On a rest
/// point the rest point hands out the box's token that arrived there first, as a touch would.</summary>
public struct RandomPlayer
{
    private DieGenerator rng;

    public RandomPlayer(ulong seed) => rng = new DieGenerator(seed);

    /// <summary>The token to move (1 to 4), or 0 when the state waits for no choice.</summary>
    public int Choose(in GameState s)
    {
        if (s.Phase != Phase.AwaitMove) return 0;
        var mask = GameRules.MovableMask(in s);
        var n = System.Numerics.BitOperations.PopCount((uint)mask);
        if (n == 0) return 0;
        var pick = rng.Below(n);
        for (var k = 0; k < Board.TokensPerBox; k++)
        {
            if ((mask & (1 << k)) == 0) continue;
            if (pick-- == 0) return GameRules.ChosenThroughRestPoint(in s, k + 1);
        }
        return 0;
    }
}
