using Raylib_cs;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// A font's glyphs for a set of characters rasterised into one atlas with its smaller levels, on any thread; the
/// main thread makes the font's texture of it (<see cref="Upload"/>). The packing is our own: raylib's guesses the
/// atlas size from the glyphs' widths and loses glyphs when a few wide ones (Chinese characters) come alone.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    private const int Padding = 4;
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private MipChain? levels;

    private GlyphAtlas(int baseSize, int count, GlyphInfo* glyphs, Rectangle* recs, MipChain levels)
    {
        BaseSize = baseSize;
        Count = count;
        this.glyphs = glyphs;
        this.recs = recs;
        this.levels = levels;
    }

    public int BaseSize { get; }
    public int Count { get; }
    public int Width => levels?.Width ?? 0;
    public int Height => levels?.Height ?? 0;

    /// <summary>The glyphs of the characters packed into an atlas, or null when the font data cannot be read.</summary>
    public static GlyphAtlas? Build(byte[] data, int baseSize, int[] codepoints)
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
        var levels = MipChain.Blank(width, height, 2);
        var pixels = levels.Top;
        for (var i = 0; i < pixels.Length; i += 2)
        {
            pixels[i] = 255;
            pixels[i + 1] = 0;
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
            // The atlas holds the glyph's pixels now; its size and offsets stay for laying text out.
            Raylib.UnloadImage(image);
            image.Data = null;
        }

        levels.MakeLevels();
        return new GlyphAtlas(baseSize, count, glyphs, recs, levels);
    }

    /// <summary>
    /// The raylib font of the atlas (main thread), owning its glyphs, rectangles and texture (freed by UnloadFont);
    /// the atlas's own pixels are let go.
    /// </summary>
    public Font Upload()
    {
        if (levels is null) throw new ObjectDisposedException(nameof(GlyphAtlas));
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = Count,
            GlyphPadding = Padding,
            Texture = levels.Upload(PixelFormat.UncompressedGrayAlpha),
            Recs = recs,
            Glyphs = glyphs,
        };
        levels.Dispose();
        levels = null;
        glyphs = null;
        recs = null;
        return font;
    }

    /// <summary>Frees an atlas that was never uploaded.</summary>
    public void Dispose()
    {
        levels?.Dispose();
        levels = null;
        if (glyphs != null) Raylib.UnloadFontData(glyphs, Count);
        if (recs != null) Raylib.MemFree(recs);
        glyphs = null;
        recs = null;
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
