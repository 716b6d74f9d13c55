namespace Tavrolo.Contracts;

/// <summary>
/// The form a payout identifier (a UPI id, "name@bank") must have, checked alike by the game before it sends one
/// and by the backend before it stores one: a name of letters, digits, dots, hyphens and underscores, one "@", and
/// the bank's handle of letters (digits allowed after the first), within sound bounds.
/// </summary>
public static class UpiIdForm
{
    public const int MaxLength = 100;
    public const int MinName = 2;
    public const int MinHandle = 2, MaxHandle = 32;

    /// <summary>What is wrong with <paramref name="upiId"/>, in words for the player; null when its form is sound.</summary>
    public static string? Problem(string upiId)
    {
        if (upiId.Length == 0) return "Enter your UPI id, for example name@bank.";
        if (upiId.Length > MaxLength) return $"A UPI id has at most {MaxLength} characters.";
        if (upiId.Any(char.IsWhiteSpace)) return "A UPI id has no spaces: name@bank.";
        var at = upiId.IndexOf('@');
        if (at < 0 || at != upiId.LastIndexOf('@')) return "A UPI id has one @ between your name and your bank: name@bank.";
        var name = upiId.AsSpan(0, at);
        var handle = upiId.AsSpan(at + 1);
        if (name.Length < MinName) return $"The part before @ has at least {MinName} characters.";
        foreach (var c in name)
            if (!(IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
                return "The part before @ holds only letters, digits, dots, hyphens and underscores.";
        if (handle.Length < MinHandle || handle.Length > MaxHandle) return $"The bank's handle after @ has {MinHandle} to {MaxHandle} characters.";
        if (!char.IsAsciiLetter(handle[0])) return "The bank's handle after @ starts with a letter.";
        foreach (var c in handle)
            if (!IsAsciiLetterOrDigit(c))
                return "The bank's handle after @ holds only letters and digits.";
        return null;
    }

    private static bool IsAsciiLetterOrDigit(char c) => char.IsAsciiLetter(c) || char.IsAsciiDigit(c);
}
