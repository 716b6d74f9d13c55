using System.Globalization;

namespace Tavrolo.Game.Menu;

/// <summary>What one segment of the fortune wheel pays.</summary>
public enum WheelPrizeKind
{
    Gold,
    Nothing,
    OneMoreSpin,
}

/// <summary>A segment of the wheel: its stop angle, the band of angles it covers [From, To), and its prize.</summary>
public readonly record struct WheelSegment(int StopAngle, float From, float To, WheelPrizeKind Kind, int Gold)
{
    public string Label => Kind switch
    {
        WheelPrizeKind.Gold => Gold.ToString(CultureInfo.InvariantCulture),
        WheelPrizeKind.Nothing => "Try again",
        _ => "Spin again",
    };
}

/// <summary>
/// The fortune wheel's rules as plain functions: the stop angles, the segments they point at, the payout for an
/// angle, the double ease of a spin and the countdown text. The wheel picture is painted from the same segments,
/// so what the pointer shows is what is paid.
/// </summary>
public static class WheelRules
{
    /// <summary>The seven stop angles in degrees, each drawn with equal chance.</summary>
    public static readonly IReadOnlyList<int> TargetAngles = Tavrolo.Contracts.Economy.WheelBands.Select(b => b.StopAngle).ToList();

    // Where each band of the wheel's picture starts and ends, in the order of its stop angles.
    private static readonly (float From, float To)[] Spans =
        [(15f, 74.5f), (74.5f, 134f), (134f, 194f), (194f, 254f), (254f, 299f), (299f, 329.5f), (329.5f, 375f)];

    /// <summary>Whole turns before the stop angle.</summary>
    public const int FullTurns = 3;

    /// <summary>
    /// The segments in angle order. Each band runs from halfway after the previous stop angle to halfway before the
    /// next, so every stop angle sits well inside its own segment; the last band wraps past 360 to 15.
    /// </summary>
    public static readonly IReadOnlyList<WheelSegment> Segments = Tavrolo.Contracts.Economy.WheelBands
        .Select((band, i) => new WheelSegment(band.StopAngle, Spans[i].From, Spans[i].To, (WheelPrizeKind)(int)band.Kind, band.Gold)).ToList();

    /// <summary>The segment the wheel shows at <paramref name="angle"/> degrees of turn (any number of turns).</summary>
    public static WheelSegment SegmentAt(float angle)
    {
        var a = angle % 360f;
        if (a < 0) a += 360f;
        if (a < Segments[0].From) a += 360f; // the wrapping band
        foreach (var segment in Segments)
            if (a >= segment.From && a < segment.To) return segment;
        return Segments[^1];
    }

    /// <summary>The prize for a spin that stopped at <paramref name="angle"/>.</summary>
    public static (WheelPrizeKind Kind, int Gold) Payout(float angle)
    {
        var segment = SegmentAt(angle);
        return (segment.Kind, segment.Gold);
    }

    /// <summary>The smooth step 3x² − 2x³ with x held to [0, 1].</summary>
    public static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>The eased share of the turn at share <paramref name="p"/> of the spin's time: the smooth step twice.</summary>
    public static float DoubleEase(float p) => SmoothStep(SmoothStep(p));

    /// <summary>The wheel's angle at <paramref name="elapsed"/> seconds of a spin from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static float AngleAt(float from, float to, float elapsed, float duration) =>
        duration > 0 ? from + (to - from) * DoubleEase(elapsed / duration) : to;

    /// <summary>Where a spin to <paramref name="targetAngle"/> ends: three whole turns further.</summary>
    public static int EndAngle(int targetAngle) => targetAngle + 360 * FullTurns;

    /// <summary>Time left until the next local midnight.</summary>
    public static TimeSpan UntilMidnight(DateTime localNow) => localNow.Date.AddDays(1) - localNow;

    /// <summary>The countdown as hh:mm:ss (whole seconds, never below zero).</summary>
    public static string CountdownText(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return TimeSpan.FromSeconds(Math.Floor(left.TotalSeconds)).ToString("c", CultureInfo.InvariantCulture);
    }
}
