using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The main menu: the header with the photo, name and gold; the logo; the play buttons; the row of extras;
/// the bottom bar; the not-connected strip.</summary>
public static class MainMenuScreen
{
    private static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0);

    /// <summary>Builds the main menu on <paramref name="root"/>; returns its controls by name.</summary>
    public static Dictionary<string, Button> Compose(SceneObject root, MenuScreenHandler handler)
    {
        var controls = new Dictionary<string, Button>();
        Header(root, handler, controls);
        Logo(root);
        MainButtons(root, handler, controls);
        BottomBar(root, handler, controls);
        NotConnectedNotice(root, handler);
        AccountOfflineNotice(root, handler);
        BackToYourMatch(root, handler, controls);
        UsesTheWidth(root);
        return controls;
    }

    /// <summary>
    /// In a wide window the menu uses the width: the logo, tagline and extras on the left, the play buttons in a
    /// column on the right, between the header and the bottom bar. Upright windows keep the design as it is.
    /// </summary>
    private static void UsesTheWidth(SceneObject root)
    {
        var logo = root.Find("Logo")!;
        var tagline = root.Find("Tagline")!;
        var extras = root.Find("ExtrasRow")!;
        var buttons = new[] { "PlayOnlineBt", "PlayWithFriendsBt", "PlayVsComputerBt", "LocalGameBt" }.Select(n => root.Find(n)!).ToArray();
        var header = root.Find("Header")!.GetComponent<Anchor>()!;
        var bar = root.Find("BottomBar")!.GetComponent<Anchor>()!;
        var notConnected = root.Find("NotConnectedToServer")!.GetComponent<Anchor>()!;
        var offline = root.Find("AccountOfflineNotice")!.GetComponent<Anchor>()!;
        var back = root.Find("BackToYourMatchBt")!;
        Ui.OnLayout(root, canvas =>
        {
            if (!WideScreen.IsWide(canvas)) return; // the design column does it
            var (w, h) = (canvas.X, canvas.Y);
            // The header and the bottom bar at a size where the name and the controls read well, not shrunk into
            // the design column.
            var s = 0.8f * MathF.Min(1f, h / 720f);
            Pin(header, new Vector2(0, -85 * s), s); // 10 below the top edge, as designed
            Pin(bar, new Vector2(0, 60 * s), s);
            var top = h / 2 - 160 * s;
            var bottom = -h / 2 + 120 * s;
            var middle = (top + bottom) / 2;
            var column = w / 4;
            var side = w / 2 - 50;

            var k = MathF.Min(1f, side / 680f);
            Put(logo, new Vector2(-column, top - 70 * k), k);
            Put(tagline, new Vector2(-column, top - 150 * k), k);
            Put(back, new Vector2(-column, top - 150 * k), k);
            Put(extras, new Vector2(-column, bottom + 100 * k), k);
            Pin(offline, new Vector2(-column, -160 * s - 110 * k), k);
            // The not-connected strip in the left column, between the tagline (or the offline card, which may show
            // with it) and the extras: under the header it would cover the logo and the first play button. Smaller
            // where that room is short.
            var above = MathF.Min(top - 150 * k - tagline.Size.Y * k / 2, top - 110 * k - offline.SceneObject.Size.Y * k / 2);
            var below = bottom + 100 * k + extras.Size.Y * k / 2;
            var fit = (above - below - 8) / notConnected.SceneObject.Size.Y;
            Pin(notConnected, new Vector2(-column, (above + below) / 2 - h / 2), MathF.Max(0.3f, MathF.Min(fit, MathF.Min(s, side / 700f))));

            const float Step = 128;
            var b = MathF.Min(1f, MathF.Min(side / 560f, (top - bottom) / (4 * Step)));
            for (var i = 0; i < buttons.Length; i++) Put(buttons[i], new Vector2(column, middle + (1.5f - i) * Step * b), b);
        });
    }

    /// <summary>Places a part pinned to the top or bottom edge at <paramref name="offset"/> from that point.</summary>
    private static void Pin(Anchor anchor, Vector2 offset, float scale)
    {
        anchor.Offset = offset;
        anchor.SceneObject.LocalScale = new Vector3(scale, scale, 1);
    }

    private static void Put(SceneObject obj, Vector2 at, float scale)
    {
        obj.LocalPosition = new Vector3(at, obj.LocalPosition.Z);
        obj.LocalScale = new Vector3(scale, scale, 1);
    }

    private static void Header(SceneObject root, MenuScreenHandler handler, Dictionary<string, Button> controls)
    {
        var header = Ui.Panel(root, "Header", new Vector2(0, 555), new Vector2(680, 150), MenuArt.HeaderPanel).Anchored(Top);

        // The picture opens the statistics; the cup the leaderboard.
        var photoFrame = Ui.Panel(header, "PhotoFrame", new Vector2(-268, 0), new Vector2(124, 124), MenuArt.PhotoRing);
        var stats = photoFrame.AddComponent<Button>();
        stats.TargetGraphic = photoFrame.GetComponent<Image>();
        controls["StatsBt"] = stats;
        handler.DpOnMainMenu = Ui.Picture(photoFrame, "DpOnMainMenu", Vector2.Zero, new Vector2(108, 108), MenuArt.NoPhoto, preserveAspect: true);
        handler.DpOnMainMenu.ClipToCircle = true; // photos sit inside the round frame

        handler.MyNameText = Ui.NameLabel(header, "MyNameText", new Vector2(-40, 28), new Vector2(280, 56), 34, Color.White,
            TextAnchor.MiddleLeft, bold: true);

        // Guests edit their name and face; a Facebook account takes both from Facebook.
        var edit = Add(controls, Ui.Button(header, "EditProfileBt", "Edit profile", new Vector2(-100, -34), new Vector2(180, 54),
            MenuArt.Look(MenuButtonStyle.Small), handler.ShowGuestUserEditPanel, fontSize: 26));
        handler.FbLoginBt.Add(edit.SceneObject);

        Add(controls, Ui.Button(header, "LeaderboardBt", "", new Vector2(40, -34), new Vector2(58, 58), ButtonLook.Of(StandingArt.Trophy)));

        var goldPill = Ui.Panel(header, "GoldPill", new Vector2(215, 0), new Vector2(210, 74), MenuArt.GoldPill);
        Ui.Panel(goldPill, "Coin", new Vector2(-70, 0), new Vector2(54, 54), MenuArt.Coin);
        handler.CoinsOnMainMenuText = Ui.Label(goldPill, "CoinsOnMainMenuText", "0", new Vector2(28, 0), new Vector2(130, 56), 34, Color.White,
            bold: true);
    }

    private static void Logo(SceneObject root)
    {
        Ui.Label(root, "Logo", "TAVROLO", new Vector2(0, 350), new Vector2(640, 120), 100, Color.Hex("#ffd166"), bold: true,
            outline: Color.Hex("#7a3e00"));
        Ui.Label(root, "Tagline", "Ludo for two to four players", new Vector2(0, 272), new Vector2(600, 50), 30, Color.Hex("#dce6ff"));
    }

    private static void MainButtons(SceneObject root, MenuScreenHandler handler, Dictionary<string, Button> controls)
    {
        var size = new Vector2(560, 112);
        Add(controls, Ui.Button(root, "PlayOnlineBt", "Play Online", new Vector2(0, 170), size, MenuArt.Look(MenuButtonStyle.Green), fontSize: 42));
        Add(controls, Ui.Button(root, "PlayWithFriendsBt", "Play with Friends", new Vector2(0, 40), size, MenuArt.Look(MenuButtonStyle.Blue),
            fontSize: 42));
        Add(controls, Ui.Button(root, "PlayVsComputerBt", "Play vs Computer", new Vector2(0, -90), size, MenuArt.Look(MenuButtonStyle.Orange),
            fontSize: 42));
        Add(controls, Ui.Button(root, "LocalGameBt", "Local Game", new Vector2(0, -220), size, MenuArt.Look(MenuButtonStyle.Purple), fontSize: 42));

        var row = Ui.Group(root, "ExtrasRow", new Vector2(0, -390), new Vector2(680, 170));
        var freeCoins = Add(controls, Tile(row, "GetCoinsBt", "Free Coins", MenuArt.IconVideo, -255));
        freeCoins.AddListener(handler.ClickedOnGetCoins);
        var badge = Ui.Panel(freeCoins.SceneObject, "AdvertsLeftBadge", new Vector2(56, 58), new Vector2(58, 58), MenuArt.Badge);
        handler.GetCoinsVideoAdLeftToWatchText = Ui.Label(badge, "GetCoinsVideoAdLeftToWatchText", "0", Vector2.Zero, new Vector2(50, 50), 30,
            Color.White, bold: true);
        Add(controls, Tile(row, "SpinWheelBt", "Spin Wheel", MenuArt.IconWheel, -85));
        Add(controls, Tile(row, "StoreBt", "Store", MenuArt.IconStore, 85));
        Add(controls, Tile(row, "ShareBt", "Share", MenuArt.IconShare, 255));
    }

    private static void BottomBar(SceneObject root, MenuScreenHandler handler, Dictionary<string, Button> controls)
    {
        var bar = Ui.Panel(root, "BottomBar", new Vector2(0, -580), new Vector2(720, 120), MenuArt.BottomBar).Anchored(Bottom);
        var size = new Vector2(210, 80);
        var small = MenuArt.Look(MenuButtonStyle.Small);
        Add(controls, Ui.Button(bar, "SettingsBt", "Settings", new Vector2(-235, 0), size, small, fontSize: 30));

        var logout = Add(controls, Ui.Button(bar, "FbLogoutBt", "Log out", Vector2.Zero, size, small, handler.OnFbLogOutBtClick, fontSize: 30));
        handler.FbLogoutBt.Add(logout.SceneObject);
        var login = Add(controls, Ui.Button(bar, "FbLoginBt", "Facebook", Vector2.Zero, size, MenuArt.Look(MenuButtonStyle.Facebook),
            handler.OnFbLogInBtClick, fontSize: 30));
        handler.FbLoginBt.Add(login.SceneObject);
        // Until the sign-in kind is known, the log-out control shows.
        login.SceneObject.SetActive(false);

        Add(controls, Ui.Button(bar, "QuitBt", "Quit", new Vector2(235, 0), size, small, handler.EnableQuitGamePanel, fontSize: 30));
    }

    /// <summary>
    /// "Back to your match": over the tagline, shown while the client remembers an online match whose seat the server
    /// may still hold for it (the window closed or the connection dropped during the game).
    /// </summary>
    private static void BackToYourMatch(SceneObject root, MenuScreenHandler handler, Dictionary<string, Button> controls)
    {
        var button = Add(controls, Ui.Button(root, "BackToYourMatchBt", "Back to your match", new Vector2(0, 272), new Vector2(520, 84),
            MenuArt.Look(MenuButtonStyle.Green), handler.BackToYourMatch, fontSize: 36));
        button.SceneObject.SetActive(false);
        handler.rejoinButton = button.SceneObject;
    }

    /// <summary>
    /// The not-connected notice: a strip under the header that leaves the rest of the menu usable (local games need
    /// no server). It belongs to the main menu, so full-screen panels opened over the menu cover it.
    /// </summary>
    private static void NotConnectedNotice(SceneObject root, MenuScreenHandler handler)
    {
        // Between the header and the logo, touching neither.
        var notConnected = Ui.Panel(root, "NotConnectedToServer", new Vector2(0, 445), new Vector2(680, 64), MenuArt.Warning).Anchored(Top);
        Ui.Label(notConnected, "Text", "Not connected to the game server", new Vector2(-40, 0), new Vector2(560, 60), 30, Color.White, bold: true);
        Ui.Button(notConnected, "CloseBt", "X", new Vector2(300, 0), new Vector2(56, 56), MenuArt.Look(MenuButtonStyle.Small),
            handler.HideNotConnectedToServer, fontSize: 30);
        notConnected.SetActive(false);
        handler.NotConnectedToServer = notConnected;
    }

    /// <summary>
    /// The offline notice: a card where the logo stands, shown while the account has not loaded. It takes no touch,
    /// so the games under it stay playable.
    /// </summary>
    private static void AccountOfflineNotice(SceneObject root, MenuScreenHandler handler)
    {
        var notice = Ui.Panel(root, "AccountOfflineNotice", new Vector2(0, 318), new Vector2(660, 150), MenuArt.Card(660, 150)).Anchored(Top);
        notice.GetComponent<Image>()!.RaycastTarget = false;
        handler.AccountOfflineTitle = Ui.Label(notice, "Title", MenuScreenHandler.AccountNotLoadedTitle, new Vector2(0, 40), new Vector2(620, 50), 30,
            MenuArt.Ink, bold: true);
        var detail = Ui.Label(notice, "Detail", MenuScreenHandler.AccountNotLoadedDetail, new Vector2(0, -22), new Vector2(620, 76), 24,
            Color.Hex("#4b5563"));
        detail.Wrap = true;
        handler.AccountOfflineDetail = detail;
        notice.SetActive(false);
        handler.AccountOfflineNotice = notice;
    }

    /// <summary>A square control of the extras row: an icon over a caption.</summary>
    private static Button Tile(SceneObject row, string name, string label, Picture icon, float x)
    {
        var tile = Ui.Panel(row, name, new Vector2(x, 0), new Vector2(156, 166), MenuArt.TileBack);
        var button = tile.AddComponent<Button>();
        button.TargetGraphic = tile.GetComponent<Image>();
        Ui.Picture(tile, "Icon", new Vector2(0, 22), new Vector2(84, 84), icon);
        Ui.Label(tile, "Label", label, new Vector2(0, -56), new Vector2(150, 44), 26, Color.White, bold: true);
        return button;
    }

    private static Button Add(Dictionary<string, Button> controls, Button button)
    {
        controls[button.SceneObject.Name] = button;
        return button;
    }
}
