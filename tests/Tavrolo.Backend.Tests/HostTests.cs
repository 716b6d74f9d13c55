/*
 * Checks how the backend is set up: the path its endpoints are served under, and how configuration
 * becomes options. The first test needs a running backend, while the others only call
 * BackendSettings.Read on a configuration built in memory.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

public sealed class HostTests
{
    [Fact]
    public async Task Endpoints_are_served_under_the_base_path_only()
    {
        await using var backend = await TestBackend.StartAsync(basePath: "games/");
        Assert.EndsWith("/games/", backend.BaseUrl);

        // Resolving "/" against the base URL keeps host and port but drops /games/, so the two
        // requests below can ask with and without the base path.
        using var root = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(new Uri(backend.BaseUrl), "/") };
        Assert.Equal(HttpStatusCode.OK, (await root.GetAsync("games/ludo/getdate.php")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await root.GetAsync("ludo/getdate.php")).StatusCode);
    }

    [Fact]
    public void Command_line_switches_and_sections_make_the_options()
    {
        // Mixes both sources: the size comes from a section key, the rest from switches. The
        // mappings tie the switches to their setting keys; without them --storage would only set a
        // key called storage.
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection([KeyValuePair.Create<string, string?>("Backend:LeaderboardSize", "25")])
            .AddCommandLine(
                ["--urls", "http://127.0.0.1:6000", "--storage", "postgres", "--connection-string", "Host=db", "--base-path", "/x"],
                BackendSettings.SwitchMappings.ToDictionary())
            .Build();

        var options = BackendSettings.Read(configuration);

        Assert.Equal(
            ("http://127.0.0.1:6000", StorageKind.Postgres, "Host=db", "/x", 25),
            (options.Urls, options.Storage, options.PostgresConnectionString, options.NormalizedBasePath(), options.LeaderboardSize));
    }

    /// <summary>
    /// The first case picks PostgreSQL without a connection string, the second names an unknown
    /// storage although a connection string is there.
    /// </summary>
    [Theory]
    [InlineData("postgres", null)]
    [InlineData("mysql", "Host=db")]
    public void Unusable_storage_settings_stop_the_start(string storage, string? connectionString)
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection([KeyValuePair.Create("Backend:Storage", (string?)storage), KeyValuePair.Create("Backend:ConnectionString", connectionString)])
            .Build();

        Assert.Throws<InvalidOperationException>(() => BackendSettings.Read(configuration));
    }
}
