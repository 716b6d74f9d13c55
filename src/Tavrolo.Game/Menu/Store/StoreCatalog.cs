using System.Globalization;
using Tavrolo.Game.Account;
using Tavrolo.Game.BoardView;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>A coin pack: its store product, the price in rupees, and the gold it adds.</summary>
public sealed record CoinPack(string ProductId, int PriceRupees, int Gold)
{
    public StoreProduct Product => new(ProductId, ProductKind.Consumable,
        string.Format(CultureInfo.InvariantCulture, "{0:N0} coins", Gold), string.Format(CultureInfo.InvariantCulture, "Rs {0}", PriceRupees));
}

/// <summary>A theme that is bought with gold: its purchase name, price and ownership flag.</summary>
public sealed record GoldTheme(Theme Theme, string Name, int Price, string Title);

/// <summary>
/// What the store sells and how its three numberings of the themes meet: the backend's <see cref="Theme"/>, the
/// stored theme number ("enabledtheme", 1 to 6) and the board's <see cref="SelectedTheme"/>.
/// </summary>
public static class StoreCatalog
{
    public static readonly IReadOnlyList<CoinPack> CoinPacks =
        Tavrolo.Contracts.Economy.CoinPacks.Select(p => new CoinPack(p.ProductId, p.PriceRupees, p.Gold)).ToList();

    public static IReadOnlyList<StoreProduct> Products { get; } = CoinPacks.Select(p => p.Product).ToList();

    /// <summary>The five themes for gold, in the order the store lists them.</summary>
    public static readonly IReadOnlyList<GoldTheme> GoldThemes =
    [
        new(Theme.Jungle, "jungle", PriceOf("jungle"), "Jungle"),
        new(Theme.Space, "space", PriceOf("space"), "Space"),
        new(Theme.Egypt, "egypt", PriceOf("egypt"), "Egypt"),
        new(Theme.Marine, "marine", PriceOf("marine"), "Marine"),
        new(Theme.Winter, "winter", PriceOf("winter"), "Winter"),
    ];

    private static int PriceOf(string name) => Tavrolo.Contracts.Economy.Themes.First(t => t.Name == name).Price;

    public static GoldTheme? GoldThemeNamed(string name) => GoldThemes.FirstOrDefault(t => t.Name == name);

    public static GoldTheme? GoldThemeOf(Theme theme) => GoldThemes.FirstOrDefault(t => t.Theme == theme);

    /// <summary>Theme numbers 1 to 6 in order: default, jungle, space, marine, egypt, winter.</summary>
    private static readonly Theme[] ByNumber = [Theme.Default, Theme.Jungle, Theme.Space, Theme.Marine, Theme.Egypt, Theme.Winter];

    public const int ThemeCount = 6;

    public static int NumberOf(Theme theme) => Array.IndexOf(ByNumber, theme) + 1;

    /// <summary>The theme of a stored number, or null for 0 and anything outside 1 to 6.</summary>
    public static Theme? ThemeOfNumber(int number) => number is >= 1 and <= ThemeCount ? ByNumber[number - 1] : null;

    public static SelectedTheme SelectedOf(Theme theme) => theme switch
    {
        Theme.Marine => SelectedTheme.MarineTheme,
        Theme.Jungle => SelectedTheme.JungleTheme,
        Theme.Space => SelectedTheme.SpaceTheme,
        Theme.Egypt => SelectedTheme.EgyptTheme,
        Theme.Winter => SelectedTheme.WinterTheme,
        _ => SelectedTheme.DefaultTheme,
    };

    public static Theme ThemeOfSelected(SelectedTheme selected) => selected switch
    {
        SelectedTheme.MarineTheme => Theme.Marine,
        SelectedTheme.JungleTheme => Theme.Jungle,
        SelectedTheme.SpaceTheme => Theme.Space,
        SelectedTheme.EgyptTheme => Theme.Egypt,
        SelectedTheme.WinterTheme => Theme.Winter,
        _ => Theme.Default,
    };

    /// <summary>The profile's ownership flag of a theme; the default theme is always owned.</summary>
    public static int OwnershipFlag(UserInfo profile, Theme theme) => theme switch
    {
        Theme.Jungle => profile.jungleTheme,
        Theme.Space => profile.spaceTheme,
        Theme.Egypt => profile.egyptTheme,
        Theme.Marine => profile.marineTheme,
        Theme.Winter => profile.winterTheme,
        _ => 1,
    };

    public static void SetOwned(UserInfo profile, Theme theme)
    {
        switch (theme)
        {
            case Theme.Jungle: profile.jungleTheme = 1; break;
            case Theme.Space: profile.spaceTheme = 1; break;
            case Theme.Egypt: profile.egyptTheme = 1; break;
            case Theme.Marine: profile.marineTheme = 1; break;
            case Theme.Winter: profile.winterTheme = 1; break;
        }
    }
}
