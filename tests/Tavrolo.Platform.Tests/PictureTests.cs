/*
 * Compares the pixels a Picture writes into a caller's buffer with those it produces itself, for
 * painted and for decoded pictures. The buffer must have exactly width × height × 4 bytes.
 */
using System.Numerics;

namespace Tavrolo.Platform.Tests;

/// <summary>A picture painted into a host's own memory is the picture it paints for itself, and leaves nothing behind.</summary>
public class PictureTests
{
    /// <summary>
    /// Mixes a gradient, see-through fills, strokes and overlapping shapes, so a difference in
    /// blending or edges between the two ways of painting would show in the bytes.
    /// </summary>
    private static void Paint(ICanvas c)
    {
        c.Clear(Color.Clear);
        c.FillGradient(0, 0, 40, 30, Color.Hex("#2B6CB0"), Color.Hex("#1A365D"));
        c.FillRoundedRect(4, 4, 30, 20, 6, Color.White.WithAlpha(0.8f));
        c.StrokeCircle(20, 15, 9, 3, Color.Red);
        c.FillPolygon([new Vector2(2, 28), new Vector2(38, 28), new Vector2(20, 2)], Color.Yellow.WithAlpha(0.5f));
        c.Line(0, 0, 40, 30, 2, Color.Black);
    }

    [Fact]
    public void Painted_into_outside_memory_it_has_the_same_pixels_and_keeps_none()
    {
        var picture = new Picture("p", 40, 30, Paint);
        var outside = new byte[40 * 30 * 4];
        picture.PaintInto(outside);
        Assert.False(picture.IsRasterised);
        // The reference comes from a second Picture, because rasterising the first would make it
        // hold pixels of its own.
        Assert.Equal(new Picture("q", 40, 30, Paint).Rasterise().Pixels, outside);
    }

    [Fact]
    public void Decoded_pixels_are_copied_and_a_buffer_of_another_size_is_refused()
    {
        var pixels = new RgbaImage(2, 1, [1, 2, 3, 4, 5, 6, 7, 8]);
        var picture = new Picture("photo", pixels);
        var outside = new byte[8];
        picture.PaintInto(outside);
        Assert.Equal(pixels.Pixels, outside);
        // A 2 by 1 picture needs 8 bytes, so 12 is too many; the painted one needs 40 × 30 × 4 =
        // 4800, so 4 is too few. Both a larger and a smaller buffer are refused.
        Assert.Throws<ArgumentException>(() => picture.PaintInto(new byte[12]));
        Assert.Throws<ArgumentException>(() => new Picture("p", 40, 30, Paint).PaintInto(new byte[4]));
    }
}
