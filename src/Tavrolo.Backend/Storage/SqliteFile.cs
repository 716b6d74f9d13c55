using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tavrolo.Backend.Storage;

/// <summary>
/// One SQLite file in WAL mode, used the way SQLite serves many requests best: readers borrow connections kept idle
/// (each set up once and keeping its prepared statements), and since SQLite has one writer at a time, all writes go
/// through one queue and one connection on a thread of their own and are committed in groups. Checkpoints run beside
/// the writer.
/// </summary>
internal sealed class SqliteFile : IDisposable
{
    private const int BusyTimeoutMs = 30_000;
    private const int MaxIdleReaders = 64;
    private const int MaxBatch = 256;
    private const int CheckpointPauseMs = 10;
    // About 400 MB of WAL: from here on the writer starts the WAL again from its beginning (see RestartWalIfDue). Each
    // restart holds the writer for a checkpoint's two waits for the disk (5-20 ms, every write waiting meanwhile), so
    // they are kept rare (a sign-in writes about one page). The file keeps its size; only steady load makes it
    // this long, since with a pause in the writes a checkpoint copies everything and the next write starts it again.
    private const int RestartWalFrames = 100_000;
    // About 1 GB: far above where the WAL is started again, so only reached if the checkpoint thread cannot run.
    private const int WriterCheckpointPages = 250_000;
    // A restart waits for a moment without queued writes, but not longer than this.
    private const long RestartWaitMs = 50;

    private readonly string _connectionString;
    private readonly string _threadName;
    private readonly BlockingCollection<WriteJob> _writeQueue = new(new ConcurrentQueue<WriteJob>());
    private readonly ConcurrentQueue<CachingSqliteConnection> _idleReaders = new();
    private int _idleReaderCount;
    private readonly Lock _writerStart = new();
    private readonly ManualResetEventSlim _checkpointDue = new(false);
    private Thread? _writerThread;
    private Thread? _checkpointThread;
    private CachingSqliteConnection? _writer;
    private volatile bool _disposed;
    // Set by the checkpoint thread, taken by the writer: the WAL is long and was just copied into the file.
    private long _restartDueSince;

    /// <param name="threadName">Names the writer and checkpoint threads, e.g. "SQLite" for "SQLite writer". Short: Linux
    /// keeps 15 characters of a thread's name, and tools that tell the writer's processor time apart go by them.</param>
    public SqliteFile(string filePath, string threadName)
    {
        FilePath = filePath;
        _threadName = threadName;
        // Every account's data: the folder and the file (and SQLite's companions, made with the file's rights) are
        // their owner's only. An empty file is an empty database to SQLite.
        Security.OwnerOnlyFiles.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        if (!File.Exists(filePath))
        {
            try
            {
                Security.OwnerOnlyFiles.WriteNew(filePath, []);
            }
            catch (IOException) when (File.Exists(filePath))
            {
                // Made meanwhile by another process on this folder.
            }
        }

        Security.OwnerOnlyFiles.Narrow(filePath);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The file keeps its own connections (one writer, idle readers), each set up once.
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    /// <summary>How long <see cref="Dispose"/> waits for the writer to finish the queued writes.</summary>
    public TimeSpan StopWait { get; set; } = WriterStop.DefaultWait;

    // What the writer is at, for the report of a writer that does not stop.
    private volatile string _writerDoing = "waiting for writes";

    /// <summary>A reader connection: an idle one, or a new one. Hand it back with <see cref="GiveBack"/>.</summary>
    public CachingSqliteConnection Borrow()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return TakeIdleReader() ?? Connect();
    }

    public void GiveBack(CachingSqliteConnection connection)
    {
        if (!_disposed)
        {
            if (Interlocked.Increment(ref _idleReaderCount) <= MaxIdleReaders)
            {
                _idleReaders.Enqueue(connection);
                if (_disposed)
                {
                    // Given back while the file was closing: close whatever is left idle, this one included.
                    CloseIdleReaders();
                }

                return;
            }

            Interlocked.Decrement(ref _idleReaderCount);
        }

        connection.Dispose();
    }

