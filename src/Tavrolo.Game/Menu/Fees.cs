namespace Tavrolo.Game.Menu;

/// <summary>One rung of a fee ladder: the entry fee and the prize it plays for, both in gold.</summary>
public readonly record struct FeeRung(int Fee, int Prize);

/// <summary>What a step on the fee ladder did.</summary>
public enum FeeStepOutcome
{
    /// <summary>The fee moved to the next rung.</summary>
    Moved,
    /// <summary>Raising a free game needs the connection; nothing changed and the no-internet notice is due.</summary>
    NeedsConnection,
    /// <summary>At the end of the ladder, at the rupee floor, or off the ladder: nothing changed.</summary>
    Unchanged,
}

public readonly record struct FeeStep(FeeStepOutcome Outcome, FeeRung Rung);

/// <summary>The entry fees of games against the computer, and who may start one.</summary>
public static class ComputerFees
{
    /// <summary>The rupee game's lowest fee: its down step stops here.</summary>
    public const int RupeeFloor = 500;

    public static readonly IReadOnlyList<FeeRung> Ladder = Tavrolo.Contracts.Economy.ComputerLadder.Select(r => new FeeRung(r.Fee, r.Prize)).ToList();

    /// <summary>The rung of <paramref name="fee"/>, or null when the fee is not on the ladder.</summary>
    public static FeeRung? RungOf(int fee)
    {
        foreach (var rung in Ladder)
            if (rung.Fee == fee) return rung;
        return null;
    }

    /// <summary>One step up. Leaving the free rung needs a connection (a paid game is charged at the backend).</summary>
    public static FeeStep Up(int fee, bool connected)
    {
        var at = IndexOf(fee);
        if (at < 0 || at == Ladder.Count - 1) return new(FeeStepOutcome.Unchanged, new(fee, PrizeOrZero(fee)));
        if (at == 0 && !connected) return new(FeeStepOutcome.NeedsConnection, Ladder[0]);
        return new(FeeStepOutcome.Moved, Ladder[at + 1]);
    }

    /// <summary>One step down; a rupee game never goes below <see cref="RupeeFloor"/>.</summary>
    public static FeeStep Down(int fee, GameType gameType)
    {
        var at = IndexOf(fee);
        if (at <= 0) return new(FeeStepOutcome.Unchanged, new(fee, PrizeOrZero(fee)));
        if (gameType == GameType.rupee && fee <= RupeeFloor) return new(FeeStepOutcome.Unchanged, Ladder[at]);
        return new(FeeStepOutcome.Moved, Ladder[at - 1]);
    }

    /// <summary>A free game always starts; a paid one needs more gold than the fee (the fee strictly below the balance).</summary>
    public static bool CanStart(int fee, int gold) => fee <= 0 || fee < gold;

    /// <summary>Whether the game costs anything, and so uses up one of the day's chances and is charged.</summary>
    public static bool IsPaid(int fee) => fee > 0;

    private static int IndexOf(int fee)
    {
        for (var i = 0; i < Ladder.Count; i++)
            if (Ladder[i].Fee == fee) return i;
        return -1;
    }

    private static int PrizeOrZero(int fee) => RungOf(fee)?.Prize ?? 0;
}

/// <summary>A local game takes no fee, but asks for at least the fee value shown in gold.</summary>
public static class LocalFees
{
    public static bool CanStart(int fee, int gold) => gold >= fee;
}

/// <summary>Today's chances of paid games against the computer, as the daily check leaves them.</summary>
public readonly record struct DailyChances(int Left, bool Rearmed, bool RupeeGamesOpen);

/// <summary>
/// The daily allowance of paid games against the computer. The stored count is re-armed to the allowance by the
/// first check of a new local day and goes down by one per paid game; at none left the rupee game closes.
/// </summary>
public static class ComputerGameAllowance
{
    /// <summary>The check when the rupee choice is shown. <paramref name="lastPlayedDate"/> and
    /// <paramref name="today"/> are the stored and present date texts, compared for equality only.</summary>
    public static DailyChances Check(string lastPlayedDate, string today, int storedLeft, int allowance)
    {
        if (lastPlayedDate == today)
        {
            var left = Math.Max(0, storedLeft);
            return new DailyChances(left, Rearmed: false, RupeeGamesOpen: left > 0);
        }
        var armed = Math.Max(0, allowance);
        return new DailyChances(armed, Rearmed: true, RupeeGamesOpen: armed > 0);
    }

    /// <summary>The count after a paid game; it never goes below none, so a count that ran out stays out.</summary>
    public static int AfterPaidGame(int left) => Math.Max(0, left - 1);
}

/// <summary>The fee ladder of online matches, public and friends' alike (fee and prize in gold).</summary>
public static class OnlineFees
{
    public static readonly IReadOnlyList<FeeRung> Ladder = Tavrolo.Contracts.Economy.OnlineLadder.Select(r => new FeeRung(r.Fee, r.Prize)).ToList();

    public static FeeRung Lowest => Ladder[0];

    /// <summary>One rung up; at the top, or off the ladder, the rung stays.</summary>
    public static FeeRung Up(int fee)
    {
        var at = IndexOf(fee);
        return at < 0 ? Lowest : Ladder[Math.Min(at + 1, Ladder.Count - 1)];
    }

    /// <summary>One rung down; at the bottom, or off the ladder, the lowest rung.</summary>
    public static FeeRung Down(int fee)
    {
        var at = IndexOf(fee);
        return at <= 0 ? Lowest : Ladder[at - 1];
    }

    private static int IndexOf(int fee)
    {
        for (var i = 0; i < Ladder.Count; i++)
            if (Ladder[i].Fee == fee) return i;
        return -1;
    }
}
