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