    /// <summary>
    /// Queues a unit of writing work for the writer thread. It runs in the group's transaction; a unit that throws is
    /// undone alone (see <see cref="RunBatch"/>), and the task completes after the group's commit.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> work, CancellationToken ct)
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
            throw new ObjectDisposedException(nameof(SqliteFile));
        }

        return job.Done;
    }

    /// <summary>
    /// A connection set up once for its whole life: WAL commits without waiting for the disk (a power cut may lose the
    /// last commits but never corrupts the file), and a lock held by another process is waited for, not failed on.
    /// </summary>
    public CachingSqliteConnection Connect()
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

    /// <summary>Queued writes are finished, then every connection is closed, so the folder can be moved or removed.</summary>
    public void Dispose()
    {
        _disposed = true;
        Thread? writer;
        lock (_writerStart)
        {
            _writeQueue.CompleteAdding();
            writer = _writerThread;
        }

        var stopped = writer is null || WriterStop.Join(writer, StopWait, () => $"{_writerDoing}, {_writeQueue.Count} more queued");
        _checkpointDue.Set();
        if (_checkpointThread is { } checkpoint)
            stopped &= WriterStop.Join(checkpoint, StopWait, () => "checkpointing");
        CloseIdleReaders();
        if (!stopped)
        {
            // The writes still queued behind the stuck one are refused rather than left unanswered. A thread still
            // running keeps its connection and its queue and signal: they go with the process.
            while (_writeQueue.TryTake(out var left))
            {
                left.Fail(new ObjectDisposedException(nameof(SqliteFile), "The store closed before this write was made."));
            }

            return;
        }

        _writer?.Dispose();
        _writer = null;
        _writeQueue.Dispose();
        _checkpointDue.Dispose();
    }

    private CachingSqliteConnection? TakeIdleReader()
    {
        if (!_idleReaders.TryDequeue(out var idle))
        {
            return null;
        }

        Interlocked.Decrement(ref _idleReaderCount);
        return idle;
    }

    private void CloseIdleReaders()
    {
        while (TakeIdleReader() is { } idle)
        {
            idle.Dispose();
        }
    }

    private Thread StartWriter()
    {
        _checkpointThread = new Thread(CheckpointLoop) { IsBackground = true, Name = _threadName + " checkpoint" };
        _checkpointThread.Start();
        var thread = new Thread(WriteLoop) { IsBackground = true, Name = _threadName + " writer" };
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
                    using var result = checkpoint.ExecuteReader();
                    // busy, frames in the WAL, frames copied into the file
                    if (result.Read() && result.GetInt64(0) == 0 && result.GetInt64(1) >= RestartWalFrames && result.GetInt64(2) == result.GetInt64(1))
                    {
                        Interlocked.CompareExchange(ref _restartDueSince, Environment.TickCount64, 0);
                    }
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
    /// The one writer: takes whatever writes are queued (up to <see cref="MaxBatch"/>) and commits them together, so
    /// that one failing write is undone alone (see <see cref="RunBatch"/>). A write is answered only after its commit.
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

            _writerDoing = $"committing a group of {batch.Count} writes";
            RunBatch(batch);
            batch.Clear();
            _writerDoing = "restarting the write-ahead log";
            RestartWalIfDue();
            _writerDoing = "waiting for writes";
        }
    }

    /// <summary>
    /// SQLite starts the WAL again from its beginning only when a write begins while every frame in it has been copied
    /// into the file. Under steady writes the checkpoint thread never gets there: the writer commits again while it
    /// copies. So when the WAL is long and was just copied, the writer itself copies the few frames committed since,
    /// between two groups and preferably while nothing waits for it; the next group then starts the WAL again.
    /// Without this the WAL only ever ends at the writer's own checkpoint inside a commit, which copies and waits for
    /// the disk while every queued write waits, and is tried again commit after commit while readers are still in the
    /// WAL.
    /// </summary>
    private void RestartWalIfDue()
    {
        var since = Interlocked.Read(ref _restartDueSince);
        if (since == 0 || (_writeQueue.Count > 0 && Environment.TickCount64 - since < RestartWaitMs))
        {
            return;
        }

        Interlocked.Exchange(ref _restartDueSince, 0);
        try
        {
            _writer ??= ConnectWriter();
            using var checkpoint = _writer.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            checkpoint.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // Busy or failing now: the checkpoint thread asks again, and the writer's own checkpoint stays as a net.
        }
    }

    /// <summary>
    /// Commits the group. It first runs without a savepoint per write (three more statements for each, a third of the
    /// writer's work for a sign-in); a write that throws undoes the whole group, which then runs again with one
    /// savepoint per write, so that only the failing write is undone. The work of a write is SQL on the transaction it
    /// is handed, so running it again after the undo does what its first run would have done.
    /// </summary>
    private void RunBatch(List<WriteJob> batch)
    {
        if (!RunGroup(batch, savepoints: false))
        {
            RunGroup(batch, savepoints: true);
        }
    }

    /// <summary>
    /// The group in one transaction, each write inside a savepoint of its own or not. False (nothing kept, nothing
    /// answered) when a write threw without savepoints in a group of more than one.
    /// </summary>
    private bool RunGroup(List<WriteJob> batch, bool savepoints)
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

                if (savepoints)
                {
                    Statement(tx, "SAVEPOINT unit");
                }

                try
                {
                    job.Run(_writer, tx);
                    if (savepoints)
                    {
                        Statement(tx, "RELEASE unit");
                    }
                }
                catch (Exception e) when (savepoints)
                {
                    Statement(tx, "ROLLBACK TO unit");
                    Statement(tx, "RELEASE unit");
                    job.Fail(e);
                    continue;
                }
                catch (Exception) when (batch.Count > 1)
                {
                    tx.Rollback();
                    return false;
                }
                catch (Exception e)
                {
                    // Alone in its group: undoing the group undoes this write alone.
                    tx.Rollback();
                    job.Fail(e);
                    return true;
                }

                done.Add(job);
            }

            tx.Commit();
            _checkpointDue.Set();
        }
        catch (Exception e)
        {
            FailGroup(batch, e);
            return true;
        }

        foreach (var job in done)
        {
            job.Complete();
        }

        return true;
    }

    /// <summary>The transaction (or the connection) failed: nothing of the group is kept. A fresh connection serves the next.</summary>
    private void FailGroup(List<WriteJob> batch, Exception e)
    {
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
    }

    private static void Statement(SqliteTransaction tx, string sql)
    {
        var command = ((IStatementCache)tx.Connection!).Command(sql);
        command.Transaction = tx;
        command.ExecuteNonQuery();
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

        // Asked again when its group runs a second time: a write given up stays given up.
        public override bool TryCancel() => _done.Task.IsCanceled || (ct.IsCancellationRequested && _done.TrySetCanceled(ct));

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
