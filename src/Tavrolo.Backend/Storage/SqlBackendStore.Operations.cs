/*
 * Records when sessions were last used, ends sessions, counts uses per address and time window,
 * and deletes rows that have aged out. Last-use times sit in session_uses, apart from the
 * accounts, and are keyed by SessionKey(tokenHash), so reading, touching and ending must all
 * derive the key that way. Touching and counting are single upserts, while ending a session
 * changes two tables and asks for an atomic write.
 */
using System.Data.Common;

namespace Tavrolo.Backend.Storage;

public abstract partial class SqlBackendStore : IOperationsStore
{
    public abstract bool SharedByInstances { get; }

    /// <summary>An update of <c>accounts</c> that takes <c>@hash</c> out of the row's sessions (the row being <c>@id</c>).</summary>
    private protected abstract string EndSessionSql { get; }

    /// <summary>
    /// Nothing is caught here, so a failure to connect or to run the query reaches the caller as an
    /// exception.
    /// </summary>
    public async Task PingAsync(CancellationToken ct)
    {
        await using var lease = await OpenAsync(ConnectionUse.Read, ct);
        await Scalar(lease.Connection, null, "SELECT 1", ct);
    }

    public async Task<long?> SessionLastSeenAsync(string tokenHash, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ConnectionUse.Read, ct);
        var seen = await Scalar(lease.Connection, null, "SELECT last_seen FROM session_uses WHERE token_hash = @hash", ct,
            ("@hash", SessionKey(tokenHash)));
        // Null means no use is on record, whether the session was never touched, was ended or has
        // been swept.
        return seen is null or DBNull ? null : Convert.ToInt64(seen);
    }

    /// <summary>
    /// The stored time only moves forward. With 200 stored, a late touch at 150 changes nothing,
    /// while one at 260 replaces it.
    /// </summary>
    public Task TouchSessionAsync(string tokenHash, long unixSeconds, CancellationToken ct) =>
        ExecAsync("""
            INSERT INTO session_uses (token_hash, last_seen) VALUES (@hash, @at)
            ON CONFLICT (token_hash) DO UPDATE SET last_seen = excluded.last_seen WHERE session_uses.last_seen < excluded.last_seen
            """, ct, ("@hash", SessionKey(tokenHash)), ("@at", unixSeconds));

    public Task<bool> EndSessionAsync(string accountId, string tokenHash, CancellationToken ct) =>
        WriteAsync(async (connection, tx, ct) =>
        {
            var key = SessionKey(tokenHash);
            // The WHERE clause is appended here, so an override of EndSessionSql must stop before
            // it. If the account does not hold this session, no row matches and the recorded last
            // use is left alone.
            var ended = await Exec(connection, tx, $"{EndSessionSql} WHERE id = @id AND {HoldsSessionSql}", ct, ("@id", accountId), ("@hash", key)) > 0;
            if (ended)
            {
                await Exec(connection, tx, "DELETE FROM session_uses WHERE token_hash = @hash", ct, ("@hash", key));
            }

            return ended;
        }, atomic: true, ct);

    /// <summary>
    /// Returns the count including this call: the first use in a window gives 1, the third gives 3.
    /// A new windowStart begins a new row, so nothing is reset, but calls meant to count together
    /// must pass the same value.
    /// </summary>
    public Task<long> CountAddressUseAsync(string bucket, string address, long windowStart, CancellationToken ct) =>
        WriteAsync(async (connection, tx, ct) => Convert.ToInt64(await Scalar(connection, tx, """
            INSERT INTO address_uses (bucket, address, window_start, uses) VALUES (@bucket, @address, @window, 1)
            ON CONFLICT (bucket, address, window_start) DO UPDATE SET uses = address_uses.uses + 1
            RETURNING uses
            """, ct, ("@bucket", bucket), ("@address", address), ("@window", windowStart))), atomic: false, ct);

    /// <summary>
    /// The three deletes do not depend on each other, and a later run picks up whatever one leaves
    /// behind. Each cutoff is exclusive, so a row exactly at it stays.
    /// </summary>
    public Task SweepAsync(long sessionsSeenBefore, long requestsBefore, long windowsBefore, CancellationToken ct) =>
        WriteAsync(async (connection, tx, ct) =>
        {
            await Exec(connection, tx, "DELETE FROM session_uses WHERE last_seen < @before", ct, ("@before", sessionsSeenBefore));
            await Exec(connection, tx, "DELETE FROM request_ids WHERE booked_at < @before", ct, ("@before", requestsBefore));
            await Exec(connection, tx, "DELETE FROM address_uses WHERE window_start < @before", ct, ("@before", windowsBefore));
            // The value only satisfies the delegate's return type; callers see a plain Task.
            return 0;
        }, atomic: false, ct);

    /// <summary>The tables of this file's operations, the same in both databases.</summary>
    private protected const string OperationsSchemaSql = """
        CREATE TABLE session_uses (token_hash BYTEA_OR_BLOB PRIMARY KEY, last_seen BIGINT NOT NULL);
        CREATE INDEX session_uses_seen ON session_uses (last_seen);
        CREATE TABLE request_ids (
            account_id TEXT NOT NULL, request_id TEXT NOT NULL, booked_at BIGINT NOT NULL, PRIMARY KEY (account_id, request_id));
        CREATE INDEX request_ids_booked ON request_ids (booked_at);
        CREATE TABLE address_uses (
            bucket TEXT NOT NULL, address TEXT NOT NULL, window_start BIGINT NOT NULL, uses BIGINT NOT NULL,
            PRIMARY KEY (bucket, address, window_start));
        """;
}
