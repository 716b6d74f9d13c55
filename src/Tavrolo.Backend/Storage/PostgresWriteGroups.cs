using System.Collections.Concurrent;
using Npgsql;
using NpgsqlTypes;

namespace Tavrolo.Backend.Storage;

/// <summary>
/// Sign-ins and bookings of the ledger come many at a time; a few writers each send whatever has queued for them as
/// one group: one batch of a few statements that take the whole group at once (arrays, not a statement per request),
/// so the group costs one round trip, one transaction and one wait for the WAL flush. Each request is answered only
/// once its group is committed. A group books at most one movement per account, so each is checked against the
/// figures the one before it left; an account's next booking waits for the next group.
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

    /// <summary>A movement of the ledger; with <paramref name="tokenHash"/>, only when the account holds that session
    /// (null when it does not, or there is no such account).</summary>
    public Task<Booking?> BookAsync(Movement movement, byte[]? tokenHash, CancellationToken ct) =>
        Enqueue(new PendingBooking(movement, tokenHash, ct));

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
        // Taken from the queue and not yet sent, in order of arrival: an account's second booking in a group waits here.
        var waiting = new List<Pending>();
        var later = new List<Pending>();
        var booked = new HashSet<string>(StringComparer.Ordinal);
        NpgsqlConnection? connection = null;
        try
        {
            while (true)
            {
                if (waiting.Count == 0)
                {
                    if (!queue.TryTake(out var first, Timeout.Infinite)) break;
                    waiting.Add(first);
                }

                var taken = 0;
                while (group.Count < _largestGroup && (taken < waiting.Count || (queue.TryTake(out var next) && Add(waiting, next))))
                {
                    var write = waiting[taken++];
                    if (write.TryCancel()) continue;
                    if (write is PendingBooking && !booked.Add(write.AccountId)) later.Add(write);
                    else group.Add(write);
                }

                // What waits goes first next time: the bookings put off, then what was not reached (all of it newer).
                later.AddRange(waiting.Skip(taken));
                (waiting, later) = (later, waiting);
                later.Clear();
                booked.Clear();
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

    private static bool Add(List<Pending> list, Pending write)
    {
        list.Add(write);
        return true;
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
    /// to read back, the movements booked. It is committed once the reader has read to its end without an error. A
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
        var signIns = group.OfType<PendingSignIn>().OrderBy(w => w.Sequence).ToList();
        var bookings = group.OfType<PendingBooking>().ToList();
        using var batch = connection.CreateBatch();
        var lockFirst = signIns.Count > 0 && bookings.Count > 0;
        if (lockFirst)
        {
            // Both statements lock accounts in id order, but one after the other; all of them are taken first, in id
            // order, so that two backends' groups still never wait for each other in a circle.
            Add(batch, "SELECT count(*) FROM (SELECT 1 FROM accounts WHERE id = ANY(@accounts::text[]) ORDER BY id FOR UPDATE) AS l",
                Array("accounts", NpgsqlDbType.Text, Accounts(group).Order(StringComparer.Ordinal).ToArray()));
        }

        if (signIns.Count > 0)
        {
            Add(batch, _addSessionsSql,
                Array("signins", NpgsqlDbType.Text, signIns.Select(s => s.AccountId).ToArray()),
                Array("hashes", NpgsqlDbType.Bytea, signIns.Select(s => s.TokenHash).ToArray()),
                Array("keeps", NpgsqlDbType.Integer, signIns.Select(s => s.Keep).ToArray()),
                Array("accounts", NpgsqlDbType.Text, Accounts(signIns)));
        }

        if (bookings.Count > 0)
        {
            var m = bookings.Select(b => b.Movement).ToArray();
            var at = DateTimeOffset.UtcNow.ToString("O");
            Add(batch, BookingsSql,
                Array("ids", NpgsqlDbType.Text, m.Select(x => x.AccountId).ToArray()),
                Array("hashes", NpgsqlDbType.Bytea, bookings.Select(b => b.TokenHash).ToArray()),
                Array("kinds", NpgsqlDbType.Text, m.Select(x => x.Kind).ToArray()),
                Array("events", NpgsqlDbType.Text, m.Select(x => x.Event).ToArray()),
                Array("golds", NpgsqlDbType.Bigint, m.Select(x => x.Gold).ToArray()),
                Array("paises", NpgsqlDbType.Bigint, m.Select(x => x.Paise).ToArray()),
                Array("scores", NpgsqlDbType.Bigint, m.Select(x => x.Score).ToArray()),
                Array("notes", NpgsqlDbType.Text, m.Select(x => x.Note).ToArray()),
                new NpgsqlParameter("at", NpgsqlDbType.Text) { Value = at });
        }

        using var reader = batch.ExecuteReader();
        if (lockFirst)
        {
            reader.NextResult();
        }

        var found = new Dictionary<string, Account>(StringComparer.Ordinal);
        if (signIns.Count > 0)
        {
            while (reader.Read())
            {
                var account = _readAccount(reader);
                found[account.Id] = account;
            }

            if (bookings.Count > 0) reader.NextResult();
        }

        if (bookings.Count > 0)
        {
            while (reader.Read())
            {
                var booking = bookings[(int)reader.GetInt64(0) - 1];
                var balance = reader.IsDBNull(4) ? null : new Balance(reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6));
                booking.Result = !reader.GetBoolean(1) ? (booking.TokenHash is null ? new Booking(BookingOutcome.NoAccount, null) : null)
                    : !reader.GetBoolean(2) ? new Booking(BookingOutcome.Refused, balance)
                    : !reader.GetBoolean(3) ? new Booking(BookingOutcome.AlreadyBooked, balance)
                    : new Booking(BookingOutcome.Booked, balance, booking.Movement);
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

    // Each movement of the group (one per account) in one statement: the accounts' rows locked in id order, each only
    // when the booking needs no session or the account holds the one it names; the ledger row added when the figures
    // stay in range and the event is new; the figures updated only where it was added (and the statistics record's
    // score with them when the movement has one). Answers per movement, by its place in the arrays: whether the
    // account was found, whether the figures allowed it, whether it was booked, and the figures after it (before it,
    // when nothing was booked).
    private const string BookingsSql = """
        WITH req AS MATERIALIZED (
            SELECT * FROM unnest(@ids::text[], @hashes::bytea[], @kinds::text[], @events::text[], @golds::bigint[], @paises::bigint[],
                @scores::bigint[], @notes::text[]) WITH ORDINALITY AS r (id, hash, kind, event, gold, paise, score, note, n)),
        acct AS MATERIALIZED (
            SELECT a.id, a.gold, a.paise, a.score FROM accounts a
            WHERE a.id = ANY(@ids::text[]) AND EXISTS (SELECT 1 FROM req WHERE req.id = a.id AND (req.hash IS NULL OR req.hash = ANY(a.sessions)))
            ORDER BY a.id FOR UPDATE),
        ok AS MATERIALIZED (
            SELECT r.* FROM req r JOIN acct a ON a.id = r.id
            WHERE a.gold >= -r.gold AND a.paise >= -r.paise AND a.score >= -r.score
              AND (r.gold <= 0 OR a.gold <= 9223372036854775807 - r.gold) AND (r.paise <= 0 OR a.paise <= 9223372036854775807 - r.paise)
              AND (r.score <= 0 OR a.score <= 9223372036854775807 - r.score)),
        ins AS (
            INSERT INTO ledger (account_id, kind, event, gold, paise, score, note, at)
            SELECT id, kind, event, gold, paise, score, note, @at FROM ok ORDER BY id
            ON CONFLICT (account_id, kind, event) DO NOTHING RETURNING account_id),
        upd AS (
            UPDATE accounts a SET gold = a.gold + ok.gold, paise = a.paise + ok.paise, score = a.score + ok.score
            FROM ok WHERE a.id = ok.id AND a.id IN (SELECT account_id FROM ins)
            RETURNING a.id, a.gold, a.paise, a.score, ok.score AS moved),
        stats AS (UPDATE user_stats s SET score = upd.score FROM upd WHERE s.userid = upd.id AND upd.moved <> 0)
        SELECT r.n, a.id IS NOT NULL, ok.id IS NOT NULL, u.id IS NOT NULL,
               coalesce(u.gold, a.gold), coalesce(u.paise, a.paise), coalesce(u.score, a.score)
        FROM req r LEFT JOIN acct a ON a.id = r.id LEFT JOIN ok ON ok.id = r.id LEFT JOIN upd u ON u.id = r.id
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

    private sealed class PendingBooking(Movement movement, byte[]? tokenHash, CancellationToken ct) : Pending<Booking?>(ct)
    {
        public override string AccountId => movement.AccountId;

        public Movement Movement => movement;

        public byte[]? TokenHash => tokenHash;
    }

    private sealed class PendingSignIn(string accountId, NewSession session, int keep, CancellationToken ct) : Pending<Account?>(ct)
    {
        public override string AccountId => accountId;

        public byte[] TokenHash { get; } = Convert.FromHexString(session.TokenHash);

        public int Keep => keep;
    }
}
