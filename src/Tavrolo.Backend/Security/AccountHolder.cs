using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Security;

/// <summary>Finds whose session token a request carries in its Authorization: Bearer header.</summary>
public sealed class AccountHolder(IBackendStore store)
{
    private const string Scheme = "Bearer ";

    /// <summary>The account id the bearer token belongs to, or null without a valid token.</summary>
    public async Task<string?> FindAsync(HttpRequest request, CancellationToken ct) =>
        TokenHash(request) is { } hash ? await store.FindSessionHolderAsync(hash, ct) : null;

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
        await FindAsync(request, ct) == accountId;
}
