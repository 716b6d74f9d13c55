using System.Collections.Concurrent;
using Npgsql;
using NpgsqlTypes;

namespace Tavrolo.Backend.Storage;

/// <summary>
/// Sign-ins come many at a time; a few writers each send whatever has queued for them as one
/// group: one batch of a few statements that take the whole group at once (arrays, not a statement per request), so
/// the group costs one round trip, one transaction and one wait for the WAL flush. Each request is answered only once
/// its group is committed.
/// </summary>
/// <remarks>
/// An account's writes always go to the same writer, so two groups of this backend never wait for each other's row
/// locks. Groups of several backends on one database may: each group locks its accounts' rows in id order before it
/// changes them, so two groups never wait for each other in a circle; should the database still refuse one, it is
/// sent request by request like any refused group. Every request of a group was in flight at the same time, so answering them as if
/// run in any order is sound; the order kept is arrival among one account's sign-ins (the newest sessions stay). A
/// group the database refuses is sent again request by request, so a request at fault fails alone.
/// </remarks>
internal sealed class PostgresWriteGroups : IAsyncDisposable
{
    private readonly NpgsqlDataSource _dataSource;
    private readonly string _addSessionsSql;
    private readonly Func<NpgsqlDataReader, Account> _readAccount;
    private readonly int _largestGroup;
    private readonly BlockingCollection<Pending>[] _queues;
    private readonly Thread[] _writers;
    private long _sequence;

    /// <summary>How long closing waits for each writer to finish its queue.</summary>
    public TimeSpan StopWait { get; set; } = WriterStop.DefaultWait;

    /// <param name="accountColumns">The columns <paramref name="readAccount"/> reads, in its order.</param>
    public PostgresWriteGroups(NpgsqlDataSource dataSource, string accountColumns, Func<NpgsqlDataReader, Account> readAccount,
        int writers, int largestGroup)
    {
        _dataSource = dataSource;
        _addSessionsSql = AddSessionsSql(accountColumns);
        _readAccount = readAccount;
        _largestGroup = largestGroup;
        _queues = new BlockingCollection<Pending>[writers];
        _writers = new Thread[writers];
        for (var i = 0; i < writers; i++)
        {
            // A thread of its own, as the SQLite writer has: a group waits for nothing else the thread pool runs.
            var queue = _queues[i] = new BlockingCollection<Pending>(new ConcurrentQueue<Pending>());
            _writers[i] = new Thread(() => Write(queue)) { IsBackground = true, Name = $"PostgreSQL writer {i + 1}" };
            _writers[i].Start();
        }
    }

    /// <summary>The account, and only when it exists a new session for it, keeping its newest <paramref name="keep"/>.</summary>
    public Task<Account?> SignInAsync(string accountId, NewSession session, int keep, CancellationToken ct) =>
        Enqueue(new PendingSignIn(accountId, session, keep, ct));

    private Task<T> Enqueue<T>(Pending<T> write)
    {
        write.Sequence = Interlocked.Increment(ref _sequence);
        var queue = _queues[(uint)StringComparer.Ordinal.GetHashCode(write.AccountId) % (uint)_queues.Length];
        try
        {
            queue.Add(write);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(PostgresWriteGroups), "The store is closing; nothing more is written.");
        }

