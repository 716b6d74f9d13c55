using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The pictures of the statistics, leaderboard and payout screens, painted by code once per process.</summary>
internal static class StandingArt
{
    public static readonly Color Gold = Color.Hex("#ffd166");
    public static readonly Color Pale = Color.Hex("#dce6ff");
    public static readonly Color Refusal = Color.Hex("#c1121f");

    /// <summary>A gold cup on a round dark button.</summary>
    public static readonly Picture Trophy = new("menu-trophy", 64, 64, c =>
    {
        c.FillCircle(32, 33, 31, Color.Hex("#0a1230"));
        c.FillCircle(32, 32, 30, Color.Hex("#34508f"));
        ReadOnlySpan<Vector2> cup = [new(18, 16), new(46, 16), new(42, 34), new(36, 39), new(28, 39), new(22, 34)];
        c.FillPolygon(cup, Gold);
        c.StrokeCircle(17, 24, 6, 3, Gold);
        c.StrokeCircle(47, 24, 6, 3, Gold);
        c.FillRect(29, 38, 6, 8, Gold);
        c.FillRoundedRect(21, 45, 22, 6, 2, Gold);
    });

    /// <summary>A leaderboard row; the user's own row is lighter with a gold edge.</summary>
    public static readonly Picture Row = new("menu-rank-row", 620, 88, c =>
        c.FillRoundedRect(0, 0, 620, 88, 18, Color.Hex("#0b1430b0")));

    public static readonly Picture OwnRow = new("menu-rank-row-own", 620, 88, c =>
    {
        c.FillRoundedRect(0, 0, 620, 88, 18, Color.Hex("#34508f"));
        c.StrokeRoundedRect(2, 2, 616, 84, 16, 4, Gold);
    });

    public static readonly Picture RankBadge = new("menu-rank-badge", 64, 64, c =>
    {
        c.FillCircle(32, 32, 30, Color.Hex("#ffffff22"));
        c.StrokeCircle(32, 32, 29, 3, Color.Hex("#ffffff55"));
    });

    /// <summary>The first-rank slot: a deep card with a gold edge.</summary>
    public static readonly Picture FirstSlot = new("menu-first-rank", 660, 200, c =>
    {
        c.FillRoundedRect(0, 0, 660, 200, 28, Color.Hex("#1b2a5c"));
        c.FillGradient(14, 10, 632, 90, Color.Hex("#ffffff18"), Color.Hex("#ffffff00"));
        c.StrokeRoundedRect(3, 3, 654, 194, 26, 5, Gold);
    });

    /// <summary>A counter tile of the statistics panel.</summary>
    public static readonly Picture CounterTile = new("menu-counter-tile", 190, 150, c =>
    {
        c.FillRoundedRect(0, 0, 190, 150, 20, Color.Hex("#eef1fb"));
        c.StrokeRoundedRect(1.5f, 1.5f, 187, 147, 19, 3, Color.Hex("#c9d2ee"));
    });
}
