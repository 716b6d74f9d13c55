using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tavrolo.Backend.Storage;

/// <summary>The default store: one SQLite file in the data folder, in WAL mode so readers never wait for a writer.</summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    public const string FileName = "tavrolo.db";

    private readonly string _connectionString;

    public SqliteBackendStore(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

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
    ];

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    protected override async Task PrepareDatabaseAsync(DbConnection connection, CancellationToken ct)
    {
        // WAL is a property of the file: set once, it holds for every later connection.
        var mode = await Scalar(connection, null, "PRAGMA journal_mode=WAL", ct) as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"SQLite file {FilePath} refused WAL mode (journal mode is '{mode}').");
        }
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; release them so the folder can be moved or removed.
        using (var connection = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }

        return base.DisposeAsync();
    }
}
