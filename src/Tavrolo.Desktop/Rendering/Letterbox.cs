using System.Numerics;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// Fits the portrait reference canvas into the window at the largest scale that shows all of it, centred, with
/// bars on the sides or top and bottom. World units: origin at the canvas centre, y up; screen: pixels, y down.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int ReferenceWidth, int ReferenceHeight)
{
    public const int DefaultReferenceWidth = 720;
    public const int DefaultReferenceHeight = 1280;

    /// <summary>The short side of the canvas, in canvas units, whatever the window's shape.</summary>
    public const float ShortSide = 720;

    /// <summary>How much longer than its short side the canvas may get; a window longer still gets bars.</summary>
    public const float LongestRatio = 2.4f;

    /// <summary>
    /// The canvas shape for a window: its short side 720 units and its long side following the window, so that a
    /// landscape window gets a landscape canvas (1280 x 720 for 16:9) and a portrait one a portrait canvas.
    /// </summary>
    public static Vector2 CanvasFor(int windowWidth, int windowHeight)
    {
        var w = Math.Max(windowWidth, 1);
        var h = Math.Max(windowHeight, 1);
        return w >= h
            ? new Vector2(MathF.Round(ShortSide * MathF.Min(w / (float)h, LongestRatio)), ShortSide)
            : new Vector2(ShortSide, MathF.Round(ShortSide * MathF.Min(h / (float)w, LongestRatio)));
    }

    /// <summary>The letterbox for a window showing a canvas of <paramref name="canvas"/> units.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, Vector2 canvas) =>
        Fit(windowWidth, windowHeight, (int)canvas.X, (int)canvas.Y);

    public static Letterbox Fit(int windowWidth, int windowHeight, int referenceWidth = DefaultReferenceWidth, int referenceHeight = DefaultReferenceHeight)
    {
        var scale = MathF.Min(Math.Max(windowWidth, 1) / (float)referenceWidth, Math.Max(windowHeight, 1) / (float)referenceHeight);
        return new Letterbox(scale, (windowWidth - referenceWidth * scale) / 2f, (windowHeight - referenceHeight * scale) / 2f,
            referenceWidth, referenceHeight);
    }

    public Vector2 ToScreen(Vector2 world) =>
        new(OffsetX + (world.X + ReferenceWidth / 2f) * Scale, OffsetY + (ReferenceHeight / 2f - world.Y) * Scale);

    public Vector2 ToWorld(Vector2 screen) =>
        new((screen.X - OffsetX) / Scale - ReferenceWidth / 2f, ReferenceHeight / 2f - (screen.Y - OffsetY) / Scale);

    /// <summary>The canvas area on screen: x, y, width, height in pixels.</summary>
    public (float X, float Y, float Width, float Height) CanvasRect => (OffsetX, OffsetY, ReferenceWidth * Scale, ReferenceHeight * Scale);
}
