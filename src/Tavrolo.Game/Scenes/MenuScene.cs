using System.Numerics;
using Tavrolo.Game.Account;
using Tavrolo.Game.Ads;
using Tavrolo.Game.Login.Art;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

/// <summary>What the menu scene hands to the composition of the local and computer set-up screens.</summary>
public sealed class MenuSceneParts
{
    public required Scene Scene { get; init; }

    /// <summary>The menu's visible root (720 x 1280, hidden while a game runs); set-up screens go under it.</summary>
    public required SceneObject Root { get; init; }

    public required MenuScreenHandler Handler { get; init; }

    /// <summary>The main menu's "Local Game" control; it has no action until the set-up screen gives it one.</summary>
    public required Button LocalGameButton { get; init; }

    /// <summary>The main menu's "Play vs Computer" control; it has no action until the set-up screen gives it one.</summary>
    public required Button ComputerGameButton { get; init; }

    /// <summary>The rewarded advert service of the menu.</summary>
    public required AdmobVideoAd Adverts { get; init; }
}

/// <summary>
/// Builds the menu scene: the controller, the advert objects and the main menu with its panels. Screens of later
/// features that are not built yet open a plain titled panel with a back control.
/// </summary>
public static partial class MenuScene
{
    public const string HandlerObjectName = "MenuScreenHandler";
    public const string RootName = "MenuCanvas";

    /// <summary>The screens the menu opens that are only placeholders for now, by control name.</summary>
    public static readonly IReadOnlyList<(string Control, string Title, bool NeedsServer)> PlaceholderScreens =
    [
        ("SpinWheelBt", "Spin Wheel", true),
        ("StoreBt", "Store", true),
        ("SettingsBt", "Settings", false),
        ("ShareBt", "Share", false),
    ];

    static partial void ComposeLocalAndComputerSetup(MenuSceneParts parts);

    static partial void ComposeOnline(MenuSceneParts parts, Button playOnline, Button playWithFriends);

    public static void Build(Scene scene)
    {
        BuildNetwork(Engine.Current);
        // The controller's fields are wired before it wakes, as a scene file would have them.
        var handlerObject = new SceneObject(HandlerObjectName);
        handlerObject.SetActive(false);
        var handler = handlerObject.AddComponent<MenuScreenHandler>();

        var adverts = new SceneObject("Adverts");
        adverts.AddComponent<GoogleAdsInitialzer>();
        var video = adverts.AddComponent<AdmobVideoAd>();
        video.VideoAdIdAndroid = "tavrolo-rewarded";
        adverts.AddComponent<BoardBannerPlacement>().bannerID = "tavrolo-banner";

        var root = new SceneObject(RootName) { Size = Canvas };
        root.AddComponent<Image>().Picture = MenuArt.Background;

        handler.rewardedVideoAdScene = video;
        handler.objectsToDisable.Add(root);
        handler.GameMusic = new SceneObject("GameMusic", root);

        BuildHeader(root, handler);
        BuildLogo(root);
        var buttons = BuildMainButtons(root, handler);
        BuildBottomBar(root, handler);
        BuildNotConnectedNotice(root, handler);
        var placeholders = BuildPlaceholderScreens(root, handler);
        foreach (var (control, _, _) in PlaceholderScreens)
        {
            var target = placeholders[control];
            var needsServer = PlaceholderScreens.First(p => p.Control == control).NeedsServer;
            root.Find(control)!.GetComponent<Button>()!.AddListener(() =>
            {
                if (needsServer && !handler.IsConnectedToserver())
                {
                    handler.ShowNotConnectedToServer();
                    return;
                }
                target.SetActive(true);
            });
        }

        var overlays = new SceneObject("MenuOverlays", root) { Size = Canvas };
        BuildNotices(overlays, handler);
        BuildQuitPanel(overlays, handler);
        BuildGuestEditor(overlays, handler);

        handlerObject.SetActive(true);

        var parts = new MenuSceneParts
        {
            Scene = scene,
            Root = root,
            Handler = handler,
            LocalGameButton = buttons.Local,
            ComputerGameButton = buttons.Computer,
            Adverts = video,
        };
        ComposeLocalAndComputerSetup(parts);
        ComposeOnline(parts, buttons.Online, buttons.Friends);
        // Notices and pop-ups stay above whatever the set-up screens added.
        overlays.SetAsLastSibling();
    }

