using Microsoft.AspNetCore.Builder;
using Npgsql;
using Tavrolo.Backend.Hosting;

namespace Tavrolo.Game.Tests.Account.Support;

/// <summary>
/// The game's own backend on 127.0.0.1 over a fresh SQLite folder, or over a fresh schema of the PostgreSQL
/// server named by TAVROLO_TEST_POSTGRES (a connection string) when it is set and answers.
/// </summary>
public sealed class RealBackend : IAsyncDisposable
{
    public const string PostgresVariable = "TAVROLO_TEST_POSTGRES";

    private static readonly Lazy<string?> ReachablePostgres = new(ProbePostgres);

    private readonly WebApplication app;
    private readonly string? schema;
    private readonly string dataFolder;

    private RealBackend(WebApplication app, string dataFolder, string? schema)
    {
        this.app = app;
        this.dataFolder = dataFolder;
        this.schema = schema;
        BaseUrl = BackendHost.BaseUrl(app);
    }

    public string BaseUrl { get; }

    /// <summary>SQLite always; PostgreSQL too when its test server answers.</summary>
    public static TheoryData<StorageKind> Storages
    {
        get
        {
            var data = new TheoryData<StorageKind> { StorageKind.Sqlite };
            if (ReachablePostgres.Value is not null) data.Add(StorageKind.Postgres);
            return data;
        }
    }

    public static async Task<RealBackend> StartAsync(StorageKind storage, TimeProvider? clock = null)
    {
        string? schema = null, connectionString = null;
        if (storage == StorageKind.Postgres)
        {
            var server = ReachablePostgres.Value ?? throw new InvalidOperationException($"{PostgresVariable} names no reachable server.");
            schema = "tavrolo_client_" + Guid.NewGuid().ToString("N");
            await using (var connection = new NpgsqlConnection(server))
            {
                await connection.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
                await create.ExecuteNonQueryAsync();
            }
            connectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ToString();
        }
        var folder = Path.Combine(Path.GetTempPath(), "tavrolo-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var app = await BackendHost.StartAsync(new BackendOptions
        {
            SocialStandInDialog = true, // as the game embeds it
            StoreStandIn = true,
            GuestReservationsPerWindow = 0, // many devices of these tests share one address
            Urls = "http://127.0.0.1:0",
            DataFolder = folder,
            Storage = storage,
            PostgresConnectionString = connectionString,
            ConfigureLogging = _ => { },
            Clock = clock ?? TimeProvider.System,
        }, CancellationToken.None);
        return new RealBackend(app, folder, schema);
    }

    /// <summary>Signs in at the backend's social sign-in stand-in, as the social login service does; returns the
    /// social id and the provider's access token that the game's sign-in is checked against.</summary>
    public async Task<(string Id, string AccessToken)> SocialSignInAsync(string name, string email)
    {
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(BaseUrl) };
        using var answer = await http.PostAsync("social/dialog/signin", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = name,
            ["email"] = email,
            ["scope"] = "public_profile,email,user_friends",
        }));
        answer.EnsureSuccessStatusCode();
        var record = System.Text.Json.Nodes.JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        return (record["id"]!.ToString(), record["access_token"]!.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        if (schema is not null)
        {
            await using var connection = new NpgsqlConnection(ReachablePostgres.Value);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
        try { Directory.Delete(dataFolder, recursive: true); }
        catch (IOException) { } // SQLite may still hold its file for a moment; the temp folder is cleaned anyway
    }

    private static string? ProbePostgres()
    {
        var connectionString = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrWhiteSpace(connectionString)) return null;
        try
        {
            using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Timeout = 5 }.ToString());
            connection.Open();
            return connectionString;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>The backend's clock, moved only by the test.</summary>
public sealed class SteppedClock : TimeProvider
{
    private DateTimeOffset now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}
