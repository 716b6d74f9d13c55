/*
 * Breaks text greedily, using widths from the caller's measure function, so it depends on no font.
 * Wrap fills each line word by word and cuts a word only when it is too wide alone.
 * WholeCharacters then adjusts that cut.
 */
namespace Tavrolo.Desktop.Rendering;

/// <summary>Line breaking for labels: explicit breaks kept, words wrapped to a width, over-long words split.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure, bool wrap = true)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            // An empty paragraph passes here too, so blank lines survive and the result has at
            // least one line.
            if (!wrap || maxWidth <= 0 || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                // At one unit a letter and a width of 4, "abcdefghij" gives "abcd" and "efgh";
                // "ij" stays open for the next word.
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    var cut = line.Length - 1;
                    while (cut > 1 && measure(line[..cut]) > maxWidth) cut--;
                    cut = WholeCharacters(line, cut);
                    // A single character wider than the line is kept whole; looping on would never
                    // end.
                    if (cut == 0 || cut >= line.Length) break;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>The cut moved back so that it never splits a surrogate pair or a letter from its marks.</summary>
    public static int WholeCharacters(string text, int cut)
    {
        var at = 0;
        var info = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (info.MoveNext())
        {
            var next = info.ElementIndex + ((string)info.Current).Length;
            // If even the first character passes the cut, its end is returned instead of 0, so the
            // caller still advances.
            if (next > cut) return at == 0 ? Math.Min(next, text.Length) : at;
            at = next;
        }
        return at;
    }
}
