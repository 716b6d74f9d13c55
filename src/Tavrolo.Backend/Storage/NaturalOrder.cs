namespace Tavrolo.Backend.Storage;

/// <summary>
/// Text in the order a person reads it: runs of digits compare as numbers ("guest2" before "guest10"), the rest by
/// letter without regard to case, and only texts that are otherwise alike by their exact characters.
/// </summary>
public sealed class NaturalOrder : IComparer<string>
{
    public static readonly NaturalOrder Instance = new();

    public int Compare(string? a, string? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a is null) return -1;
        if (b is null) return 1;
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                var (si, sj) = (i, j);
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                var x = a.AsSpan(si, i - si).TrimStart('0');
                var y = b.AsSpan(sj, j - sj).TrimStart('0');
                if (x.Length != y.Length) return x.Length.CompareTo(y.Length);
                var digits = x.SequenceCompareTo(y);
                if (digits != 0) return Math.Sign(digits);
                continue;
            }
            var letters = char.ToUpperInvariant(a[i]).CompareTo(char.ToUpperInvariant(b[j]));
            if (letters != 0) return letters;
            i++;
            j++;
        }
        if (i < a.Length || j < b.Length) return i < a.Length ? 1 : -1;
        return string.CompareOrdinal(a, b);
    }
}
