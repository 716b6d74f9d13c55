using System.Globalization;
using System.Text;

namespace Tavrolo.Contracts;

/// <summary>
/// What a shown name may hold, applied alike by the backend to the names it keeps and by the game to the names it
/// shows: no control or format characters (bidirectional overrides, zero-width characters), at most
/// <see cref="MaxMarks"/> combining marks on one letter (what real scripts use; a long run draws over its neighbours),
/// no space at its ends.
/// </summary>
internal static class NameForm
{
    public const int MaxMarks = 2;

    /// <summary>The name as it is kept and shown; empty when nothing of it is left.</summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var kept = new StringBuilder(name.Length);
        var marks = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            switch (category)
            {
                case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                    or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                    continue;
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark:
                    if (kept.Length == 0 || ++marks > MaxMarks) continue;
                    break;
                default:
                    marks = 0;
                    break;
            }

            kept.Append(rune.ToString());
        }

        return kept.ToString().Trim();
    }
}
