using System.Collections;
using Tavrolo.Platform;

namespace Tavrolo.Game.Account;

/// <summary>
/// The backend client: one long-lived instance per engine, one operation per endpoint. Requests are
/// fire-and-forget; a failure is logged and changes nothing. Operations returning an IEnumerator are tasks for
/// the caller to run as its own routine, so that their completion dies with the caller; the others run as
/// routines of this client and complete as long as it lives.
/// </summary>
public sealed partial class WebRequest : Component
{
    /// <summary>Base URL of the backend; every endpoint path is appended to it.</summary>
    public string BackendBaseUrl = "";
    /// <summary>Gold that every new account starts with, Facebook or guest.</summary>
    public int NewUserGold = 1000;
    /// <summary>Score sent with the registration of a new guest account.</summary>
    public int NewGuestUserScore;
    /// <summary>The date text the backend returned at start-up, sent back verbatim; null until it arrived.</summary>
    public string? LastLogindate;
    /// <summary>Where the Facebook picture is uploaded at sign-in.</summary>
    public string ImageUploadUrl = "";
    /// <summary>The Facebook access token of the sign-in under way, kept in memory only and sent to the Facebook
    /// sign-in and registration, which issue a session only once the provider confirms it.</summary>
    public string? FacebookAccessToken;

    public const string SocialAccessTokenHeader = "X-Social-Access-Token";

    /// <summary>The client of the engine whose frame is running, or null before the login screen made one.</summary>
    public static WebRequest? instance => Engine.CurrentOrNull?.Instance<WebRequest>();

    /// <summary>
    /// Creates the client for the login screen, kept across scene loads, and returns the client in effect: the
    /// existing one when a client already lives (the login screen is loaded again at every log out). The new
    /// client asks the backend for the start-up date in its first frame.
    /// </summary>
    public static WebRequest Create(BackendClientSettings settings)
    {
        var engine = Engine.Current;
        if (engine.Instance<WebRequest>() is { IsDestroyed: false } existing) return existing;
        var client = new SceneObject("WebRequest").AddComponent<WebRequest>();
        client.BackendBaseUrl = BackendClientSettings.NormalizeBaseUrl(settings.BackendBaseUrl);
        client.ImageUploadUrl = settings.ImageUploadUrl;
        client.NewGuestUserScore = settings.NewGuestUserScore;
        return client;
    }

    private IPreferenceStore Prefs => Engine.Services.Get<IPreferenceStore>();

    /// <summary>The session tokens this device holds.</summary>
    public SessionTokens Sessions => new(Prefs);

    private UserInfo? Profile => Engine.Instance<UserInfo>() is { IsDestroyed: false } p ? p : null;

    protected override void Awake()
    {
        if (Engine.Instance<WebRequest>() is { IsDestroyed: false } existing && existing != this)
        {
            Log.Info("A second backend client was discarded; the existing one stays.");
            Destroy();
            SceneObject.Destroy();
            return;
        }
        Engine.SetInstance(this);
        SceneObject.KeepAcrossLoads();
    }

    protected override void Start() => StartRoutine(GetRequest());

    protected override void OnDestroy()
    {
        if (Engine.Instance<WebRequest>() == this) Engine.SetInstance<WebRequest>(null);
    }

    /// <summary>Clears the guest account's session token, for when the device forgets its guest account.</summary>
    public void ForgetGuestSession() => Prefs.SetString(PrefKeys.GuestSessionToken, "");

    /// <summary>
    /// Ends the account's session at the backend (a sign-out, or a device that forgets its sign-in) and forgets its
    /// token here at once, whatever the answer: a token that is no longer kept cannot act for anyone from here.
    /// </summary>
    public void EndSession(string accountId)
    {
        if (string.IsNullOrEmpty(accountId) || Sessions.KeyFor(accountId) is not { } key || Prefs.GetString(key).Length == 0) return;
        var call = new BackendCall(nameof(EndSession), BackendPaths.Logout, BackendForms.Logout(accountId), accountId);
        var exchange = Send(call);
        Prefs.SetString(key, "");
        StartRoutine(LogAnswer(call, exchange));
    }

    private IEnumerator LogAnswer(BackendCall call, Exchange exchange)
    {
        yield return Wait.Until(() => exchange.Arrived);
        if (exchange.Result!.Succeeded) Log.Info($"{call.Name}: {Shorten(exchange.Result.Text)}");
        else LogFailure(call, exchange.Result);
    }
}
