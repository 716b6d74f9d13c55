namespace Tavrolo.Game.Account;

/// <summary>The five bought-theme flags as they travel: jungle, space, egypt, marine, winter.</summary>
public readonly record struct ThemeFlags(bool Jungle, bool Space, bool Egypt, bool Marine, bool Winter)
{
    /// <summary>The profile's flags with the bought theme set. <paramref name="theme"/> is the store's board theme
    /// value (Marine 1, Jungle 2, Space 3, Egypt 4, Winter 5); null for any other value, which is never sent.</summary>
    public static ThemeFlags? AfterPurchase(UserInfo profile, int theme)
    {
        var flags = new ThemeFlags(profile.jungleTheme == 1, profile.spaceTheme == 1, profile.egyptTheme == 1,
            profile.marineTheme == 1, profile.winterTheme == 1);
        return theme switch
        {
            1 => flags with { Marine = true },
            2 => flags with { Jungle = true },
            3 => flags with { Space = true },
            4 => flags with { Egypt = true },
            5 => flags with { Winter = true },
            _ => null,
        };
    }
}
