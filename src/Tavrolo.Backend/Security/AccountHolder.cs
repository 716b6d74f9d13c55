using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Security;

/// <summary>Checks that a request's Authorization: Bearer header carries a live session token of the account it names.</summary>
public sealed class AccountHolder(IBackendStore store, SessionLife life)
{
    private const string Scheme = "Bearer ";

    /// <summary>The answer's header that tells a client its session ended by time, so it signs in again by itself.</summary>
    public const string ExpiredChallenge = "Bearer error=\"invalid_token\", error_description=\"session expired\"";

    /// <summary>The bearer token the request carries, or null without one.</summary>
    public static string? Token(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var token = header[Scheme.Length..].Trim();
        return token.Length == 0 ? null : token;
    }

    /// <summary>The stored form of the bearer token the request carries, or null without one.</summary>
    public static string? TokenHash(HttpRequest request) => Token(request) is { } token ? SessionTokens.Hash(token) : null;

    /// <summary>Whether the bearer holds a live session of the account. A session of the account that ended by time is
    /// refused with <see cref="ExpiredChallenge"/>.</summary>
    public async Task<bool> HoldsAsync(HttpRequest request, string accountId, CancellationToken ct)
    {
        if (Token(request) is not { } token)
        {
            return false;
        }

        var hash = SessionTokens.Hash(token);
        if (!await store.HoldsSessionAsync(accountId, hash, ct))
        {
            return false;
        }

        if (await life.IsAliveAsync(token, hash, ct))
        {
            return true;
        }

        request.HttpContext.Response.Headers.WWWAuthenticate = ExpiredChallenge;
        return false;
    }

    /// <summary>
    /// The stored form of the bearer's token when the token is so young that its session is alive whatever the database
    /// says of its use (see <see cref="SessionLife.IsFresh"/>): whether the account holds it is then all that is left to
    /// check, and a write can check that itself. Null for any other request.
    /// </summary>
    public string? FreshTokenHash(HttpRequest request) =>
        Token(request) is { } token && life.IsFresh(token) ? SessionTokens.Hash(token) : null;

    /// <summary>
    /// Whether the bearer holds one of the account's kept sessions, whatever its age: a guest has no other credential
    /// than its session, so the guest sign-in takes an ended one in exchange for a fresh one. A sign-out removes it for good.
    /// </summary>
    public async Task<bool> HoldsKeptSessionAsync(HttpRequest request, string accountId, CancellationToken ct) =>
        TokenHash(request) is { } hash && await store.HoldsSessionAsync(accountId, hash, ct);
}
