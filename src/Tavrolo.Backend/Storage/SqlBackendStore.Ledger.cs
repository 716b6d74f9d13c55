using System.Data.Common;
using Tavrolo.Contracts;

namespace Tavrolo.Backend.Storage;

/// <remarks>
/// The ledger: every change of an account's gold, paise or score is one row, booked at most once per account, kind
/// and event, in the same transaction as the account's figures (so reading an account stays one row). A booking first
/// takes the account's row (locked on PostgreSQL; SQLite has its one writer), checks that no figure goes below zero or
/// past the largest number, then adds the row; a row already there means the event was booked before, and nothing
/// changes. The score lives on the account and on its statistics record; both hold the ledger's sum, and the account's
/// is the one a booking reads.
/// </remarks>
public abstract partial class SqlBackendStore
{
    /// <summary>Locks the account row a booking reads, where the database knows how (PostgreSQL).</summary>
    private protected abstract string LockAccountSql { get; }

    private protected abstract string LockMatchSql { get; }

    // The account row holds all three figures (the score also on the statistics record, written with it), so a booking
    // reads and locks one row; a join would read the other table's row from before the lock was granted.
    private const string BalanceSql = "SELECT gold, paise, score FROM accounts WHERE id = @id";

    /// <summary>A condition on an account row: adding @gold, @paise and @score leaves each figure at zero or above and
    /// within the largest 64-bit number (written so that the check itself never overflows).</summary>
    internal const string FiguresStayInRange =
        "gold >= -@gold AND paise >= -@paise AND score >= -@score " +
        "AND (@gold <= 0 OR gold <= 9223372036854775807 - @gold) AND (@paise <= 0 OR paise <= 9223372036854775807 - @paise) " +
        "AND (@score <= 0 OR score <= 9223372036854775807 - @score)";

