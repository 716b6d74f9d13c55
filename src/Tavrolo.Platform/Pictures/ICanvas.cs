using System.Numerics;

namespace Tavrolo.Platform;

/// <summary>What a picture painter draws with. Pixel coordinates, origin top left, y down; shapes are anti-aliased.</summary>
public interface ICanvas
{
    int Width { get; }
    int Height { get; }

    void Clear(Color color);
    void FillRect(float x, float y, float width, float height, Color color);
    void FillRoundedRect(float x, float y, float width, float height, float radius, Color color);
    void StrokeRoundedRect(float x, float y, float width, float height, float radius, float thickness, Color color);
    void FillCircle(float cx, float cy, float radius, Color color);
    void StrokeCircle(float cx, float cy, float radius, float thickness, Color color);
    void FillEllipse(float cx, float cy, float rx, float ry, Color color);
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);
    void Line(float x1, float y1, float x2, float y2, float thickness, Color color);

    /// <summary>Fill a rectangle with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void FillGradient(float x, float y, float width, float height, Color top, Color bottom);
}
