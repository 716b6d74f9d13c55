using Npgsql;

namespace Tavrolo.Backend.Bench;

/// <summary>A throw-away schema on the given PostgreSQL server, so a run neither sees nor leaves rows.</summary>
internal sealed class BenchSchema : IAsyncDisposable
{
    private readonly string server;
    private readonly string name;

    private BenchSchema(string server, string name)
    {
        this.server = server;
        this.name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = name }.ToString();
    }

    public string ConnectionString { get; }

    public static async Task<BenchSchema> CreateAsync(string server)
    {
        var name = "tavrolo_bench_" + Guid.NewGuid().ToString("N");
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE SCHEMA {name}", connection);
        await create.ExecuteNonQueryAsync();
        return new BenchSchema(server, name);
    }

    /// <summary>The server's main process when it runs on this machine (the parent of this connection's backend), else null.</summary>
    public async Task<int?> ServerProcessAsync()
    {
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var backend = new NpgsqlCommand("SELECT pg_backend_pid()", connection);
        return CpuTime.ParentOf(Convert.ToInt32(await backend.ExecuteScalarAsync()), "postgres");
    }

    public async ValueTask DisposeAsync()
    {
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {name} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
