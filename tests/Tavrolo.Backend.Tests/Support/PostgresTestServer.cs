using Npgsql;

namespace Tavrolo.Backend.Tests.Support;

/// <summary>
/// The PostgreSQL server named by TAVROLO_TEST_POSTGRES (a connection string). Tests on PostgreSQL run only
/// when it is set and the server answers; otherwise they are skipped with <see cref="SkipReason"/>.
/// </summary>
public static class PostgresTestServer
{
    public const string Variable = "TAVROLO_TEST_POSTGRES";

    private static readonly Lazy<(string? ConnectionString, string? SkipReason)> Probe = new(Reach);

    public static string? ConnectionString => Probe.Value.ConnectionString;

    public static string? SkipReason => Probe.Value.SkipReason;

    private static (string?, string?) Reach()
    {
        var connectionString = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            return (null, $"No PostgreSQL server: set {Variable} to a connection string, e.g. Host=127.0.0.1;Port=5432;Username=postgres;Database=postgres");
        }

        try
        {
            using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Timeout = 5 }.ToString());
            connection.Open();
            return (connectionString, null);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or ArgumentException)
        {
            return (null, $"PostgreSQL server of {Variable} not reachable: {e.Message}");
        }
    }
}

/// <summary>A fact that needs the PostgreSQL test server.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        Skip = PostgresTestServer.SkipReason;
    }
}
