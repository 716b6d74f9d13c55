using System.Globalization;

namespace Tavrolo.Backend.Endpoints;

/// <summary>
/// The two kinds of account key: a social id (decimal digits) and a guest id ("guest" and its reserved number).
/// Keeping them apart means a social registration can never take a guest's id, nor the other way round.
/// </summary>
public static class AccountIds
{
    public const string GuestPrefix = "guest";
    private const int MaxDigits = 19;

    public static bool IsSocialId(string id) => id.Length is > 0 and <= MaxDigits && id.All(char.IsAsciiDigit);

    public static bool TryGuestNumber(string id, out long number)
    {
        number = 0;
        var digits = id.StartsWith(GuestPrefix, StringComparison.Ordinal) ? id[GuestPrefix.Length..] : "";
        return IsSocialId(digits) && long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out number)
            && digits == number.ToString(CultureInfo.InvariantCulture);
    }

    public static bool IsGuestId(string id) => TryGuestNumber(id, out _);

    public static string GuestId(long number) => GuestPrefix + number.ToString(CultureInfo.InvariantCulture);
}
