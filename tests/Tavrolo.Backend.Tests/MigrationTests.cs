using Microsoft.Data.Sqlite;
using Tavrolo.Backend.Storage;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

public sealed class MigrationTests
{
    [Fact]
    public async Task File_of_the_first_schema_is_upgraded_at_start_and_keeps_its_accounts()
    {
        var folder = TempFolder.Create();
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

        await using var store = new SqliteBackendStore(folder);
        Assert.Equal(store.LatestSchemaVersion, await store.SchemaVersionAsync(CancellationToken.None));
        Assert.Equal("wal", await ScalarAsync(folder, "PRAGMA journal_mode"));
    }

    [Fact]
    public async Task File_of_a_newer_schema_is_refused_rather_than_misread()
    {
        var folder = TempFolder.Create();
        await using (var store = new SqliteBackendStore(folder))
        {
            await store.MigrateAsync(CancellationToken.None);
        }

        await ExecAsync(folder, "INSERT INTO schema_version (version) VALUES (99)");

        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => TestBackend.StartAsync(dataFolder: folder));
        Assert.Contains("99", refusal.Message);
    }

    private static async Task ExecAsync(string folder, string sql)
    {
        await using var connection = Open(folder);
        await connection.OpenAsync();
        await using var command = new SqliteCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<object?> ScalarAsync(string folder, string sql)
    {
        await using var connection = Open(folder);
        await connection.OpenAsync();
        await using var command = new SqliteCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    private static SqliteConnection Open(string folder) =>
        new($"Data Source={Path.Combine(folder, SqliteBackendStore.FileName)};Pooling=False");
}
