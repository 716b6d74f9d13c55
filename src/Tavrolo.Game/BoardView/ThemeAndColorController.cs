using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView;

/// <summary>
/// Sets the board's look once when the board scene starts: the theme chosen in the store, then the colour of each
/// box by the colour rule (offline and online alike, colours are a local matter of each device).
/// </summary>
public sealed class ThemeAndColorController : Component
{
    public ThemeAssets? DefaultAssets, MarineThemeAssets, JungleThemeAssets, SpaceThemeAssets, EgyptThemeAssets, WinterThemeAssets;

    /// <summary>The board background image.</summary>
    public Image? Bg;

    /// <summary>Objects shown only with the default theme, and only with the other themes.</summary>
    public List<SceneObject> DefaultThemeAssetsToDisableOrEnable = new(), OtherThemeAssetsToDisableOrEnable = new();

    /// <summary>The four boxes' spawn slots, taken from the active theme.</summary>
    public List<SceneObject> Box1SpawnPoints = new(), Box2SpawnPoints = new(), Box3SpawnPoints = new(), Box4SpawnPoints = new();

    public ColorChanger? colorChanger;
    public LevelManager? levelManager;
    public MultiplayerManager? multiplayerManager;

    /// <summary>The theme applied by the last <see cref="setTheme"/>, or null when none was.</summary>
    public ThemeAssets? ActiveAssets { get; private set; }

    /// <summary>Theme, then colours. Run once by the board's scene set-up.</summary>
    public void Initialize()
    {
        BindPanels();
        setTheme();
        if (colorChanger is null) return;
        colorChanger.Initialize();
        var menu = MenuScreenHandler.instance;
        if (menu is { AnyOnlineMode: true }) colorChanger.SetColorOnline();
        else if (menu is null || menu.OfflineBotMode || menu.OfflineLocalPlayerMode) colorChanger.SetColorOffline();
    }

    /// <summary>Apply the theme of the menu's mode record (the default board when no menu is loaded).</summary>
    public void setTheme()
    {
        var selected = MenuScreenHandler.instance?.selectedTheme ?? SelectedTheme.DefaultTheme;
        if (selected != SelectedTheme.DefaultTheme)
        {
            foreach (var o in DefaultThemeAssetsToDisableOrEnable) o.SetActive(false);
            foreach (var o in OtherThemeAssetsToDisableOrEnable) o.SetActive(true);
        }
        if (selected == SelectedTheme.DefaultTheme)
        {
            Apply(DefaultAssets);
            foreach (var o in DefaultThemeAssetsToDisableOrEnable) o.SetActive(true);
            foreach (var o in OtherThemeAssetsToDisableOrEnable) o.SetActive(false);
            return;
        }
        var set = AssetsFor(selected);
        if (set is null) return;
        Apply(set);
        foreach (var blinkable in set.OtherThemeBlinkablesOfAllBoxes) blinkable.SetActive(true);
    }

    /// <summary>
    /// The player panels are made after the look is composed, so their frames are taken now; and the yard's
    /// highlight on the board becomes the panel's second highlight, so the box with the turn blinks on the board too.
    /// </summary>
    private void BindPanels()
    {
        if (multiplayerManager is not { } desk || colorChanger is not { } changer) return;
        changer.Box1PlayerInfo ??= desk.Box1PlayerInfo?.SceneObject.GetComponent<Image>();
        changer.Box2PlayerInfo ??= desk.Box2PlayerInfo?.SceneObject.GetComponent<Image>();
        changer.Box3PlayerInfo ??= desk.Box3PlayerInfo?.SceneObject.GetComponent<Image>();
        changer.Box4PlayerInfo ??= desk.Box4PlayerInfo?.SceneObject.GetComponent<Image>();
        for (var box = 1; box <= 4; box++)
        {
            if (desk.PanelOfBox(box) is not { } panel || desk.Blinkable(box) is not { } yardHighlight) continue;
            if (panel.OtherThemeBlinkable == yardHighlight) continue;
            panel.OtherThemeBlinkable?.SetActive(false);
            panel.OtherThemeBlinkable = yardHighlight;
        }
    }

    public ThemeAssets? AssetsFor(SelectedTheme theme) => theme switch
    {
        SelectedTheme.DefaultTheme => DefaultAssets,
        SelectedTheme.MarineTheme => MarineThemeAssets,
        SelectedTheme.SpaceTheme => SpaceThemeAssets,
        SelectedTheme.JungleTheme => JungleThemeAssets,
        SelectedTheme.WinterTheme => WinterThemeAssets,
        SelectedTheme.EgyptTheme => EgyptThemeAssets,
        _ => null,
    };

    private void Apply(ThemeAssets? set)
    {
        if (set is null) return;
        ActiveAssets = set;
        set.themeAndColorController ??= this;
        colorChanger?.SetThemeAssets(set);
        if (Bg is not null) Bg.Picture = set.BackgroundSprite;
        if (colorChanger?.CenterImage?.GetComponent<Image>() is { } centre) centre.Picture = set.CenterSprite;
    }

    public List<SceneObject> SpawnPointsOf(int box) => box switch
    {
        1 => Box1SpawnPoints,
        2 => Box2SpawnPoints,
        3 => Box3SpawnPoints,
        4 => Box4SpawnPoints,
        _ => new List<SceneObject>(),
    };
}