    private static readonly Vector2 Canvas = new(720, 1280);

    // ---- main menu -------------------------------------------------------------------------------------

    private static void BuildHeader(SceneObject root, MenuScreenHandler handler)
    {
        var header = Panel(root, "Header", new Vector2(680, 150), new Vector2(0, 555), MenuArt.HeaderPanel);

        var photoFrame = Panel(header, "PhotoFrame", new Vector2(124, 124), new Vector2(-268, 0), MenuArt.PhotoRing);
        var photo = new SceneObject("DpOnMainMenu", photoFrame) { Size = new Vector2(108, 108) };
        var photoImage = photo.AddComponent<Image>();
        photoImage.Picture = MenuArt.NoPhoto;
        photoImage.PreserveAspect = true;
        photoImage.RaycastTarget = false;
        handler.DpOnMainMenu = photoImage;

        var name = Label(header, "MyNameText", "", new Vector2(-40, 28), new Vector2(280, 56), 34, Color.White, TextAnchor.MiddleLeft);
        name.Bold = true;
        handler.MyNameText = name;

        // Guests edit their name and face; a Facebook account takes both from Facebook.
        var edit = MakeButton(header, "EditProfileBt", "Edit profile", new Vector2(180, 54), new Vector2(-100, -34), ButtonStyle.Small, 26);
        edit.AddListener(handler.ShowGuestUserEditPanel);
        handler.FbLoginBt.Add(edit.SceneObject);

        var goldPill = Panel(header, "GoldPill", new Vector2(210, 74), new Vector2(215, 0), MenuArt.GoldPill);
        Panel(goldPill, "Coin", new Vector2(54, 54), new Vector2(-70, 0), MenuArt.Coin);
        handler.CoinsOnMainMenuText = Label(goldPill, "CoinsOnMainMenuText", "0", new Vector2(28, 0), new Vector2(130, 56), 34,
            Color.White, TextAnchor.MiddleCenter);
        handler.CoinsOnMainMenuText.Bold = true;
    }

    private static void BuildLogo(SceneObject root)
    {
        var logo = Label(root, "Logo", "TAVROLO", new Vector2(0, 350), new Vector2(640, 120), 100, Color.Hex("#ffd166"));
        logo.Bold = true;
        logo.Outline = Color.Hex("#7a3e00");
        Label(root, "Tagline", "Ludo for two to four players", new Vector2(0, 272), new Vector2(600, 50), 30, Color.Hex("#dce6ff"));
    }

    private static (Button Local, Button Computer, Button Online, Button Friends) BuildMainButtons(SceneObject root, MenuScreenHandler handler)
    {
        var size = new Vector2(560, 112);
        var online = MakeButton(root, "PlayOnlineBt", "Play Online", size, new Vector2(0, 170), ButtonStyle.Green, 42);
        var friends = MakeButton(root, "PlayWithFriendsBt", "Play with Friends", size, new Vector2(0, 40), ButtonStyle.Blue, 42);
        var computer = MakeButton(root, "PlayVsComputerBt", "Play vs Computer", size, new Vector2(0, -90), ButtonStyle.Orange, 42);
        var local = MakeButton(root, "LocalGameBt", "Local Game", size, new Vector2(0, -220), ButtonStyle.Purple, 42);

        var row = new SceneObject("ExtrasRow", root) { Size = new Vector2(680, 170), LocalPosition = new Vector3(0, -390, 0) };
        var freeCoins = Tile(row, "GetCoinsBt", "Free Coins", MenuArt.IconVideo, -255);
        freeCoins.AddListener(handler.ClickedOnGetCoins);
        var badge = Panel(freeCoins.SceneObject, "AdvertsLeftBadge", new Vector2(58, 58), new Vector2(56, 58), MenuArt.Badge);
        handler.GetCoinsVideoAdLeftToWatchText = Label(badge, "GetCoinsVideoAdLeftToWatchText", "0", Vector2.Zero, new Vector2(50, 50), 30,
            Color.White);
        handler.GetCoinsVideoAdLeftToWatchText.Bold = true;
        Tile(row, "SpinWheelBt", "Spin Wheel", MenuArt.IconWheel, -85);
        Tile(row, "StoreBt", "Store", MenuArt.IconStore, 85);
        Tile(row, "ShareBt", "Share", MenuArt.IconShare, 255);
        return (local, computer, online, friends);
    }

