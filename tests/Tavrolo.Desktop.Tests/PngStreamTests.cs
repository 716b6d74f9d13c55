/*
 * Writes known pixels through PngStream row by row and compares them with what raylib decodes from
 * the resulting bytes. Fixture makes the pixels and Decode turns the file back into the same RGBA
 * layout, so the two arrays can be compared directly. A second test holds the order of calls: full
 * rows up to the height, then Finish.
 */
using Raylib_cs;
using Tavrolo.Desktop.Rendering;

namespace Tavrolo.Desktop.Tests;

/// <summary>Screenshots written a row at a time read back, with another decoder (raylib's), as the pixels written.</summary>
public sealed class PngStreamTests
{
    /// <summary>Pixels of every kind a row's difference from the one above can give: equal, rising, wrapping below zero.</summary>
    private static byte[] Fixture(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        var random = new Random(7);
        // i / 4 is the pixel and its remainder by width the column, so columns 0 and 1 are flat 0
        // and 255, column 2 climbs and wraps, and the rest is noise, the same each run because the
        // seed is fixed.
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = (i / 4 % width) switch { 0 => 0, 1 => 255, 2 => (byte)(i * 37), _ => (byte)random.Next(256) };
        return pixels;
    }

    private static byte[] Decode(byte[] png, out int width, out int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            // raylib reports a failed load as an empty image, not as an exception.
            Assert.True(image.Width > 0, "the PNG could not be read");
            (width, height) = (image.Width, image.Height);
            var pixels = new byte[width * height * 4];
            for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                var at = (y * width + x) * 4;
                (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = (c.R, c.G, c.B, c.A);
            }
            return pixels;
        }
        finally
        {
            // The image lives in unmanaged memory, so it is released even when an assertion above
            // throws.
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(300, 260)] // more compressed data than one chunk holds
    public void Rows_written_one_at_a_time_read_back_as_written(int width, int height)
    {
        var pixels = Fixture(width, height);
        using var file = new MemoryStream();
        using (var png = new PngStream(file, width, height))
        {
            for (var y = 0; y < height; y++) png.WriteRow(pixels.AsSpan(y * width * 4, width * 4));
            png.Finish();
        }

        var read = Decode(file.ToArray(), out var w, out var h);
        Assert.Equal((width, height), (w, h));
        Assert.Equal(pixels, read);
    }

    [Fact]
    public void An_image_with_a_row_of_another_width_or_rows_missing_is_refused()
    {
        using var file = new MemoryStream();
        using var png = new PngStream(file, 4, 2);
        // A row of this image is 4 x 4 = 16 bytes. The refused 12 do not count as a row, and the
        // early Finish leaves the stream open for the second row.
        Assert.Throws<ArgumentException>(() => png.WriteRow(new byte[12]));
        png.WriteRow(new byte[16]);
        Assert.Throws<InvalidOperationException>(png.Finish);
        png.WriteRow(new byte[16]);
        Assert.Throws<InvalidOperationException>(() => png.WriteRow(new byte[16]));
        png.Finish();
    }
}
