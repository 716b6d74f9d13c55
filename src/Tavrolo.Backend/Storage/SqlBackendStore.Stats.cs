/*
 * Keeps each player's statistics record in user_stats and a count of wins and games per rule set
 * in variant_stats, and reads both back for profiles and rankings. Creating a record and booking a
 * departure loss check and write inside one atomic WriteAsync unit, so their checks and their
 * updates commit together. Reads borrow a read connection instead and take no part in a
 * transaction. Both rankings let the database choose the rows and then sort the chosen ones again
 * in memory. Neither a departure loss nor a new UPI id creates a missing user_stats row.
 */
using System.Data.Common;

namespace Tavrolo.Backend.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// The order matters twice: InsertStatsAsync lists its values in this order, and ReadStats
    /// picks columns by position, 0 (userid) to 14 (wintertheme). A column added or moved here must
    /// be added or moved in both.
    /// </summary>
    private const string StatsColumns =
        "userid, name, score, wincom, losecom, winon, loseon, killon, killedon, upiid, " +
        "jungletheme, spacetheme, egypttheme, marinetheme, wintertheme";

    public Task<StatsCreation> CreateStatsAsync(UserStatsRecord s, CancellationToken ct) =>
        WriteAsync(async (connection, tx, ct) =>
        {
            // Only an account's own record: an id nobody registered never reaches the leaderboard.
            if (await Scalar(connection, tx, "SELECT 1 FROM accounts WHERE id = @id", ct, ("@id", s.UserId)) is null)
            {
                return StatsCreation.NoAccount;
            }

            // No row inserted means the user id already had a record, which stays exactly as it
            // was.
            return await InsertStatsAsync(connection, tx, s, ct) ? StatsCreation.Created : StatsCreation.Exists;
        }, atomic: true, ct);

    /// <summary>
    /// On a conflict the insert does nothing and reports 0 affected rows, so a duplicate comes back
    /// as false instead of an exception that would undo the caller's unit.
    /// </summary>
    private static async Task<bool> InsertStatsAsync(DbConnection connection, DbTransaction? tx, UserStatsRecord s, CancellationToken ct) =>
        await Exec(connection, tx,
            $"INSERT INTO user_stats ({StatsColumns}) VALUES (@userid, @name, @score, @wincom, @losecom, @winon, @loseon, @killon, @killedon, " +
            "@upiid, @jungle, @space, @egypt, @marine, @winter) ON CONFLICT (userid) DO NOTHING", ct,
            ("@userid", s.UserId), ("@name", s.Name), ("@score", s.Score),
            ("@wincom", s.Counters.Wincom), ("@losecom", s.Counters.Losecom), ("@winon", s.Counters.Winon),
            ("@loseon", s.Counters.Loseon), ("@killon", s.Counters.Killon), ("@killedon", s.Counters.Killedon),
            ("@upiid", s.UpiId), ("@jungle", (long)s.Themes.Jungle), ("@space", (long)s.Themes.Space),
            ("@egypt", (long)s.Themes.Egypt), ("@marine", (long)s.Themes.Marine), ("@winter", (long)s.Themes.Winter)) > 0;

    public Task<UserStatsRecord?> FindStatsAsync(string userId, CancellationToken ct) =>
        ReadOneAsync($"SELECT {StatsColumns} FROM user_stats WHERE userid = @userid", ReadStats, ct, ("@userid", userId));

    /// <summary>
    /// Counts a loss once per match and player: the departures row, keyed by both, marks it as
    /// counted. True means this call raised a loss counter on an existing record.
    /// </summary>
    public Task<bool> RecordDepartureLossAsync(string userId, string matchId, CancellationToken ct) =>
        WriteAsync(async (connection, tx, ct) =>
        {
            // Only a member of a match under way: one that ended counted its members already.
            // A game against the computer counts its loss with the computer games.
            var computerGame = await Scalar(connection, tx,
                "SELECT m.computer_game FROM match_entries e JOIN matches m ON m.match_id = e.match_id WHERE e.match_id = @match AND e.account_id = @userid AND m.ended = 0",
                ct, ("@match", matchId), ("@userid", userId));
            // The column is NOT NULL, so null means no row matched: an unknown match, a player who
            // is not in it, or a match already ended. Nothing has been written yet, which matters
            // because a unit that returns normally is committed.
            if (computerGame is null) return false;
            var first = await Exec(connection, tx,
                "INSERT INTO departures (match_id, userid) VALUES (@match, @userid) ON CONFLICT (match_id, userid) DO NOTHING", ct,
                ("@match", matchId), ("@userid", userId)) > 0;
            // A repeated report conflicts with the row of the first, inserts 0 rows and stops
            // before any counter moves.
            if (!first) return false;
            // A game against the computer counts its loss with the computer games, not with the online rule sets.
            if (Convert.ToInt64(computerGame, System.Globalization.CultureInfo.InvariantCulture) != 0)
                return await Exec(connection, tx, "UPDATE user_stats SET losecom = losecom + 1 WHERE userid = @userid", ct, ("@userid", userId)) > 0;
            if (await Exec(connection, tx, "UPDATE user_stats SET loseon = loseon + 1 WHERE userid = @userid", ct, ("@userid", userId)) == 0) return false;
            var variant = await Scalar(connection, tx, "SELECT variant FROM matches WHERE match_id = @match", ct, ("@match", matchId));
            // With won false this adds 0 wins and 1 game: 3 wins in 5 games become 3 in 6, and a
            // player new to the rule set starts at 0 in 1.
            await CountVariantGameAsync(connection, tx, userId, variant as string ?? "classic", won: false, ct);
            return true;
        }, atomic: true, ct);

    /// <summary>One online game of <paramref name="variant"/> more on the account's record, and a win when it was one.</summary>
    private static Task<int> CountVariantGameAsync(DbConnection connection, DbTransaction? tx, string userId, string variant, bool won,
        CancellationToken ct) =>
        Exec(connection, tx,
            "INSERT INTO variant_stats (userid, variant, wins, games) VALUES (@userid, @variant, @wins, 1) " +
            "ON CONFLICT (userid, variant) DO UPDATE SET wins = variant_stats.wins + excluded.wins, games = variant_stats.games + 1", ct,
            ("@userid", userId), ("@variant", variant), ("@wins", won ? 1L : 0L));

    /// <summary>
    /// Gives an empty list for a player with no counted games, in order of the rule set's name.
    /// </summary>
    public async Task<IReadOnlyList<VariantRecord>> FindVariantStatsAsync(string userId, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ConnectionUse.Read, ct);
        await using var command = Command(lease.Connection, null,
            "SELECT variant, wins, games FROM variant_stats WHERE userid = @userid ORDER BY variant", ("@userid", userId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var rows = new List<VariantRecord>();
        while (await reader.ReadAsync(ct)) rows.Add(new VariantRecord(reader.GetString(0), Long(reader, 1), Long(reader, 2)));
        return rows;
    }

    public async Task<IReadOnlyList<RankedPlayer>> TopByVariantAsync(string variant, int limit, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ConnectionUse.Read, ct);
        // The left join keeps a winner who has no user_stats row, shown with an empty name. The
        // limit cuts ties by user id before the sort below: with limit 2 and equal wins, guest10
        // and guest2 are chosen ahead of guest3, then listed as guest2, guest10 if their names are
        // equal.
        await using var command = Command(lease.Connection, null,
            "SELECT v.userid, coalesce(s.name, ''), v.wins FROM variant_stats v LEFT JOIN user_stats s ON s.userid = v.userid " +
            "WHERE v.variant = @variant AND v.wins > 0 ORDER BY v.wins DESC, v.userid ASC LIMIT @limit", ("@variant", variant), ("@limit", (long)limit));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var ranked = new List<RankedPlayer>();
        while (await reader.ReadAsync(ct)) ranked.Add(new RankedPlayer(reader.GetString(0), Text(reader, 1), Long(reader, 2)));
        // Score holds the wins of this rule set here, not the player's overall score.
        return ranked.OrderByDescending(p => p.Score).ThenBy(p => p.Name, NaturalOrder.Instance).ThenBy(p => p.UserId, NaturalOrder.Instance).ToList();
    }

    /// <summary>
    /// False when the player has no statistics record, since the update then matches no row.
    /// </summary>
    public async Task<bool> SetUpiIdAsync(string userId, string upiId, CancellationToken ct) =>
        await ExecAsync("UPDATE user_stats SET upiid = @upiid WHERE userid = @userid", ct, ("@upiid", upiId), ("@userid", userId)) > 0;

    public async Task<IReadOnlyList<RankedPlayer>> TopRankAsync(int limit, CancellationToken ct)
    {
        // Ties go by user id so that the order never changes between two reads of the same scores.
        await using var lease = await OpenAsync(ConnectionUse.Read, ct);
        var connection = lease.Connection;
        // Which of several tied players make the cut is settled here by user id; the later sort
        // only rearranges the rows already chosen.
        await using var command = Command(connection, null,
            "SELECT userid, name, score FROM user_stats ORDER BY score DESC, userid ASC LIMIT @limit", ("@limit", (long)limit));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var ranked = new List<RankedPlayer>();
        while (await reader.ReadAsync(ct))
        {
            ranked.Add(new RankedPlayer(reader.GetString(0), Text(reader, 1), Long(reader, 2)));
        }

        // Equal scores read in the order a person expects: guest2 before guest10.
        return ranked.OrderByDescending(p => p.Score).ThenBy(p => p.Name, NaturalOrder.Instance).ThenBy(p => p.UserId, NaturalOrder.Instance).ToList();
    }

    /// <summary>
    /// Reads by position in the order of StatsColumns: 3 to 8 are the counters, 9 the UPI id, 10 to
    /// 14 the themes, which InsertStatsAsync widened to long and which are narrowed to int again
    /// here.
    /// </summary>
    private static UserStatsRecord ReadStats(DbDataReader r) =>
        new(r.GetString(0), Text(r, 1), Long(r, 2),
            new GameCounters(Long(r, 3), Long(r, 4), Long(r, 5), Long(r, 6), Long(r, 7), Long(r, 8)),
            Text(r, 9),
            new ThemeFlags((int)Long(r, 10), (int)Long(r, 11), (int)Long(r, 12), (int)Long(r, 13), (int)Long(r, 14)));
}
