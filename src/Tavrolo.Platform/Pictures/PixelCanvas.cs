using System.Numerics;

namespace Tavrolo.Platform;

/// <summary>
/// A software canvas. Every shape is a signed distance function evaluated per pixel over its bounding box, and
/// the distance gives the coverage for anti-aliasing; colours are blended over what is there.
/// </summary>
public sealed class PixelCanvas : ICanvas
{
    private readonly RgbaImage? image;
    private readonly Memory<byte> memory;
    // Pixels per unit of the painter's coordinates, and the pixels painted.
    private readonly float scale = 1;
    private readonly int pixelWidth, pixelHeight;

    public PixelCanvas(int width, int height)
    {
        image = new RgbaImage(width, height);
        memory = image.Pixels;
        Width = pixelWidth = width;
        Height = pixelHeight = height;
    }

    /// <summary>
    /// A canvas painting into memory the caller owns (a host's texture buffer), straight RGBA rows from the top,
    /// cleared to transparent beforehand; no image of its own is kept. The painter draws on a canvas of
    /// <paramref name="width"/> x <paramref name="height"/> units as ever; each unit is <paramref name="scale"/>
    /// pixels (<see cref="Picture.PixelSize"/>), so a picture shown smaller than it was designed is painted at the
    /// size it is shown, its edges smoothed at that size.
    /// </summary>
    public PixelCanvas(int width, int height, Memory<byte> pixels, float scale = 1)
    {
        if (!(scale > 0)) throw new ArgumentOutOfRangeException(nameof(scale));
        (pixelWidth, pixelHeight) = Picture.PixelSize(width, height, scale);
        if (pixels.Length != pixelWidth * pixelHeight * 4) throw new ArgumentException("pixel buffer does not match the size");
        memory = pixels;
        Width = width;
        Height = height;
        this.scale = scale;
    }

    /// <summary>The pixels painted, for a canvas made with its own image.</summary>
    public RgbaImage Image => image ?? throw new InvalidOperationException("this canvas paints into its caller's memory");

    /// <summary>The pixels painted so far, straight RGBA rows from the top (<see cref="PixelWidth"/> a row).</summary>
    public Span<byte> Pixels => memory.Span;

    public int PixelWidth => pixelWidth;
    public int PixelHeight => pixelHeight;

    /// <summary>Pixels per unit of the painter's coordinates.</summary>
    public float Scale => scale;

    public int Width { get; }
    public int Height { get; }

    public void Clear(Color color)
    {
        var p = memory.Span;
        for (var i = 0; i < p.Length; i += 4)
        {
            p[i] = color.R; p[i + 1] = color.G; p[i + 2] = color.B; p[i + 3] = color.A;
        }
    }

    public void FillRect(float x, float y, float width, float height, Color color) =>
        FillRoundedRect(x, y, width, height, 0, color);

    public void FillRoundedRect(float x, float y, float width, float height, float radius, Color color)
    {
        var half = new Vector2(width / 2, height / 2);
        var centre = new Vector2(x, y) + half;
        var r = Math.Clamp(radius, 0, Math.Min(half.X, half.Y));
        Shade(x, y, x + width, y + height, color, p => RoundedBox(p - centre, half, r));
    }

    public void StrokeRoundedRect(float x, float y, float width, float height, float radius, float thickness, Color color)
    {
        var half = new Vector2(width / 2, height / 2);
        var centre = new Vector2(x, y) + half;
        var r = Math.Clamp(radius, 0, Math.Min(half.X, half.Y));
        var t = thickness / 2;
        Shade(x - t, y - t, x + width + t, y + height + t, color, p => MathF.Abs(RoundedBox(p - centre, half, r)) - t);
    }

