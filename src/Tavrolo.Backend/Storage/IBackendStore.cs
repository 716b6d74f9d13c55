namespace Tavrolo.Backend.Storage;

/// <summary>
/// Everything the backend keeps. Balances and scores are replaced, counters are added to,
/// theme flags and invitation fields are replaced. Creating an account also records its first session,
/// in one step, so an account never exists without a way for its holder to prove it.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>Creates or upgrades the schema; safe to run from several instances at once.</summary>
    Task MigrateAsync(CancellationToken ct);

    /// <summary>Hands out a new guest number; <paramref name="secretHash"/> is kept to check its registration.</summary>
    Task<long> ReserveGuestNumberAsync(string date, string secretHash, CancellationToken ct);
    /// <summary>Registers a reserved number whose secret hashes to <paramref name="secretHash"/>, with its statistics
    /// record and first session, in one transaction.</summary>
    Task<GuestRegistration> RegisterGuestAsync(long number, string secretHash, Account guest, UserStatsRecord stats, string date,
        NewSession session, CancellationToken ct);
    /// <summary>Registers the account with its statistics record and first session, in one transaction; false when
    /// the id is already registered.</summary>
    Task<bool> RegisterSocialAsync(Account account, UserStatsRecord stats, NewSession session, CancellationToken ct);
    Task<Account?> FindAccountAsync(string id, CancellationToken ct);
    Task<bool> SetBalanceAsync(string id, long gold, float rupee, CancellationToken ct);
    /// <summary>Sets the balance only if <paramref name="tokenHash"/> is a session of that account; false when nothing changed.</summary>
    Task<bool> SetBalanceAsHolderAsync(string id, string tokenHash, long gold, float rupee, CancellationToken ct);
    /// <summary>Sets the total score on the account and on its statistics record, whichever exist.</summary>
    Task<bool> SetScoreAsync(string id, long score, CancellationToken ct);

    /// <summary>
    /// A sign-in: the account, and only when it exists a new session for it, keeping the newest <paramref name="keep"/>.
    /// </summary>
    Task<Account?> SignInAsync(string accountId, NewSession session, int keep, CancellationToken ct);

    /// <summary>Whether <paramref name="tokenHash"/> is one of the sessions of account <paramref name="accountId"/>.</summary>
    Task<bool> HoldsSessionAsync(string accountId, string tokenHash, CancellationToken ct);

    /// <summary>Creates the record of an existing account: <see cref="StatsCreation.NoAccount"/> when there is no
    /// account of that id, <see cref="StatsCreation.Exists"/> (nothing changed) when it has a record already.</summary>
    Task<StatsCreation> CreateStatsAsync(UserStatsRecord stats, CancellationToken ct);
    Task<UserStatsRecord?> FindStatsAsync(string userId, CancellationToken ct);
    Task<bool> AddToCountersAsync(string userId, GameCounters increments, CancellationToken ct);
    /// <summary>Adds one online loss to <paramref name="userId"/> for leaving <paramref name="matchId"/>, once per
    /// match; false when that departure was already recorded or the user has no statistics.</summary>
    Task<bool> RecordDepartureLossAsync(string userId, string matchId, CancellationToken ct);
    Task<bool> SetThemesAsync(string userId, ThemeFlags themes, CancellationToken ct);
    Task<bool> SetUpiIdAsync(string userId, string upiId, CancellationToken ct);
    Task<IReadOnlyList<RankedPlayer>> TopRankAsync(int limit, CancellationToken ct);

    Task<InviteRecord?> FindInviteAsync(string fbid, CancellationToken ct);
    Task SetInviteAsync(InviteRecord invite, CancellationToken ct);

    Task SavePhotoAsync(Photo photo, CancellationToken ct);
    Task<Photo?> FindPhotoAsync(long photoId, CancellationToken ct);
}
