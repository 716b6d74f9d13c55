namespace Tavrolo.Backend.Security;

/// <summary>
/// Accepts every social sign-in. It stands in until the provider's token check exists; while it is in use,
/// anyone who names a social id can sign in as that account, so replace it before serving real users.
/// </summary>
public sealed class AcceptingSocialTokenVerifier : ISocialTokenVerifier
{
    public Task<bool> IsGenuineAsync(string socialId, string? accessToken, CancellationToken ct) => Task.FromResult(true);
}
