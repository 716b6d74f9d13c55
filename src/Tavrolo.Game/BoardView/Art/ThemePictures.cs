/*
 * Gathers the pictures of one theme and keeps them for reuse through ThemePictures.For. On the
 * first request for a theme the constructor asks ThemeArt.For for the painters and wraps each one
 * in a Picture through Make, which turns board units into pixels. Later requests return the stored
 * instance, so its lists are shared by every caller and must not be changed.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Art;

/// <summary>
/// Every picture of one theme, made once per process and shared by all boards. Lists by colour are indexed by
/// <see cref="SelectedColor"/> (Green, Yellow, Blue, Red).
/// </summary>
public sealed class ThemePictures
{
    /// <summary>
    /// Keyed by the theme value, not by its art, so a value that falls back to DefaultArt still
    /// gets an entry of its own.
    /// </summary>
    private static readonly ConcurrentDictionary<Theme, ThemePictures> Made = new();

    private ThemePictures(Theme theme)
    {
        Theme = theme;
        var art = ThemeArt.For(theme);
        Style = art.S;
        SpawnLayout = art.SpawnLayout;
        // The key goes into every picture name, so names stay distinct between themes only while
        // the styles' keys differ.
        var key = art.S.Key;
        Background = Make($"theme/{key}/board", ArtSizes.Board, ArtSizes.Board, ArtSizes.BoardDensity, art.Board);
        Center = Make($"theme/{key}/centre", ArtSizes.Centre, ArtSizes.Centre, 2f, art.Centre);
        Backdrop = Make($"theme/{key}/backdrop", ArtSizes.ScreenWidth, ArtSizes.ScreenHeight, ArtSizes.ScreenDensity, art.Backdrop);
        // Each pass adds one picture to every list, so a colour has the same index in all of them.
        // Indexing by SelectedColor therefore relies on ColorCycle.Colours running in that enum's
        // order.
        foreach (var colour in ColorCycle.Colours)
        {
            var name = ColorCycle.Name(colour);
            // Declared inside the loop so that each paint callback captures its own tint; one
            // variable shared by all passes could leave them painting the last colour.
            var tint = art.S.Of(colour);
            DiceSpawn.Add(Make($"theme/{key}/spawn/{name}", ArtSizes.Yard, ArtSizes.Yard, ArtSizes.BoardDensity, c => art.SpawnArea(c, tint)));
            Pathways.Add(Make($"theme/{key}/pathways/{name}", ArtSizes.Arm.X, ArtSizes.Arm.Y, ArtSizes.BoardDensity, c => art.Pathways(c, tint)));
            BackGroundDark.Add(Make($"theme/{key}/yard-dark/{name}", ArtSizes.Yard, ArtSizes.Yard, ArtSizes.BoardDensity, c => art.YardDark(c, tint)));
            BackGroundLight.Add(Make($"theme/{key}/yard-light/{name}", ArtSizes.Yard, ArtSizes.Yard, ArtSizes.BoardDensity, c => art.YardLight(c, tint)));
            PanelFrame.Add(Make($"theme/{key}/panel/{name}", ArtSizes.PanelWidth, ArtSizes.PanelHeight, 1.5f, c => art.PanelFrame(c, tint)));
            Token.Add(Make($"theme/{key}/token/{name}", ArtSizes.TokenWidth, ArtSizes.TokenHeight, ArtSizes.PieceDensity, c => art.Token(c, tint)));
            Highlight.Add(Make($"theme/{key}/highlight/{name}", ArtSizes.Highlight, ArtSizes.Highlight, ArtSizes.BoardDensity, c => art.Highlight(c, tint)));
            SpawnMarker.Add(Make($"theme/{key}/marker/{name}", ArtSizes.Marker, ArtSizes.Marker, 2f, c => art.SpawnMarker(c, tint)));
        }
    }

    /// <summary>
    /// GetOrAdd may run the constructor twice if two threads ask at once, but it stores one result
    /// and returns that one to both.
    /// </summary>
    public static ThemePictures For(Theme theme) => Made.GetOrAdd(theme, t => new ThemePictures(t));

    public Theme Theme { get; }
    public ThemeStyle Style { get; }

    /// <summary>The four waiting places of a box's tokens, relative to the yard's centre (units, y up).</summary>
    public IReadOnlyList<Vector2> SpawnLayout { get; }

    public Picture Background { get; }
    public Picture Center { get; }
    public Picture Backdrop { get; }
    public List<Picture> DiceSpawn { get; } = new();
    public List<Picture> Pathways { get; } = new();
    public List<Picture> BackGroundDark { get; } = new();
    public List<Picture> BackGroundLight { get; } = new();
    public List<Picture> PanelFrame { get; } = new();
    public List<Picture> Token { get; } = new();
    public List<Picture> Highlight { get; } = new();
    public List<Picture> SpawnMarker { get; } = new();

    /// <summary>Every picture of the theme, for checks and warming.</summary>
    public IEnumerable<Picture> All =>
        new[] { Background, Center, Backdrop }
            .Concat(DiceSpawn).Concat(Pathways).Concat(BackGroundDark).Concat(BackGroundLight)
            .Concat(PanelFrame).Concat(Token).Concat(Highlight).Concat(SpawnMarker);

    /// <summary>
    /// Pixel size is units times density, rounded: a token of 44 by 58 at 2.5 becomes 110 by 145,
    /// and the backdrop of 720 by 1280 at 0.75 becomes 540 by 960. The UnitCanvas gets the width in
    /// units, so painters keep working in board units whatever the density.
    /// </summary>
    private static Picture Make(string name, float unitsWide, float unitsHigh, float density, Action<UnitCanvas> paint) =>
        new(name, (int)MathF.Round(unitsWide * density), (int)MathF.Round(unitsHigh * density),
            canvas => paint(new UnitCanvas(canvas, unitsWide)));
}
