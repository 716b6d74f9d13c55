/*
 * Builds the sign-in screen and prepares the services it needs. Build first sets up the profile,
 * the backend client and the social login, then creates a controller and, beside it, a separate
 * tree that starts inactive and holds the visible screen. The Facebook and guest components live
 * in that tree, and both are linked with the controller in each direction. Buttons and panels come
 * after them, because they bind to those components' methods and fields.
 */
using System.Numerics;
using Tavrolo.Game.Account;
using Tavrolo.Game.Account.Photos;
using Tavrolo.Game.Login;
using Tavrolo.Game.Login.Art;
using Tavrolo.Game.Screens;
using Tavrolo.Game.Screens.Login;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

/// <summary>Builds the login scene's objects and wires their components.</summary>
public static class LoginScene
{
    /// <summary>
    /// Joined directly to the base address, so it carries no leading slash.
    /// </summary>
    public const string UploadPath = "ludo/uploadphoto.php";

    public static void Build(Scene scene)
    {
        var engine = Engine.Current;
        // Missing start options are not an error: defaults are used instead.
        var options = engine.Services.TryGet<GameStartOptions>() ?? new GameStartOptions();
        var baseUrl = BackendClientSettings.NormalizeBaseUrl(options.BackendBaseUrl);

        // The profile and the backend client outlive this scene; a second login scene keeps the living ones.
        UserInfo.Create(GuestFaces.All());
        // The server runs without a backend unless one is configured; its client duties are off anyway.
        var client = engine.IsBatchMode && baseUrl.Length == 0
            ? null
            : WebRequest.Create(new BackendClientSettings { BackendBaseUrl = baseUrl, ImageUploadUrl = baseUrl + UploadPath });
        // An already registered login is kept, along with the base address it was created with.
        if (!engine.Services.Has<ISocialLogin>()) engine.Services.Set<ISocialLogin>(new SocialLoginHttp(engine, baseUrl));

        var controller = new SceneObject("LoginController");
        var screen = controller.AddComponent<loginScene>();

        // Has no parent, so deactivating it leaves the controller, which must switch it on later,
        // active.
        var clientOnly = Ui.Panel(null, "LoginScreen", Vector2.Zero, ScreenCanvas.Of(engine).Size, LoginArt.Background()).Stretched();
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
        // The client is null in batch mode without a backend address; the upload address is then
        // empty.
        facebook.imageUploadUrl = client?.ImageUploadUrl ?? "";

        Ui.Panel(clientOnly, "Logo", new Vector2(0, 360), new Vector2(280, 280), LoginArt.Logo());
        Ui.Label(clientOnly, "Title", "Tavrolo", new Vector2(0, 150), new Vector2(600, 110), 92, bold: true, color: LoginArt.Cream);
        Ui.Label(clientOnly, "Subtitle", "Ludo for two to four players", new Vector2(0, 80), new Vector2(600, 50), 30, Color.Hex("#c9d6ea"));

        var avatar = Ui.Panel(clientOnly, "FbPicture", new Vector2(-150, -20), new Vector2(88, 88));
        // Hidden until there is a face to show; its Image can be fetched all the same.
        avatar.SetActive(false);
        facebook.FB_useerDp = avatar.GetComponent<Image>();
        facebook.FB_userName = Ui.Label(clientOnly, "FbName", "", new Vector2(60, -20), new Vector2(400, 60), 34, bold: true);

        var fbButton = Ui.Button(clientOnly, "FbLoginButton", "Log in with Facebook", new Vector2(0, -170), new Vector2(560, 104), LoginArt.Look(LoginArt.FacebookBlue), facebook.FBLogin, badge: LoginArt.FacebookBadge());
        var guestButton = Ui.Button(clientOnly, "GuestLoginButton", "Play as Guest", new Vector2(0, -300), new Vector2(560, 104), LoginArt.Look(LoginArt.GuestGreen), guest.GuestLogin, badge: LoginArt.GuestBadge());
        facebook.FbloginBt = fbButton.SceneObject;
        facebook.GuestLoginBt = guestButton.SceneObject;
        // Both sign-in components hold the same guest button, so either can change it.
        guest.GuestLoginBt = guestButton.SceneObject;

        Ui.Button(clientOnly, "EraseButton", "Erase saved sign-in", new Vector2(0, -520), new Vector2(330, 56), LoginArt.Look(Color.White.WithAlpha(0.12f), Color.Hex("#c9d6ea")), screen.EraseAllUserSaveData, fontSize: 22);

        GuestLoginPanel.Compose(clientOnly, screen, guest);
        screen.LoadingPanel = LoadingPanel.Compose("LoadingPanel", clientOnly, screen, "Signing you in...");
        // One panel serves both ways of returning: guest and Facebook sign-in share it as their
        // LoadingObj, so a change to it shows in both.
        var returning = LoadingPanel.Compose("GuestLoading", clientOnly, screen, "Welcome back!");
        guest.LoadingObj = returning;
        // Relies on LoadingPanel.Compose making a child named "Caption"; if that name changes,
        // this line fails while the scene is being built.
        guest.WelcomeText = returning.Find("Caption")!.GetComponent<Text>();
        var welcomeFace = Ui.Panel(returning, "Face", new Vector2(0, 230), new Vector2(150, 150));
        welcomeFace.SetActive(false);
        guest.WelcomeFace = welcomeFace.GetComponent<Image>();
        facebook.LoadingObj = returning;

        SocialSignInDialog.Build();
    }
}
