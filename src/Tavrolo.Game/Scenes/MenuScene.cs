using Tavrolo.Game.Ads;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Screens;
using Tavrolo.Game.Screens.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

/// <summary>What the menu scene hands to the composers of its screens.</summary>
public sealed class MenuSceneParts
{
    public required Scene Scene { get; init; }

    /// <summary>The menu's visible root (the canvas, hidden while a game runs); screens go under it.</summary>
    public required SceneObject Root { get; init; }

    /// <summary>Notices and pop-ups: kept above every screen.</summary>
    public required SceneObject Overlays { get; init; }

    public required MenuScreenHandler Handler { get; init; }

    /// <summary>The main menu's controls by name ("LocalGameBt", "SpinWheelBt", ...); a screen gives its control an action.</summary>
    public required IReadOnlyDictionary<string, Button> Controls { get; init; }

    /// <summary>The rewarded advert service of the menu.</summary>
    public required AdmobVideoAd Adverts { get; init; }
}

/// <summary>
/// Builds the menu scene: the controller, the advert objects, then each screen from its composer under
/// Screens/Menu. Screens of later features that are not built yet open a plain titled panel with a back control.
/// </summary>
public static class MenuScene
{
    public const string HandlerObjectName = "MenuScreenHandler";
    public const string RootName = "MenuCanvas";
    public const string SetupObjectName = LocalSetupScreen.SetupObjectName;

    public static void Build(Scene scene)
    {
        MenuSceneNetwork.Build(Engine.Current);
        // The controller's fields are wired before it wakes, as a scene file would have them.
        var handlerObject = new SceneObject(HandlerObjectName);
        handlerObject.SetActive(false);
        var handler = handlerObject.AddComponent<MenuScreenHandler>();

        var adverts = new SceneObject("Adverts");
        adverts.AddComponent<GoogleAdsInitialzer>();
        var video = adverts.AddComponent<AdmobVideoAd>();
        video.VideoAdIdAndroid = "tavrolo-rewarded";
        adverts.AddComponent<BoardBannerPlacement>().bannerID = "tavrolo-banner";

        var root = Ui.Panel(null, RootName, default, ScreenCanvas.Of(Engine.Current).Size, MenuArt.Background).Stretched();
        handler.rewardedVideoAdScene = video;
        handler.objectsToDisable.Add(root);
        handler.GameMusic = new SceneObject("GameMusic", root);
        handler.GameMusic.AddComponent<MenuMusic>();

        var controls = MainMenuScreen.Compose(root, handler);

        var overlays = MenuScreens.Layer(root, "MenuOverlays");
        WheelScreen.Compose(root, handler, controls["SpinWheelBt"]);
        StoreScreen.Compose(root, overlays, handler, controls["StoreBt"]);
        MenuReminders.Compose(root);
        MenuDecorations.Compose(root);
        MenuNotices.Compose(overlays, handler);
        QuitDialog.Compose(overlays, handler);
        SwitchToSocialDialog.Compose(overlays, handler, controls["FbLoginBt"]);
        GuestEditorScreen.Compose(overlays, handler);

        handlerObject.SetActive(true);

        var parts = new MenuSceneParts
        {
            Scene = scene,
            Root = root,
            Overlays = overlays,
            Handler = handler,
            Controls = controls,
            Adverts = video,
        };
        var setup = LocalSetupScreen.Compose(parts);
        ComputerSetupScreen.Compose(parts, setup);
        SetupNotices.Compose(parts, setup);
        var leaderboard = LeaderboardScreen.Compose(parts);
        var payout = PayoutScreen.Compose(parts);
        var stats = StatsScreen.Compose(parts, Connected(handler, leaderboard.ShowLeaderboard), payout.EnableUpiIdPanel);
        payout.SceneObject.SetAsLastSibling();
        payout.UpiIdPanel!.SetAsLastSibling();
        controls["StatsBt"].AddListener(Connected(handler, stats.showStatsPanel));
        controls["LeaderboardBt"].AddListener(Connected(handler, leaderboard.ShowLeaderboard));
        var settings = SettingsScreen.Compose(parts);
        ShareScreen.Compose(parts);
        OnlineScreens.Compose(parts);
        // Notices and pop-ups stay above whatever the other screens added.
        overlays.SetAsLastSibling();

        // Every button of the menu clicks, when sound effects are on.
        foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true)) button.AddListener(settings.PlaySoundOnBtPressed);
    }

    /// <summary>An action for a screen that opens only while the game server is connected: without it, the player
    /// sees the not-connected notice instead of nothing.</summary>
    private static Action Connected(MenuScreenHandler handler, Action open) => () =>
    {
        if (!handler.IsConnectedToserver()) handler.ShowNotConnectedToServer();
        open();
    };
}