    private static void BuildBottomBar(SceneObject root, MenuScreenHandler handler)
    {
        var bar = Panel(root, "BottomBar", new Vector2(720, 120), new Vector2(0, -580), MenuArt.BottomBar);
        var size = new Vector2(210, 80);
        MakeButton(bar, "SettingsBt", "Settings", size, new Vector2(-235, 0), ButtonStyle.Small, 30);

        var logout = MakeButton(bar, "FbLogoutBt", "Log out", size, new Vector2(0, 0), ButtonStyle.Small, 30);
        logout.AddListener(handler.OnFbLogOutBtClick);
        handler.FbLogoutBt.Add(logout.SceneObject);
        var login = MakeButton(bar, "FbLoginBt", "Facebook", size, new Vector2(0, 0), ButtonStyle.Facebook, 30);
        login.AddListener(handler.OnFbLogInBtClick);
        handler.FbLoginBt.Add(login.SceneObject);
        // Until the sign-in kind is known, the log-out control shows.
        login.SceneObject.SetActive(false);

        MakeButton(bar, "QuitBt", "Quit", size, new Vector2(235, 0), ButtonStyle.Small, 30).AddListener(handler.EnableQuitGamePanel);
    }

    private static Dictionary<string, SceneObject> BuildPlaceholderScreens(SceneObject root, MenuScreenHandler handler)
    {
        var screens = new Dictionary<string, SceneObject>();
        foreach (var (control, title, _) in PlaceholderScreens)
        {
            var name = control.EndsWith("Bt", StringComparison.Ordinal) ? control[..^2] + "Screen" : control + "Screen";
            var screen = Panel(root, name, Canvas, Vector2.Zero, MenuArt.Background);
            var bar = Panel(screen, "TitleBar", new Vector2(720, 130), new Vector2(0, 575), MenuArt.HeaderPanel);
            Label(bar, "Title", title, new Vector2(40, 0), new Vector2(480, 90), 48, Color.White).Bold = true;
            MakeButton(bar, "BackBt", "Back", new Vector2(150, 76), new Vector2(-270, 0), ButtonStyle.Small, 30)
                .AddListener(() => screen.SetActive(false));
            Label(screen, "Soon", "Coming soon", new Vector2(0, 60), new Vector2(600, 80), 40, Color.Hex("#dce6ff"));
            screen.SetActive(false);
            screens[control] = screen;
        }
        return screens;
    }

    // ---- notices and pop-ups ---------------------------------------------------------------------------

    /// <summary>
    /// The not-connected notice: a strip under the header that leaves the rest of the menu usable (local games need
    /// no server). It belongs to the main menu, so full-screen panels opened over the menu cover it.
    /// </summary>
    private static void BuildNotConnectedNotice(SceneObject root, MenuScreenHandler handler)
    {
        var notConnected = Panel(root, "NotConnectedToServer", new Vector2(680, 76), new Vector2(0, 464), MenuArt.Warning);
        Label(notConnected, "Text", "Not connected to the game server", new Vector2(-40, 0), new Vector2(560, 70), 30, Color.White).Bold = true;
        MakeButton(notConnected, "CloseBt", "X", new Vector2(64, 64), new Vector2(300, 0), ButtonStyle.Small, 30)
            .AddListener(handler.HideNotConnectedToServer);
        notConnected.SetActive(false);
        handler.NotConnectedToServer = notConnected;
    }

    private static void BuildNotices(SceneObject overlays, MenuScreenHandler handler)
    {
        var gift = Panel(overlays, "AddingCoinsPanel", new Vector2(560, 230), new Vector2(0, 80), MenuArt.Card(560, 230));
        gift.GetComponent<Image>()!.RaycastTarget = false;
        Panel(gift, "Coin", new Vector2(80, 80), new Vector2(0, 55), MenuArt.Coin).GetComponent<Image>()!.RaycastTarget = false;
        Label(gift, "Text", $"Daily gift: +{handler.DailyCoins} gold", new Vector2(0, -45), new Vector2(520, 70), 38, MenuArt.Ink).Bold = true;
        gift.SetActive(false);
        handler.AddingCoinsPanel = gift;

        var reward = Panel(overlays, "GetCoinsCanvasPanel", new Vector2(600, 260), new Vector2(0, 80), MenuArt.Card(600, 260));
        reward.GetComponent<Image>()!.RaycastTarget = false;
        Panel(reward, "Coin", new Vector2(80, 80), new Vector2(0, 70), MenuArt.Coin).GetComponent<Image>()!.RaycastTarget = false;
        Label(reward, "Text", $"+{MenuScreenHandler.AdvertCoinReward} gold!", new Vector2(0, -15), new Vector2(540, 60), 40, MenuArt.Ink).Bold = true;
        Label(reward, "Detail", "Thanks for watching today's adverts", new Vector2(0, -80), new Vector2(540, 50), 28, MenuArt.Ink);
        reward.SetActive(false);
        handler.GetCoinsCanvasPanel = reward;
    }

