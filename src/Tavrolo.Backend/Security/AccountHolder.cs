using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Security;

/// <summary>Checks that a request's Authorization: Bearer header carries a session token of the account it names.</summary>
public sealed class AccountHolder(IBackendStore store)
{
    private const string Scheme = "Bearer ";

    /// <summary>The stored form of the bearer token the request carries, or null without one.</summary>
    public static string? TokenHash(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var token = header[Scheme.Length..].Trim();
        return token.Length == 0 ? null : SessionTokens.Hash(token);
    }

    public async Task<bool> HoldsAsync(HttpRequest request, string accountId, CancellationToken ct) =>
        TokenHash(request) is { } hash && await store.HoldsSessionAsync(accountId, hash, ct);
}
