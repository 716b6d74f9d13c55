using System.Collections;
using Tavrolo.Platform;

namespace Tavrolo.Game.Account;

public sealed partial class WebRequest
{
    /// <summary>One request: who asks (for the log), where, the form (null for GET) and the account it acts for,
    /// whose session token it carries.</summary>
    private sealed record BackendCall(string Name, string Path, IReadOnlyList<KeyValuePair<string, string>>? Form,
        string? AccountId, bool SendsSocialToken = false, KeyValuePair<string, string>? ExtraHeader = null, int? ExpectedStatus = null);

    /// <summary>An answer on its way; it is filled on the main loop, in the frame in which the transfer ends.</summary>
    private sealed class Exchange
    {
        public HttpResult? Result;
        public bool Arrived => Result is not null;
    }

    private IHttpService Http => HttpClientService.Of(Engine);

    private Exchange Send(BackendCall call)
    {
        var exchange = new Exchange();
        var url = BackendBaseUrl + call.Path;
        var headers = new Dictionary<string, string>();
        if (Sessions.Authorization(call.AccountId) is { } auth) headers[auth.Key] = auth.Value;
        if (call.SendsSocialToken && FacebookAccessToken is { Length: > 0 } access) headers[SocialAccessTokenHeader] = access;
        if (call.ExtraHeader is { } extra) headers[extra.Key] = extra.Value;
        var spec = call.Form is null ? HttpRequestSpec.Get(url, headers) : HttpRequestSpec.PostForm(url, call.Form, headers);
        Http.Send(spec, result => exchange.Result = result);
        return exchange;
    }

    /// <summary>
    /// Sends the request, waits for the answer and, on success, keeps any session token it carries and hands it
    /// to <paramref name="onSuccess"/> (which may return a routine to continue with); without a handler the
    /// answer is only logged. Any other outcome is logged and ends the task.
    /// </summary>
    private IEnumerator Request(BackendCall call, Func<HttpResult, IEnumerator?>? onSuccess = null)
    {
        var exchange = Send(call);
        yield return Wait.Until(() => exchange.Arrived);
        var result = exchange.Result!;
        if (SessionExpired(call, result))
        {
            // The session ended by time: sign in again without touching the profile, then send the request once more.
            Log.Info($"{call.Name}: the session expired; signing in again.");
            var renewed = new Exchange();
            yield return Renew(call.AccountId!, renewed);
            if (renewed.Result is { Succeeded: true })
            {
                exchange = Send(call);
                yield return Wait.Until(() => exchange.Arrived);
                result = exchange.Result!;
            }
        }
        if (!result.Succeeded)
        {
            if (result.Completed && result.Status == call.ExpectedStatus) Log.Info($"{call.Name}: {Shorten(result.Text)}");
            else LogFailure(call, result);
            yield break;
        }
        KeepSessionToken(call, result);
        if (onSuccess is null)
        {
            Log.Info($"{call.Name}: {Shorten(result.Text)}");
            yield break;
        }
        if (onSuccess(result) is { } next) yield return next;
    }

    /// <summary>The backend's answer to a session that ended by its age or idle time (the account's own, still kept).</summary>
    private static bool SessionExpired(BackendCall call, HttpResult result) =>
        result is { Completed: true, Status: 401 } && !string.IsNullOrEmpty(call.AccountId) && !IsSignIn(call.Path)
        && result.Header("WWW-Authenticate") is { } challenge && challenge.Contains("session expired", StringComparison.Ordinal);

    private static bool IsSignIn(string path) => path is BackendPaths.Login or BackendPaths.GuestLogin or BackendPaths.Register
        or BackendPaths.RegisteringGuestUser or BackendPaths.Logout;

    /// <summary>
    /// A fresh session for the account, kept in place of the ended one: a guest shows the ended session itself, a
    /// Facebook account the provider's access token of this sign-in. The answer's balances are not applied: the
    /// profile holds the newer ones.
    /// </summary>
    private IEnumerator Renew(string accountId, Exchange into)
    {
        var guest = accountId.StartsWith("guest", StringComparison.Ordinal);
        var call = guest
            ? new BackendCall("session renewal", BackendPaths.GuestLogin, BackendForms.GuestLogin(accountId), accountId)
            : new BackendCall("session renewal", BackendPaths.Login, BackendForms.Login(accountId), accountId, SendsSocialToken: true);
        var exchange = Send(call);
        yield return Wait.Until(() => exchange.Arrived);
        into.Result = exchange.Result;
        if (exchange.Result!.Succeeded && exchange.Result.Header(SessionTokens.IssueHeader) is { Length: > 0 })
        {
            KeepSessionToken(call, exchange.Result);
            yield break;
        }
        into.Result = new HttpResult { Completed = false, Error = "no new session" };
        LogFailure(call, exchange.Result);
    }

    private void KeepSessionToken(BackendCall call, HttpResult result)
    {
        if (result.Header(SessionTokens.IssueHeader) is not { Length: > 0 } token) return;
        if (string.IsNullOrEmpty(call.AccountId))
        {
            Log.Warn($"{call.Name}: a session token arrived for no named account and was ignored.");
            return;
        }
        Sessions.Keep(call.AccountId, token.Trim());
    }

    private void LogFailure(BackendCall call, HttpResult result)
    {
        if (!result.Completed) Log.Warn($"{call.Name} ({call.Path}) failed: {result.Error ?? "no answer"}");
        else Log.Warn($"{call.Name} ({call.Path}) failed with status {result.Status}: {Shorten(result.Text)}");
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "...";

    /// <summary>Applies the records of a JSON array answer to the profile: the first now, each further one a frame
    /// later, so the last one wins. An answer that is not a JSON array changes nothing.</summary>
    private IEnumerator ApplyRecords(string what, string answer, Action<UserInfo, JsonRecord> apply, Action<UserInfo>? afterAll = null)
    {
        var applied = 0;
        if (!JsonRecords.TryParse(answer, out var records))
        {
            Log.Warn($"{what}: the answer is not a JSON array; nothing applied.");
            yield break;
        }
        for (var i = 0; i < records.Count; i++)
        {
            if (i > 0) yield return null;
            if (records[i] is not { } record)
            {
                Log.Warn($"{what}: element {i} is not a record; skipped.");
                continue;
            }
            if (Profile is not { } profile)
            {
                Log.Warn($"{what}: no profile to apply the answer to.");
                yield break;
            }
            apply(profile, record);
            applied++;
        }
        if (applied > 0 && Profile is { } loaded) afterAll?.Invoke(loaded);
    }
}
