using System.Net;
using System.Net.Sockets;
using Npgsql;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

/// <summary>
/// On PostgreSQL, sign-ins that wait together are committed as one group. Each must be answered
/// as if it had run alone, and one that fails must not take the others with it.
/// </summary>
public sealed class PostgresWriteGroupTests : IAsyncLifetime
{
    private string _schema = "";
    private PostgresBackendStore _store = null!;
    private string _connectionString = "";

    public async Task InitializeAsync()
    {
        if (PostgresTestServer.ConnectionString is null)
        {
            return;
        }

        (_schema, _connectionString) = await TestBackend.CreateSchemaAsync();
        // One writer, so everything queued behind the held group below is sent as the next group.
        _store = new PostgresBackendStore(_connectionString, writers: 1);
        await _store.MigrateAsync(CancellationToken.None);
        foreach (var id in new[] { "100001", "100002", "100009" })
        {
            Assert.True(await _store.RegisterSocialAsync(new Account(id, AccountKind.Social, "P" + id, "", 100, 0, 0),
                new UserStatsRecord(id, "P" + id, 0, GameCounters.Zero, "", ThemeFlags.None), Session(id + "-first"), CancellationToken.None));
        }
    }

    public async Task DisposeAsync()
    {
        if (_schema.Length > 0)
        {
            await _store.DisposeAsync();
            await TestBackend.DropSchemaAsync(_schema);
        }
    }

    [PostgresFact]
    public async Task A_group_answers_each_sign_in_as_if_it_ran_alone_in_the_order_they_came()
    {
        Task<Account?>[] annSignIns = [];
        Task<Account?> unknownSignIn = null!;
        await HoldWriterAsync(() =>
        {
            // More sign-ins of one account in one group than it keeps sessions.
            annSignIns = Enumerable.Range(1, 10).Select(n => SignIn("100001", $"ann-{n}")).ToArray();
            unknownSignIn = SignIn("999999", "nobody-1");
        });

        Assert.All(await Task.WhenAll(annSignIns), a => Assert.Equal(("100001", 100L), (a!.Id, a.Gold)));
        Assert.Null(await unknownSignIn);

        // The newest eight of the account's eleven sessions stay; nothing was issued to the unknown id.
        string[] tokens = ["100001-first", .. Enumerable.Range(1, 10).Select(n => $"ann-{n}"), "nobody-1"];
        var held = new List<bool>();
        foreach (var token in tokens)
        {
            held.Add(await _store.HoldsSessionAsync(token == "nobody-1" ? "999999" : "100001", SessionTokens.Hash(token), CancellationToken.None));
        }

        Assert.Equal([false, false, false, .. Enumerable.Repeat(true, 8), false], held);
    }

