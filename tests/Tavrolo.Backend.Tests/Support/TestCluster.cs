using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Npgsql;
using Tavrolo.Backend.Hosting;

namespace Tavrolo.Backend.Tests.Support;

/// <summary>
/// Several backend instances on one PostgreSQL schema (reached through a relay the test can take down), sharing one
/// social sign-in stand-in that runs on its own, and one clock the test moves.
/// </summary>
public sealed class TestCluster : IAsyncDisposable
{
    private readonly WebApplication standIn;
    private readonly string schema;

    private TestCluster(WebApplication standIn, string schema, TcpRelay relay, IReadOnlyList<TestBackend> instances, ManualClock clock)
    {
        this.standIn = standIn;
        this.schema = schema;
        Relay = relay;
        Instances = instances;
        Clock = clock;
        StandInHttp = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(BackendHost.BaseUrl(standIn)) };
    }

    public IReadOnlyList<TestBackend> Instances { get; }

    public TcpRelay Relay { get; }

    public ManualClock Clock { get; }

    public HttpClient StandInHttp { get; }

    /// <param name="tune">Changes to every instance's options (limits, session times).</param>
    public static async Task<TestCluster> StartAsync(int instances = 3, Func<BackendOptions, BackendOptions>? tune = null)
    {
        // Throws InvalidOperationException with the skip reason when no test server is reachable,
        // so a test has to be skipped before it gets here.
        var (schema, connectionString) = await TestBackend.CreateSchemaAsync();
        var server = new NpgsqlConnectionStringBuilder(connectionString);
        var relay = new TcpRelay(server.Host!, server.Port);
        // Host and port alone are redirected to the relay; the search path set by
        // CreateSchemaAsync stays in the builder and puts every instance in the same schema.
        server.Host = "127.0.0.1";
        server.Port = relay.Port;
        // Seconds allowed for opening a connection, so a request made while the database cannot be
        // reached fails soon instead of holding the test.
        server.Timeout = 3;
        var standIn = await BackendHost.StartAsync(new BackendOptions
        {
            SocialStandInOnly = true,
            SocialStandInDialog = true,
            Urls = "http://127.0.0.1:0",
            DataFolder = TempFolder.Create(),
            ConfigureLogging = _ => { },
        }, CancellationToken.None);
        var clock = new ManualClock();
        var started = new List<TestBackend>();
        foreach (var _ in Enumerable.Range(0, instances))
        {
            var options = new BackendOptions
            {
                Urls = "http://127.0.0.1:0",
                DataFolder = TempFolder.Create(),
                Storage = StorageKind.Postgres,
                PostgresConnectionString = server.ToString(),
                SocialProviderUrl = BackendHost.BaseUrl(standIn),
                GuestReservationsPerWindow = 0,
                SignInsPerWindow = 0,
                Clock = clock,
            };
            // The tuning runs last and can override any option above. This overload gives the
            // instance no schema to own, so disposing one instance leaves the schema to the
            // others.
            started.Add(await TestBackend.StartAsync(tune is null ? options : tune(options)));
        }

        return new TestCluster(standIn, schema, relay, started, clock);
    }

    /// <summary>Signs in at the stand-in's dialog; answers the social id and access token.</summary>
    public async Task<(string Id, string Token)> SocialSignInAsync(string name, string email)
    {
        using var response = await StandInHttp.PostAsync("social/dialog/signin",
            new FormUrlEncodedContent([new("name", name), new("email", email), new("scope", "email,user_friends")]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (json.RootElement.GetProperty("id").GetString()!, json.RootElement.GetProperty("access_token").GetString()!);
    }

    /// <summary>Takes the social sign-in stand-in away, as an outage of the provider.</summary>
    public async Task StopStandInAsync()
    {
        standInStopped = true;
        await standIn.StopAsync();
    }

    private bool standInStopped;

    public async ValueTask DisposeAsync()
    {
        // The instances stop first, while their database and provider can still be there. The drop
        // at the end works without the relay because it uses the server's own connection string.
        foreach (var instance in Instances)
        {
            await instance.DisposeAsync();
        }

        StandInHttp.Dispose();
        if (!standInStopped) await standIn.StopAsync();
        await standIn.DisposeAsync();
        await Relay.DisposeAsync();
        await TestBackend.DropSchemaAsync(schema);
    }
}
