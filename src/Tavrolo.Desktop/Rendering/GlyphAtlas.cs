using Raylib_cs;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// Rasterises a font's glyphs for a set of characters into one texture. The packing is our own: raylib's guesses
/// the atlas size from the glyphs' widths and loses glyphs when a few wide ones (Chinese characters) come alone.
/// </summary>
public static unsafe class GlyphAtlas
{
    private const int Padding = 4;

    /// <summary>A raylib font owning its glyphs, rectangles and texture (freed by UnloadFont), or null.</summary>
    public static Font? Build(byte[] data, int baseSize, int[] codepoints)
    {
        if (codepoints.Length == 0) codepoints = [' '];
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, baseSize, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;

        var count = codepoints.Length;
        var rowHeight = baseSize + 2 * Padding;
        for (var i = 0; i < count; i++) rowHeight = Math.Max(rowHeight, glyphs[i].Image.Height + 2 * Padding);
        var width = 256;
        while (RowsNeeded(glyphs, count, width) * rowHeight > width) width *= 2;
        var height = RowsNeeded(glyphs, count, width) * rowHeight;
        height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(height, 1));

        // Grey-alpha pixels: white, with the glyph's coverage as alpha, as raylib's own atlases are.
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var i = 0; i < width * height; i++)
        {
            pixels[i * 2] = 255;
            pixels[i * 2 + 1] = 0;
        }
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = Padding, y = Padding;
        for (var i = 0; i < count; i++)
        {
            ref var image = ref glyphs[i].Image;
            if (x + image.Width + Padding > width)
            {
                x = Padding;
                y += rowHeight;
            }
            var source = (byte*)image.Data;
            if (source != null && image.Format == PixelFormat.UncompressedGrayscale)
                for (var row = 0; row < image.Height; row++)
                for (var col = 0; col < image.Width; col++)
                    pixels[((y + row) * width + x + col) * 2 + 1] = source[row * image.Width + col];
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            x += image.Width + 2 * Padding;
        }

        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return new Font
        {
            BaseSize = baseSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    private static int RowsNeeded(GlyphInfo* glyphs, int count, int width)
    {
        int rows = 1, x = Padding;
        for (var i = 0; i < count; i++)
        {
            var w = glyphs[i].Image.Width;
            if (x + w + Padding > width)
            {
                rows++;
                x = Padding;
            }
            x += w + 2 * Padding;
        }
        return rows;
    }
}
