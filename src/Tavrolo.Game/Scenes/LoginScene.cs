using System.Numerics;
using Tavrolo.Game.Account;
using Tavrolo.Game.Account.Photos;
using Tavrolo.Game.Login;
using Tavrolo.Game.Login.Art;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

/// <summary>Builds the login scene's objects and wires their components.</summary>
public static class LoginScene
{
    public const string UploadPath = "ludo/uploadphoto.php";

    public static void Build(Scene scene)
    {
        var engine = Engine.Current;
        var options = engine.Services.TryGet<GameStartOptions>() ?? new GameStartOptions();
        var baseUrl = BackendClientSettings.NormalizeBaseUrl(options.BackendBaseUrl);

        // The profile and the backend client outlive this scene; a second login scene keeps the living ones.
        UserInfo.Create(GuestFaces.All());
        // The server runs without a backend unless one is configured; its client duties are off anyway.
        var client = engine.IsBatchMode && baseUrl.Length == 0
            ? null
            : WebRequest.Create(new BackendClientSettings { BackendBaseUrl = baseUrl, ImageUploadUrl = baseUrl + UploadPath });
        if (!engine.Services.Has<ISocialLogin>()) engine.Services.Set<ISocialLogin>(new SocialLoginHttp(engine, baseUrl));

        var controller = new SceneObject("LoginController");
        var screen = controller.AddComponent<loginScene>();

        var clientOnly = LoginUi.Panel("LoginScreen", null, new Vector2(720, 1280), Vector2.Zero, LoginArt.Background());
        clientOnly.SetActive(false); // switched on by the screen's start, in the client only: nothing in it wakes before
        screen.DisabledSCripts = clientOnly;

        var fbObj = new SceneObject("FacebookScript", clientOnly);
        fbObj.AddComponent<ImageManager>();
        var facebook = fbObj.AddComponent<FacebookScript>();
        var guestObj = new SceneObject("GuestLoginData", clientOnly);
        var guest = guestObj.AddComponent<GuestLoginData>();
        screen.facebookScript = facebook;
        screen.guestLoginData = guest;
        facebook.loginScene = screen;
        guest.loginScene = screen;
        facebook.imageUploadUrl = client?.ImageUploadUrl ?? "";

        LoginUi.Panel("Logo", clientOnly, new Vector2(280, 280), new Vector2(0, 360), LoginArt.Logo());
        LoginUi.Label("Title", clientOnly, "Tavrolo", new Vector2(600, 110), new Vector2(0, 150), 92, bold: true, color: LoginArt.Cream);
        LoginUi.Label("Subtitle", clientOnly, "Ludo for two to four players", new Vector2(600, 50), new Vector2(0, 80), 30,
            Color.Hex("#c9d6ea"));

        var avatar = LoginUi.Panel("FbPicture", clientOnly, new Vector2(88, 88), new Vector2(-150, -20));
        avatar.SetActive(false);
        facebook.FB_useerDp = avatar.GetComponent<Image>();
        facebook.FB_userName = LoginUi.Label("FbName", clientOnly, "", new Vector2(400, 60), new Vector2(60, -20), 34, bold: true);

        var fbButton = LoginUi.Button("FbLoginButton", clientOnly, "Log in with Facebook", new Vector2(560, 104), new Vector2(0, -170),
            LoginArt.FacebookBlue, facebook.FBLogin, LoginArt.FacebookBadge());
        var guestButton = LoginUi.Button("GuestLoginButton", clientOnly, "Play as Guest", new Vector2(560, 104), new Vector2(0, -300),
            LoginArt.GuestGreen, guest.GuestLogin, LoginArt.GuestBadge());
        facebook.FbloginBt = fbButton.SceneObject;
        facebook.GuestLoginBt = guestButton.SceneObject;
        guest.GuestLoginBt = guestButton.SceneObject;

        LoginUi.Button("EraseButton", clientOnly, "Erase saved sign-in", new Vector2(330, 56), new Vector2(0, -520),
            Color.White.WithAlpha(0.12f), screen.EraseAllUserSaveData, fontSize: 22, textColor: Color.Hex("#c9d6ea"));
        facebook.console = LoginUi.Label("Status", clientOnly, "", new Vector2(680, 40), new Vector2(0, -590), 22, Color.Hex("#9fb0c8"));

        BuildGuestPanel(clientOnly, screen, guest);
        screen.LoadingPanel = BuildLoading("LoadingPanel", clientOnly, screen, "Signing you in...");
        var returning = BuildLoading("GuestLoading", clientOnly, screen, "Welcome back!");
        guest.LoadingObj = returning;
        guest.WelcomeText = returning.Find("Caption")!.GetComponent<Text>();
        var welcomeFace = LoginUi.Panel("Face", returning, new Vector2(150, 150), new Vector2(0, 230));
        welcomeFace.SetActive(false);
        guest.WelcomeFace = welcomeFace.GetComponent<Image>();
        facebook.LoadingObj = returning;

        SocialSignInDialog.Build();
    }

