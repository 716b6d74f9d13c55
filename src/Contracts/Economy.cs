namespace Tavrolo.Contracts;

/// <summary>
/// The economy's figures, read alike by the game (what it shows) and by the backend (what it books): the daily
/// gift, the advert reward, the fee ladders, the wheel's bands, the coin packs and the themes' prices. Gold and
/// score are whole units; rupees are whole paise.
/// </summary>
internal static class Economy
{
    public const long DailyGift = 2000;
    public const long AdvertReward = 2000;
    /// <summary>Adverts watched for one <see cref="AdvertReward"/>.</summary>
    public const int AdvertsPerReward = 3;

    /// <summary>Score every player of an online match gets at its end.</summary>
    public const long OnlineMatchScore = 20;
    public const long ComputerWinScore = 10;
    public const long TimedGameScore = 30;
    /// <summary>The rupee prize of a rupee game, in paise.</summary>
    public const long RupeePrizePaise = 1000;

    /// <summary>Entry fee and prize of games against the computer, in gold.</summary>
    public static readonly IReadOnlyList<(int Fee, int Prize)> ComputerLadder =
        [(0, 0), (50, 90), (100, 190), (500, 1000), (1000, 2000), (5000, 10000)];

    /// <summary>Entry fee and prize of online matches, in gold.</summary>
    public static readonly IReadOnlyList<(int Fee, int Prize)> OnlineLadder =
        [(500, 900), (1000, 1900), (5000, 10000), (10000, 20000), (50000, 100000)];

    /// <summary>The prize a fee plays for on a ladder, or null when the fee is not on it (or is free).</summary>
    public static int? PrizeFor(IReadOnlyList<(int Fee, int Prize)> ladder, long fee)
    {
        foreach (var (f, p) in ladder)
            if (f == fee && f > 0) return p;
        return null;
    }

    /// <summary>What a band of the fortune wheel pays.</summary>
    public enum WheelPrize
    {
        Gold,
        Nothing,
        OneMoreSpin,
    }

    /// <summary>The wheel's bands: the stop angle each is drawn at (all with equal chance), and what it pays.</summary>
    public static readonly IReadOnlyList<(int StopAngle, WheelPrize Kind, int Gold)> WheelBands =
    [
        (45, WheelPrize.Gold, 500),
        (104, WheelPrize.Gold, 200),
        (164, WheelPrize.Gold, 100),
        (224, WheelPrize.Gold, 50),
        (284, WheelPrize.Gold, 10),
        (314, WheelPrize.Nothing, 0),
        (345, WheelPrize.OneMoreSpin, 0),
    ];

    /// <summary>The store's coin packs: product, price in rupees, gold.</summary>
    public static readonly IReadOnlyList<(string ProductId, int PriceRupees, int Gold)> CoinPacks =
    [
        ("tavrolo.coins.10000", 49, 10_000),
        ("tavrolo.coins.25000", 99, 25_000),
        ("tavrolo.coins.50000", 149, 50_000),
        ("tavrolo.coins.100000", 249, 100_000),
        ("tavrolo.coins.500000", 999, 500_000),
        ("tavrolo.coins.1000000", 1499, 1_000_000),
    ];

    /// <summary>The themes bought with gold, by purchase name, in the store's order.</summary>
    public static readonly IReadOnlyList<(string Name, int Price)> Themes =
    [
        ("jungle", 50_000),
        ("space", 100_000),
        ("egypt", 200_000),
        ("marine", 300_000),
        ("winter", 500_000),
    ];

    /// <summary>Rupees as the wire writes them, from whole paise: 1250 → "12.5", 1677721700 → "16777217".</summary>
    public static decimal Rupees(long paise) => paise / 100m / 1.000000000000000000000000000000000m;

    /// <summary>Whole paise of a rupee amount written on the wire; null when it is not a whole number of paise.</summary>
    public static long? Paise(decimal rupees)
    {
        var paise = rupees * 100m;
        return paise == decimal.Truncate(paise) && paise >= long.MinValue && paise <= long.MaxValue ? (long)paise : null;
    }
}
