using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tavrolo.Backend.Storage;

/// <summary>The default store: one SQLite file in the data folder, in WAL mode so readers never wait for a writer.</summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    public const string FileName = "tavrolo.db";

    private const int BusyTimeoutMs = 30_000;
    private const int MaxIdleReaders = 64;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly ConcurrentBag<SqliteConnection> _idleReaders = [];
    private SqliteConnection? _writer;
    private volatile bool _disposed;

    public SqliteBackendStore(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The store keeps its own connections (one writer, idle readers), each set up once.
            Pooling = false,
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

    protected override async ValueTask<ConnectionLease> OpenAsync(ConnectionUse use, CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (use == ConnectionUse.Read)
        {
            return new ConnectionLease(this, _idleReaders.TryTake(out var idle) ? idle : Connect(), use);
        }

        // One writer at a time, queued here without blocking a thread, rather than colliding on the file lock.
        await _writeGate.WaitAsync(ct);
        try
        {
            _writer ??= Connect();
            return new ConnectionLease(this, _writer, use);
        }
        catch
        {
            _writeGate.Release();
            throw;
        }
    }

    protected internal override ValueTask GiveBackAsync(DbConnection connection, ConnectionUse use)
    {
        if (use == ConnectionUse.Write)
        {
            _writeGate.Release();
        }
        else if (_disposed || _idleReaders.Count >= MaxIdleReaders)
        {
            connection.Dispose();
        }
        else
        {
            _idleReaders.Add((SqliteConnection)connection);
        }

        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// A connection set up once for its whole life: WAL commits without waiting for the disk (a power cut may lose the
    /// last commits but never corrupts the file), and a lock held by another process is waited for, not failed on.
    /// </summary>
    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            using var pragmas = connection.CreateCommand();
            pragmas.CommandText = $"PRAGMA synchronous=NORMAL; PRAGMA busy_timeout={BusyTimeoutMs};";
            pragmas.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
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

    public override async ValueTask DisposeAsync()
    {
        // Every connection is closed, so the folder can be moved or removed.
        _disposed = true;
        await _writeGate.WaitAsync();
        try
        {
            _writer?.Dispose();
            _writer = null;
        }
        finally
        {
            _writeGate.Release();
        }

        while (_idleReaders.TryTake(out var idle))
        {
            idle.Dispose();
        }

        await base.DisposeAsync();
    }
}
