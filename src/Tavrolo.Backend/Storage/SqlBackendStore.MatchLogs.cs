/*
 * Stores one replay per match in match_logs and one row per player in match_log_readers, which
 * doubles as the access list: both reads join the two tables, so an account sees a match only
 * while it has a reader row for it. Keeping a log writes the match first and its readers after,
 * and sweeping deletes from both by the same end time. The end time is repeated in the reader rows
 * so that listing and sweeping can use that table's own indexes.
 */
namespace Tavrolo.Backend.Storage;

/// <summary>Kept replays of finished matches, each readable by the accounts that played it, swept after a while.</summary>
public abstract partial class SqlBackendStore
{
    /// <summary>The tables of the kept replays, the same in both databases.</summary>
    private protected const string MatchLogsSchemaSql = """
        CREATE TABLE match_logs (
            match_id TEXT PRIMARY KEY, ended_at BIGINT NOT NULL, variant TEXT NOT NULL, players TEXT NOT NULL, replay TEXT NOT NULL);
        CREATE INDEX match_logs_ended ON match_logs (ended_at);
        CREATE TABLE match_log_readers (
            account_id TEXT NOT NULL, match_id TEXT NOT NULL, ended_at BIGINT NOT NULL, seat BIGINT NOT NULL, place BIGINT NOT NULL,
            PRIMARY KEY (account_id, match_id));
        CREATE INDEX match_log_readers_list ON match_log_readers (account_id, ended_at);
        CREATE INDEX match_log_readers_ended ON match_log_readers (ended_at);
        """;

    public Task<bool> KeepMatchLogAsync(MatchLogEntry entry, CancellationToken ct) =>
        WriteAsync(async (connection, tx, ct) =>
        {
            // Once per match: a report sent again keeps what came first.
            var first = await Exec(connection, tx,
                "INSERT INTO match_logs (match_id, ended_at, variant, players, replay) VALUES (@match, @ended, @variant, @players, @replay) ON CONFLICT (match_id) DO NOTHING",
                ct, ("@match", entry.MatchId), ("@ended", entry.EndedAt), ("@variant", entry.Variant), ("@players", entry.Players), ("@replay", entry.Text)) > 0;
            // No inserted row means the match id was already there, so a repeated report adds no
            // readers either, even if its list differs.
            if (!first) return false;
            // The conflict clause covers an account listed twice in one entry: the seat and place
            // that come first stay.
            foreach (var r in entry.Readers)
                await Exec(connection, tx,
                    "INSERT INTO match_log_readers (account_id, match_id, ended_at, seat, place) VALUES (@account, @match, @ended, @seat, @place) ON CONFLICT (account_id, match_id) DO NOTHING",
                    ct, ("@account", r.AccountId), ("@match", entry.MatchId), ("@ended", entry.EndedAt), ("@seat", (long)r.Seat), ("@place", (long)r.Place));
            return true;
        }, atomic: true, ct);

    /// <summary>
    /// Newest matches come first, and the match id settles ties so that equal end times keep a
    /// stable order. An account without matches gets an empty list.
    /// </summary>
    public async Task<IReadOnlyList<MatchLogLine>> MatchLogsAsync(string accountId, int count, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ConnectionUse.Read, ct);
        await using var command = Command(lease.Connection, null,
            "SELECT r.match_id, r.ended_at, l.variant, l.players, r.seat, r.place FROM match_log_readers r JOIN match_logs l ON l.match_id = r.match_id "
            + "WHERE r.account_id = @account ORDER BY r.ended_at DESC, r.match_id DESC LIMIT @count",
            ("@account", accountId), ("@count", (long)count));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var lines = new List<MatchLogLine>();
        // The column numbers follow the order of the SELECT list, so change both together.
        while (await reader.ReadAsync(ct))
            lines.Add(new MatchLogLine(reader.GetString(0), Long(reader, 1), Text(reader, 2), Text(reader, 3), (int)Long(reader, 4), (int)Long(reader, 5)));
        return lines;
    }

    /// <summary>
    /// An unknown match and a match the account did not play both yield no row, so the caller
    /// cannot tell them apart.
    /// </summary>
    public Task<string?> MatchLogTextAsync(string accountId, string matchId, CancellationToken ct) =>
        ReadOneAsync("SELECT l.replay FROM match_logs l JOIN match_log_readers r ON r.match_id = l.match_id WHERE l.match_id = @match AND r.account_id = @account",
            r => r.GetString(0), ct, ("@match", matchId), ("@account", accountId));

    /// <summary>
    /// Returns the number of matches removed, not reader rows: one match with four readers counts
    /// as 1. A match that ended exactly at the cutoff stays.
    /// </summary>
    public Task<int> SweepMatchLogsAsync(long endedBefore, CancellationToken ct) =>
        WriteAsync(async (connection, tx, ct) =>
        {
            // The schema has no foreign key to clear these rows along with their match, so they
            // need their own delete with the same cutoff.
            await Exec(connection, tx, "DELETE FROM match_log_readers WHERE ended_at < @before", ct, ("@before", endedBefore));
            return await Exec(connection, tx, "DELETE FROM match_logs WHERE ended_at < @before", ct, ("@before", endedBefore));
        }, atomic: true, ct);
}
