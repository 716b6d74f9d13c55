namespace Tavrolo.Backend.Storage;

/// <summary>
/// Everything the backend keeps. Balances and scores change only through the ledger, counters grow by reported
/// results, invitation fields are replaced. Creating an account also records its first session,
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
    /// <summary>Adds one online loss to <paramref name="userId"/> for leaving <paramref name="matchId"/>, a begun match
    /// he is a member of, once; false when that departure was already recorded, the match is not under way or the user
    /// has no statistics.</summary>
    Task<bool> RecordDepartureLossAsync(string userId, string matchId, CancellationToken ct);
    Task<bool> SetUpiIdAsync(string userId, string upiId, CancellationToken ct);
    Task<IReadOnlyList<RankedPlayer>> TopRankAsync(int limit, CancellationToken ct);

    /// <summary>The account's online wins and games per rule set, one row per rule set played.</summary>
    Task<IReadOnlyList<VariantRecord>> FindVariantStatsAsync(string userId, CancellationToken ct);

    /// <summary>The players with the most online wins of one rule set (the score of each row is those wins).</summary>
    Task<IReadOnlyList<RankedPlayer>> TopByVariantAsync(string variant, int limit, CancellationToken ct);

    Task<InviteRecord?> FindInviteAsync(string fbid, CancellationToken ct);
    Task<bool> SetInviteAsync(InviteRecord invite, long nowMs, long staleBeforeMs, CancellationToken ct);

    Task SavePhotoAsync(Photo photo, CancellationToken ct);

    // ---- the ledger: every change of gold, paise or score, once per event (see SqlBackendStore.Ledger) ----
    Task<Balance?> FindBalanceAsync(string accountId, CancellationToken ct);
    Task<Booking> BookAsync(Movement movement, CancellationToken ct);
    /// <summary>Books the movement when the token of <paramref name="tokenHash"/> is one of the account's sessions, in
    /// the same write; null, with nothing booked, when it is not (or there is no such account).</summary>
    Task<Booking?> BookAsHolderAsync(Movement movement, string tokenHash, CancellationToken ct);
    Task<IReadOnlyList<LedgerLine>> LedgerAsync(string accountId, int count, CancellationToken ct);
    Task<Balance> LedgerSumAsync(string accountId, CancellationToken ct);
    Task<Booking> SpinWheelAsync(string accountId, string day, Func<int> draw, CancellationToken ct);
    Task<Booking> GrantAdvertAsync(string accountId, string day, string grantId, long gold, int perDay, CancellationToken ct);
    Task<bool> ConfirmStoreTransactionAsync(string transactionId, string accountId, string productId, CancellationToken ct);
    Task<Booking> BookCoinPackAsync(string accountId, string transactionId, string productId, long gold, CancellationToken ct);
    Task<Booking> BuyThemeAsync(string accountId, string theme, long price, CancellationToken ct);
    Task<MatchBeginOutcome> BeginMatchAsync(MatchBegin begin, long nowMs, CancellationToken ct);
    Task<MatchEndOutcome> EndMatchAsync(MatchEnd end, CancellationToken ct);
    Task<int> RefundStaleMatchesAsync(long heardBeforeMs, CancellationToken ct);

    /// <summary>The game server says these matches (backend keys) still run: each one begun and not ended is heard
    /// from at <paramref name="nowMs"/>. The number of such matches.</summary>
    Task<int> MatchesRunningAsync(IReadOnlyList<string> matchKeys, long nowMs, CancellationToken ct);
    Task<Photo?> FindPhotoAsync(long photoId, CancellationToken ct);

    /// <summary>Keeps a finished match's replay for its readers; false when that match's was kept already.</summary>
    Task<bool> KeepMatchLogAsync(MatchLogEntry entry, CancellationToken ct);

    /// <summary>The account's newest kept matches, newest first.</summary>
    Task<IReadOnlyList<MatchLogLine>> MatchLogsAsync(string accountId, int count, CancellationToken ct);

    /// <summary>A kept match's replay text, only for an account that played it; null otherwise.</summary>
    Task<string?> MatchLogTextAsync(string accountId, string matchId, CancellationToken ct);

    /// <summary>Removes the replays that arrived before <paramref name="endedBefore"/> (unix seconds); how many.</summary>
    Task<int> SweepMatchLogsAsync(long endedBefore, CancellationToken ct);
}
