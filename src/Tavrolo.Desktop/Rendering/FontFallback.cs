using System.Globalization;
using System.Text;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// Which font draws each character of a text: the first font of an ordered list of system fonts that has it, the
/// fonts read from disk only when a text first needs them. A character no font has is drawn as a box, except
/// the invisible ones (joiners, variation selectors), which are left out.
/// </summary>
public sealed class FontFallback
{
    public const int Box = -1;
    public const int Invisible = -2;

    private readonly string[][] candidates;
    private readonly FontFile?[] files;
    private readonly bool[] looked;
    private readonly Dictionary<int, int> chosen = new();

    /// <param name="candidates">One entry per font in order of preference; each a list of paths, the first that loads is used.</param>
    public FontFallback(IEnumerable<string[]> candidates)
    {
        this.candidates = candidates.ToArray();
        files = new FontFile?[this.candidates.Length];
        looked = new bool[this.candidates.Length];
    }

    public int Count => files.Length;

    /// <summary>The font at an index, read on first use; null when none of its paths is a usable font.</summary>
    public FontFile? File(int index)
    {
        if (!looked[index])
        {
            looked[index] = true;
            files[index] = candidates[index].Select(FontFile.Load).FirstOrDefault(f => f is not null);
            Hosting.StartupTimeline.Mark($"read {System.IO.Path.GetFileName(files[index]?.Path)}");
        }
        return files[index];
    }

    /// <summary>Whether the font at an index has been looked for on disk.</summary>
    internal bool IsRead(int index) => looked[index];

    /// <summary>The index of the font that draws the character, <see cref="Box"/> or <see cref="Invisible"/>.</summary>
    public int FontFor(int codepoint)
    {
        if (chosen.TryGetValue(codepoint, out var known)) return known;
        var found = Box;
        for (var i = 0; i < files.Length && found == Box; i++)
            if (File(i)?.Has(codepoint) == true) found = i;
        if (found == Box && IsInvisible(codepoint)) found = Invisible;
        chosen[codepoint] = found;
        return found;
    }

    /// <summary>What ends a text cut short: the one-character ellipsis where a font draws it, three full stops where
    /// none does (no system font at all, when raylib's own font draws every label, or none with that character).</summary>
    public string Ellipsis => File(0) is not null && FontFor(EllipsisCodepoint) >= 0 ? TextFit.Ellipsis : TextFit.PlainEllipsis;

    private const int EllipsisCodepoint = 0x2026;

    /// <summary>The text cut into runs of one font each.</summary>
    public List<(int Font, string Text)> Runs(string text)
    {
        var runs = new List<(int, string)>();
        var current = new StringBuilder();
        var font = int.MinValue;
        foreach (var rune in text.EnumerateRunes())
        {
            var f = FontFor(rune.Value);
            // A box stands for one character, so boxes are never merged.
            if ((f != font || f == Box) && current.Length > 0)
            {
                runs.Add((font, current.ToString()));
                current.Clear();
            }
            font = f;
            current.Append(rune.ToString());
        }
        if (current.Length > 0) runs.Add((font, current.ToString()));
        return runs;
    }

    private static bool IsInvisible(int codepoint) =>
        Rune.GetUnicodeCategory(new Rune(codepoint)) is UnicodeCategory.Format or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark or UnicodeCategory.Control;
}
