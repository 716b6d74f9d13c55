using System.Collections.Concurrent;
using Tavrolo.Backend.Security;

namespace Tavrolo.Backend.Social;

/// <summary>
/// Checks a social sign-in against the stand-in's own tokens: the access token must be live and belong to the
/// social id being signed in. An account that passes is noted as playing the game, for its friends' lists.
/// </summary>
/// <remarks>
/// As in front of a real provider, whose check is a remote call, a passed check is remembered by the token's hash for
/// <see cref="RememberFor"/> or until the token expires, whichever comes first; a token that ends earlier (sign-out,
/// or pushed out by newer tokens) is forgotten at once. A remembered check still names its account, so the token
/// never signs in anyone else.
/// </remarks>
public sealed class SocialStandInVerifier : ISocialTokenVerifier
{
    /// <summary>How long a passed check is trusted without asking again.</summary>
    public static readonly TimeSpan RememberFor = TimeSpan.FromMinutes(5);

    // Far more live sign-ins than one machine serves in five minutes; past it, expired entries are swept first.
    private const int MaxRemembered = 100_000;

    private readonly SocialStandInStore store;
    private readonly TimeProvider clock;
    private readonly ConcurrentDictionary<string, PassedCheck> remembered = new(StringComparer.Ordinal);
    private readonly Lock forgetting = new();
    private long endings;

    public SocialStandInVerifier(SocialStandInStore store, TimeProvider? clock = null)
    {
        this.store = store;
        this.clock = clock ?? TimeProvider.System;
        store.TokensEnded += Forget;
    }

    public async Task<bool> IsGenuineAsync(string socialId, string? accessToken, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(accessToken))
        {
            return false;
        }

        var hash = SocialStandInStore.Hash(accessToken.Trim());
        var now = clock.GetUtcNow();
        if (remembered.TryGetValue(hash, out var passed))
        {
            if (passed.Until > now)
            {
                return passed.AccountId == socialId;
            }

            remembered.TryRemove(KeyValuePair.Create(hash, passed));
        }

        // A token that ends while it is being looked up must not be remembered as live.
        var endingsBefore = Interlocked.Read(ref endings);
        var grant = await store.FindGrantByHashAsync(hash, ct);
        if (grant is null || grant.Account.Id != socialId)
        {
            return false;
        }

        if (!grant.PlaysGame)
        {
            await store.MarkPlaysGameAsync(socialId, ct);
        }

        Remember(hash, new PassedCheck(socialId, grant.ExpiresAt < now + RememberFor ? grant.ExpiresAt : now + RememberFor), endingsBefore, now);
        return true;
    }

    private void Remember(string hash, PassedCheck passed, long endingsBefore, DateTimeOffset now)
    {
        lock (forgetting)
        {
            if (endings != endingsBefore)
            {
                return;
            }

            if (remembered.Count >= MaxRemembered)
            {
                foreach (var (key, value) in remembered)
                {
                    if (value.Until <= now)
                    {
                        remembered.TryRemove(key, out _);
                    }
                }

                if (remembered.Count >= MaxRemembered)
                {
                    remembered.Clear();
                }
            }

            remembered[hash] = passed;
        }
    }

    private void Forget(IReadOnlyList<string> hashes)
    {
        lock (forgetting)
        {
            endings++;
            foreach (var hash in hashes)
            {
                remembered.TryRemove(hash, out _);
            }
        }
    }

    private sealed record PassedCheck(string AccountId, DateTimeOffset Until);
}
