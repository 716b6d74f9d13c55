using Tavrolo.Platform;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// The size each picture's texture is painted at: the largest size it is drawn at on screen, never more than the
/// picture's own, rounded up in sixteenths. A picture drawn larger than its texture was painted for is painted
/// again: at the new size when the window grew, and at twice the size asked (at most its own) when it grew on a
/// window of the same size, as something that grows there is most likely being animated and will grow further (a
/// pop, a pulse). Drawn smaller, its texture stays (its smaller levels serve).
/// </summary>
internal sealed class PaintScales
{
    private const float Steps = 16;
    private readonly Dictionary<Picture, (float Scale, float Window)> held = new(ReferenceEqualityComparer.Instance);

    /// <summary>The scale a picture drawn at <paramref name="shownWidth"/> x <paramref name="shownHeight"/> pixels is painted at.</summary>
    public static float For(Picture picture, float shownWidth, float shownHeight)
    {
        if (!picture.Scalable) return 1;
        var needed = MathF.Max(shownWidth / picture.Width, shownHeight / picture.Height);
        // A hair under a step stays on it: the size of an item is a sum of floats.
        var steps = MathF.Ceiling(needed * Steps - 0.001f);
        return Math.Clamp(steps / Steps, 1 / Steps, 1);
    }

    /// <summary>The scale a picture was painted at, or 0 when it has no texture.</summary>
    public float Held(Picture picture) => held.GetValueOrDefault(picture).Scale;

    /// <summary>Whether the picture's texture serves a drawing at <paramref name="scale"/>.</summary>
    public bool Covers(Picture picture, float scale) => held.TryGetValue(picture, out var s) && s.Scale >= scale;

    /// <summary>
    /// The scale to paint a picture at that is to be drawn at <paramref name="scale"/> (<see cref="For"/>) in a
    /// window of <paramref name="window"/> pixels a canvas unit, and that its texture does not cover.
    /// </summary>
    public float Next(Picture picture, float scale, float window)
    {
        if (!held.TryGetValue(picture, out var s) || s.Window != window) return scale;
        return Math.Min(1, MathF.Ceiling(scale * 2 * Steps - 0.001f) / Steps);
    }

    public void Painted(Picture picture, float scale, float window) => held[picture] = (scale, window);

    public void Dropped(Picture picture) => held.Remove(picture);

    public void Clear() => held.Clear();
}
