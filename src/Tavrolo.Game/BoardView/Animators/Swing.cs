namespace Tavrolo.Game.BoardView.Animators;

/// <summary>The share the swinging animators follow: a sine between 0 and 1, one cycle per period.</summary>
public static class Swing
{
    /// <summary>sin(t / period × 2π) × 0.5 + 0.5: 0.5 at t = 0, 1 at a quarter period, 0 at three quarters.</summary>
    public static float Share(double seconds, float period) =>
        (float)(Math.Sin(seconds / period * 2 * Math.PI) * 0.5 + 0.5);

    /// <summary>A period the sine can run on: positive and finite.</summary>
    internal static bool IsUsable(float period) => period > 0 && float.IsFinite(period);
}