    private static void BuildQuitPanel(SceneObject overlays, MenuScreenHandler handler)
    {
        var quit = Panel(overlays, "gameQuitPanel", Canvas, Vector2.Zero, MenuArt.Dim);
        var card = Panel(quit, "Card", new Vector2(560, 320), Vector2.Zero, MenuArt.Card(560, 320));
        Label(card, "Text", "Quit Tavrolo?", new Vector2(0, 70), new Vector2(500, 80), 44, MenuArt.Ink).Bold = true;
        MakeButton(card, "YesBt", "Yes", new Vector2(200, 90), new Vector2(-120, -70), ButtonStyle.Red, 36).AddListener(handler.YesQuitGame);
        MakeButton(card, "NoBt", "No", new Vector2(200, 90), new Vector2(120, -70), ButtonStyle.Green, 36).AddListener(handler.DisableGameQuitPanel);
        quit.SetActive(false);
        handler.gameQuitPanel = quit;
    }

    private static void BuildGuestEditor(SceneObject overlays, MenuScreenHandler handler)
    {
        var editor = Panel(overlays, "GuestUserEditPanel", Canvas, Vector2.Zero, MenuArt.Dim);
        var card = Panel(editor, "Card", new Vector2(660, 1060), new Vector2(0, -10), MenuArt.Card(660, 1060));
        Label(card, "Title", "Edit profile", new Vector2(0, 470), new Vector2(600, 70), 44, MenuArt.Ink).Bold = true;

        var previewFrame = Panel(card, "PreviewFrame", new Vector2(150, 150), new Vector2(-210, 330), MenuArt.PhotoRing);
        var preview = new SceneObject("DpinGuestEditPanel", previewFrame) { Size = new Vector2(132, 132) };
        var previewImage = preview.AddComponent<Image>();
        previewImage.Picture = MenuArt.NoPhoto;
        previewImage.PreserveAspect = true;
        previewImage.RaycastTarget = false;
        handler.DpinGuestEditPanel = previewImage;

        Label(card, "NameLabel", "Name", new Vector2(85, 385), new Vector2(380, 40), 28, MenuArt.Ink, TextAnchor.MiddleLeft);
        var field = Panel(card, "InputfieldInGuestEditPanel", new Vector2(380, 80), new Vector2(85, 325), MenuArt.InputBox);
        var input = field.AddComponent<InputField>();
        input.CharacterLimit = 16;
        input.ContentType = InputContent.Name;
        var typed = Label(field, "Text", "", Vector2.Zero, new Vector2(350, 60), 32, MenuArt.Ink, TextAnchor.MiddleLeft);
        var placeholder = Label(field, "Placeholder", "", Vector2.Zero, new Vector2(350, 60), 32, Color.Hex("#8a8fa0"), TextAnchor.MiddleLeft);
        input.TextDisplay = typed;
        input.Placeholder = placeholder;
        handler.InputfieldInGuestEditPanel = input;
        handler.InputfieldPlaceHolder = placeholder;

        Label(card, "FacesLabel", "Choose a face", new Vector2(0, 215), new Vector2(600, 44), 30, MenuArt.Ink);
        var faces = FacesFor(UserInfo.instance);
        var grid = new SceneObject("facesInGuestEditPanel", card) { Size = new Vector2(600, 560), LocalPosition = new Vector3(0, -90, 0) };
        for (var n = 1; n <= UserInfo.GuestFaceCount; n++)
        {
            var col = (n - 1) % 4;
            var rowIndex = (n - 1) / 4;
            var control = new SceneObject(n.ToString(System.Globalization.CultureInfo.InvariantCulture), grid)
            {
                Size = new Vector2(128, 128),
                LocalPosition = new Vector3(-216 + col * 144, 216 - rowIndex * 144, 0),
            };
            // First child: the selection mark, drawn behind the face.
            var mark = new SceneObject("Selected", control) { Size = new Vector2(136, 136) };
            mark.AddComponent<Image>().Picture = MenuArt.SelectionRing;
            mark.SetActive(false);
            var face = new SceneObject("Face", control) { Size = new Vector2(112, 112) };
            var faceImage = face.AddComponent<Image>();
            faceImage.Picture = n <= faces.Count ? faces[n - 1] : MenuArt.NoPhoto;
            faceImage.PreserveAspect = true;
            control.AddComponent<Image>().Color = Color.Clear;
            var button = control.AddComponent<Button>();
            var captured = control;
            button.AddListener(() => handler.OnFaceSelectedclick(captured));
            handler.facesInGuestEditPanel.Add(control);
        }

        MakeButton(card, "SaveBt", "Save", new Vector2(240, 90), new Vector2(-140, -455), ButtonStyle.Green, 36).AddListener(handler.SaveEditedInfo);
        MakeButton(card, "CloseBt", "Close", new Vector2(240, 90), new Vector2(140, -455), ButtonStyle.Small, 36)
            .AddListener(handler.CloseGuestUserEditPanel);
        editor.SetActive(false);
        handler.GuestUserEditPanel = editor;
    }

