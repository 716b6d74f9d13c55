using Raylib_cs;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Rendering;

/// <summary>The label fonts: a TTF from the system when one is found, raylib's own font otherwise.</summary>
public sealed class FontSet : IDisposable
{
    public const int BaseSize = 64;

    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    private readonly bool ownsRegular;
    private readonly bool ownsBold;

    public FontSet(Log log)
    {
        var codepoints = Codepoints();
        (Regular, ownsRegular) = Load(RegularCandidates, codepoints, log);
        (Bold, ownsBold) = Load(BoldCandidates, codepoints, log);
        if (!ownsBold && ownsRegular) Bold = Regular;
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public bool IsSystemFont => ownsRegular;

    private static (Font Font, bool Owned) Load(string[] candidates, int[] codepoints, Log log)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return (font, true);
            }
            log.Warn($"Font {path} could not be loaded.");
        }
        log.Warn("No system font found; labels use raylib's built-in font.");
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>Latin letters with their accents, general punctuation and the currency signs the game shows.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 0x250; c++) list.Add(c);
        for (var c = 0x2010; c < 0x2030; c++) list.Add(c);
        list.AddRange([0x20B9, 0x20AC, 0x2022, 0x2190, 0x2192, 0x2605, 0x2713, 0x2715, 0x00D7]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (ownsRegular) Raylib.UnloadFont(Regular);
        if (ownsBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }
}
