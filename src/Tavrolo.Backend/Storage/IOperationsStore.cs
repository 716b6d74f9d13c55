namespace Tavrolo.Backend.Storage;

/// <summary>What an operator's instance needs from the database beside the game's data: readiness, the life of
/// sessions and counts shared by every instance.</summary>
public interface IOperationsStore
{
    /// <summary>Whether several backend instances may share this database (what they count must then live in it).</summary>
    bool SharedByInstances { get; }

    /// <summary>Answers once the database has answered a trivial query; throws when it cannot.</summary>
    Task PingAsync(CancellationToken ct);

    /// <summary>When the session with this token hash was last seen in use, in Unix seconds; null if never noted.</summary>
    Task<long?> SessionLastSeenAsync(string tokenHash, CancellationToken ct);

    /// <summary>Notes the session as in use at <paramref name="unixSeconds"/>.</summary>
    Task TouchSessionAsync(string tokenHash, long unixSeconds, CancellationToken ct);

    /// <summary>Ends one session of the account; false when it was not one of its sessions.</summary>
    Task<bool> EndSessionAsync(string accountId, string tokenHash, CancellationToken ct);

    /// <summary>Counts one more use of <paramref name="bucket"/> by <paramref name="address"/> in the window starting at
    /// <paramref name="windowStart"/> (Unix seconds), and answers the count so far, this one included.</summary>
    Task<long> CountAddressUseAsync(string bucket, string address, long windowStart, CancellationToken ct);

    /// <summary>Removes what can no longer matter: sessions' use notes last seen before <paramref name="sessionsSeenBefore"/>,
    /// request IDs booked before <paramref name="requestsBefore"/>, address counts of windows before <paramref name="windowsBefore"/>.</summary>
    Task SweepAsync(long sessionsSeenBefore, long requestsBefore, long windowsBefore, CancellationToken ct);
}
