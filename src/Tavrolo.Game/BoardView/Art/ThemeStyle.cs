/*
 * Fixed colour sets, one for each board theme, built once as shared immutable instances. A painter
 * gets its set through For, or names a static field directly, and then reads the colours or asks
 * Of for the one that matches a box. Nothing is computed per call, so a changed palette needs only
 * its own entry edited here.
 */
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Art;

/// <summary>A theme's palette: the four box colours in cycle order and the colours of the board and screen.</summary>
public sealed record ThemeStyle(
    Theme Theme,
    string Key,
    Color Green,
    Color Yellow,
    Color Blue,
    Color Red,
    Color BoardBase,
    Color Cell,
    Color CellLine,
    Color ScreenTop,
    Color ScreenBottom,
    Color Ink)
{
    /// <summary>
    /// A value outside the four box colours comes back as grey instead of throwing, so a bad colour
    /// shows on screen as a grey shape.
    /// </summary>
    public Color Of(SelectedColor colour) => colour switch
    {
        SelectedColor.Green => Green,
        SelectedColor.yellow => Yellow,
        SelectedColor.blue => Blue,
        SelectedColor.red => Red,
        _ => Color.Gray,
    };

    /// <summary>
    /// Theme.Default has no arm of its own: it shares the fallback with values not listed here, so
    /// a new theme draws in the default colours until it gets an arm.
    /// </summary>
    public static ThemeStyle For(Theme theme) => theme switch
    {
        Theme.Marine => Marine,
        Theme.Space => Space,
        Theme.Jungle => Jungle,
        Theme.Winter => Winter,
        Theme.Egypt => Egypt,
        _ => Default,
    };

    /// <summary>
    /// The ten colours are positional and of one type, so two swapped arguments still compile. Keep
    /// the order of the record's parameters.
    /// </summary>
    public static readonly ThemeStyle Default = new(Theme.Default, "default",
        Color.Hex("#2e9e4f"), Color.Hex("#f2c014"), Color.Hex("#2f6fd6"), Color.Hex("#d93636"),
        Color.Hex("#3b3f4a"), Color.Hex("#fbfbf8"), Color.Hex("#9aa0a8"),
        Color.Hex("#20304a"), Color.Hex("#0f1726"), Color.Hex("#1c1c1c"));

    public static readonly ThemeStyle Marine = new(Theme.Marine, "marine",
        Color.Hex("#1fa187"), Color.Hex("#f4c542"), Color.Hex("#2a7fbf"), Color.Hex("#e9604f"),
        Color.Hex("#0e5a78"), Color.Hex("#f3ead2"), Color.Hex("#5aa9c4"),
        Color.Hex("#1f9fd0"), Color.Hex("#053353"), Color.Hex("#073b4c"));

    /// <summary>
    /// Space alone pairs a dark Cell with a light Ink, so drawing code must take Ink from the style
    /// and not assume it is dark.
    /// </summary>
    public static readonly ThemeStyle Space = new(Theme.Space, "space",
        Color.Hex("#39e07a"), Color.Hex("#ffd23f"), Color.Hex("#4aa3ff"), Color.Hex("#ff4f6d"),
        Color.Hex("#0b0d24"), Color.Hex("#1b2046"), Color.Hex("#6f7bff"),
        Color.Hex("#170b36"), Color.Hex("#02020a"), Color.Hex("#e8ecff"));

    public static readonly ThemeStyle Jungle = new(Theme.Jungle, "jungle",
        Color.Hex("#3f9f2f"), Color.Hex("#e8b730"), Color.Hex("#2e78a5"), Color.Hex("#c8412e"),
        Color.Hex("#5b3a1e"), Color.Hex("#efe3c2"), Color.Hex("#8a6a3c"),
        Color.Hex("#1f5a2a"), Color.Hex("#0a2410"), Color.Hex("#2b1a0c"));

    public static readonly ThemeStyle Winter = new(Theme.Winter, "winter",
        Color.Hex("#3fae86"), Color.Hex("#eec94f"), Color.Hex("#4f8fd8"), Color.Hex("#d9504b"),
        Color.Hex("#a9c9e6"), Color.Hex("#ffffff"), Color.Hex("#b7d3ec"),
        Color.Hex("#cfe8fb"), Color.Hex("#6b9ccc"), Color.Hex("#1d3b5a"));

    public static readonly ThemeStyle Egypt = new(Theme.Egypt, "egypt",
        Color.Hex("#2a9d78"), Color.Hex("#e8b22e"), Color.Hex("#2458a6"), Color.Hex("#b83a2a"),
        Color.Hex("#8a6a2e"), Color.Hex("#f1dca6"), Color.Hex("#b8923e"),
        Color.Hex("#f3c77a"), Color.Hex("#b8752e"), Color.Hex("#3b2a10"));
}
