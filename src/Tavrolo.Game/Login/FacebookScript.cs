using System.Collections;
using Tavrolo.Game.Account;
using Tavrolo.Game.Account.Photos;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Login;

/// <summary>A friend row made from the invitation panel's row template.</summary>
public interface IFriendRow
{
    void setInfo(string name, string id);
}

/// <summary>The invitation panel's friend row template: makes a new row under the row parent.</summary>
public delegate IFriendRow FriendRowTemplate(SceneObject rowParent);

/// <summary>
/// The Facebook sign-in of the login screen: the library's set-up, the login button, the profile and picture
/// requests, the picture upload, the friends list and the log out.
/// </summary>
public sealed class FacebookScript : Component
{
    public static readonly string[] ReadPermissions = ["gaming_user_picture", "email", "user_friends"];
    public const string ProfileQuery = "/me?fields=id,name,email,friends";
    public const string PictureQuery = "/me/picture?type=square&height=128&width=128";
    public const string FriendsQuery = "/me/friends";

    /// <summary>Longest wait for the profile, the picture and the backend session before the picture is uploaded.</summary>
    public const float UploadWaitSeconds = 20f;

    public loginScene? loginScene;
    public SceneObject? FbloginBt;
    public SceneObject? GuestLoginBt;
    public SceneObject? LoadingObj;
    public Text? FB_userName;
    public Image? FB_useerDp;
    public string imageUploadUrl = "";
    public string email = "";
    public string name = "";
    public string FbUserid = "";
    public ImageManager? imageManager;

    private readonly List<string> statusHistory = new();
    private RgbaImage? picture;
    private bool profileSettled;
    private bool pictureSettled;
    private string sessionBefore = "";
    private Routine? uploadWait;

    /// <summary>Every text the status line has shown, oldest first.</summary>
    public IReadOnlyList<string> StatusHistory => statusHistory;

    /// <summary>True from the Facebook requests until the picture upload has been handed over (or given up).</summary>
    public bool IsPreparingUpload => uploadWait is { IsRunning: true };

    private Routine? signingIn;

    /// <summary>True while the account's balances are on their way from the backend.</summary>
    public bool IsSigningIn => signingIn is { IsRunning: true };

    private IPreferenceStore Prefs => Engine.Services.Get<IPreferenceStore>();
    private ISocialLogin? Social => Engine.Services.TryGet<ISocialLogin>();

    protected override void Awake()
    {
        if (Engine.Scenes.Active.BuildIndex != BuildIndex.Login) return;
        if (Social is not { } social)
        {
            Log.Warn("No social login service: Facebook sign-in is not available.");
            return;
        }
        social.Init(OnInitComplete, OnHideUnity);
    }

    protected override void Start()
    {
        imageManager = GetComponent<ImageManager>();
        Prefs.SetInt(PrefKeys.IsLoggedInWithFacebook, 0);
    }

    public void ShowStatus(string text)
    {
        // A developer's trace of the sign-in steps: kept and logged, never drawn on the player's screen.
        statusHistory.Add(text);
        Log.Info("Sign-in: " + text);
    }

    private string Flag => Prefs.GetInt(PrefKeys.IsLoggedInWithFacebook).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void OnInitComplete()
    {
        if (IsDestroyed) return;
        if (Social is { IsLoggedIn: true })
        {
            ShowStatus("fb is logged in " + Flag);
            SendFacebookRequests();
        }
        else
        {
            ShowStatus("new log In With Facebook " + Flag);
        }
    }

    private bool pausedTime;

    /// <summary>While the provider's interface covers the game, game time stands still.</summary>
    private void OnHideUnity(bool isGameShown)
    {
        if (IsDestroyed) return;
        pausedTime = !isGameShown;
        Clock.TimeScale = isGameShown ? 1f : 0f;
    }

    protected override void OnDestroy()
    {
        // A screen that goes while the provider's interface is up must not leave the game standing still.
        if (pausedTime) Clock.TimeScale = 1f;
    }

    /// <summary>The Facebook button.</summary>
    public void FBLogin()
    {
        if (Social is not { } social)
        {
            Log.Warn("No social login service: Facebook sign-in is not available.");
            return;
        }
        social.LogInWithReadPermissions(ReadPermissions, result =>
        {
            if (IsDestroyed) return;
            if (result.Error is { } error)
            {
                Log.Warn($"Facebook login failed: {error}");
                return;
            }
            if (!result.IsLoggedIn) return;
            if (Prefs.GetInt(PrefKeys.IsLoggedInWithFacebook) != 1)
            {
                ShowStatus("new log In With Facebook");
                Prefs.SetInt(PrefKeys.IsLoggedInWithFacebook, 1);
            }
            SendFacebookRequests();
        });
    }

    private void SendFacebookRequests()
    {
        if (Social is not { } social) return;
        ShowStatus("logged in");
        profileSettled = false;
        pictureSettled = false;
        picture = null;
        social.Api(ProfileQuery, OnProfileAnswer);
        social.Api(PictureQuery, OnPictureAnswer);
        Prefs.SetString(PrefKeys.WhichLogin, "facebook");
        FbloginBt?.SetActive(false);
        GuestLoginBt?.SetActive(false);
        loginScene?.LoadingPanel?.SetActive(true);
        if (uploadWait is { IsRunning: true }) StopRoutine(uploadWait);
        uploadWait = StartRoutine(UploadWhenReady());
    }

