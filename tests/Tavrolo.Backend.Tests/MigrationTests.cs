/*
 * Checks that databases left at an older schema version are upgraded without losing accounts,
 * balances or sessions, and that a file of a newer version is refused. A test migrates a store
 * only up to a chosen version, closes it, and writes rows with raw SQL in the shape that version's
 * tables have. It then starts the backend on the file, or migrates the database directly for
 * Postgres, and looks at the result through HTTP, the store or plain queries. The order is
 * essential: the raw rows must be in place before the remaining migrations run, since those are
 * what convert them.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

public sealed class MigrationTests
{
    /// <summary>
    /// The account is seeded at version 1, and the sign-in then has to find it with its gold
    /// unchanged after the upgrade.
    /// </summary>
    [Fact]
    public async Task File_of_the_first_schema_is_upgraded_at_start_and_keeps_its_accounts()
    {
        var folder = TempFolder.Create();
        // The inner block disposes the store before the raw SQL runs, so the file is written by
        // one owner at a time.
        await using (var earlier = new SqliteBackendStore(folder))
        {
            await earlier.MigrateAsync(1, CancellationToken.None);
        }

        await ExecAsync(folder,
            "INSERT INTO accounts (id, kind, name, email, gold, rupee, score, reservation_date, created_at) " +
            "VALUES ('606', 0, 'Old Timer', 'o@example.org', 4321, 2.5, 0, '', '2025-01-01')");

        await using (var backend = await TestBackend.StartAsync(dataFolder: folder))
        {
            var signIn = await backend.PostAsync("ludo/login.php", ("loginfbid", "606"));
            Assert.Equal(4321, signIn.Single().GetProperty("gold").GetInt64());
            Assert.NotNull(signIn.SessionToken);
        }

        // This store is opened without migrating, so the version it reads is the one the backend's
        // start left in the file.
        await using var store = new SqliteBackendStore(folder);
        Assert.Equal(store.LatestSchemaVersion, await store.SchemaVersionAsync(CancellationToken.None));
        // SQLite keeps WAL mode in the database file itself, which is why a fresh connection can
        // still see it.
        Assert.Equal("wal", await ScalarAsync(folder, "PRAGMA journal_mode"));
    }

    /// <summary>
    /// Follows old sessions through three stages: all are recognised after the upgrade, a further
    /// sign-in pushes out exactly one, and the account rows hold the hashes that remain.
    /// </summary>
    [Fact]
    public async Task Sessions_of_a_file_from_before_the_short_token_keys_still_sign_in_and_are_trimmed_oldest_first()
    {
        var folder = TempFolder.Create();
        await using (var earlier = new SqliteBackendStore(folder))
        {
            // Version 4 still has the sessions table that the inserts below write to.
            await earlier.MigrateAsync(4, CancellationToken.None);
        }

        // Eight sessions as the earlier release kept them (hexadecimal hashes, ids from its sequence), a ninth account's
        // session, and a hash that no token ever had.
        var tokens = Enumerable.Range(0, SessionTokens.SessionsPerAccount).Select(i => $"old-token-{i}").ToList();
        await ExecAsync(folder,
            "INSERT INTO accounts (id, kind, name, email, gold, rupee, score, reservation_date, created_at) VALUES " +
            "('707', 0, 'Old Timer', 'o@example.org', 4321, 2.5, 0, '', '2025-01-01'), " +
            "('708', 0, 'Neighbour', 'n@example.org', 10, 0, 0, '', '2025-01-01')");
        // Ids far apart and out of the insertion order: the trim must go by id, as before.
        var ids = new[] { 40, 10, 70, 20, 80, 30, 50, 60 };
        // Token i gets ids[i], so the array must hold at least SessionsPerAccount ids. Here
        // old-token-1 gets id 10, the lowest, and old-token-4 gets id 80, the highest.
        for (var i = 0; i < tokens.Count; i++)
        {
            await ExecAsync(folder, $"INSERT INTO sessions (id, token_hash, account_id, created_at) VALUES ({ids[i]}, '{SessionTokens.Hash(tokens[i])}', '707', '2025-01-01')");
        }

        await ExecAsync(folder, $"INSERT INTO sessions (token_hash, account_id, created_at) VALUES ('{SessionTokens.Hash("neighbour")}', '708', '2025-01-01')");
        // This text cannot be read as hexadecimal. The upgrade must pass over it without failing,
        // and the neighbour's sessions must not grow by it.
        await ExecAsync(folder, "INSERT INTO sessions (token_hash, account_id, created_at) VALUES ('not a hash', '708', '2025-01-01')");

        await using var backend = await TestBackend.StartAsync(dataFolder: folder);
        // Run before the new sign-in, while all eight sessions of 707 and the neighbour's one
        // should still be held.
        Assert.All(await Task.WhenAll(tokens.Append("neighbour").Select(t => UploadStatusAsync(backend, t == "neighbour" ? "708" : "707", t))),
            s => Assert.Equal(HttpStatusCode.OK, s));

        // This is the ninth session of 707, one more than an account keeps, so it forces the trim.
        var signIn = await backend.PostAsync("ludo/login.php", ("loginfbid", "707"));
        // The balance held before the ledger opens it, to the paisa; the uploads since changed nothing.
        Assert.Equal((4321, "2.5"), (signIn.Single().GetProperty("gold").GetInt64(), signIn.Single().GetProperty("rupee").GetRawText()));
        // The balance must be explained by the ledger's entries alone, so the amounts from before
        // the ledger have to be in it as well.
        Assert.Equal(await backend.Store.LedgerSumAsync("707", CancellationToken.None), await backend.Store.FindBalanceAsync("707", CancellationToken.None));
        // The results keep the order of the tokens: indexes 0 to 7 are the old ones and index 8 is
        // the new sign-in.
        var statuses = await Task.WhenAll(tokens.Append(signIn.SessionToken!).Select(t => UploadStatusAsync(backend, "707", t)));
        // The session of id 10, the lowest, went; the new one came after id 80.
        Assert.Equal(HttpStatusCode.Unauthorized, statuses[1]);
        // Nine tokens are tried and eight are held, so the trim took one session and no more.
        Assert.Equal(SessionTokens.SessionsPerAccount, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(HttpStatusCode.OK, await UploadStatusAsync(backend, "708", "neighbour"));
        // Each account keeps its sessions in its row now: the neighbour its one real hash, 707 its newest eight.
        Assert.Equal(SessionTokens.Hash(signIn.SessionToken!), await ScalarAsync(folder, "SELECT lower(hex(substr(sessions, 1, 32))) FROM accounts WHERE id = '707'"));
        // A hash takes 32 bytes: 707 holds 8 * 32 = 256, and 708 holds a single one. Had the
        // unreadable hash been carried over, the second number would be larger.
        Assert.Equal("256 32", await ScalarAsync(folder, "SELECT group_concat(length(sessions), ' ') FROM (SELECT sessions FROM accounts ORDER BY id)"));
    }

    /// <summary>
    /// The Postgres counterpart works on the store directly, without a backend. It covers the
    /// carried-over order, the trim, and an account that had no sessions at all.
    /// </summary>
    [PostgresFact]
    public async Task Sessions_of_a_database_from_before_sessions_in_the_account_row_still_count_newest_first()
    {
        // The test gets a schema of its own, and the finally block drops it even when an assertion
        // fails.
        var (schema, connectionString) = await TestBackend.CreateSchemaAsync();
        try
        {
            await using (var earlier = new PostgresBackendStore(connectionString))
            {
                await earlier.MigrateAsync(4, CancellationToken.None);
            }

            await using (var connection = new NpgsqlConnection(connectionString))
            {
                await connection.OpenAsync();
                // Ids out of the insertion order: the newest is the highest id. One stored hash no token ever had.
                var sql = "INSERT INTO accounts (id, kind, name, email, gold, rupee, score, reservation_date, created_at) VALUES " +
                    "('707', 0, 'Old Timer', '', 1, 0, 0, '', ''), ('708', 0, 'Neighbour', '', 1, 0, 0, '', ''), ('709', 0, 'Quiet', '', 1, 0, 0, '', ''); " +
                    "INSERT INTO sessions (id, token_hash, account_id, created_at) VALUES " +
                    $"(30, '{SessionTokens.Hash("old-a")}', '707', ''), (10, '{SessionTokens.Hash("old-b")}', '707', ''), " +
                    $"(20, '{SessionTokens.Hash("neighbour")}', '708', ''), (40, 'not a hash', '708', '')";
                await using var insert = new NpgsqlCommand(sql, connection);
                await insert.ExecuteNonQueryAsync();
            }

            await using var store = new PostgresBackendStore(connectionString);
            await store.MigrateAsync(CancellationToken.None);
            foreach (var (id, token) in new[] { ("707", "old-a"), ("707", "old-b"), ("708", "neighbour") })
            {
                Assert.True(await store.HoldsSessionAsync(id, SessionTokens.Hash(token), CancellationToken.None), token);
            }

            // A hash counts only for the account that holds it: old-a is valid, but it belongs to
            // 707.
            Assert.False(await store.HoldsSessionAsync("708", SessionTokens.Hash("old-a"), CancellationToken.None));
            // Keeping two, a new sign-in drops the older of the two carried over (the lower id), not the newer.
            Assert.NotNull(await store.SignInAsync("707", new NewSession(SessionTokens.Hash("new"), DateTimeOffset.UtcNow), 2, CancellationToken.None));
            // Account 707 came over with old-a (id 30) and old-b (id 10). With the new session
            // that makes three, and a limit of two leaves new and old-a.
            Assert.Equal(new[] { true, true, false }, new[]
            {
                await store.HoldsSessionAsync("707", SessionTokens.Hash("new"), CancellationToken.None),
                await store.HoldsSessionAsync("707", SessionTokens.Hash("old-a"), CancellationToken.None),
                await store.HoldsSessionAsync("707", SessionTokens.Hash("old-b"), CancellationToken.None),
            });
            // Account 709 had no row in the old sessions table, so this checks that a first
            // session can be added to what the upgrade left for it.
            Assert.NotNull(await store.SignInAsync("709", new NewSession(SessionTokens.Hash("quiet"), DateTimeOffset.UtcNow), 8, CancellationToken.None));
            Assert.True(await store.HoldsSessionAsync("709", SessionTokens.Hash("quiet"), CancellationToken.None));
        }
        finally
        {
            await TestBackend.DropSchemaAsync(schema);
        }
    }

    /// <summary>OK for a session the account holds. A session from before sessions carried their sign-in time is still
    /// the account's, but ended: it is refused as expired (and changes nothing), which counts as held here.</summary>
    private static async Task<HttpStatusCode> UploadStatusAsync(TestBackend backend, string fbid, string token)
    {
        // The uploaded 1234 and 1.5 differ from the seeded 4321 and 2.5, so an upload wrongly
        // accepted on an old session would show in the balance checked later.
        using var request = new HttpRequestMessage(HttpMethod.Post, "ludo/updateusers.php")
        {
            Content = new FormUrlEncodedContent([new("fbid", fbid), new("gold", "1234"), new("rupee", "1.5")]),
        };
        request.Headers.Authorization = new("Bearer", token);
        using var response = await backend.Http.SendAsync(request);
        // An expired session and an unknown one both answer 401, and only the WWW-Authenticate
        // text tells them apart. Any other 401 is passed on, which is how a trimmed session is
        // recognised.
        return response.StatusCode == HttpStatusCode.Unauthorized && response.Headers.WwwAuthenticate.ToString().Contains("session expired")
            ? HttpStatusCode.OK
            : response.StatusCode;
    }

    [Fact]
    public async Task File_of_a_newer_schema_is_refused_rather_than_misread()
    {
        var folder = TempFolder.Create();
        await using (var store = new SqliteBackendStore(folder))
        {
            await store.MigrateAsync(CancellationToken.None);
        }

        // Adds a version far above the latest one to a fully migrated file, so the version number
        // is the only thing wrong with it.
        await ExecAsync(folder, "INSERT INTO schema_version (version) VALUES (99)");

        // The start itself must fail, and the message has to name the version found, so that the
        // cause can be read from it.
        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => TestBackend.StartAsync(dataFolder: folder));
        Assert.Contains("99", refusal.Message);
    }

    /// <summary>
    /// Runs SQL as given on a connection of its own, past the store. The tables must already exist,
    /// so a store has to have migrated the file first.
    /// </summary>
    internal static async Task ExecAsync(string folder, string sql)
    {
        await using var connection = Open(folder);
        await connection.OpenAsync();
        await using var command = new SqliteCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Returns the first column of the first row, or null when there is no row. Callers shape their
    /// queries to give one text value, which compares directly with a string.
    /// </summary>
    private static async Task<object?> ScalarAsync(string folder, string sql)
    {
        await using var connection = Open(folder);
        await connection.OpenAsync();
        await using var command = new SqliteCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    /// <summary>
    /// With pooling off, disposing the connection really closes the file. A pooled one would stay
    /// open beside the store or backend that uses the file next.
    /// </summary>
    private static SqliteConnection Open(string folder) =>
        new($"Data Source={Path.Combine(folder, SqliteBackendStore.FileName)};Pooling=False");
}