    public async Task<Balance?> FindBalanceAsync(string accountId, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ConnectionUse.Read, ct);
        return await BalanceInAsync(lease.Connection, null, accountId, "", ct);
    }

    /// <summary>Books one movement by itself.</summary>
    public virtual Task<Booking> BookAsync(Movement movement, CancellationToken ct) =>
        WriteAsync((c, tx, ct) => BookInAsync(c, tx, movement, ct), atomic: true, ct);

    public abstract Task<Booking?> BookAsHolderAsync(Movement movement, string tokenHash, CancellationToken ct);

    /// <summary>The newest <paramref name="count"/> movements of an account, newest first.</summary>
    public async Task<IReadOnlyList<LedgerLine>> LedgerAsync(string accountId, int count, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ConnectionUse.Read, ct);
        await using var command = Command(lease.Connection, null,
            "SELECT kind, note, gold, paise, score, at FROM ledger WHERE account_id = @id AND kind <> @opening ORDER BY id DESC LIMIT @n",
            ("@id", accountId), ("@opening", MovementKind.Opening), ("@n", (long)count));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var lines = new List<LedgerLine>();
        while (await reader.ReadAsync(ct))
        {
            lines.Add(new LedgerLine(reader.GetString(0), Text(reader, 1), Long(reader, 2), Long(reader, 3), Long(reader, 4), Text(reader, 5)));
        }

        return lines;
    }

    /// <summary>The sums of an account's ledger rows (the opening included): what its figures must be.</summary>
    public async Task<Balance> LedgerSumAsync(string accountId, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ConnectionUse.Read, ct);
        return await ReadRowAsync(lease.Connection, null,
            "SELECT coalesce(sum(gold), 0), coalesce(sum(paise), 0), coalesce(sum(score), 0) FROM ledger WHERE account_id = @id",
            r => new Balance(Long(r, 0), Long(r, 1), Long(r, 2)), ct, ("@id", accountId)) ?? new Balance(0, 0, 0);
    }

    // ---- events the backend decides ------------------------------------------------------------------------------

    /// <summary>
    /// The fortune wheel's spin of <paramref name="day"/>: the first of the day, or one more after a band that gave
    /// one. The band is drawn here, by <paramref name="draw"/>; its stop angle is the row's note.
    /// </summary>
    public Task<Booking> SpinWheelAsync(string accountId, string day, Func<int> draw, CancellationToken ct) =>
        WriteAsync(async (c, tx, ct) =>
        {
            if (await BalanceInAsync(c, tx, accountId, LockAccountSql, ct) is not { } before) return new Booking(BookingOutcome.NoAccount, null);
            var spins = 0;
            var lastNote = "";
            await using (var command = Command(c, tx,
                "SELECT note FROM ledger WHERE account_id = @id AND kind = @kind AND event LIKE @day ORDER BY id",
                ("@id", accountId), ("@kind", MovementKind.Wheel), ("@day", day + "#%")))
            await using (var reader = await command.ExecuteReaderAsync(ct))
            {
                while (await reader.ReadAsync(ct))
                {
                    spins++;
                    lastNote = Text(reader, 0);
                }
            }

            var again = WheelAgainNote(lastNote);
            if (spins > 0 && !again) return new Booking(BookingOutcome.AlreadyBooked, before);
            var band = Economy.WheelBands[draw()];
            var gold = band.Kind == Economy.WheelPrize.Gold ? band.Gold : 0;
            var note = band.StopAngle.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                       (band.Kind == Economy.WheelPrize.OneMoreSpin ? " again" : "");
            return await BookInAsync(c, tx, new Movement(accountId, MovementKind.Wheel, day + "#" + (spins + 1), gold, 0, 0, note), ct);
        }, atomic: true, ct);

    private static bool WheelAgainNote(string note) => note.EndsWith(" again", StringComparison.Ordinal);

    /// <summary>One rewarded advert's grant, at most <paramref name="perDay"/> a day (0: no cap).</summary>
    public Task<Booking> GrantAdvertAsync(string accountId, string day, string grantId, long gold, int perDay, CancellationToken ct) =>
        perDay <= 0 ? BookAsync(new Movement(accountId, MovementKind.Advert, AdvertEvent(day, grantId), gold, 0, 0), ct) : WriteAsync(async (c, tx, ct) =>
        {
            if (await BalanceInAsync(c, tx, accountId, LockAccountSql, ct) is not { } before) return new Booking(BookingOutcome.NoAccount, null);
            if (perDay > 0)
            {
                var today = Convert.ToInt64(await Scalar(c, tx,
                    "SELECT count(*) FROM ledger WHERE account_id = @id AND kind = @kind AND event LIKE @day", ct,
                    ("@id", accountId), ("@kind", MovementKind.Advert), ("@day", day + "#%")));
                if (today >= perDay) return new Booking(BookingOutcome.Refused, before);
            }

            return await BookInAsync(c, tx, new Movement(accountId, MovementKind.Advert, AdvertEvent(day, grantId), gold, 0, 0), ct);
        }, atomic: true, ct);

    /// <summary>The event of an advert's grant: its day (what the cap counts in) and the grant.</summary>
    public static string AdvertEvent(string day, string grantId) => day + "#" + grantId;

    /// <summary>Records a transaction the stand-in store confirmed for an account and a product.</summary>
    public async Task<bool> ConfirmStoreTransactionAsync(string transactionId, string accountId, string productId, CancellationToken ct) =>
        await ExecAsync(
            "INSERT INTO store_transactions (transaction_id, account_id, product_id, at) VALUES (@tx, @id, @product, @at) " +
            "ON CONFLICT (transaction_id) DO NOTHING", ct,
            ("@tx", transactionId), ("@id", accountId), ("@product", productId), ("@at", Now())) > 0;

    /// <summary>A coin pack, booked once per transaction the store confirmed for this account and product.</summary>
    public Task<Booking> BookCoinPackAsync(string accountId, string transactionId, string productId, long gold, CancellationToken ct) =>
        WriteAsync(async (c, tx, ct) =>
        {
            var confirmed = await Scalar(c, tx,
                "SELECT 1 FROM store_transactions WHERE transaction_id = @tx AND account_id = @id AND product_id = @product", ct,
                ("@tx", transactionId), ("@id", accountId), ("@product", productId));
            if (confirmed is null) return new Booking(BookingOutcome.NotBacked, await BalanceInAsync(c, tx, accountId, "", ct));
            return await BookInAsync(c, tx, new Movement(accountId, MovementKind.Purchase, transactionId, gold, 0, 0), ct);
        }, atomic: true, ct);

    /// <summary>A theme bought with gold: the price taken and the flag set together; a theme owned already costs nothing.</summary>
    public Task<Booking> BuyThemeAsync(string accountId, string theme, long price, CancellationToken ct) =>
        WriteAsync(async (c, tx, ct) =>
        {
            var column = ThemeColumn(theme);
            if (await BalanceInAsync(c, tx, accountId, LockAccountSql, ct) is not { } before) return new Booking(BookingOutcome.NoAccount, null);
            var owned = await Scalar(c, tx, $"SELECT {column} FROM user_stats WHERE userid = @id", ct, ("@id", accountId));
            if (owned is null) return new Booking(BookingOutcome.NotBacked, before);
            if (Convert.ToInt64(owned) != 0) return new Booking(BookingOutcome.AlreadyBooked, before);
            var booking = await BookInAsync(c, tx, new Movement(accountId, MovementKind.Theme, theme, -price, 0, 0, theme), ct);
            if (booking.Booked) await Exec(c, tx, $"UPDATE user_stats SET {column} = 1 WHERE userid = @id", ct, ("@id", accountId));
            return booking;
        }, atomic: true, ct);

    /// <summary>The column of a theme's flag; only the five known names, never what a request says.</summary>
    private static string ThemeColumn(string theme) => theme switch
    {
        "jungle" => "jungletheme",
        "space" => "spacetheme",
        "egypt" => "egypttheme",
        "marine" => "marinetheme",
        "winter" => "wintertheme",
        _ => throw new ArgumentOutOfRangeException(nameof(theme), theme, "not a theme sold for gold"),
    };

    public static string ComputerGameEvent(string gameId, bool rupeeGame) => (rupeeGame ? "computer-rupee:" : "computer:") + gameId;

    // ---- matches the game servers report -------------------------------------------------------------------------

    /// <summary>
    /// A match begun: each member's fee taken, once per member and match; a member who holds too little is refused and
    /// plays for no prize. Reported again (a repeat, or a member whose ticket came late), only members not seen before
    /// are charged, at the fee of the first report; a match that ended takes no one.
    /// </summary>
    public Task<MatchBeginOutcome> BeginMatchAsync(MatchBegin begin, long nowMs, CancellationToken ct) =>
        WriteAsync(async (c, tx, ct) =>
        {
            var members = begin.AccountIds.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
            var first = await Exec(c, tx,
                "INSERT INTO matches (match_id, fee, rupee_game, players, begun_at, heard_at, ended, variant, computer_game) " +
                "VALUES (@m, @fee, @rupee, @players, @at, @at, 0, @variant, @computer) ON CONFLICT (match_id) DO NOTHING", ct,
                ("@m", begin.MatchId), ("@fee", begin.Fee), ("@rupee", begin.RupeeGame ? 1L : 0L), ("@players", (long)members.Count), ("@at", nowMs),
                ("@variant", begin.Variant), ("@computer", begin.ComputerGame ? 1L : 0L)) > 0;
            var match = await ReadRowAsync(c, tx, "SELECT fee, ended FROM matches WHERE match_id = @m" + LockMatchSql,
                r => ((long Fee, long Ended)?)(Long(r, 0), Long(r, 1)), ct, ("@m", begin.MatchId));
            if (match is not { Ended: 0 } m || m.Fee != begin.Fee) return new MatchBeginOutcome(true, [], []);
            var charged = new List<string>();
            var refused = new List<string>();
            foreach (var member in members)
            {
                if (await Scalar(c, tx, "SELECT 1 FROM match_entries WHERE match_id = @m AND account_id = @id", ct,
                        ("@m", begin.MatchId), ("@id", member)) is not null)
                    continue;
                var booking = await BookInAsync(c, tx,
                    new Movement(member, MovementKind.EntryFee, begin.MatchId, -begin.Fee, 0, 0, MatchNote(begin.MatchId)), ct);
                if (booking.Outcome == BookingOutcome.NoAccount)
                {
                    refused.Add(member);
                    continue;
                }

                await Exec(c, tx, "INSERT INTO match_entries (match_id, account_id, paid) VALUES (@m, @id, @paid)", ct,
                    ("@m", begin.MatchId), ("@id", member), ("@paid", booking.Booked ? 1L : 0L));
                (booking.Booked ? charged : refused).Add(member);
            }

            return new MatchBeginOutcome(!first && charged.Count + refused.Count == 0, charged, refused);
        }, atomic: true, ct);

    /// <summary>
    /// A match's end, from the places the game server's referee decided: the prize to the first place when he paid his
    /// fee (and the fee's rung pays one), the match's score to every paid member (a game on the clock gives its own
    /// score to all), a win or a loss on their records (a leaver's loss, recorded already, is not counted twice), and
    /// the captures made and suffered.
    /// </summary>
    public Task<MatchEndOutcome> EndMatchAsync(MatchEnd end, CancellationToken ct) =>
        WriteAsync(async (c, tx, ct) =>
        {
            var match = await ReadRowAsync(c, tx, "SELECT fee, rupee_game, ended, variant, computer_game FROM matches WHERE match_id = @m" + LockMatchSql,
                r => ((long Fee, bool Rupee, long Ended, string Variant, bool Computer)?)(Long(r, 0), Long(r, 1) != 0, Long(r, 2), Text(r, 3), Long(r, 4) != 0), ct,
                ("@m", end.MatchId));
            if (match is not { } m) return MatchEndOutcome.NotBegun;
            if (m.Ended != 0) return MatchEndOutcome.AlreadyEnded;
            await Exec(c, tx, "UPDATE matches SET ended = 1 WHERE match_id = @m", ct, ("@m", end.MatchId));
            var paid = await PaidMembersAsync(c, tx, end.MatchId, ct);
            if (m.Computer)
            {
                // Against the computer: the prize of the fee's rung and the computer game's score to the player the
                // rules put first; a loss earns nothing, as on the device. The timed game pays its rupee prize and
                // the timed game's score, and its score also to a player the computer beat (not when time ran out).
                var note = "computer game " + MatchNote(end.MatchId);
                if (end.Winner.Length > 0 && paid.Contains(end.Winner)
                    && (await BookInAsync(c, tx, m.Rupee
                        ? new Movement(end.Winner, MovementKind.Prize, end.MatchId, 0, Economy.RupeePrizePaise, Economy.TimedGameScore, note)
                        : new Movement(end.Winner, MovementKind.Prize, end.MatchId, Economy.PrizeFor(Economy.ComputerLadder, m.Fee) ?? 0, 0,
                            Economy.ComputerWinScore, note), ct)).Booked)
                    await Exec(c, tx, "UPDATE user_stats SET wincom = wincom + 1 WHERE userid = @id", ct, ("@id", end.Winner));
                var someoneWon = end.Placements.Any(p => p.Place == 1);
                foreach (var seat in end.Placements.Where(p => p.AccountId.Length > 0 && p.AccountId != end.Winner && paid.Contains(p.AccountId))
                             .OrderBy(p => p.AccountId, StringComparer.Ordinal))
                {
                    // A player who left was counted when he left.
                    if (await Scalar(c, tx, "SELECT 1 FROM departures WHERE match_id = @m AND userid = @id", ct, ("@m", end.MatchId), ("@id", seat.AccountId)) is not null)
                        continue;
                    await Exec(c, tx, "UPDATE user_stats SET losecom = losecom + 1 WHERE userid = @id", ct, ("@id", seat.AccountId));
                    if (m.Rupee && someoneWon)
                        await BookInAsync(c, tx, new Movement(seat.AccountId, MovementKind.MatchScore, end.MatchId, 0, 0, Economy.TimedGameScore, note), ct);
                }
                return MatchEndOutcome.Booked;
            }
            var score = end.Timed ? Economy.TimedGameScore : Economy.OnlineMatchScore;
            var winner = end.Winner;
            // The rule set the referee played; a report that names none has the one the match began with.
            var variant = end.Variant != "classic" ? end.Variant : m.Variant;
            // Two against two the winning team takes the first two places, and the team's prize is shared by its two
            // players: each partner gets the ladder's prize for the fee (the team's prize is twice the ladder's, one
            // share each), booked once for each.
            var winners = new List<string>();
            if (winner.Length > 0 && paid.Contains(winner)) winners.Add(winner);
            if (variant == "teams" && end.Placements.FirstOrDefault(p => p.Place == 1) is { } first
                && end.Placements.FirstOrDefault(p => p.Place == 2) is { } partner && Math.Abs(partner.Seat - first.Seat) == 2
                && partner.AccountId.Length > 0 && partner.AccountId != winner && paid.Contains(partner.AccountId))
                winners.Add(partner.AccountId);
            foreach (var won in winners)
            {
                var prize = m.Rupee
                    ? new Movement(won, MovementKind.Prize, end.MatchId, 0, Economy.RupeePrizePaise, score, MatchNote(end.MatchId))
                    : new Movement(won, MovementKind.Prize, end.MatchId, Economy.PrizeFor(Economy.OnlineLadder, m.Fee) ?? 0, 0, score, MatchNote(end.MatchId));
                if ((await BookInAsync(c, tx, prize, ct)).Booked)
                {
                    await Exec(c, tx, "UPDATE user_stats SET winon = winon + 1 WHERE userid = @id", ct, ("@id", won));
                    await CountVariantGameAsync(c, tx, won, variant, won: true, ct);
                }
            }

            foreach (var seat in end.Placements.Where(p => p.AccountId.Length > 0 && p.AccountId != winner && !winners.Contains(p.AccountId)
                             && paid.Contains(p.AccountId))
                         .OrderBy(p => p.AccountId, StringComparer.Ordinal))
            {
                if (!(await BookInAsync(c, tx, new Movement(seat.AccountId, MovementKind.MatchScore, end.MatchId, 0, 0, score, MatchNote(end.MatchId)), ct)).Booked)
                    continue;
                var left = await Scalar(c, tx, "SELECT 1 FROM departures WHERE match_id = @m AND userid = @id", ct, ("@m", end.MatchId), ("@id", seat.AccountId));
                if (left is null)
                {
                    await Exec(c, tx, "UPDATE user_stats SET loseon = loseon + 1 WHERE userid = @id", ct, ("@id", seat.AccountId));
                    await CountVariantGameAsync(c, tx, seat.AccountId, variant, won: false, ct);
                }
            }

            foreach (var seat in end.Placements.Where(p => p.AccountId.Length > 0 && paid.Contains(p.AccountId) && p.Captured + p.Lost > 0)
                         .OrderBy(p => p.AccountId, StringComparer.Ordinal))
                await Exec(c, tx, "UPDATE user_stats SET killon = killon + @captured, killedon = killedon + @lost WHERE userid = @id", ct,
                    ("@captured", (long)seat.Captured), ("@lost", (long)seat.Lost), ("@id", seat.AccountId));

            return MatchEndOutcome.Booked;
        }, atomic: true, ct);

    /// <summary>Matches not ended whose game server was last heard from (the begin, or its word that the match runs)
    /// before <paramref name="heardBeforeMs"/>: each paid fee refunded, once.</summary>
    public async Task<int> RefundStaleMatchesAsync(long heardBeforeMs, CancellationToken ct)
    {
        var stale = new List<string>();
        await using (var lease = await OpenAsync(ConnectionUse.Read, ct))
        await using (var command = Command(lease.Connection, null,
            "SELECT match_id FROM matches WHERE ended = 0 AND heard_at < @cut ORDER BY heard_at LIMIT 500", ("@cut", heardBeforeMs)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct)) stale.Add(reader.GetString(0));
        }

        var refunded = 0;
        foreach (var matchId in stale)
        {
            var done = await WriteAsync(async (c, tx, ct) =>
            {
                var ended = await ReadRowAsync(c, tx, "SELECT ended, fee, heard_at FROM matches WHERE match_id = @m" + LockMatchSql,
                    r => ((long Ended, long Fee, long Heard)?)(Long(r, 0), Long(r, 1), Long(r, 2)), ct, ("@m", matchId));
                // Heard from since the look (its server said it runs): not stale.
                if (ended is not { Ended: 0 } m || m.Heard >= heardBeforeMs) return false;
                await Exec(c, tx, "UPDATE matches SET ended = 2 WHERE match_id = @m", ct, ("@m", matchId));
                foreach (var member in (await PaidMembersAsync(c, tx, matchId, ct)).Order(StringComparer.Ordinal))
                    await BookInAsync(c, tx, new Movement(member, MovementKind.Refund, matchId, m.Fee, 0, 0, MatchNote(matchId)), ct);
                return true;
            }, atomic: true, ct);
            if (done) refunded++;
        }

        return refunded;
    }

    public Task<int> MatchesRunningAsync(IReadOnlyList<string> matchKeys, long nowMs, CancellationToken ct) =>
        WriteAsync(async (c, tx, ct) =>
        {
            var running = 0;
            foreach (var key in matchKeys.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
                running += await Exec(c, tx, "UPDATE matches SET heard_at = @now WHERE match_id = @m AND ended = 0", ct,
                    ("@now", nowMs), ("@m", key));
            return running;
        }, atomic: true, ct);

    /// <summary>What the player is shown of a match: its five-character ID (the backend's key adds a mark of the match's
    /// dice, since IDs are used again once a match is over).</summary>
    public static string MatchNote(string matchKey) => matchKey.Split('.')[0];

    private static async Task<HashSet<string>> PaidMembersAsync(DbConnection c, DbTransaction? tx, string matchId, CancellationToken ct)
    {
        var paid = new HashSet<string>(StringComparer.Ordinal);
        await using var command = Command(c, tx, "SELECT account_id FROM match_entries WHERE match_id = @m AND paid = 1", ("@m", matchId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) paid.Add(reader.GetString(0));
        return paid;
    }

    // ---- the booking itself --------------------------------------------------------------------------------------

    /// <summary>Books <paramref name="m"/> inside the caller's transaction; writes nothing unless it is booked.</summary>
    private protected async Task<Booking> BookInAsync(DbConnection c, DbTransaction? tx, Movement m, CancellationToken ct)
    {
        if (await BalanceInAsync(c, tx, m.AccountId, LockAccountSql, ct) is not { } before) return new Booking(BookingOutcome.NoAccount, null);
        long gold, paise, score;
        try
        {
            gold = checked(before.Gold + m.Gold);
            paise = checked(before.Paise + m.Paise);
            score = checked(before.Score + m.Score);
        }
        catch (OverflowException)
        {
            return new Booking(BookingOutcome.Refused, before);
        }

        if (gold < 0 || paise < 0 || score < 0) return new Booking(BookingOutcome.Refused, before);
        var inserted = await Exec(c, tx,
            "INSERT INTO ledger (account_id, kind, event, gold, paise, score, note, at) VALUES (@id, @kind, @event, @gold, @paise, @score, @note, @at) " +
            "ON CONFLICT (account_id, kind, event) DO NOTHING", ct,
            ("@id", m.AccountId), ("@kind", m.Kind), ("@event", m.Event), ("@gold", m.Gold), ("@paise", m.Paise), ("@score", m.Score),
            ("@note", m.Note), ("@at", Now())) > 0;
        if (!inserted) return new Booking(BookingOutcome.AlreadyBooked, before);
        await Exec(c, tx, "UPDATE accounts SET gold = @gold, paise = @paise, score = @score WHERE id = @id", ct,
            ("@gold", gold), ("@paise", paise), ("@score", score), ("@id", m.AccountId));
        if (m.Score != 0)
            await Exec(c, tx, "UPDATE user_stats SET score = @score WHERE userid = @id", ct, ("@score", score), ("@id", m.AccountId));
        return new Booking(BookingOutcome.Booked, new Balance(gold, paise, score), m);
    }

    private static Task<Balance?> BalanceInAsync(DbConnection c, DbTransaction? tx, string accountId, string lockSql, CancellationToken ct) =>
        ReadRowAsync(c, tx, BalanceSql + lockSql, r => new Balance(Long(r, 0), Long(r, 1), Long(r, 2)), ct, ("@id", accountId));

    private static async Task<T?> ReadRowAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, CancellationToken ct,
        params (string Name, object? Value)[] args)
    {
        await using var command = Command(c, tx, sql, args);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? read(reader) : default;
    }
}
