using System.Collections.Concurrent;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Security;

/// <summary>
/// Whether a session is still alive: younger than the absolute lifetime, and used within the idle time. A token's age
/// needs no database (the token carries its sign-in time); only a session older than <see cref="TouchEvery"/> has its
/// last use looked up, and noted again at most once per <see cref="TouchEvery"/>, so the frequent writes of a fresh
/// session cost nothing more. What this instance last learned of a session's use is kept here too, so a session in
/// steady use is looked up about once per <see cref="TouchEvery"/>: a last use only ever moves later, so what another
/// instance noted meanwhile can only keep the session alive longer, and a session ended by its holder is refused by
/// the check of the account's sessions, which every request makes in the database.
/// </summary>
public sealed class SessionLife(IOperationsStore store, BackendOptions options)
{
    // Far more sessions in use than one instance serves in a day; past it, the notes start again empty.
    private const int MaxKnown = 200_000;

    private readonly ConcurrentDictionary<string, long> lastSeen = new(StringComparer.Ordinal);

    /// <summary>How stale the note of a session's last use may get: a thirtieth of the idle time, at most a day.</summary>
    public TimeSpan TouchEvery { get; } = TimeSpan.FromSeconds(Math.Clamp(options.SessionIdle.TotalSeconds / 30, 1, TimeSpan.FromDays(1).TotalSeconds));

    /// <summary>The clock's time in Unix seconds.</summary>
    public long Now => options.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Past the lifetime (or without a time at all): over, whatever the database says.</summary>
    public bool IsOverByAge(string token) =>
        !SessionTokens.TryIssuedAt(token, out var issued) || Now - issued > (long)options.SessionLifetime.TotalSeconds;

    /// <summary>So young that it cannot have been idle for long and needs no note of its use yet.</summary>
    public bool IsFresh(string token) =>
        SessionTokens.TryIssuedAt(token, out var issued) && Now - issued <= (long)TouchEvery.TotalSeconds && Now - issued <= (long)options.SessionLifetime.TotalSeconds;

    /// <summary>For a session the account holds: whether it is still in use (and notes this use when the last note is old).</summary>
    public async Task<bool> IsAliveAsync(string token, string tokenHash, CancellationToken ct)
    {
        if (IsOverByAge(token))
        {
            return false;
        }

        if (IsFresh(token))
        {
            return true;
        }

        SessionTokens.TryIssuedAt(token, out var issued);
        var now = Now;
        if (lastSeen.TryGetValue(tokenHash, out var known) && now - known <= (long)TouchEvery.TotalSeconds)
        {
            return true;
        }

        var seen = Math.Max(issued, await store.SessionLastSeenAsync(tokenHash, ct) ?? issued);
        if (now - seen > (long)options.SessionIdle.TotalSeconds)
        {
            return false;
        }

        if (now - seen > (long)TouchEvery.TotalSeconds)
        {
            await store.TouchSessionAsync(tokenHash, now, ct);
            seen = now;
        }

        if (lastSeen.Count >= MaxKnown)
        {
            lastSeen.Clear();
        }

        lastSeen[tokenHash] = seen;
        return true;
    }
}
