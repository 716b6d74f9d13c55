using System.Globalization;

namespace Tavrolo.Game.Account;

/// <summary>How numbers travel to the backend: always in the invariant culture, whatever the device's language.</summary>
public static class WireFormat
{
    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Int(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A rupee amount: general format, at most seven significant digits, no trailing zeros (12.5, 100).</summary>
    public static string Rupee(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public static string Flag(bool on) => on ? "1" : "0";
}
