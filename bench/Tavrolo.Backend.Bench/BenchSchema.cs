using Npgsql;

namespace Tavrolo.Backend.Bench;

/// <summary>A throw-away schema (or database) on the given PostgreSQL server, so a run neither sees nor leaves rows.</summary>
internal sealed class BenchSchema : IAsyncDisposable
{
    private readonly string server;
    private readonly string name;
    private readonly bool database;

    private BenchSchema(string server, string name, bool database)
    {
        this.server = server;
        this.name = name;
        this.database = database;
        ConnectionString = database
            ? new NpgsqlConnectionStringBuilder(server) { Database = name }.ToString()
            : new NpgsqlConnectionStringBuilder(server) { SearchPath = name }.ToString();
    }

    public string ConnectionString { get; }

    public static Task<BenchSchema> CreateAsync(string server) => CreateAsync(server, database: false);

    /// <summary>A database of its own: its commits are counted apart from every other database's.</summary>
    public static Task<BenchSchema> CreateDatabaseAsync(string server) => CreateAsync(server, database: true);

    private static async Task<BenchSchema> CreateAsync(string server, bool database)
    {
        // A name of our own making only: nothing from outside reaches these statements.
        var name = "tavrolo_bench_" + Guid.NewGuid().ToString("N");
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE {(database ? "DATABASE" : "SCHEMA")} {name}", connection);
        await create.ExecuteNonQueryAsync();
        return new BenchSchema(server, name, database);
    }

    /// <summary>The server's main process when it runs on this machine (the parent of this connection's backend), else null.</summary>
    public async Task<int?> ServerProcessAsync()
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var backend = new NpgsqlCommand("SELECT pg_backend_pid()", connection);
        return CpuTime.ParentOf(Convert.ToInt32(await backend.ExecuteScalarAsync()), "postgres");
    }

    public async ValueTask DisposeAsync()
    {
        // This program's own pooled connections to a database would keep it from being dropped.
        if (database) NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand(
            database ? $"DROP DATABASE IF EXISTS {name} WITH (FORCE)" : $"DROP SCHEMA IF EXISTS {name} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
