/*
 * Signs a player in over HTTP requests below one root and keeps the resulting id, token and
 * permissions in the preference store. Init loads and checks a stored sign-in;
 * LogInWithReadPermissions lists the accounts, asks the prompt and hands the choice to SignIn,
 * which stores the answer. CurrentAccessToken is the shared state: IsLoggedIn follows it and Api
 * sends its token. A separate stored list names accounts to leave out of the dialog, with a flag
 * for an erase whose account listing has not arrived. Init has to run for a remembered user to be
 * picked up.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavrolo.Platform;

/// <summary>
/// Social login against the provider stand-in that the game's backend serves under "social/": the sign-in
/// issues an id and an access token, and Graph requests go to "social/me...". The signed-in user is kept in the
/// preference store. Access tokens are secrets: sent only in the Authorization header, never logged.
/// </summary>
public sealed class SocialLoginHttp : ISocialLogin
{
    public const string UserIdKey = "sociallogin.userid";
    public const string AccessTokenKey = "sociallogin.accesstoken";
    public const string PermissionsKey = "sociallogin.permissions";
    /// <summary>The known accounts this device no longer offers, one id a line.</summary>
    public const string HiddenAccountsKey = "sociallogin.hiddenaccounts";
    /// <summary>1 while an erase waits for the list of accounts to hide (the provider did not answer yet).</summary>
    public const string HidePendingKey = "sociallogin.hidepending";
    /// <summary>
    /// Bounds the stored list: Hide keeps the 500 ids added last, so an account hidden longer ago
    /// can be offered again.
    /// </summary>
    private const int MostHidden = 500;

    private readonly Engine engine;
    private readonly string root;
    private Action<bool>? onHideUnity;

    /// <param name="backendBaseUrl">The backend's base URL, ending in '/'; the stand-in answers under "social/".</param>
    public SocialLoginHttp(Engine engine, string backendBaseUrl)
    {
        this.engine = engine;
        var baseUrl = backendBaseUrl.Trim();
        // Ends without a slash, so the paths appended to it start with one; "base" and "base/"
        // both give "base/social".
        root = (baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/") + "social";
    }

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => CurrentAccessToken is not null;
    public SocialAccessToken? CurrentAccessToken { get; private set; }
    public ISocialSignInPrompt? Prompt { get; set; }

    /// <summary>
    /// Looked up at each use, so a store set again in the registry takes effect at once; Get throws
    /// when none is set.
    /// </summary>
    private IPreferenceStore Prefs => engine.Services.Get<IPreferenceStore>();
    private Log Log => engine.Log;

    private IHttpService Http => HttpClientService.Of(engine);

    public void Init(Action onInitComplete, Action<bool>? onHideUnity = null)
    {
        this.onHideUnity = onHideUnity;
        var remembered = Remembered();
        if (remembered is null)
        {
            IsInitialized = true;
            // Handed to the engine instead of being called here, to keep the interface's rule that
            // callbacks run on the main loop.
            engine.Post(onInitComplete);
            return;
        }
        // The remembered token is checked with the provider; one it no longer honours is forgotten. Without an
        // answer at all the user stays signed in, as the provider's own library does offline.
        Http.Send(HttpRequestSpec.Get(root + "/me?fields=id", Bearer(remembered.TokenString)), result =>
        {
            // Only these three statuses count as a refusal. No answer, or another failing status,
            // reaches the last branch and keeps the sign-in.
            if (result.Completed && result.Status is 400 or 401 or 403)
            {
                Log.Info("The remembered social sign-in is no longer valid and was forgotten.");
                Forget();
            }
            else if (result.Succeeded && ReadObject(result.Text)?["id"]?.ToString() is { } id && id != remembered.UserId)
            {
                // Needs an id in the answer that differs from the stored one; a success without a
                // readable id does not count as a mismatch.
                Log.Warn("The remembered social sign-in named another user and was forgotten.");
                Forget();
            }
            else
            {
                if (!result.Completed) Log.Warn($"The social sign-in could not be checked ({result.Error}); it is kept.");
                // Set only after the check, so a remembered user does not count as signed in while
                // the request is still running.
                CurrentAccessToken = remembered;
            }
            // Set before the callback, which can then read the final IsInitialized and IsLoggedIn.
            IsInitialized = true;
            Guard(onInitComplete, "social login ready");
        });
    }

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback)
    {
        // Trimmed before Distinct, so " email" and "email" are asked for once.
        var asked = permissions.Where(p => !string.IsNullOrWhiteSpace(p)).Select(p => p.Trim()).Distinct().ToList();
        if (Prompt is not { } prompt)
        {
            Log.Warn("Social login has no sign-in dialog; the login is cancelled.");
            engine.Post(() => callback(new SocialLoginResult(null, Cancelled: true, Error: null)));
            return;
        }
        // A failed listing does not end the login: the dialog opens with no known accounts, and
        // the player can still enter a name and address.
        Http.Send(HttpRequestSpec.Get(root + "/dialog/accounts"), listed =>
        {
            var known = listed.Succeeded ? ReadAccounts(listed.Text) : [];
            if (!listed.Succeeded) Log.Warn($"Known social accounts could not be listed: {Describe(listed)}");
            if (listed.Succeeded && Prefs.GetInt(HidePendingKey) == 1) Hide(known); // an erase whose own listing never came
            // Read after the pending Hide, so the accounts it has just hidden are already missing
            // from this dialog.
            var hidden = Hidden();
            known = known.Where(a => !hidden.Contains(a.Id)).ToList();
            Cover(true);
            prompt.Ask(asked, known, choice =>
            {
                // Comes before the choice is looked at, so the game is told it is visible again
                // after a cancel too.
                Cover(false);
                if (choice is null)
                {
                    callback(new SocialLoginResult(null, Cancelled: true, Error: null));
                    return;
                }
                SignIn(choice, asked, callback);
            });
        });
    }

    private void SignIn(SocialSignInChoice choice, List<string> permissions, Action<SocialLoginResult> callback)
    {
        var form = new List<KeyValuePair<string, string>>();
        // A known account is sent by id alone, an entered one by name and address; the scope
        // follows for both.
        switch (choice)
        {
            case SocialSignInChoice.Known known:
                form.Add(new("id", known.Id));
                break;
            case SocialSignInChoice.Entered entered:
                form.Add(new("name", entered.Name));
                form.Add(new("email", entered.Email));
                break;
        }
        form.Add(new("scope", string.Join(",", permissions)));
        Http.Send(HttpRequestSpec.PostForm(root + "/dialog/signin", form), result =>
        {
            if (!result.Succeeded)
            {
                Guard(() => callback(new SocialLoginResult(null, Cancelled: false, Error: "sign-in failed: " + Describe(result))), "social login answer");
                return;
            }
            var answer = ReadObject(result.Text);
            var id = answer?["id"]?.ToString();
            var token = answer?["access_token"]?.ToString();
            // A success that lacks either value is reported as an error before anything is stored,
            // so an earlier sign-in stays as it was.
            if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token))
            {
                Guard(() => callback(new SocialLoginResult(null, Cancelled: false, Error: "sign-in answer without id or token")), "social login answer");
                return;
            }
            // State and preferences are updated before the callback, which can therefore call Api
            // straight away. The permissions recorded are those asked for; the answer is not
            // consulted about them.
            CurrentAccessToken = new SocialAccessToken(id, token, permissions);
            Unhide(id); // signed in with here again: offered here again
            Prefs.SetString(UserIdKey, id);
            Prefs.SetString(AccessTokenKey, token);
            Prefs.SetString(PermissionsKey, string.Join(",", permissions));
            Guard(() => callback(new SocialLoginResult(CurrentAccessToken, Cancelled: false, Error: null)), "social login answer");
        });
    }

    public void LogOut()
    {
        // The token is taken before Forget clears it, so the request can still carry it. Signing
        // out locally does not wait for the answer, and a failure is only logged.
        if (CurrentAccessToken is { } token)
            Http.Send(HttpRequestSpec.PostForm(root + "/logout", [], Bearer(token.TokenString)), result =>
            {
                if (!result.Succeeded) Log.Warn($"Social log out was not confirmed: {Describe(result)}");
            });
        Forget();
    }

    public void ForgetThisDevice()
    {
        Forget();
        // Stored before the request, so an erase survives a failed listing or the end of the run:
        // the next login that gets a listing hides the accounts, and Hide resets the flag.
        Prefs.SetInt(HidePendingKey, 1);
        Http.Send(HttpRequestSpec.Get(root + "/dialog/accounts"), listed =>
        {
            if (listed.Succeeded) Hide(ReadAccounts(listed.Text));
            else Log.Warn($"Known social accounts could not be listed to forget them: {Describe(listed)}; they are hidden at the next sign-in.");
        });
    }

    public void Api(string query, Action<SocialGraphResult> callback)
    {
        if (CurrentAccessToken is not { } token)
        {
            engine.Post(() => callback(SocialGraphResult.Failed("not logged in")));
            return;
        }
        // "me?fields=id" and "/me?fields=id" lead to the same request.
        var path = query.StartsWith('/') ? query : "/" + query;
        Http.Send(HttpRequestSpec.Get(root + path, Bearer(token.TokenString)), result =>
        {
            // A failure prefers the message in the provider's error object and falls back to the
            // status or transport error. An image is delivered in Bytes only, with empty text and
            // no dictionary.
            SocialGraphResult graph;
            if (!result.Succeeded)
                graph = SocialGraphResult.Failed(ReadObject(result.Text)?["error"]?["message"]?.ToString() ?? Describe(result));
            else
                graph = new SocialGraphResult(null, IsImage(result) ? "" : result.Text, result.Body, IsImage(result) ? null : ReadObject(result.Text));
            Guard(() => callback(graph), "social graph answer");
        });
    }

    // ---- inside ------------------------------------------------------------------------------------------

    private SocialAccessToken? Remembered()
    {
        var id = Prefs.GetString(UserIdKey);
        var token = Prefs.GetString(AccessTokenKey);
        // An id without a token, or a token without an id, counts as no remembered user.
        if (id.Length == 0 || token.Length == 0) return null;
        var permissions = Prefs.GetString(PermissionsKey).Split(',', StringSplitOptions.RemoveEmptyEntries);
        return new SocialAccessToken(id, token, permissions);
    }

    private void Forget()
    {
        CurrentAccessToken = null;
        Prefs.SetString(UserIdKey, "");
        Prefs.SetString(AccessTokenKey, "");
        Prefs.SetString(PermissionsKey, "");
    }

    private HashSet<string> Hidden() =>
        Prefs.GetString(HiddenAccountsKey).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);

    private void Hide(IEnumerable<SocialKnownAccount> accounts)
    {
        // Kept as a list because order matters: new ids go to the end and TakeLast drops from the
        // front. With 499 stored and 3 new ones, the first 2 are dropped.
        var ids = Prefs.GetString(HiddenAccountsKey).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        // An id containing a line break is skipped, since the line break separates ids in the
        // stored text and would split it on reading.
        foreach (var account in accounts)
            if (!account.Id.Contains('\n') && !ids.Contains(account.Id)) ids.Add(account.Id);
        Prefs.SetString(HiddenAccountsKey, string.Join('\n', ids.TakeLast(MostHidden)));
        // Cleared after the list is stored; if the run ends between the two, hiding is repeated
        // and adds no duplicates.
        Prefs.SetInt(HidePendingKey, 0);
    }

    private void Unhide(string id)
    {
        var ids = Prefs.GetString(HiddenAccountsKey).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (ids.Contains(id)) Prefs.SetString(HiddenAccountsKey, string.Join('\n', ids.Where(i => i != id)));
    }

    private void Cover(bool covered)
    {
        // The handler hears whether the game is visible, the opposite of covered. The guard lets
        // the login go on when it throws.
        if (onHideUnity is { } handler) Guard(() => handler(!covered), "social login visibility");
    }

    /// <summary>
    /// Logs what a callback throws instead of passing it on, so the steps after the call still run.
    /// </summary>
    private void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"{what} failed: {e}"); }
    }

    private static Dictionary<string, string> Bearer(string token) => new() { ["Authorization"] = "Bearer " + token };

    private static bool IsImage(HttpResult result) =>
        result.Header("Content-Type") is { } type && type.StartsWith("image/", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// An answer that arrived is described by its status, such as "status 404"; the error text
    /// serves only when none did.
    /// </summary>
    private static string Describe(HttpResult result) =>
        result.Completed ? $"status {result.Status}" : result.Error ?? "no answer";

    /// <summary>The answer as a JSON object; null for any other text (an error page, an image).</summary>
    private static JsonObject? ReadObject(string text)
    {
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; } // not JSON is an answer of its own kind, handled by the caller
    }

    /// <summary>
    /// Text that is not JSON or not an array gives an empty list. Entries without an id are
    /// skipped, and a missing name becomes empty text.
    /// </summary>
    private List<SocialKnownAccount> ReadAccounts(string text)
    {
        var list = new List<SocialKnownAccount>();
        try
        {
            if (JsonNode.Parse(text) is not JsonArray array) return list;
            foreach (var node in array)
                if (node?["id"]?.ToString() is { Length: > 0 } id)
                    list.Add(new SocialKnownAccount(id, node["name"]?.ToString() ?? ""));
        }
        catch (JsonException e)
        {
            Log.Warn($"The known social accounts could not be read: {e.Message}");
        }
        return list;
    }
}
