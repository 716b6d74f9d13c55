namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// The size and lines a label is drawn with in its rectangle: a label that may shrink does so down to a readable
/// size at most; what still does not fit then ends in an ellipsis, never smaller letters.
/// </summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary>The ellipsis drawn by a font that lacks the one-character form.</summary>
    public const string PlainEllipsis = "...";

    /// <summary>The smallest size, in canvas units, that a shrinking label goes down to (a smaller font size stays as it is).</summary>
    public const float ReadableSize = 18f;

    /// <summary>The line height as a share of the size.</summary>
    public const float LineSpacing = 1.1f;

    /// <summary>The smallest size for a label of this font size, in the same units.</summary>
    public static float MinimumSize(float fontSize, float unitsPerCanvasUnit) =>
        MathF.Max(fontSize * 0.5f * unitsPerCanvasUnit, MathF.Min(fontSize, ReadableSize) * unitsPerCanvasUnit);

    /// <param name="measure">The width of a line at a size.</param>
    /// <param name="ellipsis">What ends a cut line: <see cref="Ellipsis"/>, or <see cref="PlainEllipsis"/> where the font lacks it.</param>
    /// <param name="wholeWords">Wrapped lines break at spaces only; when a word alone does not fit, one line is drawn.</param>
    /// <param name="keepEnd">Characters at the end of a shortened line that stay whole.</param>
    public static (float Size, List<string> Lines) Fit(string content, float width, float height, float size, float minimumSize,
        bool shrink, bool wrap, Func<string, float, float> measure, string ellipsis = Ellipsis, bool wholeWords = false, int keepEnd = 0)
    {
        if (wrap && wholeWords)
        {
            for (var s = size; ; s = MathF.Max(s * 0.92f, minimumSize))
            {
                var at = s;
                if (WordLines(content, width, l => measure(l, at)) is { } words && words.Count * s * LineSpacing <= height + 0.5f)
                    return (s, words);
                if (!shrink || height <= 0 || width <= 0 || s <= minimumSize) break;
            }
            wrap = false;
        }
        List<string> lines;
        while (true)
        {
            var s = size;
            lines = TextLayout.Wrap(content, width, l => measure(l, s), wrap);
            var fits = lines.Count * size * LineSpacing <= height + 0.5f && lines.All(l => measure(l, s) <= width + 0.5f);
            if (fits || !shrink || height <= 0 || width <= 0) return (size, lines);
            if (size <= minimumSize) break;
            size = MathF.Max(size * 0.92f, minimumSize);
        }

        // At the smallest size it still does not fit: as many lines as there is room for, each within the width,
        // the last one marked when lines were left out.
        var room = Math.Max(1, (int)((height + 0.5f) / (size * LineSpacing)));
        var cut = lines.Count > room;
        if (cut) lines = lines.GetRange(0, room);
        for (var i = 0; i < lines.Count; i++)
        {
            var s = size;
            lines[i] = Ellipsize(lines[i], width, l => measure(l, s), force: cut && i == lines.Count - 1, ellipsis,
                i == lines.Count - 1 ? keepEnd : 0);
        }
        return (size, lines);
    }

    /// <summary>The content wrapped at spaces within the width, or null when that would split a word.</summary>
    private static List<string>? WordLines(string content, float width, Func<string, float> measure)
    {
        var lines = TextLayout.Wrap(content, width, measure);
        var words = content.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var kept = lines.SelectMany(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        return kept.SequenceEqual(words) && lines.All(l => measure(l) <= width + 0.5f) ? lines : null;
    }

    /// <summary>The line shortened by whole characters so that it and an ellipsis fit the width; the last
    /// <paramref name="keepEnd"/> characters stay whole after the ellipsis.</summary>
    public static string Ellipsize(string line, float width, Func<string, float> measure, bool force = false, string ellipsis = Ellipsis,
        int keepEnd = 0)
    {
        if (!force && measure(line) <= width + 0.5f) return line;
        var split = keepEnd > 0 && keepEnd < line.Length ? TextLayout.WholeCharacters(line, line.Length - keepEnd) : line.Length;
        var tail = line[split..];
        var info = new System.Globalization.StringInfo(line[..split]);
        for (var n = info.LengthInTextElements - (force ? 0 : 1); n > 0; n--)
        {
            var candidate = info.SubstringByTextElements(0, n).TrimEnd() + ellipsis + tail;
            if (measure(candidate) <= width + 0.5f) return candidate;
        }
        return tail.Length > 0 && measure(ellipsis + tail) <= width + 0.5f ? ellipsis + tail : ellipsis;
    }
}
