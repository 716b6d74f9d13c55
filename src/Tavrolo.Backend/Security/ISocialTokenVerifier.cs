namespace Tavrolo.Backend.Security;

/// <summary>
/// Decides whether whoever signs in with a social id really holds that account at the social provider,
/// by checking the provider's access token. The sign-in and registration of a social account issue a
/// session token only after this check passes.
/// </summary>
public interface ISocialTokenVerifier
{
    /// <param name="socialId">The social id being signed in.</param>
    /// <param name="accessToken">The provider's access token from the X-Social-Access-Token header, if sent.</param>
    Task<bool> IsGenuineAsync(string socialId, string? accessToken, CancellationToken ct);
}
