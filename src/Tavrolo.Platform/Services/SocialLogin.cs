using System.Text.Json.Nodes;

namespace Tavrolo.Platform;

/// <summary>The access token of the signed-in social user.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString, IReadOnlyList<string> Permissions);

/// <summary>The outcome of a login: signed in, cancelled by the user, or an error text.</summary>
public sealed record SocialLoginResult(SocialAccessToken? AccessToken, bool Cancelled, string? Error)
{
    public bool IsLoggedIn => AccessToken is not null && Error is null;
}

/// <summary>The answer of a Graph request: an error text, or the body as text, bytes and (for a JSON object) parsed.</summary>
public sealed record SocialGraphResult(string? Error, string RawResult, byte[] Bytes, JsonObject? ResultDictionary)
{
    public static SocialGraphResult Failed(string error) => new(error, "", [], null);
}

/// <summary>An account the provider already knows on this machine, offered in the sign-in dialog.</summary>
public sealed record SocialKnownAccount(string Id, string Name);

/// <summary>What the player chose in the sign-in dialog.</summary>
public abstract record SocialSignInChoice
{
    /// <summary>Sign in to an account the provider already knows.</summary>
    public sealed record Known(string Id) : SocialSignInChoice;

    /// <summary>Sign in with a display name and an e-mail address (a new account, or the one with that address).</summary>
    public sealed record Entered(string Name, string Email) : SocialSignInChoice;
}

/// <summary>The game's own sign-in dialog, which the login service opens over the game.</summary>
public interface ISocialSignInPrompt
{
    /// <summary>Ask the player; <paramref name="answer"/> gets the choice, or null when the player cancelled.</summary>
    void Ask(IReadOnlyList<string> permissions, IReadOnlyList<SocialKnownAccount> known, Action<SocialSignInChoice?> answer);
}

/// <summary>
/// Social login and the provider's Graph reads. Every callback runs on the engine's main loop. The signed-in user
/// is remembered across runs, so a later start is signed in again once the service is ready.
/// </summary>
public interface ISocialLogin
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    SocialAccessToken? CurrentAccessToken { get; }

    /// <summary>The dialog that asks the player; without one a login ends as cancelled.</summary>
    ISocialSignInPrompt? Prompt { get; set; }

    /// <summary>Starts the service. <paramref name="onInitComplete"/> runs once it knows whether a user is signed in;
    /// <paramref name="onHideUnity"/> gets false when the provider's interface covers the game and true when the
    /// game is shown again.</summary>
    void Init(Action onInitComplete, Action<bool>? onHideUnity = null);

    void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback);

    /// <summary>Signs out and forgets the remembered user.</summary>
    void LogOut();

    /// <summary>Forgets what this device keeps of the provider: the remembered user, and the accounts the sign-in
    /// dialog offers now (they are no longer offered here until one is signed in with again; other devices and
    /// accounts made later are not touched).</summary>
    void ForgetThisDevice();

    /// <summary>A Graph GET request such as "/me?fields=id,name" for the signed-in user.</summary>
    void Api(string query, Action<SocialGraphResult> callback);
}