    /// <summary>The guest faces of the profile; a profile set up without any gets the menu's own.</summary>
    private static List<Picture> FacesFor(UserInfo? profile)
    {
        if (profile is null) return GuestFaces.All();
        if (profile.GuestFaceSprites.Count == 0) profile.GuestFaceSprites = GuestFaces.All();
        return profile.GuestFaceSprites;
    }

    // ---- widgets (also used by the set-up screens) -------------------------------------------------------

    public enum ButtonStyle { Green, Blue, Orange, Purple, Red, Small, Facebook }

    /// <summary>An object showing <paramref name="picture"/> (a plain rectangle of its colour when null).</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 size, Vector2 position, Picture? picture)
    {
        var obj = new SceneObject(name, parent) { Size = size, LocalPosition = new Vector3(position, 0) };
        obj.AddComponent<Image>().Picture = picture;
        return obj;
    }

    public static Text Label(SceneObject parent, string name, string content, Vector2 position, Vector2 size, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var obj = new SceneObject(name, parent) { Size = size, LocalPosition = new Vector3(position, 0) };
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A rounded button with a centred label; its object has the given name and the label is its "Label" child.</summary>
    public static Button MakeButton(SceneObject parent, string name, string label, Vector2 size, Vector2 position, ButtonStyle style,
        float fontSize = 36)
    {
        var obj = new SceneObject(name, parent) { Size = size, LocalPosition = new Vector3(position, 0) };
        var image = obj.AddComponent<Image>();
        image.Picture = MenuArt.Button(style, (int)size.X, (int)size.Y);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = Label(obj, "Label", label, Vector2.Zero, size - new Vector2(24, 12), fontSize, Color.White);
        text.Bold = true;
        text.Outline = Color.Hex("#00000060");
        return button;
    }

    private static Button Tile(SceneObject row, string name, string label, Picture icon, float x)
    {
        var obj = new SceneObject(name, row) { Size = new Vector2(156, 166), LocalPosition = new Vector3(x, 0, 0) };
        var image = obj.AddComponent<Image>();
        image.Picture = MenuArt.TileBack;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        Panel(obj, "Icon", new Vector2(84, 84), new Vector2(0, 22), icon).GetComponent<Image>()!.RaycastTarget = false;
        Label(obj, "Label", label, new Vector2(0, -56), new Vector2(150, 44), 26, Color.White).Bold = true;
        return button;
    }
}

/// <summary>The menu's pictures, painted by code once per process.</summary>
internal static class MenuArt
{
    public static readonly Color Ink = Color.Hex("#1f2640");

    private static readonly Dictionary<(MenuScene.ButtonStyle, int, int), Picture> Buttons = new();
    private static readonly Lock ButtonsLock = new();

    public static readonly Picture Background = new("menu-background", 360, 640, c =>
    {
        c.FillGradient(0, 0, 360, 640, Color.Hex("#243b80"), Color.Hex("#0f1a3d"));
        // Faint board squares in the corners.
        for (var i = 0; i < 6; i++)
        for (var j = 0; j < 6; j++)
        {
            if ((i + j) % 2 != 0) continue;
            c.FillRect(i * 14, 560 + j * 14, 14, 14, Color.Hex("#ffffff0c"));
            c.FillRect(276 + i * 14, j * 14 + 100, 14, 14, Color.Hex("#ffffff0c"));
        }
        c.FillCircle(330, 520, 70, Color.Hex("#ffffff08"));
        c.FillCircle(30, 200, 50, Color.Hex("#ffffff08"));
    });

