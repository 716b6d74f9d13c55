using Tavrolo.Backend.Security;

namespace Tavrolo.Backend.Social;

/// <summary>
/// Checks a social sign-in against the stand-in's own tokens: the access token must be live and belong to the
/// social id being signed in. An account that passes is noted as playing the game, for its friends' lists.
/// </summary>
public sealed class SocialStandInVerifier(SocialStandInStore store) : ISocialTokenVerifier
{
    public async Task<bool> IsGenuineAsync(string socialId, string? accessToken, CancellationToken ct)
    {
        var grant = await store.FindGrantAsync(accessToken, ct);
        if (grant is null || grant.Account.Id != socialId)
        {
            return false;
        }

        await store.MarkPlaysGameAsync(socialId, ct);
        return true;
    }
}