        return write.Done;
    }

    private void Write(BlockingCollection<Pending> queue)
    {
        var group = new List<Pending>(_largestGroup);
        NpgsqlConnection? connection = null;
        try
        {
            while (queue.TryTake(out var first, Timeout.Infinite))
            {
                for (var write = first; write is not null; write = group.Count < _largestGroup && queue.TryTake(out var next) ? next : null)
                {
                    if (!write.TryCancel())
                    {
                        group.Add(write);
                    }
                }

                if (group.Count > 0)
                {
                    RunGroup(group, ref connection);
                    group.Clear();
                }
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private void RunGroup(List<Pending> group, ref NpgsqlConnection? connection)
    {
        try
        {
            Commit(group, ref connection);
        }
        catch (PostgresException) when (group.Count > 1)
        {
            // The database refused a statement, and nothing of the group was kept: each request again on its own, so
            // only the one at fault fails. Any other failure (the server unreachable, the connection lost) would only
            // be met again, once per request.
            foreach (var write in group)
            {
                try
                {
                    Commit([write], ref connection);
                }
                catch (Exception e)
                {
                    write.Fail(e);
                    continue;
                }

                write.Complete();
            }

            return;
        }
        catch (Exception e)
        {
            foreach (var write in group)
            {
                write.Fail(e);
            }

            return;
        }

        foreach (var write in group)
        {
            write.Complete();
        }
    }

    /// <summary>
    /// The group as one batch, in one implicit transaction: the sessions added and trimmed, the accounts signed in
    /// to read back. It is committed once the reader has read to its end without an error. A
    /// failure leaves the writer's connection behind, so the next group starts on a sound one.
    /// </summary>
    private void Commit(IReadOnlyList<Pending> group, ref NpgsqlConnection? connection)
    {
        connection ??= _dataSource.OpenConnection();
        try
        {
            Commit(group, connection);
        }
        catch
        {
            connection.Dispose();
            connection = null;
            throw;
        }
    }

    private void Commit(IReadOnlyList<Pending> group, NpgsqlConnection connection)
    {
        var signIns = group.OrderBy(w => w.Sequence).Cast<PendingSignIn>().ToList();
        using var batch = connection.CreateBatch();
        if (signIns.Count > 0)
        {
            Add(batch, _addSessionsSql,
                Array("signins", NpgsqlDbType.Text, signIns.Select(s => s.AccountId).ToArray()),
                Array("hashes", NpgsqlDbType.Bytea, signIns.Select(s => s.TokenHash).ToArray()),
                Array("keeps", NpgsqlDbType.Integer, signIns.Select(s => s.Keep).ToArray()),
                Array("accounts", NpgsqlDbType.Text, Accounts(signIns)));
        }

        using var reader = batch.ExecuteReader();
        var found = new Dictionary<string, Account>(StringComparer.Ordinal);
        if (signIns.Count > 0)
        {
            while (reader.Read())
            {
                var account = _readAccount(reader);
                found[account.Id] = account;
            }
        }

        // Reads past the last statement to the end of the batch, where its transaction commits.
        while (reader.NextResult())
        {
        }

        reader.Dispose();

        foreach (var signIn in signIns)
        {
            signIn.Result = found.GetValueOrDefault(signIn.AccountId);
        }
    }

    // Each account that exists gets its new sessions in front, the latest sign-in first, and keeps its newest keep.
    // The rows are locked first, in id order: the update alone would lock them in the order the scan meets them, which
    // is where their latest versions happen to lie, so two groups of two backends could lock in crossing order and one
    // would wait for the database's deadlock check (a second) and go again request by request. A sign-in of another
    // backend to the same account goes on from this one's sessions. Answers the accounts signed in to.
    private static string AddSessionsSql(string accountColumns) => $"""
        WITH locked AS MATERIALIZED (SELECT id FROM accounts WHERE id = ANY(@accounts::text[]) ORDER BY id FOR UPDATE)
        UPDATE accounts SET sessions = (
            (SELECT array_agg(u.hash ORDER BY u.n DESC)
             FROM unnest(@signins::text[], @hashes::bytea[]) WITH ORDINALITY AS u (account, hash, n) WHERE u.account = accounts.id)
            || accounts.sessions)[1:(SELECT min(k.keep) FROM unnest(@signins::text[], @keeps::int[]) AS k (account, keep) WHERE k.account = accounts.id)]
        FROM locked
        WHERE accounts.id = locked.id
        RETURNING {string.Join(", ", accountColumns.Split(',', StringSplitOptions.TrimEntries).Select(c => "accounts." + c))}
        """;

    private static void Add(NpgsqlBatch batch, string sql, params NpgsqlParameter[] parameters)
    {
        var command = batch.CreateBatchCommand();
        command.CommandText = sql;
        command.Parameters.AddRange(parameters);
        batch.BatchCommands.Add(command);
    }

    // Each account once.
    private static string[] Accounts(IEnumerable<Pending> writes) => writes.Select(w => w.AccountId).Distinct(StringComparer.Ordinal).ToArray();

    private static NpgsqlParameter Array<T>(string name, NpgsqlDbType type, T[] values) =>
        new(name, NpgsqlDbType.Array | type) { Value = values };

    public ValueTask DisposeAsync()
    {
        foreach (var queue in _queues)
        {
            queue.CompleteAdding();
        }

        var stopped = true;
        for (var i = 0; i < _writers.Length; i++)
        {
            var queue = _queues[i];
            stopped &= WriterStop.Join(_writers[i], StopWait, () => $"writing a group to PostgreSQL, {queue.Count} more queued");
        }

        if (stopped)
        {
            foreach (var queue in _queues)
            {
                queue.Dispose();
            }
        }
        else
        {
            // The writes still queued behind a stuck writer are refused rather than left unanswered; a writer still
            // running keeps its queue, which goes with the process.
            foreach (var queue in _queues)
            {
                while (queue.TryTake(out var left))
                {
                    left.Fail(new ObjectDisposedException(nameof(PostgresWriteGroups), "The store closed before this write was made."));
                }
            }
        }

        return ValueTask.CompletedTask;
    }

    private abstract class Pending
    {
        public abstract string AccountId { get; }

        /// <summary>Order of arrival, kept among one account's writes.</summary>
        public long Sequence { get; set; }

        /// <summary>Gives up a write whose request went away before its group was sent.</summary>
        public abstract bool TryCancel();

        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private abstract class Pending<T>(CancellationToken ct) : Pending
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<T> Done => _done.Task;

        /// <summary>The answer, set when the group is read; given once the group is committed.</summary>
        public T Result { get; set; } = default!;

        public override bool TryCancel() => _done.Task.IsCanceled || (ct.IsCancellationRequested && _done.TrySetCanceled(ct));

        public override void Complete() => _done.TrySetResult(Result);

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

    private sealed class PendingSignIn(string accountId, NewSession session, int keep, CancellationToken ct) : Pending<Account?>(ct)
    {
        public override string AccountId => accountId;

        public byte[] TokenHash { get; } = Convert.FromHexString(session.TokenHash);

        public int Keep => keep;
    }
}
