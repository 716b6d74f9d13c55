using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Security;

/// <summary>Finds whose session token a request carries in its Authorization: Bearer header.</summary>
public sealed class AccountHolder(IBackendStore store)
{
    private const string Scheme = "Bearer ";

    /// <summary>The account id the bearer token belongs to, or null without a valid token.</summary>
    public async Task<string?> FindAsync(HttpRequest request, CancellationToken ct)
    {
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var token = header[Scheme.Length..].Trim();
        return token.Length == 0 ? null : await store.FindSessionHolderAsync(SessionTokens.Hash(token), ct);
    }

    public async Task<bool> HoldsAsync(HttpRequest request, string accountId, CancellationToken ct) =>
        await FindAsync(request, ct) == accountId;
}
