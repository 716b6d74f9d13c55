using System.Numerics;
using Raylib_cs;
using Tavrolo.Platform;
using RColor = Raylib_cs.Color;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// The label fonts: system fonts that between them cover any script (DejaVu for Latin, Greek and Cyrillic, Noto CJK,
/// a monochrome emoji font), each holding only the glyphs the game's texts have needed so far. A text with a
/// character a font has not rasterised yet adds it (the font's atlas is built again). A character no font has is a
/// box; raylib's own font is used when no system font is found.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const int BaseSize = 64;

    private static readonly string[] Latin =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    private static readonly string[] LatinBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    private static readonly string[] Cjk =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/System/Library/Fonts/Hiragino Sans GB.ttc",
        "C:\\Windows\\Fonts\\msyh.ttc",
    ];

    private static readonly string[] CjkBold =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Bold.ttc",
    ];

    private static readonly string[] Emoji =
    [
        "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf",
        "/usr/share/fonts/truetype/symbola/Symbola.ttf",
        "/usr/share/fonts/truetype/noto/NotoEmoji-Regular.ttf",
        "/usr/share/fonts/noto/NotoEmoji-Regular.ttf",
        "C:\\Windows\\Fonts\\seguiemj.ttf",
    ];

    /// <summary>The fonts of each style in order of preference; bold falls back to the regular faces.</summary>
    public static IEnumerable<string[]> Candidates(bool bold) =>
        bold ? [LatinBold, Latin, CjkBold, Cjk, Emoji] : [Latin, Cjk, Emoji];

    private readonly Style regular;
    private readonly Style bold;
    private readonly Log log;
    private bool looked;

    /// <summary>Reads no font yet: the first text, or <see cref="Prepare"/>, does.</summary>
    public FontSet(Log log)
    {
        this.log = log;
        regular = new Style(new FontFallback(Candidates(false)), log);
        bold = new Style(new FontFallback(Candidates(true)), log);
    }

    public bool IsSystemFont => regular.Fallback.File(0) is not null;

    /// <summary>
    /// Rasterises the glyphs of these texts, and the Latin letters every style starts with, into atlases ready for
    /// their textures. The fonts a text needs are read from disk now, the others when a text first needs them.
    /// Main thread or not: nothing may draw or measure meanwhile (it runs while the window opens).
    /// </summary>
    public void Prepare(IEnumerable<(string Text, bool Bold)> texts)
    {
        LookForFonts();
        foreach (var (text, isBold) in texts) (isBold ? bold : regular).Runs(text);
        regular.Prepare();
        bold.Prepare();
    }

    /// <summary>Lets go of atlases rasterised ahead that no text has drawn with (they are made again when one does).</summary>
    public void ReleasePrepared()
    {
        regular.ReleasePrepared();
        bold.ReleasePrepared();
    }

    /// <summary>Glyphs rasterised for a font of a style and waiting for their texture; null when its file is not read.</summary>
    internal int? PreparedGlyphs(bool isBold, int font) => (isBold ? bold : regular).PreparedGlyphs(font);

    private void LookForFonts()
    {
        if (looked) return;
        looked = true;
        if (!IsSystemFont) log.Warn("No system font found; labels use raylib's built-in font.");
    }

    /// <summary>What ends a label of this style that is cut short.</summary>
    public string EllipsisFor(bool isBold)
    {
        LookForFonts();
        return (isBold ? bold : regular).Fallback.Ellipsis;
    }

    /// <summary>The width of one line of text in pixels.</summary>
    public float Measure(string text, bool isBold, float size, float spacing)
    {
        LookForFonts();
        var style = isBold ? bold : regular;
        var width = 0f;
        var first = true;
        foreach (var (font, run) in style.Runs(text))
        {
            if (font == FontFallback.Invisible) continue;
            if (!first) width += spacing;
            first = false;
            width += font == FontFallback.Box ? BoxWidth(size) : Raylib.MeasureTextEx(style.Font(font), run, size * style.Scale(font), spacing).X;
        }
        return width;
    }

    /// <summary>Draws one line of text with its top left corner at the position, turned by the rotation (degrees).</summary>
    public void Draw(string text, bool isBold, Vector2 position, float rotation, float size, float spacing, RColor color)
    {
        LookForFonts();
        var style = isBold ? bold : regular;
        var (s, c) = MathF.SinCos(rotation * MathF.PI / 180f);
        var along = new Vector2(c, s);
        var down = new Vector2(-s, c);
        var x = 0f;
        var first = true;
        foreach (var (font, run) in style.Runs(text))
        {
            if (font == FontFallback.Invisible) continue;
            if (!first) x += spacing;
            first = false;
            var at = position + along * x;
            if (font == FontFallback.Box)
            {
                DrawBox(at, along, down, size, color);
                x += BoxWidth(size);
                continue;
            }
            var f = style.Font(font);
            var runSize = size * style.Scale(font);
            Raylib.DrawTextPro(f, run, at + down * (size * style.Drop(font)), Vector2.Zero, rotation, runSize, spacing, color);
            x += Raylib.MeasureTextEx(f, run, runSize, spacing).X;
        }
    }

    private static float BoxWidth(float size) => size * 0.6f;

    /// <summary>The box standing for a character no font has: an outlined rectangle of a letter's size.</summary>
    private static void DrawBox(Vector2 at, Vector2 along, Vector2 down, float size, RColor color)
    {
        var thick = MathF.Max(1, size / 14);
        var a = at + along * (size * 0.08f) + down * (size * 0.2f);
        var b = a + along * (size * 0.44f);
        var d = a + down * (size * 0.7f);
        var e = b + down * (size * 0.7f);
        Raylib.DrawLineEx(a, b, thick, color);
        Raylib.DrawLineEx(b, e, thick, color);
        Raylib.DrawLineEx(e, d, thick, color);
        Raylib.DrawLineEx(d, a, thick, color);
    }

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
    }

    /// <summary>One style's fonts, each rasterised for the characters asked of it so far.</summary>
    private sealed class Style : IDisposable
    {
        private readonly Log log;
        private readonly HashSet<int>[] wanted;
        private readonly Font?[] fonts;
        private readonly GlyphAtlas?[] pending;
        private readonly bool[] stale;
        private readonly Dictionary<string, List<(int, string)>> runCache = new();

        public Style(FontFallback fallback, Log log)
        {
            Fallback = fallback;
            this.log = log;
            wanted = Enumerable.Range(0, fallback.Count).Select(i => i == 0 ? StartingSet() : new HashSet<int>()).ToArray();
            fonts = new Font?[fallback.Count];
            pending = new GlyphAtlas?[fallback.Count];
            stale = new bool[fallback.Count];
        }

        public FontFallback Fallback { get; }

        /// <summary>
        /// The size factor that gives a fallback font's letters the first font's em: the rasteriser fits each font's
        /// ascent-to-descent into the size, and those differ (Noto CJK's is larger, its letters came out small).
        /// </summary>
        public float Scale(int index) =>
            Fallback.File(index) is { } f && Fallback.File(0) is { } first ? f.LineEms / first.LineEms : 1f;

        /// <summary>How far below the line's top a fallback font is drawn (in sizes) so that its baseline meets the first font's.</summary>
        public float Drop(int index) =>
            Fallback.File(index) is { } f && Fallback.File(0) is { } first ? (first.Ascent - f.Ascent) / first.LineEms : 0f;

        /// <summary>The text's runs, with every character of them rasterised in its font.</summary>
        public List<(int Font, string Text)> Runs(string text)
        {
            if (runCache.TryGetValue(text, out var cached)) return cached;
            if (Fallback.File(0) is null) return [(0, text)]; // raylib's font draws what it can
            var runs = Fallback.Runs(text);
            foreach (var (font, run) in runs)
            {
                if (font < 0) continue;
                foreach (var rune in run.EnumerateRunes())
                    if (wanted[font].Add(rune.Value)) stale[font] = true;
            }
            if (runCache.Count > 4096) runCache.Clear();
            runCache[text] = runs;
            return runs;
        }

        public void ReleasePrepared()
        {
            for (var i = 0; i < pending.Length; i++)
            {
                if (pending[i] is not { } atlas) continue;
                atlas.Dispose();
                pending[i] = null;
                if (fonts[i] is null) continue;
                stale[i] = true; // the characters asked for since the loaded atlas was made are still wanted
            }
        }

        public int? PreparedGlyphs(int font) => Fallback.IsRead(font) ? pending[font]?.Count ?? 0 : null;

        /// <summary>Builds the atlases of the fonts with characters not rasterised yet, for <see cref="Font"/> to upload.</summary>
        public void Prepare()
        {
            for (var i = 0; i < fonts.Length; i++)
            {
                if (wanted[i].Count == 0 || (fonts[i] is not null && !stale[i]) || (pending[i] is not null && !stale[i])) continue;
                if (Fallback.File(i) is not { } file) continue;
                pending[i]?.Dispose();
                pending[i] = Rasterise(file, wanted[i]);
                stale[i] = false;
            }
        }

        public Font Font(int index)
        {
            if (Fallback.File(index) is not { } file) return Raylib.GetFontDefault();
            if (fonts[index] is { } loaded && !stale[index] && pending[index] is null) return loaded;
            var atlas = !stale[index] && pending[index] is { } ready ? ready : Rasterise(file, wanted[index]);
            if (atlas != pending[index]) pending[index]?.Dispose();
            pending[index] = null;
            stale[index] = false;
            Font font;
            if (atlas is null)
            {
                log.Warn($"Font {file.Path} could not be rasterised; its characters use raylib's font.");
                font = Raylib.GetFontDefault();
            }
            else
            {
                font = atlas.Upload();
            }
            if (fonts[index] is { } old)
            {
                // Labels already queued this frame still point at the old atlas: draw them before it goes.
                Rlgl.DrawRenderBatchActive();
                if (old.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(old);
            }
            fonts[index] = font;
            return font;
        }

        private static GlyphAtlas? Rasterise(FontFile file, HashSet<int> codepoints) =>
            GlyphAtlas.Build(file.Data, BaseSize, codepoints.ToArray());

        /// <summary>
        /// The printable ASCII letters, general punctuation and the signs the game shows: an atlas of 1024 x 512 at
        /// start (with Latin-1 and Latin Extended-A it took 1024 x 1024, twice the memory, for letters most sessions
        /// never show). Other letters join it when a text first needs them; the atlas is built again then, in a few
        /// milliseconds.
        /// </summary>
        private static HashSet<int> StartingSet()
        {
            var set = new HashSet<int>();
            for (var c = 32; c < 0x7F; c++) set.Add(c);
            for (var c = 0x2010; c < 0x2030; c++) set.Add(c);
            set.UnionWith([0x20B9, 0x20AC, 0x2022, 0x2190, 0x2192, 0x2605, 0x2713, 0x2715, 0x00D7]);
            return set;
        }

        public void Dispose()
        {
            var defaultId = Raylib.GetFontDefault().Texture.Id;
            foreach (var f in fonts)
                if (f is { } font && font.Texture.Id != defaultId) Raylib.UnloadFont(font);
            foreach (var atlas in pending) atlas?.Dispose();
        }
    }
}
