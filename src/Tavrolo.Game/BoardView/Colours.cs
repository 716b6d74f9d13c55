namespace Tavrolo.Game.BoardView;

/// <summary>The user's token colour as the board reads it; 0 to 3 is also the order of the colour cycle.</summary>
public enum SelectedColor
{
    Green = 0,
    yellow = 1,
    blue = 2,
    red = 3,
    notSelected = 4,
}

/// <summary>The board theme as the board reads it.</summary>
public enum SelectedTheme
{
    DefaultTheme = 0,
    MarineTheme = 1,
    SpaceTheme = 2,
    JungleTheme = 3,
    WinterTheme = 4,
    EgyptTheme = 5,
    NotSelected = 6,
}

/// <summary>A theme as the store and each theme's picture set name it.</summary>
public enum Theme
{
    Default = 0,
    Marine = 1,
    Jungle = 2,
    Space = 3,
    Egypt = 4,
    Winter = 5,
}

/// <summary>The set-up screens' record of the last colour clicked; the board does not read it.</summary>
public enum Colorss
{
    red = 0,
    green = 1,
    blue = 2,
    yellow = 3,
    blank = 4,
}