    public void FillCircle(float cx, float cy, float radius, Color color)
    {
        var c = new Vector2(cx, cy);
        Shade(cx - radius, cy - radius, cx + radius, cy + radius, color, p => Vector2.Distance(p, c) - radius);
    }

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Color color)
    {
        var c = new Vector2(cx, cy);
        var t = thickness / 2;
        var outer = radius + t;
        Shade(cx - outer, cy - outer, cx + outer, cy + outer, color, p => MathF.Abs(Vector2.Distance(p, c) - radius) - t);
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, Color color)
    {
        if (rx <= 0 || ry <= 0) return;
        var c = new Vector2(cx, cy);
        var k = Math.Min(rx, ry);
        // Distance in the circle the ellipse is squashed from, scaled back: close enough for edge coverage.
        Shade(cx - rx, cy - ry, cx + rx, cy + ry, color, p =>
        {
            var q = (p - c) / new Vector2(rx, ry);
            return (q.Length() - 1f) * k;
        });
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        var pts = points.ToArray();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        Shade(minX, minY, maxX, maxY, color, p => Polygon(p, pts));
    }

    public void Line(float x1, float y1, float x2, float y2, float thickness, Color color)
    {
        var a = new Vector2(x1, y1);
        var b = new Vector2(x2, y2);
        var t = thickness / 2;
        Shade(MathF.Min(x1, x2) - t, MathF.Min(y1, y2) - t, MathF.Max(x1, x2) + t, MathF.Max(y1, y2) + t, color,
            p => Segment(p, a, b) - t);
    }

    public void FillGradient(float x, float y, float width, float height, Color top, Color bottom)
    {
        var k = scale;
        int x0 = Math.Max(0, (int)MathF.Floor(x * k)), x1 = Math.Min(pixelWidth, (int)MathF.Ceiling((x + width) * k));
        int y0 = Math.Max(0, (int)MathF.Floor(y * k)), y1 = Math.Min(pixelHeight, (int)MathF.Ceiling((y + height) * k));
        var p = memory.Span;
        for (var py = y0; py < y1; py++)
        {
            var c = Color.Lerp(top, bottom, height * k <= 1 ? 0 : ((py + 0.5f) / k - y) / height);
            for (var px = x0; px < x1; px++) Blend(p, px, py, c, 1f);
        }
    }

    // ---- shading ---------------------------------------------------------------------------------------

    private void Shade(float minX, float minY, float maxX, float maxY, Color color, Func<Vector2, float> distance)
    {
        if (color.A == 0) return;
        var k = scale;
        int x0 = Math.Max(0, (int)MathF.Floor(minX * k) - 1), x1 = Math.Min(pixelWidth, (int)MathF.Ceiling(maxX * k) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(minY * k) - 1), y1 = Math.Min(pixelHeight, (int)MathF.Ceiling(maxY * k) + 1);
        var p = memory.Span;
        for (var py = y0; py < y1; py++)
        for (var px = x0; px < x1; px++)
        {
            // The distance in the painter's units, then in pixels: edges are smoothed over one pixel at any scale.
            var d = k == 1 ? distance(new Vector2(px + 0.5f, py + 0.5f)) : distance(new Vector2(px + 0.5f, py + 0.5f) / k) * k;
            var coverage = Math.Clamp(0.5f - d, 0f, 1f);
            if (coverage > 0) Blend(p, px, py, color, coverage);
        }
    }

    private void Blend(Span<byte> p, int x, int y, Color c, float coverage)
    {
        var i = (y * pixelWidth + x) * 4;
        var sa = c.A / 255f * coverage;
        var da = p[i + 3] / 255f;
        var oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        p[i] = Mix(c.R, p[i], sa, da, oa);
        p[i + 1] = Mix(c.G, p[i + 1], sa, da, oa);
        p[i + 2] = Mix(c.B, p[i + 2], sa, da, oa);
        p[i + 3] = (byte)MathF.Round(oa * 255);
    }

    private static byte Mix(byte s, byte d, float sa, float da, float oa) =>
        (byte)Math.Clamp(MathF.Round((s * sa + d * da * (1 - sa)) / oa), 0, 255);

    private static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }
}