    [PostgresFact]
    public async Task A_request_that_fails_in_its_group_fails_alone_and_one_given_up_is_not_written()
    {
        using var givenUp = new CancellationTokenSource();
        Task<Account?> clash = null!, fine = null!, cancelled = null!, upload = null!;
        await HoldWriterAsync(async () =>
        {
            // An id the database cannot store as text: it refuses it, and with it the whole first try.
            clash = SignIn("1000\u00001", "ann-0");
            fine = SignIn("100001", "ann-1");
            upload = SignIn("100002", "bo-1");
            cancelled = _store.SignInAsync("100001", Session("ann-2"), SessionTokens.SessionsPerAccount, givenUp.Token);
            await givenUp.CancelAsync();
        });

        Assert.Equal("22021", (await Assert.ThrowsAsync<PostgresException>(() => clash)).SqlState);
        Assert.Equal("100001", (await fine)!.Id);
        Assert.Equal("100002", (await upload)!.Id);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);
        Assert.True(await _store.HoldsSessionAsync("100002", SessionTokens.Hash("bo-1"), CancellationToken.None));
        Assert.True(await _store.HoldsSessionAsync("100001", SessionTokens.Hash("ann-1"), CancellationToken.None));
        Assert.False(await _store.HoldsSessionAsync("100001", SessionTokens.Hash("ann-2"), CancellationToken.None));
    }

    [PostgresFact]
    public async Task Two_backends_on_one_database_signing_in_one_account_at_once_leave_exactly_its_newest_eight()
    {
        await using var other = new PostgresBackendStore(_connectionString, writers: 4);
        var signIns = Enumerable.Range(0, 160)
            .Select(n => (n % 2 == 0 ? _store : other).SignInAsync("100001", Session($"both-{n}"), SessionTokens.SessionsPerAccount, CancellationToken.None))
            .ToArray();
        Assert.All(await Task.WhenAll(signIns), a => Assert.Equal("100001", a!.Id));

        await using var connection = new NpgsqlConnection(_connectionString);
        await connection.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT cardinality(sessions) FROM accounts WHERE id = '100001'", connection);
        Assert.Equal(SessionTokens.SessionsPerAccount, Convert.ToInt32(await count.ExecuteScalarAsync()));
    }

    [PostgresFact]
    public async Task A_group_locks_its_accounts_in_id_order_whatever_order_their_rows_lie_in()
    {
        // Registered higher id first: a scan of the table meets 100004's row before 100003's.
        foreach (var id in new[] { "100004", "100003" })
        {
            Assert.True(await _store.RegisterSocialAsync(new Account(id, AccountKind.Social, "P" + id, "", 100, 0, 0),
                new UserStatsRecord(id, "P" + id, 0, GameCounters.Zero, "", ThemeFlags.None), Session(id + "-first"), CancellationToken.None));
        }

        // Another backend's transaction holds the higher account.
        await using var other = new NpgsqlConnection(_connectionString);
        await other.OpenAsync();
        await using var otherTx = await other.BeginTransactionAsync();
        await using (var hold = new NpgsqlCommand("SELECT id FROM accounts WHERE id = '100004' FOR UPDATE", other, otherTx))
        {
            await hold.ExecuteScalarAsync();
        }

        Task<Account?> lower = null!, higher = null!;
        await HoldWriterAsync(() =>
        {
            lower = SignIn("100003", "cy-1");
            higher = SignIn("100004", "di-1");
        });
        await using (var waiting = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE pg_backend_pid() = ANY(pg_blocking_pids(pid))", other, otherTx))
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (Convert.ToInt64(await waiting.ExecuteScalarAsync()) == 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "the group never reached the held account");
                await Task.Delay(10);
            }
        }

        // The waiting group already holds the lower account: a transaction that took the lower one next would have
        // to wait for it, never hold it while the group waits for the higher (the crossing that ends in a deadlock).
        await using (var probe = new NpgsqlConnection(_connectionString))
        {
            await probe.OpenAsync();
            await using var probeTx = await probe.BeginTransactionAsync();
            await using var take = new NpgsqlCommand("SELECT id FROM accounts WHERE id = '100003' FOR UPDATE NOWAIT", probe, probeTx);
            Assert.Equal("55P03", (await Assert.ThrowsAsync<PostgresException>(() => take.ExecuteScalarAsync())).SqlState);
        }

        await otherTx.RollbackAsync();
        Assert.Equal("100003", (await lower.WaitAsync(TimeSpan.FromSeconds(20)))!.Id);
        Assert.Equal("100004", (await higher.WaitAsync(TimeSpan.FromSeconds(20)))!.Id);
        Assert.True(await _store.HoldsSessionAsync("100003", SessionTokens.Hash("cy-1"), CancellationToken.None));
        Assert.True(await _store.HoldsSessionAsync("100004", SessionTokens.Hash("di-1"), CancellationToken.None));
    }

    [Fact]
    public async Task Every_request_of_a_group_fails_when_the_server_does_not_answer()
    {
        // A server that takes connections and never says a word: each group waits for its connection to time out.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            while (true)
            {
                var connection = await silent.AcceptTcpClientAsync();
                held.Add(connection);
                // It drops what it never answered after a while: the client library's own timeout misses the wait for
                // its first byte now and then, and a writer left waiting on it would hold the store's closing forever.
                _ = Task.Delay(TimeSpan.FromSeconds(3)).ContinueWith(_ => connection.Dispose(), TaskScheduler.Default);
            }
        });
        var store = new PostgresBackendStore(
            $"Host=127.0.0.1;Port={((IPEndPoint)silent.LocalEndpoint).Port};Username=nobody;Timeout=1;Pooling=false", writers: 1);
        var checkedAll = false;
        try
        {
            // The first sign-in holds the writer; the rest queue behind it and fail together as the next group.
            var writes = new List<Task>
            {
                store.SignInAsync("100001", Session("silent-1"), SessionTokens.SessionsPerAccount, CancellationToken.None),
            };
            await Task.Delay(100);
            writes.Add(store.SignInAsync("100001", Session("silent-2"), SessionTokens.SessionsPerAccount, CancellationToken.None));
            writes.Add(store.SignInAsync("100002", Session("silent-3"), SessionTokens.SessionsPerAccount, CancellationToken.None));
            foreach (var write in writes)
            {
                await Assert.ThrowsAsync<NpgsqlException>(() => write.WaitAsync(TimeSpan.FromSeconds(20)));
            }
            checkedAll = true;
        }
        finally
        {
            // Closing waits for the writer: one caught in an open that never ends fails the test here instead of
            // holding it (a failure above is the one reported).
            var closing = Task.Run(() => store.DisposeAsync().AsTask());
            if (await Task.WhenAny(closing, Task.Delay(TimeSpan.FromSeconds(20))) != closing && checkedAll)
                throw new TimeoutException("The writer did not finish within 20 s of closing the store.");
        }

        silent.Stop();
        await Assert.ThrowsAnyAsync<Exception>(() => accepting);
        held.ForEach(c => c.Dispose());
    }

    [Fact]
    public async Task A_writer_stuck_on_a_server_that_never_answers_does_not_hold_the_close_of_the_store()
    {
        // A server that takes the connection and never says a word, and a connection timeout far longer than any close.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var store = new PostgresBackendStore(
            $"Host=127.0.0.1;Port={((IPEndPoint)silent.LocalEndpoint).Port};Username=nobody;Timeout=1024;Pooling=false", writers: 1)
        {
            WriterStopWait = TimeSpan.FromMilliseconds(200),
        };
        TcpClient? held = null;
        try
        {
            var write = store.SignInAsync("100001", Session("stuck-1"), SessionTokens.SessionsPerAccount, CancellationToken.None);
            var accepted = silent.AcceptTcpClientAsync();
            Assert.True(await Task.WhenAny(accepted, Task.Delay(TimeSpan.FromSeconds(20))) == accepted, "the writer never connected");
            held = await accepted;
            var behind = store.SignInAsync("100002", Session("stuck-2"), SessionTokens.SessionsPerAccount, CancellationToken.None);
            var closing = Task.Run(() => store.DisposeAsync().AsTask());
            Assert.True(await Task.WhenAny(closing, Task.Delay(TimeSpan.FromSeconds(20))) == closing,
                "closing the store was still held by the stuck writer after 20 s");
            await closing;
            Assert.False(write.IsCompleted);
            // The write queued behind it is refused, not left waiting.
            await Assert.ThrowsAsync<ObjectDisposedException>(() => behind.WaitAsync(TimeSpan.FromSeconds(20)));
        }
        finally
        {
            // The dropped connection lets the writer go.
            held?.Dispose();
            silent.Stop();
        }
    }

    /// <summary>
    /// Locks a third account's row, so that the writer's group with a sign-in of it waits; what <paramref name="queue"/>
    /// sends meanwhile queues behind it and goes as the next group once the lock is let go.
    /// </summary>
    private async Task HoldWriterAsync(Func<Task> queue)
    {
        await using var holder = new NpgsqlConnection(_connectionString);
        await holder.OpenAsync();
        await using var tx = await holder.BeginTransactionAsync();
        await using (var hold = new NpgsqlCommand("SELECT id FROM accounts WHERE id = '100009' FOR UPDATE", holder, tx))
        {
            await hold.ExecuteScalarAsync();
        }

        var held = SignIn("100009", "held-1");
        // Queued only once the writer's group waits for this lock, so none of it can join that group.
        await using (var waiting = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE pg_backend_pid() = ANY(pg_blocking_pids(pid))", holder, tx))
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (Convert.ToInt64(await waiting.ExecuteScalarAsync()) == 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "the writer never reached the held account");
                await Task.Delay(10);
            }
        }

        await queue();
        Assert.False(held.IsCompleted);
        await tx.CommitAsync();
        Assert.Equal("100009", (await held)!.Id);
    }

    private Task HoldWriterAsync(Action queue) => HoldWriterAsync(() =>
    {
        queue();
        return Task.CompletedTask;
    });

    private Task<Account?> SignIn(string id, string token) =>
        _store.SignInAsync(id, Session(token), SessionTokens.SessionsPerAccount, CancellationToken.None);

    private static NewSession Session(string token) => new(SessionTokens.Hash(token), DateTimeOffset.UtcNow);
}