    public static readonly Picture HeaderPanel = new("menu-header", 680, 150, c =>
        c.FillRoundedRect(0, 0, 680, 150, 30, Color.Hex("#0b1430b0")));

    public static readonly Picture BottomBar = new("menu-bottom-bar", 720, 120, c =>
        c.FillRect(0, 0, 720, 120, Color.Hex("#0b1430c0")));

    public static readonly Picture PhotoRing = new("menu-photo-ring", 124, 124, c =>
    {
        c.FillCircle(62, 62, 62, Color.Hex("#ffd166"));
        c.FillCircle(62, 62, 56, Color.Hex("#1b2a5c"));
    });

    public static readonly Picture NoPhoto = new("menu-no-photo", 108, 108, c =>
    {
        c.FillCircle(54, 54, 54, Color.Hex("#5c6b99"));
        c.FillCircle(54, 40, 20, Color.Hex("#c9d2ee"));
        c.FillEllipse(54, 92, 34, 24, Color.Hex("#c9d2ee"));
    });

    public static readonly Picture GoldPill = new("menu-gold-pill", 210, 74, c =>
    {
        c.FillRoundedRect(0, 0, 210, 74, 37, Color.Hex("#00000070"));
        c.StrokeRoundedRect(2, 2, 206, 70, 35, 3, Color.Hex("#ffd166"));
    });

    public static readonly Picture Coin = new("menu-coin", 64, 64, c =>
    {
        c.FillCircle(32, 34, 30, Color.Hex("#b8860b"));
        c.FillCircle(32, 31, 29, Color.Hex("#ffd700"));
        c.StrokeCircle(32, 31, 22, 3, Color.Hex("#e0a800"));
        Span<Vector2> star = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 14f : 6f;
            var a = (-90 + i * 36) * MathF.PI / 180f;
            star[i] = new Vector2(32 + r * MathF.Cos(a), 32 + r * MathF.Sin(a));
        }
        c.FillPolygon(star, Color.Hex("#e0a800"));
    });

    public static readonly Picture Badge = new("menu-badge", 58, 58, c =>
    {
        c.FillCircle(29, 29, 29, Color.White);
        c.FillCircle(29, 29, 25, Color.Hex("#e63946"));
    });

    public static readonly Picture TileBack = new("menu-tile", 156, 166, c =>
    {
        c.FillRoundedRect(0, 6, 156, 160, 26, Color.Hex("#0a1230"));
        c.FillRoundedRect(0, 0, 156, 158, 26, Color.Hex("#34508f"));
        c.FillGradient(6, 6, 144, 70, Color.Hex("#4a6ab0"), Color.Hex("#34508f"));
    });

    public static readonly Picture IconVideo = new("menu-icon-video", 84, 84, c =>
    {
        c.FillRoundedRect(4, 14, 76, 56, 12, Color.Hex("#ffd166"));
        ReadOnlySpan<Vector2> play = [new(34, 28), new(34, 56), new(58, 42)];
        c.FillPolygon(play, Color.Hex("#34508f"));
    });

    public static readonly Picture IconWheel = new("menu-icon-wheel", 84, 84, c =>
    {
        Color[] slices = [Color.Hex("#e63946"), Color.Hex("#ffd166"), Color.Hex("#2a9d8f"), Color.Hex("#f4a261")];
        c.FillCircle(42, 42, 40, Color.White);
        for (var i = 0; i < 8; i++)
        {
            var a0 = i * MathF.PI / 4;
            var a1 = a0 + MathF.PI / 4;
            ReadOnlySpan<Vector2> slice =
            [
                new(42, 42), new(42 + 36 * MathF.Cos(a0), 42 + 36 * MathF.Sin(a0)),
                new(42 + 36 * MathF.Cos((a0 + a1) / 2), 42 + 36 * MathF.Sin((a0 + a1) / 2)), new(42 + 36 * MathF.Cos(a1), 42 + 36 * MathF.Sin(a1)),
            ];
            c.FillPolygon(slice, slices[i % 4]);
        }
        c.FillCircle(42, 42, 8, Color.White);
    });

