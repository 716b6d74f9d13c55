/*
 * Checks the wheel's arithmetic in WheelRules without a scene: which prize an angle pays, how far
 * a spin turns and how it eases, and how the time to the next spin is worked out and written.
 * Payout and SegmentAt must agree with the stop angles, because a spin ends three whole turns past
 * one of them. The countdown tests feed UntilMidnight into CountdownText, so rounding is checked
 * on the text a player reads.
 */
using Tavrolo.Game.Menu;

namespace Tavrolo.Game.Tests.Wheel;

public sealed class WheelRulesTests
{
    // Each band of the wheel, its edges and its stop angle, in turns of any count.
    [Theory]
    [InlineData(15f, WheelPrizeKind.Gold, 500)]
    [InlineData(45f, WheelPrizeKind.Gold, 500)]
    [InlineData(74.4f, WheelPrizeKind.Gold, 500)]
    [InlineData(74.5f, WheelPrizeKind.Gold, 200)]
    [InlineData(104f, WheelPrizeKind.Gold, 200)]
    [InlineData(133.9f, WheelPrizeKind.Gold, 200)]
    [InlineData(134f, WheelPrizeKind.Gold, 100)]
    [InlineData(164f, WheelPrizeKind.Gold, 100)]
    [InlineData(194f, WheelPrizeKind.Gold, 50)]
    [InlineData(224f, WheelPrizeKind.Gold, 50)]
    [InlineData(254f, WheelPrizeKind.Gold, 10)]
    [InlineData(284f, WheelPrizeKind.Gold, 10)]
    [InlineData(298.9f, WheelPrizeKind.Gold, 10)]
    [InlineData(299f, WheelPrizeKind.Nothing, 0)]
    [InlineData(314f, WheelPrizeKind.Nothing, 0)]
    [InlineData(329.4f, WheelPrizeKind.Nothing, 0)]
    [InlineData(329.5f, WheelPrizeKind.OneMoreSpin, 0)]
    [InlineData(345f, WheelPrizeKind.OneMoreSpin, 0)]
    [InlineData(0f, WheelPrizeKind.OneMoreSpin, 0)]
    [InlineData(14.9f, WheelPrizeKind.OneMoreSpin, 0)]
    [InlineData(1080f + 45f, WheelPrizeKind.Gold, 500)]     // three whole turns further
    [InlineData(1080f + 345f, WheelPrizeKind.OneMoreSpin, 0)]
    [InlineData(-46f, WheelPrizeKind.Nothing, 0)]          // the same place turned the other way (314)
    public void The_payout_follows_the_band_the_wheel_stops_in(float angle, WheelPrizeKind kind, int gold)
    {
        // A band owns its lower edge: 74.4 still pays 500, while 74.5 pays 200. Whole turns are
        // taken off first, so 1125 counts as 45 and -46 as 314. The extra spin's band runs through
        // zero, which is why 345, 0 and 14.9 give the same result.
        Assert.Equal((kind, gold), WheelRules.Payout(angle));
    }

    [Fact]
    public void Every_stop_angle_lies_inside_the_segment_of_its_own_prize()
    {
        Assert.Equal([45, 104, 164, 224, 284, 314, 345], WheelRules.TargetAngles);
        // The tightest case is 314: its band runs from 299 to 329.5, so 304 and 324 both stay
        // inside.
        foreach (var angle in WheelRules.TargetAngles)
        {
            var segment = WheelRules.SegmentAt(angle);
            Assert.Equal(angle, segment.StopAngle);
            // A pointer a few degrees off still shows the same segment.
            Assert.Equal(segment, WheelRules.SegmentAt(angle - 10));
            Assert.Equal(segment, WheelRules.SegmentAt(angle + 10));
        }
        // The bands cover the whole turn without a gap.
        for (var i = 1; i < WheelRules.Segments.Count; i++) Assert.Equal(WheelRules.Segments[i - 1].To, WheelRules.Segments[i].From);
        // With no gaps between neighbours, a span of exactly 360 also rules out a band that
        // overlaps the first one after a full turn.
        Assert.Equal(360f, WheelRules.Segments[^1].To - WheelRules.Segments[0].From);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.065613f)]   // s(0.25) = 0.15625, s(0.15625) = 0.065613: a slow start
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.934387f)]   // and a slow end, mirrored
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    public void The_double_ease_is_the_smooth_step_of_the_smooth_step(float p, float expected)
    {
        // The step is s(x) = 3x² - 2x³. Inputs outside 0 to 1 are held at the ends, so a frame
        // that overshoots the spin's duration cannot turn the wheel past its end.
        Assert.Equal(expected, WheelRules.DoubleEase(p), 5);
    }

    [Fact]
    public void A_spin_of_six_seconds_is_half_way_at_three_and_ends_three_turns_past_its_stop_angle()
    {
        // 164 + 3 × 360 = 1244, so the wheel passes 622 at three seconds.
        var end = WheelRules.EndAngle(164);
        Assert.Equal(1244, end);
        Assert.Equal(0f, WheelRules.AngleAt(0, end, 0, 6));
        Assert.Equal(end / 2f, WheelRules.AngleAt(0, end, 3, 6), 3);
        Assert.Equal(end, WheelRules.AngleAt(0, end, 6, 6), 3);
    }

    [Theory]
    [InlineData("2026-12-23 15:30:00", "08:30:00")]
    [InlineData("2026-12-23 23:59:59.4", "00:00:00")]
    [InlineData("2026-12-23 00:00:00", "1.00:00:00")]
    public void The_countdown_runs_to_local_midnight_in_whole_seconds(string now, string shown)
    {
        // Fractions of a second are dropped, so the 0.6 s left at 23:59:59.4 shows as zero.
        // Exactly at midnight the count is to the next one, a full day.
        var left = WheelRules.UntilMidnight(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(shown, WheelRules.CountdownText(left));
    }

    [Fact]
    public void The_countdown_never_shows_a_time_below_zero()
    {
        // A clock already past midnight gives a negative span, which is shown as zero and not as a
        // minus time.
        Assert.Equal("00:00:00", WheelRules.CountdownText(TimeSpan.FromSeconds(-75)));
    }
}
