/*
 * Turns simple motifs into polygons and short line segments, so a painter needs only FillPolygon
 * and Line from the canvas. The methods are stateless, and a motif's position, size and colour are
 * arguments. Hash stands apart: it draws nothing but gives painters repeatable values for
 * scattering motifs.
 */
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Art;

/// <summary>Small motifs the theme painters share, drawn on a canvas in pixel coordinates (y down).</summary>
internal static class Shapes
{
    /// <summary>
    /// Corners alternate between the outer and inner radius, 180 / points degrees apart: five
    /// points give ten corners at 36-degree steps. The default turn of -90 puts the first point at
    /// the top.
    /// </summary>
    public static void Star(ICanvas c, float cx, float cy, float outer, float inner, int points, Color color, float turnDegrees = -90)
    {
        Span<Vector2> p = stackalloc Vector2[points * 2];
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (turnDegrees + i * 180f / points) * MathF.PI / 180f;
            p[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        c.FillPolygon(p, color);
    }

    /// <summary>A leaf: a pointed ellipse along the given direction.</summary>
    public static void Leaf(ICanvas c, float cx, float cy, float length, float width, float degrees, Color color, Color? vein = null)
    {
        const int n = 24;
        Span<Vector2> p = stackalloc Vector2[n];
        var a = degrees * MathF.PI / 180f;
        var (s, co) = MathF.SinCos(a);
        for (var i = 0; i < n; i++)
        {
            var t = i * MathF.Tau / n;
            var x = MathF.Cos(t) * length / 2;
            // Two factors shape the ellipse: the last narrows it towards both tips, and the middle
            // one falls from 1 at the front tip to 0.65 at the back, so the front half is fuller.
            var y = MathF.Sin(t) * width / 2 * MathF.Pow(MathF.Abs(MathF.Cos(t * 0.5f)) * 0.35f + 0.65f, 1) * (1 - MathF.Abs(MathF.Cos(t)) * 0.35f);
            // The outline is built lying flat round zero, then turned and moved to its centre.
            p[i] = new Vector2(cx + x * co - y * s, cy + x * s + y * co);
        }
        c.FillPolygon(p, color);
        // Without a vein colour only the blade is drawn. The vein covers 90% of the length and is
        // at least 1 thick, a limit that applies below a width of 12.5.
        if (vein is { } v)
            c.Line(cx - co * length * 0.45f, cy - s * length * 0.45f, cx + co * length * 0.45f, cy + s * length * 0.45f, Math.Max(1, width * 0.08f), v);
    }

    public static void Snowflake(ICanvas c, float cx, float cy, float r, float thickness, Color color)
    {
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3;
            var (s, co) = MathF.SinCos(a);
            c.Line(cx, cy, cx + co * r, cy + s * r, thickness, color);
            // Two small barbs on each arm.
            var bx = cx + co * r * 0.6f;
            var by = cy + s * r * 0.6f;
            for (var side = -1; side <= 1; side += 2)
            {
                // 0.7 radians is about 40 degrees to either side of the arm.
                var b = a + side * 0.7f;
                c.Line(bx, by, bx + MathF.Cos(b) * r * 0.3f, by + MathF.Sin(b) * r * 0.3f, thickness * 0.8f, color);
            }
        }
    }

    public static void Triangle(ICanvas c, Vector2 a, Vector2 b, Vector2 d, Color color)
    {
        Span<Vector2> p = [a, b, d];
        c.FillPolygon(p, color);
    }

    public static void Pyramid(ICanvas c, float baseX, float baseY, float width, float height, Color light, Color shade)
    {
        // y points down, so the height is subtracted to lift the apex above the base.
        var apex = new Vector2(baseX + width / 2, baseY - height);
        Triangle(c, new Vector2(baseX, baseY), new Vector2(baseX + width / 2, baseY), apex, light);
        Triangle(c, new Vector2(baseX + width / 2, baseY), new Vector2(baseX + width, baseY), apex, shade);
    }

    /// <summary>A wavy line made of short segments.</summary>
    public static void Wave(ICanvas c, float x0, float x1, float y, float amplitude, float period, float thickness, Color color)
    {
        // Ten segments per period, but none shorter than 2 units. The line may stop up to one step
        // before x1, and the period must not be zero.
        var step = Math.Max(2f, period / 10);
        var px = x0;
        var py = y;
        for (var x = x0 + step; x <= x1 + 0.01f; x += step)
        {
            var ny = y + MathF.Sin((x - x0) / period * MathF.Tau) * amplitude;
            c.Line(px, py, x, ny, thickness, color);
            px = x;
            py = ny;
        }
    }

    /// <summary>Repeatable pseudo-random numbers for scattering motifs (no engine random in painters).</summary>
    public static float Hash(int i, int salt)
    {
        // The products are meant to wrap round; overflow checking would make large inputs throw.
        unchecked
        {
            var h = (uint)(i * 374761393 + salt * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // Keeps 24 bits, which a float holds exactly, so the result is at least 0 and below 1.
            // Hash(0, 0) is 0.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