    public static readonly Picture IconStore = new("menu-icon-store", 84, 84, c =>
    {
        c.FillRoundedRect(10, 30, 64, 48, 8, Color.Hex("#2a9d8f"));
        c.StrokeCircle(42, 30, 16, 5, Color.Hex("#ffd166"));
        c.FillRect(10, 30, 64, 10, Color.Hex("#21867a"));
    });

    public static readonly Picture IconShare = new("menu-icon-share", 84, 84, c =>
    {
        c.Line(24, 42, 60, 20, 5, Color.White);
        c.Line(24, 42, 60, 64, 5, Color.White);
        c.FillCircle(24, 42, 12, Color.Hex("#ffd166"));
        c.FillCircle(60, 20, 12, Color.Hex("#ffd166"));
        c.FillCircle(60, 64, 12, Color.Hex("#ffd166"));
    });

    public static readonly Picture Dim = new("menu-dim", 8, 8, c => c.Clear(Color.Hex("#000000a8")));

    /// <summary>A light card of the given size, painted at that size so that its border and corners stay even.</summary>
    public static Picture Card(int width, int height) => Sized("card", width, height, c =>
    {
        c.FillRoundedRect(0, 0, width, height, 24, Color.Hex("#fff8e8"));
        c.StrokeRoundedRect(3, 3, width - 6, height - 6, 22, 5, Color.Hex("#ffd166"));
    });

    private static readonly Dictionary<(string, int, int), Picture> SizedPictures = new();

    private static Picture Sized(string kind, int width, int height, Action<ICanvas> painter)
    {
        lock (ButtonsLock)
        {
            if (SizedPictures.TryGetValue((kind, width, height), out var made)) return made;
            var picture = new Picture($"menu-{kind}-{width}x{height}", width, height, painter);
            SizedPictures[(kind, width, height)] = picture;
            return picture;
        }
    }

    public static readonly Picture Warning = new("menu-warning", 680, 76, c =>
    {
        c.FillRoundedRect(0, 0, 680, 76, 20, Color.Hex("#c1121f"));
        c.StrokeRoundedRect(2, 2, 676, 72, 18, 3, Color.Hex("#ff8fa3"));
    });

    public static readonly Picture InputBox = new("menu-input", 380, 80, c =>
    {
        c.FillRoundedRect(0, 0, 380, 80, 14, Color.White);
        c.StrokeRoundedRect(1.5f, 1.5f, 377, 77, 13, 3, Color.Hex("#9aa4c8"));
    });

    public static readonly Picture SelectionRing = new("menu-selection-ring", 136, 136, c =>
        c.StrokeCircle(68, 68, 64, 7, Color.Hex("#2a9d8f")));

    public static Picture Button(MenuScene.ButtonStyle style, int width, int height)
    {
        lock (ButtonsLock)
        {
            if (Buttons.TryGetValue((style, width, height), out var made)) return made;
            var (top, bottom) = style switch
            {
                MenuScene.ButtonStyle.Green => (Color.Hex("#52c77a"), Color.Hex("#2a9d55")),
                MenuScene.ButtonStyle.Blue => (Color.Hex("#4f8ff7"), Color.Hex("#2c63c9")),
                MenuScene.ButtonStyle.Orange => (Color.Hex("#ffa94d"), Color.Hex("#e8590c")),
                MenuScene.ButtonStyle.Purple => (Color.Hex("#a678f0"), Color.Hex("#7048c4")),
                MenuScene.ButtonStyle.Red => (Color.Hex("#ef5b67"), Color.Hex("#c1121f")),
                MenuScene.ButtonStyle.Facebook => (Color.Hex("#4c6fc2"), Color.Hex("#30509c")),
                _ => (Color.Hex("#4a5f93"), Color.Hex("#33456f")),
            };
            var radius = Math.Min(height / 2f, 28f);
            var picture = new Picture($"menu-button-{style}-{width}x{height}", width, height, c =>
            {
                c.FillRoundedRect(0, 4, width, height - 4, radius, bottom.Darker(0.35f));
                c.FillRoundedRect(0, 0, width, height - 6, radius, bottom);
                c.FillGradient(radius / 2, 3, width - radius, (height - 6) * 0.5f, top, bottom);
            });
            Buttons[(style, width, height)] = picture;
            return picture;
        }
    }
}
