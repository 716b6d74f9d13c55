using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// The fortune wheel's pictures. The wheel is painted from <see cref="WheelRules.Segments"/>: a segment's band of
/// angles is laid clockwise from the top, because a wheel turned counter-clockwise by an angle brings the part that
/// lay that far clockwise from the top under the pointer.
/// </summary>
public static class WheelArt
{
    public const int WheelSize = 520;

    private static readonly Color[] Fills =
    [
        Color.Hex("#f94144"), Color.Hex("#f8961e"), Color.Hex("#f9c74f"), Color.Hex("#90be6d"),
        Color.Hex("#43aa8b"), Color.Hex("#577590"), Color.Hex("#9b5de5"),
    ];

    public static Color FillOf(int segment) => Fills[segment % Fills.Length];

    /// <summary>The point at <paramref name="clockwiseFromTop"/> degrees on a circle, in picture space (y down).</summary>
    public static Vector2 OnCircle(Vector2 centre, float radius, float clockwiseFromTop)
    {
        var r = clockwiseFromTop * MathF.PI / 180f;
        return centre + new Vector2(MathF.Sin(r), -MathF.Cos(r)) * radius;
    }

    public static readonly Picture Wheel = new("wheel-face", WheelSize, WheelSize, c =>
    {
        var centre = new Vector2(WheelSize / 2f);
        var outer = WheelSize / 2f - 4;
        c.FillCircle(centre.X, centre.Y, outer + 2, Color.Hex("#5a2d0c"));
        var rim = outer - 16;
        for (var i = 0; i < WheelRules.Segments.Count; i++)
        {
            var s = WheelRules.Segments[i];
            var steps = Math.Max(4, (int)((s.To - s.From) / 2f));
            var points = new Vector2[steps + 2];
            points[0] = centre;
            for (var k = 0; k <= steps; k++) points[k + 1] = OnCircle(centre, rim, s.From + (s.To - s.From) * k / steps);
            c.FillPolygon(points, FillOf(i));
        }
        for (var i = 0; i < WheelRules.Segments.Count; i++)
        {
            var edge = OnCircle(centre, rim, WheelRules.Segments[i].From);
            c.Line(centre.X, centre.Y, edge.X, edge.Y, 4, Color.Hex("#fff7e0"));
        }
        c.StrokeCircle(centre.X, centre.Y, rim + 8, 14, Color.Hex("#c9791b"));
        // Studs round the rim.
        for (var k = 0; k < 28; k++)
        {
            var stud = OnCircle(centre, rim + 8, k * 360f / 28);
            c.FillCircle(stud.X, stud.Y, 4.5f, Color.Hex("#ffe8a3"));
        }
    });

    public static readonly Picture Hub = new("wheel-hub", 110, 110, c =>
    {
        c.FillCircle(55, 57, 50, Color.Hex("#00000055"));
        c.FillCircle(55, 55, 50, Color.Hex("#c9791b"));
        c.FillCircle(55, 55, 38, Color.Hex("#ffd166"));
        c.FillCircle(48, 46, 12, Color.Hex("#fff3c4"));
    });

    /// <summary>The pointer at the top of the wheel, its tip down.</summary>
    public static readonly Picture Pointer = new("wheel-pointer", 70, 90, c =>
    {
        ReadOnlySpan<Vector2> shadow = [new(6, 6), new(66, 6), new(36, 88)];
        c.FillPolygon(shadow, Color.Hex("#00000055"));
        ReadOnlySpan<Vector2> body = [new(4, 2), new(64, 2), new(34, 84)];
        c.FillPolygon(body, Color.Hex("#e63946"));
        c.FillCircle(34, 24, 12, Color.Hex("#fff3c4"));
    });

    public static readonly Picture Stand = new("wheel-stand", 300, 120, c =>
    {
        ReadOnlySpan<Vector2> leg = [new(110, 0), new(190, 0), new(250, 110), new(50, 110)];
        c.FillPolygon(leg, Color.Hex("#7a3e00"));
        c.FillRoundedRect(20, 96, 260, 24, 10, Color.Hex("#5a2d0c"));
    });
}
