using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tavrolo.Backend.Storage;

/// <summary>
/// The default store: one SQLite file in the data folder, in WAL mode so readers never wait for a writer. SQLite has
/// one writer at a time, so all writes go through one queue and one connection and are committed in groups.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    public const string FileName = "tavrolo.db";

    private const int BusyTimeoutMs = 30_000;
    private const int MaxIdleReaders = 64;
    private const int MaxBatch = 256;
    private const int CheckpointPauseMs = 10;
    // About 40 MB of WAL: far above what the checkpoint thread lets pile up, so only reached if it cannot run.
    private const int WriterCheckpointPages = 10_000;

    private readonly string _connectionString;
    private readonly BlockingCollection<WriteJob> _writeQueue = new(new ConcurrentQueue<WriteJob>());
    private readonly ConcurrentQueue<CachingSqliteConnection> _idleReaders = new();
    private int _idleReaderCount;
    private readonly Lock _writerStart = new();
    private readonly ManualResetEventSlim _checkpointDue = new(false);
    private Thread? _writerThread;
    private Thread? _checkpointThread;
    private CachingSqliteConnection? _writer;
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

    protected override ValueTask<ConnectionLease> OpenAsync(ConnectionUse use, CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A lease for writing is only the schema upgrade's, before any other write; it gets a connection of its own.
        var connection = use == ConnectionUse.Read && TakeIdleReader() is { } idle ? idle : Connect();
        return ValueTask.FromResult(new ConnectionLease(this, connection, use));
    }

    protected override bool HasSingleWriter => true;

    private CachingSqliteConnection? TakeIdleReader()
    {
        if (!_idleReaders.TryDequeue(out var idle))
        {
            return null;
        }

        Interlocked.Decrement(ref _idleReaderCount);
        return idle;
    }

    protected internal override ValueTask GiveBackAsync(DbConnection connection, ConnectionUse use)
    {
        if (use == ConnectionUse.Read && !_disposed)
        {
            if (Interlocked.Increment(ref _idleReaderCount) <= MaxIdleReaders)
            {
                _idleReaders.Enqueue((CachingSqliteConnection)connection);
                if (_disposed)
                {
                    // Given back while the store was closing: close whatever is left idle, this one included.
                    CloseIdleReaders();
                }

                return ValueTask.CompletedTask;
            }

            Interlocked.Decrement(ref _idleReaderCount);
        }

        connection.Dispose();
        return ValueTask.CompletedTask;
    }

    private void CloseIdleReaders()
    {
        while (TakeIdleReader() is { } idle)
        {
            idle.Dispose();
        }
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> work, bool atomic, CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var job = new WriteJob<T>(work, ct);
        if (Volatile.Read(ref _writerThread) is null)
        {
            lock (_writerStart)
            {
                _writerThread ??= StartWriter();
            }
        }

        try
        {
            _writeQueue.Add(job, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteBackendStore));
        }

        return job.Done;
    }

    private Thread StartWriter()
    {
        _checkpointThread = new Thread(CheckpointLoop) { IsBackground = true, Name = "Tavrolo SQLite checkpoint" };
        _checkpointThread.Start();
        var thread = new Thread(WriteLoop) { IsBackground = true, Name = "Tavrolo SQLite writer" };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Copies committed pages from the WAL into the database file, beside the writer instead of inside its commits (a
    /// checkpoint waits for the disk twice, and the writer would keep every queued write waiting meanwhile). Passive:
    /// it never blocks the writer or a reader. Should it fall behind, the writer checkpoints on its own from
    /// <see cref="WriterCheckpointPages"/> pages on.
    /// </summary>
    private void CheckpointLoop()
    {
        CachingSqliteConnection? connection = null;
        try
        {
            while (true)
            {
                _checkpointDue.Wait();
                if (_writeQueue.IsCompleted)
                {
                    return;
                }

                _checkpointDue.Reset();
                try
                {
                    connection ??= Connect();
                    using var checkpoint = connection.CreateCommand();
                    checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    checkpoint.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // Busy or failing now: the next commit asks again, and the writer's own checkpoint stays as a net.
                    connection?.Dispose();
                    connection = null;
                }

                // Lets a few commits gather. Short on purpose: a checkpoint that has much to copy holds the disk long
                // enough to delay the writer's next commits, so many small ones keep the slowest answers fast.
                Thread.Sleep(CheckpointPauseMs);
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>
    /// The one writer: takes whatever writes are queued (up to <see cref="MaxBatch"/>) and commits them together, each
    /// inside a savepoint so that one failing write is undone alone. A write is answered only after its commit.
    /// </summary>
    private void WriteLoop()
    {
        var batch = new List<WriteJob>(MaxBatch);
        while (_writeQueue.TryTake(out var first, Timeout.Infinite))
        {
            batch.Add(first);
            while (batch.Count < MaxBatch && _writeQueue.TryTake(out var next))
            {
                batch.Add(next);
            }

            RunBatch(batch);
            batch.Clear();
        }
    }

    private void RunBatch(List<WriteJob> batch)
    {
        var done = new List<WriteJob>(batch.Count);
        try
        {
            _writer ??= ConnectWriter();
            using var tx = _writer.BeginTransaction();
            foreach (var job in batch)
            {
                if (job.TryCancel())
                {
                    continue;
                }

                Statement(tx, "SAVEPOINT unit");
                try
                {
                    job.Run(_writer, tx);
                    Statement(tx, "RELEASE unit");
                    done.Add(job);
                }
                catch (Exception e)
                {
                    Statement(tx, "ROLLBACK TO unit");
                    Statement(tx, "RELEASE unit");
                    job.Fail(e);
                }
            }

            tx.Commit();
            _checkpointDue.Set();
        }
        catch (Exception e)
        {
            // The transaction (or the connection) failed: nothing of this batch is kept. A fresh connection serves the next.
            try
            {
                _writer?.Dispose();
            }
            catch (SqliteException)
            {
                // Closing a broken connection may fail as well; it is dropped either way.
            }

            _writer = null;
            foreach (var job in batch)
            {
                job.Fail(e);
            }

            return;
        }

        foreach (var job in done)
        {
            job.Complete();
        }
    }

    private static void Statement(SqliteTransaction tx, string sql)
    {
        var command = ((IStatementCache)tx.Connection!).Command(sql);
        command.Transaction = tx;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// A connection set up once for its whole life: WAL commits without waiting for the disk (a power cut may lose the
    /// last commits but never corrupts the file), and a lock held by another process is waited for, not failed on.
    /// </summary>
    private CachingSqliteConnection Connect()
    {
        var connection = new CachingSqliteConnection(_connectionString);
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

    private CachingSqliteConnection ConnectWriter()
    {
        var connection = Connect();
        try
        {
            using var pragma = connection.CreateCommand();
            pragma.CommandText = $"PRAGMA wal_autocheckpoint={WriterCheckpointPages}";
            pragma.ExecuteNonQuery();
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
        // Queued writes are finished, then every connection is closed, so the folder can be moved or removed.
        _disposed = true;
        Thread? writer;
        lock (_writerStart)
        {
            _writeQueue.CompleteAdding();
            writer = _writerThread;
        }

        writer?.Join();
        _checkpointDue.Set();
        _checkpointThread?.Join();
        _writer?.Dispose();
        _writer = null;
        CloseIdleReaders();

        _writeQueue.Dispose();
        _checkpointDue.Dispose();
        await base.DisposeAsync();
    }

    private abstract class WriteJob
    {
        /// <summary>Gives up a write whose request went away before its turn came.</summary>
        public abstract bool TryCancel();

        public abstract void Run(SqliteConnection connection, SqliteTransaction tx);

        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private sealed class WriteJob<T>(Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> work, CancellationToken ct) : WriteJob
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Done => _done.Task;

        public override bool TryCancel() => ct.IsCancellationRequested && _done.TrySetCanceled(ct);

        // SQLite's commands finish synchronously; the task is complete when the work returns.
        public override void Run(SqliteConnection connection, SqliteTransaction tx) => _result = work(connection, tx, ct).GetAwaiter().GetResult();

        public override void Complete() => _done.TrySetResult(_result!);

        public override void Fail(Exception e)
        {
            if (e is OperationCanceledException && ct.IsCancellationRequested)
            {
                _done.TrySetCanceled(ct);
            }
            else
            {
                _done.TrySetException(e);
            }
        }
    }
}
