using Tavrolo.Game.Menu;

namespace Tavrolo.Game.Tests.Menu;

public sealed class SetupFeeTests
{
    [Theory]
    // fee, connected -> outcome, fee after, prize after
    [InlineData(0, true, FeeStepOutcome.Moved, 50, 90)]
    [InlineData(0, false, FeeStepOutcome.NeedsConnection, 0, 0)]
    [InlineData(50, false, FeeStepOutcome.Moved, 100, 190)]    // only leaving the free rung needs the connection
    [InlineData(100, true, FeeStepOutcome.Moved, 500, 1000)]
    [InlineData(500, true, FeeStepOutcome.Moved, 1000, 2000)]
    [InlineData(1000, true, FeeStepOutcome.Moved, 5000, 10000)]
    [InlineData(5000, true, FeeStepOutcome.Unchanged, 5000, 10000)]
    [InlineData(70, true, FeeStepOutcome.Unchanged, 70, 0)]      // off the ladder: nothing changes
    public void The_fee_goes_up_the_ladder(int fee, bool connected, FeeStepOutcome outcome, int feeAfter, int prizeAfter)
    {
        Assert.Equal(new FeeStep(outcome, new FeeRung(feeAfter, prizeAfter)), ComputerFees.Up(fee, connected));
    }

    [Theory]
    // fee, game type -> outcome, fee after, prize after
    [InlineData(5000, GameType.gold, FeeStepOutcome.Moved, 1000, 2000)]
    [InlineData(1000, GameType.gold, FeeStepOutcome.Moved, 500, 1000)]
    [InlineData(500, GameType.gold, FeeStepOutcome.Moved, 100, 190)]
    [InlineData(100, GameType.gold, FeeStepOutcome.Moved, 50, 90)]
    [InlineData(50, GameType.gold, FeeStepOutcome.Moved, 0, 0)]
    [InlineData(0, GameType.gold, FeeStepOutcome.Unchanged, 0, 0)]
    [InlineData(5000, GameType.rupee, FeeStepOutcome.Moved, 1000, 2000)]
    [InlineData(1000, GameType.rupee, FeeStepOutcome.Moved, 500, 1000)]
    [InlineData(500, GameType.rupee, FeeStepOutcome.Unchanged, 500, 1000)]  // the rupee floor
    [InlineData(333, GameType.gold, FeeStepOutcome.Unchanged, 333, 0)]
    public void The_fee_goes_down_the_ladder_but_a_rupee_game_stops_at_500(int fee, GameType type, FeeStepOutcome outcome, int feeAfter, int prizeAfter)
    {
        Assert.Equal(new FeeStep(outcome, new FeeRung(feeAfter, prizeAfter)), ComputerFees.Down(fee, type));
    }

    [Theory]
    // fee, gold -> computer game may start, local game may start
    [InlineData(0, 0, true, true)]
    [InlineData(50, 50, false, true)]      // gold equal to the fee: refused against the computer, enough for a local game
    [InlineData(50, 51, true, true)]
    [InlineData(50, 49, false, false)]
    [InlineData(5000, 4999, false, false)]
    [InlineData(5000, 5001, true, true)]
    public void Gold_equal_to_the_fee_is_not_enough_against_the_computer(int fee, int gold, bool computer, bool local)
    {
        Assert.Equal(computer, ComputerFees.CanStart(fee, gold));
        Assert.Equal(local, LocalFees.CanStart(fee, gold));
    }

    [Theory]
    // stored date, today, stored count, allowance -> left, re-armed, rupee games open
    [InlineData("2026-12-22", "2026-12-23", 0, 5, 5, true, true)]   // a new day re-arms
    [InlineData("", "2026-12-23", 0, 5, 5, true, true)]             // never played
    [InlineData("2026-12-23", "2026-12-23", 3, 5, 3, false, true)]
    [InlineData("2026-12-23", "2026-12-23", 0, 5, 0, false, false)] // none left today: the rupee game closes
    [InlineData("2026-12-23", "2026-12-23", -1, 5, 0, false, false)] // a count below none is none
    [InlineData("2026-12-22", "2026-12-23", 0, 0, 0, true, false)]
    public void The_daily_check_rearms_on_a_new_day_and_closes_at_none_left(string stored, string today, int left, int allowance,
        int expectedLeft, bool rearmed, bool open)
    {
        Assert.Equal(new DailyChances(expectedLeft, rearmed, open), ComputerGameAllowance.Check(stored, today, left, allowance));
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    [InlineData(0, 0)] // a paid coins game with no chances left does not open a negative count
    public void A_paid_game_uses_one_chance(int left, int after) => Assert.Equal(after, ComputerGameAllowance.AfterPaidGame(left));
}
