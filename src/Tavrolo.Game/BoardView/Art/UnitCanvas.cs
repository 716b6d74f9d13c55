/*
 * Lets painters work in board units by wrapping a pixel canvas and forwarding each drawing call
 * with its positions, lengths, radii and thicknesses multiplied by one factor. The factor is fixed
 * at construction from the raster's width, and the reported size is converted back into units.
 * Colours pass through untouched.
 */
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Art;

/// <summary>
/// A canvas seen in board units: every coordinate and length is multiplied by <see cref="Scale"/> on the way to
/// the pixel canvas, so one painter serves any raster size. y still points down, as on every canvas.
/// </summary>
internal sealed class UnitCanvas : ICanvas
{
    private readonly ICanvas pixels;

    /// <summary>
    /// unitsWide must be above zero. A 600 pixel raster seen as 300 units gives a Scale of 2, so a
    /// circle of radius 10 is filled with radius 20. Both axes share the factor, which keeps
    /// circles round.
    /// </summary>
    public UnitCanvas(ICanvas pixels, float unitsWide)
    {
        this.pixels = pixels;
        Scale = pixels.Width / unitsWide;
    }

    public float Scale { get; }
    /// <summary>
    /// Rounding matters because the division can land just under a whole number, which a bare cast
    /// would cut to one unit less.
    /// </summary>
    public int Width => (int)MathF.Round(pixels.Width / Scale);
    /// <summary>
    /// The height follows from the width's scale: 333 pixels at Scale 2.5 are 133.2 units, reported
    /// as 133.
    /// </summary>
    public int Height => (int)MathF.Round(pixels.Height / Scale);

    public void Clear(Color color) => pixels.Clear(color);

    public void FillRect(float x, float y, float width, float height, Color color) =>
        pixels.FillRect(x * Scale, y * Scale, width * Scale, height * Scale, color);

    public void FillRoundedRect(float x, float y, float width, float height, float radius, Color color) =>
        pixels.FillRoundedRect(x * Scale, y * Scale, width * Scale, height * Scale, radius * Scale, color);

    public void StrokeRoundedRect(float x, float y, float width, float height, float radius, float thickness, Color color) =>
        pixels.StrokeRoundedRect(x * Scale, y * Scale, width * Scale, height * Scale, radius * Scale, thickness * Scale, color);

    public void FillCircle(float cx, float cy, float radius, Color color) =>
        pixels.FillCircle(cx * Scale, cy * Scale, radius * Scale, color);

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Color color) =>
        pixels.StrokeCircle(cx * Scale, cy * Scale, radius * Scale, thickness * Scale, color);

    public void FillEllipse(float cx, float cy, float rx, float ry, Color color) =>
        pixels.FillEllipse(cx * Scale, cy * Scale, rx * Scale, ry * Scale, color);

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        // The caller's points are read-only, so they are scaled into a copy. Up to 128 points it
        // lies on the stack and costs no allocation; longer outlines go to the heap to keep the
        // stack use bounded.
        Span<Vector2> scaled = points.Length <= 128 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++) scaled[i] = points[i] * Scale;
        pixels.FillPolygon(scaled, color);
    }

    public void Line(float x1, float y1, float x2, float y2, float thickness, Color color) =>
        pixels.Line(x1 * Scale, y1 * Scale, x2 * Scale, y2 * Scale, thickness * Scale, color);

    public void FillGradient(float x, float y, float width, float height, Color top, Color bottom) =>
        pixels.FillGradient(x * Scale, y * Scale, width * Scale, height * Scale, top, bottom);
}