    private void OnProfileAnswer(SocialGraphResult result)
    {
        if (IsDestroyed) return;
        if (result.Error is { } error || result.ResultDictionary is not { } answer)
        {
            Log.Warn($"Facebook profile request failed: {result.Error ?? "the answer is not an object"}");
            profileSettled = true;
            return;
        }
        name = answer["name"]?.ToString() ?? "";
        email = answer["email"]?.ToString() ?? "";
        FbUserid = answer["id"]?.ToString() ?? "";
        if (FB_userName is not null) FB_userName.Content = name;
        if (UserInfo.instance is { } profile)
        {
            profile.FbUserName = name;
            profile.DisplayName = name;
            profile.emailAdress = email;
            profile.Fbid = FbUserid;
        }
        Prefs.SetString(PrefKeys.DisplayName, name);
        if (WebRequest.instance is { } client)
        {
            client.FacebookAccessToken = Social?.CurrentAccessToken?.TokenString;
            sessionBefore = client.Sessions.TokenFor(FbUserid);
            signingIn = client.LoginFbUser(FbUserid);
        }
        else Log.Warn("No backend client: the Facebook account's balances cannot be loaded.");
        Prefs.SetString(PrefKeys.WhichLogin, "facebook");
        profileSettled = true;
    }

    private void OnPictureAnswer(SocialGraphResult result)
    {
        if (IsDestroyed) return;
        pictureSettled = true;
        var pixels = result.Error is null ? ImageCodec.Decode(result.Bytes) : null;
        if (pixels is null)
        {
            Log.Warn($"Facebook picture request brought no picture: {result.Error ?? "the answer is not an image"}");
            return;
        }
        picture = pixels;
        var shown = new Picture("fbdp-shown", pixels);
        if (FB_useerDp is not null)
        {
            FB_useerDp.Picture = shown;
            FB_useerDp.SceneObject.SetActive(true);
        }
        if (UserInfo.instance is { } profile) profile.FbdpSprite = new Picture("fbdp", pixels);
    }

    /// <summary>
    /// The upload needs the Facebook id, which only the profile answer brings, and the backend session of that
    /// account, which its sign-in answer brings; the two answers and the picture come in any order.
    /// </summary>
    private IEnumerator UploadWhenReady()
    {
        var deadline = Clock.Time + UploadWaitSeconds;
        yield return Wait.Until(() => (profileSettled && pictureSettled) || Clock.Time >= deadline);
        if (picture is null || FbUserid.Length == 0) yield break;
        yield return Wait.Until(() => SessionIssued() || Clock.Time >= deadline);
        if (!SessionIssued())
        {
            Log.Warn("The backend issued no session for the Facebook account; the picture is not uploaded.");
            yield break;
        }
        if (imageUploadUrl.Length == 0)
        {
            Log.Warn("No picture upload URL is set; the picture is not uploaded.");
            yield break;
        }
        var auth = WebRequest.instance!.Sessions.Authorization(FbUserid)!.Value;
        ImageUploader.Initialize()
            .SetUrl(imageUploadUrl)
            .SetTexture(picture)
            .SetFileName(FbUserid)
            .SetFieldName("myimage")
            .SetType(ImageType.PNG)
            .SetHeader(auth.Key, auth.Value)
            .OnError(e => Log.Warn($"Picture upload failed: {e}"))
            .OnComplete(a => Log.Info($"Picture upload answered: {a}"))
            .Upload();
    }

    private bool SessionIssued() =>
        WebRequest.instance is { } client && client.Sessions.TokenFor(FbUserid) is { Length: > 0 } token && token != sessionBefore;

    /// <summary>The friends who play the game, as rows made from the template under the parent.</summary>
    public void getFrndsPlayingThisGame(FriendRowTemplate rowTemplate, SceneObject rowParent) =>
        RequestFriends(Engine, rowTemplate, rowParent);

    /// <summary>The friends list for any screen: rows are added to whatever the parent already holds.</summary>
    public static void RequestFriends(Engine engine, FriendRowTemplate rowTemplate, SceneObject rowParent)
    {
        if (engine.Services.TryGet<ISocialLogin>() is not { } social)
        {
            engine.Log.Warn("No social login service: no friends list.");
            return;
        }
        social.Api(FriendsQuery, result =>
        {
            if (result.Error is { } error)
            {
                engine.Log.Warn($"Friends request failed: {error}");
                return;
            }
            if (rowParent.IsDestroyed) return;
            if (result.ResultDictionary?["data"] is not System.Text.Json.Nodes.JsonArray data) return;
            foreach (var entry in data)
            {
                var friendName = entry?["name"]?.ToString() ?? "";
                var friendId = entry?["id"]?.ToString() ?? "";
                rowTemplate(rowParent).setInfo(friendName, friendId);
            }
        });
    }

    /// <summary>Signs out of Facebook; the menu's log-out does the rest.</summary>
    public void FbLogout() => LogOutOfFacebook(Engine);

    public static void LogOutOfFacebook(Engine engine) => engine.Services.TryGet<ISocialLogin>()?.LogOut();

    /// <summary>Loads the screen that follows the active one in build order.</summary>
    public void NextScene() => Engine.Scenes.Load(Engine.Scenes.Active.BuildIndex + 1);
}
