using System.Data.Common;

namespace Tavrolo.Backend.Storage;

/// <summary>
/// The default store: one SQLite file in the data folder, in WAL mode so readers never wait for a writer. SQLite has
/// one writer at a time, so all writes go through one queue and one connection and are committed in groups.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    public const string FileName = "tavrolo.db";

    /// <summary>The name of the store's writer thread, as processor-time tools see it.</summary>
    public const string WriterThreadName = "SQLite writer";

    private readonly SqliteFile _file;

    public SqliteBackendStore(string dataFolder)
    {
        _file = new SqliteFile(Path.Combine(dataFolder, FileName), "SQLite");
    }

    public string FilePath => _file.FilePath;

    protected override IReadOnlyList<SchemaStep> SchemaSteps { get; } =
    [
        new(1, """
            CREATE TABLE accounts (
                id TEXT PRIMARY KEY, kind INTEGER NOT NULL, name TEXT NOT NULL, email TEXT NOT NULL,
                gold INTEGER NOT NULL, rupee REAL NOT NULL, score INTEGER NOT NULL,
                reservation_date TEXT NOT NULL, created_at TEXT NOT NULL);
            CREATE TABLE guest_reservations (
                number INTEGER PRIMARY KEY AUTOINCREMENT, date TEXT NOT NULL, reserved_at TEXT NOT NULL);
            CREATE TABLE user_stats (
                userid TEXT PRIMARY KEY, name TEXT NOT NULL, score INTEGER NOT NULL,
                wincom INTEGER NOT NULL, losecom INTEGER NOT NULL, winon INTEGER NOT NULL,
                loseon INTEGER NOT NULL, killon INTEGER NOT NULL, killedon INTEGER NOT NULL,
                upiid TEXT NOT NULL,
                jungletheme INTEGER NOT NULL, spacetheme INTEGER NOT NULL, egypttheme INTEGER NOT NULL,
                marinetheme INTEGER NOT NULL, wintertheme INTEGER NOT NULL);
            CREATE INDEX user_stats_rank ON user_stats (score DESC, userid);
            CREATE TABLE invites (
                fbid TEXT PRIMARY KEY, invitepending TEXT NOT NULL, lobbyid TEXT NOT NULL,
                invitefrom TEXT NOT NULL, invitesenderid TEXT NOT NULL);
            CREATE TABLE photos (
                photoid INTEGER PRIMARY KEY, content_type TEXT NOT NULL, bytes BLOB NOT NULL, updated_at TEXT NOT NULL);
            """),
        new(2, """
            CREATE TABLE sessions (
                id INTEGER PRIMARY KEY AUTOINCREMENT, token_hash TEXT NOT NULL UNIQUE,
                account_id TEXT NOT NULL, created_at TEXT NOT NULL);
            CREATE INDEX sessions_account ON sessions (account_id, id);
            """),
        // Reservations made before this step have no secret and can no longer be registered; they are reserved again.
        new(3, "ALTER TABLE guest_reservations ADD COLUMN secret_hash TEXT NOT NULL DEFAULT '';"),
        new(4, """
            CREATE TABLE departures (match_id TEXT NOT NULL, userid TEXT NOT NULL, PRIMARY KEY (match_id, userid));
            """),
        // Sessions are written on every sign-in, all by the one writer, so each costs every other write its time. The
        // token hash is kept as its 32 bytes instead of 64 hexadecimal characters (a smaller index, fewer pages written
        // per sign-in), and the id without AUTOINCREMENT, which kept a sequence row up to date on every insert: the
        // newest session always has the highest id, so a new id is never below a kept one and the trim's order holds.
        // A stored hash that is not hexadecimal matched no token ever handed out and is not carried over.
        new(5, """
            CREATE TABLE sessions_5 (
                id INTEGER PRIMARY KEY, token_hash BLOB NOT NULL UNIQUE, account_id TEXT NOT NULL, created_at TEXT NOT NULL);
            INSERT INTO sessions_5 (id, token_hash, account_id, created_at)
                SELECT id, unhex(token_hash), account_id, created_at FROM sessions WHERE unhex(token_hash) IS NOT NULL ORDER BY id;
            DROP TABLE sessions;
            ALTER TABLE sessions_5 RENAME TO sessions;
            CREATE INDEX sessions_account ON sessions (account_id, id);
            """),
        // Each account keeps its sessions in its own row, as one blob of token hashes, newest first: a sign-in updates
        // one row instead of adding a session, removing the oldest and keeping both in two indexes (about a third of
        // the pages written per sign-in). The session's time of creation was never read and is not carried over.
        new(6, """
            ALTER TABLE accounts ADD COLUMN sessions BLOB NOT NULL DEFAULT x'';
            UPDATE accounts SET sessions = coalesce(
                (SELECT unhex(group_concat(hex(token_hash), '' ORDER BY id DESC)) FROM sessions WHERE account_id = accounts.id), x'');
            DROP TABLE sessions;
            """),
        // When a session was last in use, and what a request ID booked.
        new(7, OperationsSchemaSql.Replace("BYTEA_OR_BLOB", "BLOB", StringComparison.Ordinal)),
        // Every change of gold, rupees or score is a row of the ledger, booked once per event (its kind and the
        // event it rests on are unique per account) in the same transaction as the account's balance. Rupees are kept
        // as whole paise; the old float column is no longer read. One score: the statistics record's, which the
        // account row keeps beside its balance from here on. The balances and scores held so far open each account's
        // ledger. Matches reported begun, their members, and the stand-in store's confirmed transactions
        // are what fees, prizes, refunds and coin packs rest on. An invitation keeps when it was sent, so that a pending
        // one is replaced only by its sender until it is old.
        new(8, """
            ALTER TABLE accounts ADD COLUMN paise INTEGER NOT NULL DEFAULT 0;
            UPDATE accounts SET paise = CAST(round(rupee * 100) AS INTEGER);
            CREATE TABLE ledger (
                id INTEGER PRIMARY KEY, account_id TEXT NOT NULL, kind TEXT NOT NULL, event TEXT NOT NULL,
                gold INTEGER NOT NULL, paise INTEGER NOT NULL, score INTEGER NOT NULL, note TEXT NOT NULL, at TEXT NOT NULL,
                UNIQUE (account_id, kind, event));
            CREATE INDEX ledger_account ON ledger (account_id, id);
            UPDATE accounts SET score = coalesce((SELECT s.score FROM user_stats s WHERE s.userid = accounts.id), score);
            INSERT INTO ledger (account_id, kind, event, gold, paise, score, note, at)
                SELECT id, 'opening', '', gold, paise, score, '', created_at FROM accounts;
            CREATE TABLE matches (
                match_id TEXT PRIMARY KEY, fee INTEGER NOT NULL, rupee_game INTEGER NOT NULL, players INTEGER NOT NULL,
                begun_at INTEGER NOT NULL, ended INTEGER NOT NULL);
            CREATE INDEX matches_open ON matches (ended, begun_at);
            CREATE TABLE match_entries (match_id TEXT NOT NULL, account_id TEXT NOT NULL, paid INTEGER NOT NULL,
                PRIMARY KEY (match_id, account_id));
            ALTER TABLE invites ADD COLUMN sent_at INTEGER NOT NULL DEFAULT 0;
            CREATE TABLE store_transactions (
                transaction_id TEXT PRIMARY KEY, account_id TEXT NOT NULL, product_id TEXT NOT NULL, at TEXT NOT NULL);
            """),
        // Finished matches' replays, each readable by the accounts that played it, kept for a while.
        new(9, MatchLogsSchemaSql),
        // Each rule set counted apart: a match keeps its rule set, and every member's online wins and games are
        // counted per rule set. The figures so far were all of the classic rules.
        new(10, """
            ALTER TABLE matches ADD COLUMN variant TEXT NOT NULL DEFAULT 'classic';
            CREATE TABLE variant_stats (
                userid TEXT NOT NULL, variant TEXT NOT NULL, wins INTEGER NOT NULL, games INTEGER NOT NULL, PRIMARY KEY (userid, variant));
            CREATE INDEX variant_stats_rank ON variant_stats (variant, wins DESC, userid);
            INSERT INTO variant_stats (userid, variant, wins, games)
                SELECT userid, 'classic', winon, winon + loseon FROM user_stats WHERE winon + loseon > 0;
            """),
        // A game against the computer played on a game server is a reported match too, paid by its own ladder.
        new(11, "ALTER TABLE matches ADD COLUMN computer_game INTEGER NOT NULL DEFAULT 0;"),
        // A running match is refunded only when its game server has gone quiet: the last time it said the match runs.
        new(12, """
            ALTER TABLE matches ADD COLUMN heard_at INTEGER NOT NULL DEFAULT 0;
            UPDATE matches SET heard_at = begun_at;
            CREATE INDEX matches_heard ON matches (ended, heard_at);
            """),
    ];

    /// <summary>One file, one instance: what must be counted across requests can be counted in this process.</summary>
    public override bool SharedByInstances => false;

    // The hash's 32 bytes cut out of the blob (joined as hexadecimal, as in the sign-in).
    private protected override string EndSessionSql =>
        $"UPDATE accounts SET sessions = unhex(hex(substr(sessions, 1, instr(sessions, @hash) - 1)) || hex(substr(sessions, instr(sessions, @hash) + {SessionHashBytes})))";

    // SQLite joins text, not blobs: the hashes are joined as hexadecimal and turned back into bytes, then cut to the
    // newest @keep (substr counts the bytes of a blob).
    private const string AddSessionSql =
        "UPDATE accounts SET sessions = substr(unhex(hex(@hash) || hex(sessions)), 1, @bytes) WHERE id = @account";

    /// <summary>
    /// All that a write does holds up every other write on the one writer: the account is read beforehand on a reader
    /// connection and the writer is left only the update of its sessions; an unknown id never reaches the writer.
    /// </summary>
    public override async Task<Account?> SignInAsync(string accountId, NewSession session, int keep, CancellationToken ct)
    {
        // The values are made here, on the request's thread: what the writer does, every other write waits for.
        (string, object?)[] args = [("@hash", SessionKey(session.TokenHash)), ("@account", accountId), ("@bytes", (long)SessionHashBytes * keep)];
        var account = await FindAccountAsync(accountId, ct);
        if (account is not null)
        {
            await WriteAsync((connection, tx, ct) => Exec(connection, tx, AddSessionSql, ct, args), atomic: false, ct);
        }

        return account;
    }

    // A hash found where a hash of the blob starts. Found elsewhere first (across two hashes), it would hide a real
    // match further on and the request be refused; it can never make a request pass that should not.
    private protected override string HoldsSessionSql => HeldSql;

    private protected override object FirstSessions(byte[] hash) => hash;

    // A movement by itself in two statements on the writer: the ledger row added only when the account holds enough (and
    // no figure would pass the largest number: SQLite would go on in floating point) and the event is new, then the
    // figures updated only when it was (changes() is that of the insert). Only a movement that is not booked reads the
    // figures again, to answer why. Booked for the bearer of a token, the insert also checks that the account holds
    // the token's session, so the request needs no read of its own for it.
    private static string BookRowSql(bool held) =>
        "INSERT INTO ledger (account_id, kind, event, gold, paise, score, note, at) " +
        "SELECT @id, @kind, @event, @gold, @paise, @score, @note, @at FROM accounts " +
        "WHERE id = @id AND " + SqlBackendStore.FiguresStayInRange + (held ? " AND " + HeldSql : "") +
        " ON CONFLICT (account_id, kind, event) DO NOTHING";

    private static readonly string HeldSql = $"instr(sessions, @hash) % {SessionHashBytes} = 1";

    private static readonly string BookAnyRowSql = BookRowSql(held: false);

    private static readonly string BookHeldRowSql = BookRowSql(held: true);

    private const string BookFiguresSql =
        "UPDATE accounts SET gold = gold + @gold, paise = paise + @paise, score = score + @score WHERE id = @id AND changes() > 0 " +
        "RETURNING gold, paise, score";

    public override Task<Booking> BookAsync(Movement m, CancellationToken ct) => BookOnWriterAsync(m, null, ct)!;

    public override Task<Booking?> BookAsHolderAsync(Movement m, string tokenHash, CancellationToken ct) => BookOnWriterAsync(m, SessionKey(tokenHash), ct);

    /// <param name="hash">The bearer's token hash, when the account must hold it; null for a booking already allowed.</param>
    private Task<Booking?> BookOnWriterAsync(Movement m, byte[]? hash, CancellationToken ct)
    {
        // Made here, on the request's thread: what the writer does, every other write waits for.
        (string, object?)[] row = [("@id", m.AccountId), ("@kind", m.Kind), ("@event", m.Event), ("@gold", m.Gold), ("@paise", m.Paise),
            ("@score", m.Score), ("@note", m.Note), ("@at", Now()), ("@hash", hash)];
        (string, object?)[] figures = [("@id", m.AccountId), ("@gold", m.Gold), ("@paise", m.Paise), ("@score", m.Score)];
        return WriteAsync<Booking?>(async (c, tx, ct) =>
        {
            if (await Exec(c, tx, hash is null ? BookAnyRowSql : BookHeldRowSql, ct, hash is null ? row[..^1] : row) > 0)
            {
                await using var command = Command(c, tx, BookFiguresSql, figures);
                await using var reader = await command.ExecuteReaderAsync(ct);
                if (await reader.ReadAsync(ct))
                {
                    var after = new Balance(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
                    await reader.DisposeAsync();
                    if (m.Score != 0)
                        await Exec(c, tx, "UPDATE user_stats SET score = @score WHERE userid = @id", ct, ("@score", after.Score), ("@id", m.AccountId));
                    return new Booking(BookingOutcome.Booked, after, m);
                }
            }

            // Not booked: a bearer the account does not know, an event booked before, too little held (or too much), or
            // no account; told apart by the account's row and the book.
            if (hash is not null && await Scalar(c, tx, "SELECT 1 FROM accounts WHERE id = @id AND " + HeldSql, ct, ("@id", m.AccountId), ("@hash", hash)) is null)
                return null;
            return await BookInAsync(c, tx, m, ct);
        }, atomic: true, ct);
    }

    // The one writer keeps every booking's reads and writes together; there is nothing to lock.
    private protected override string LockAccountSql => "";

    private protected override string LockMatchSql => "";

    protected override ValueTask<ConnectionLease> OpenAsync(ConnectionUse use, CancellationToken ct)
    {
        // A lease for writing is only the schema upgrade's, before any other write; it gets a connection of its own.
        var connection = use == ConnectionUse.Read ? _file.Borrow() : _file.Connect();
        return ValueTask.FromResult(new ConnectionLease(this, connection, use));
    }

    protected internal override ValueTask GiveBackAsync(DbConnection connection, ConnectionUse use)
    {
        if (use == ConnectionUse.Read)
        {
            _file.GiveBack((CachingSqliteConnection)connection);
        }
        else
        {
            connection.Dispose();
        }

        return ValueTask.CompletedTask;
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> work, bool atomic, CancellationToken ct) =>
        _file.WriteAsync(work, ct);

    protected override async Task PrepareDatabaseAsync(DbConnection connection, CancellationToken ct)
    {
        // WAL is a property of the file: set once, it holds for every later connection.
        var mode = await Scalar(connection, null, "PRAGMA journal_mode=WAL", ct) as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"SQLite file {FilePath} refused WAL mode (journal mode is '{mode}').");
        }
    }

    public override async ValueTask DisposeAsync()
    {
        // Queued writes are finished, then every connection is closed, so the folder can be moved or removed.
        _file.Dispose();
        await base.DisposeAsync();
    }
}