    private static void BuildGuestPanel(SceneObject parent, loginScene screen, GuestLoginData guest)
    {
        var panel = LoginUi.Panel("GuestLoginPanel", parent, new Vector2(720, 1280), Vector2.Zero, color: Color.Black.WithAlpha(0.6f));
        screen.guestLoginPanel = panel;
        var card = LoginUi.Panel("Card", panel, new Vector2(660, 1060), new Vector2(0, 0), LoginArt.Rounded(660, 1060, 40, LoginArt.Cream));
        LoginUi.Label("Title", card, "Play as Guest", new Vector2(500, 70), new Vector2(0, 470), 46, LoginArt.Ink, bold: true);
        var close = LoginUi.Panel("CloseButton", card, new Vector2(64, 64), new Vector2(280, 480), LoginArt.Cross());
        close.AddComponent<Button>().AddListener(screen.CloseGuestLoginPanel);

        LoginUi.Label("IdCaption", card, "Your guest id", new Vector2(500, 36), new Vector2(0, 410), 24, Color.Hex("#6b7280"));
        screen.GuestIdTextInGuesLoginPanel = LoginUi.Label("GuestId", card, "", new Vector2(560, 56), new Vector2(0, 370), 38,
            LoginArt.Ink, bold: true);

        var preview = LoginUi.Panel("GuestDp", card, new Vector2(170, 170), new Vector2(0, 240), LoginArt.Rounded(170, 170, 85, Color.Hex("#d9dee7")));
        guest.GuestDp = preview.GetComponent<Image>();
        LoginUi.Label("ChooseFace", card, "Choose your face", new Vector2(500, 40), new Vector2(0, 128), 28, LoginArt.Ink, bold: true);

        // Four rows of faces between the caption and the button, with room for the ring around the chosen one.
        const float face = 108, step = 124;
        var grid = LoginUi.Group("Faces", card, new Vector2(4 * step, 4 * step), new Vector2(0, -146));
        var faces = GuestFaces.All();
        for (var n = 1; n <= GuestFaces.Count; n++)
        {
            var col = (n - 1) % 4;
            var row = (n - 1) / 4;
            var faceObj = LoginUi.Panel(n.ToString(System.Globalization.CultureInfo.InvariantCulture), grid, new Vector2(face, face),
                new Vector2((col - 1.5f) * step, (1.5f - row) * step), faces[n - 1]);
            var highlight = LoginUi.Panel("Highlight", faceObj, new Vector2(face + 16, face + 16), Vector2.Zero, LoginArt.FaceHighlight());
            highlight.GetComponent<Image>()!.RaycastTarget = false;
            highlight.SetActive(false);
            var button = faceObj.AddComponent<Button>();
            var target = faceObj;
            button.AddListener(() => guest.OnFaceSelectedclick(target));
            guest.faces.Add(faceObj);
        }

        var continueBt = LoginUi.Button("ContinueButton", card, "Continue", new Vector2(460, 88), new Vector2(0, -466), LoginArt.GuestGreen,
            screen.GuestLoginContinueBtClicked);
        screen.GuestContinueCaption = continueBt.SceneObject.Find("Label")!.GetComponent<Text>();

        // After a failed try: why, a retry (the Continue control) and a way to play at once.
        var message = LoginUi.Label("GuestMessage", card, "", new Vector2(620, 64), new Vector2(0, -402), 22, Color.Hex("#b42318"));
        message.Wrap = true;
        message.SceneObject.SetActive(false);
        screen.GuestPanelMessage = message;
        var offline = LoginUi.Button("GuestPlayOfflineButton", card, "Play offline", new Vector2(250, 88), new Vector2(190, -466),
            Color.Hex("#5b6472"), screen.PlayOffline, fontSize: 28);
        offline.SceneObject.SetActive(false);
        screen.GuestPlayOfflineBt = offline.SceneObject;
        panel.SetActive(false);
    }

    private static SceneObject BuildLoading(string name, SceneObject parent, loginScene screen, string caption)
    {
        var panel = LoginUi.Panel(name, parent, new Vector2(720, 1280), Vector2.Zero, color: LoginArt.Night.WithAlpha(0.88f));
        var spinner = LoginUi.Panel("Spinner", panel, new Vector2(120, 120), new Vector2(0, 40), LoginArt.Spinner());
        spinner.AddComponent<Spin>();
        LoginUi.Label("Caption", panel, caption, new Vector2(600, 60), new Vector2(0, -80), 36, LoginArt.Cream, bold: true);
        var wait = panel.AddComponent<LoginLoadingWait>();
        wait.screen = screen;

        // A slow answer: say what is awaited, and let the player go on offline while the sign-in carries on.
        var slow = LoginUi.Group("SlowNotice", panel, new Vector2(640, 260), new Vector2(0, -250));
        var detail = LoginUi.Label("Detail", slow, LoginLoadingWait.SlowText, new Vector2(600, 110), new Vector2(0, 60), 26,
            Color.Hex("#c9d6ea"));
        detail.Wrap = true;
        LoginUi.Button("PlayOfflineButton", slow, "Play offline", new Vector2(360, 88), new Vector2(0, -60), LoginArt.GuestGreen,
            screen.PlayOffline);
        slow.SetActive(false);
        wait.SlowNotice = slow;
        panel.SetActive(false);
        return panel;
    }
}
