using Microsoft.AspNetCore.Builder;
using System.Net.Http.Headers;
using Npgsql;
using Tavrolo.Backend.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Tests.Support;

/// <summary>A real backend on 127.0.0.1 with a fresh SQLite folder or a fresh PostgreSQL schema, spoken to over real HTTP.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Null on SQLite; otherwise the schema this instance created and must drop on disposal.
    /// </summary>
    private readonly string? _postgresSchema;

    private TestBackend(WebApplication app, BackendOptions options, string? postgresSchema)
    {
        _app = app;
        Options = options;
        _postgresSchema = postgresSchema;
        // The options ask for port 0, which lets the system choose a free port, so the real
        // address has to be read from the running app.
        BaseUrl = BackendHost.BaseUrl(app);
        // Requests go straight to the loopback address, even where the machine has a proxy
        // configured.
        Http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(BaseUrl) };
    }

    public BackendOptions Options { get; }

    /// <summary>The backend's own store, for fixtures that need figures no request may set (a score, a balance).</summary>
    public IBackendStore Store => _app.Services.GetRequiredService<IBackendStore>();

    public T Service<T>() where T : notnull => _app.Services.GetRequiredService<T>();

    /// <summary>Books a fixture's movement: figures a test starts from, as an event of its own.</summary>
    public async Task BookAsync(string accountId, long gold = 0, long paise = 0, long score = 0)
    {
        var booking = await Store.BookAsync(new Movement(accountId, "fixture", Guid.NewGuid().ToString("N"), gold, paise, score), CancellationToken.None);
        Assert.True(booking.Booked, $"the fixture's booking for {accountId} was {booking.Outcome}");
    }

    public string BaseUrl { get; }

    public HttpClient Http { get; }

    public static async Task<TestBackend> StartAsync(
        StorageKind storage = StorageKind.Sqlite, string? dataFolder = null, string basePath = "", ISocialTokenVerifier? verifier = null,
        int guestReservationsPerWindow = 0, string serviceKey = "", Func<BackendOptions, BackendOptions>? tune = null)
    {
        string? schema = null;
        string? connectionString = null;
        if (storage == StorageKind.Postgres)
        {
            (schema, connectionString) = await CreateSchemaAsync();
        }

        var options = new BackendOptions
        {
            SocialStandInDialog = true, // as the game embeds it
            Urls = "http://127.0.0.1:0",
            DataFolder = dataFolder ?? TempFolder.Create(),
            Storage = storage,
            PostgresConnectionString = connectionString,
            BasePath = basePath,
            // Most tests reserve many numbers from one address; the limit has its own tests.
            GuestReservationsPerWindow = guestReservationsPerWindow,
            GuestReservationWindow = TimeSpan.FromHours(1),
            SignInsPerWindow = 0, // likewise for sign-ins

            // These tests sign in social accounts without a provider; the provider check has its own tests.
            SocialTokenVerifier = verifier ?? new AcceptingSocialTokenVerifier(),
            ConfigureLogging = _ => { },
            ServiceKey = serviceKey,
            StoreStandIn = true, // as the game embeds it
        };
        options = tune?.Invoke(options) ?? options;
        var app = await BackendHost.StartAsync(options, CancellationToken.None);
        return new TestBackend(app, options, schema);
    }

    /// <summary>A backend of exactly these options, e.g. one of several instances sharing one schema that the caller drops.</summary>
    public static async Task<TestBackend> StartAsync(BackendOptions options) =>
        new(await BackendHost.StartAsync(options with { ConfigureLogging = options.ConfigureLogging ?? (_ => { }) }, CancellationToken.None), options, null);

    /// <summary>
    /// A request message can be sent only once, so each call builds a new one.
    /// </summary>
    public Task<Answer> PostAsync(string path, string? token, params (string Name, string Value)[] fields) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))) }, token);

    public Task<Answer> PostAsync(string path, params (string Name, string Value)[] fields) => PostAsync(path, null, fields);

    /// <summary>A guest registration showing <paramref name="secret"/>, the secret of a reservation (or none).</summary>
    public Task<Answer> RegisterGuestAsync(string? secret, params (string Name, string Value)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "ludo/registeringGuestUser.php")
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        // Without a secret the header is left out altogether, not sent empty, so a test can
        // register with no proof of reservation.
        if (secret is not null) request.Headers.Add("X-Guest-Reservation", secret);
        return SendAsync(request);
    }

    public async Task<Answer> SendAsync(HttpRequestMessage request, string? token = null)
    {
        if (token is not null)
        {
            // This replaces an Authorization header already on the request; with a null token the
            // request goes out as the caller built it.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        using var response = await Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        // A missing header gives null, while one sent twice makes Single throw and fails the test.
        var session = response.Headers.TryGetValues("X-Session-Token", out var values) ? values.Single() : null;
        var secret = response.Headers.TryGetValues("X-Guest-Reservation", out var secrets) ? secrets.Single() : null;
        return new Answer(response.StatusCode, body, session, response.Content.Headers.ContentType?.MediaType, secret);
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the client goes first, then the host stops, and the schema is dropped
        // last, when the backend no longer uses its tables. The data folder is left in place.
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_postgresSchema is not null)
        {
            await DropSchemaAsync(_postgresSchema);
        }
    }

    internal static async Task DropSchemaAsync(string schema)
    {
        await using var connection = new NpgsqlConnection(PostgresTestServer.ConnectionString);
        await connection.OpenAsync();
        // A schema name cannot be a command parameter, so it is put into the text;
        // CreateSchemaAsync builds it from a fixed prefix and hex digits, which need no quoting.
        // CASCADE removes the tables inside it too.
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }

    /// <summary>Each backend gets its own schema, so tests on one server never see each other's rows.</summary>
    internal static async Task<(string Schema, string ConnectionString)> CreateSchemaAsync()
    {
        // Reached without a server, this throws with the same reason that skipped tests show.
        var server = PostgresTestServer.ConnectionString ?? throw new InvalidOperationException(PostgresTestServer.SkipReason);
        var schema = "tavrolo_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
        }

        // With the search path set, table names without a schema resolve to this one, so the
        // backend needs no knowledge of it.
        return (schema, new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ToString());
    }
}
