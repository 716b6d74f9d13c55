using Tavrolo.Platform;

namespace Tavrolo.Game.Account;

/// <summary>
/// The backend's session tokens as this device keeps them: one for its guest account, one for the Facebook
/// account last signed in. A request carries the token of the account it acts for; a request that names no
/// account carries the token of the current sign-in kind. The tokens are secrets: never logged or shown.
/// </summary>
public sealed class SessionTokens(IPreferenceStore prefs)
{
    public const string IssueHeader = "X-Session-Token";

    /// <summary>The preference that holds the token of <paramref name="accountId"/>; null when there is none.</summary>
    public string? KeyFor(string? accountId)
    {
        if (string.IsNullOrEmpty(accountId))
            return prefs.GetString(PrefKeys.WhichLogin) switch
            {
                "guest" => PrefKeys.GuestSessionToken,
                "facebook" => PrefKeys.FacebookSessionToken,
                _ => null,
            };
        return accountId.StartsWith("guest", StringComparison.Ordinal) ? PrefKeys.GuestSessionToken : PrefKeys.FacebookSessionToken;
    }

    /// <summary>The token to send for <paramref name="accountId"/>, or empty.</summary>
    public string TokenFor(string? accountId) => KeyFor(accountId) is { } key ? prefs.GetString(key) : "";

    /// <summary>Keeps a token the backend issued to <paramref name="accountId"/>.</summary>
    public void Keep(string accountId, string token)
    {
        if (KeyFor(accountId) is { } key) prefs.SetString(key, token);
    }

    /// <summary>The header that proves the holder of <paramref name="accountId"/>, or null without a token.</summary>
    public KeyValuePair<string, string>? Authorization(string? accountId) =>
        TokenFor(accountId) is { Length: > 0 } token ? new("Authorization", "Bearer " + token) : null;
}
