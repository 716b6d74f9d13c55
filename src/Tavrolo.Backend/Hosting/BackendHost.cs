using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Tavrolo.Backend.Endpoints;
using Tavrolo.Backend.Operations;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Social;
using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Hosting;

/// <summary>Starts the backend, for the standalone program and for a game that hosts it on loopback.</summary>
public static class BackendHost
{
    /// <summary>
    /// Opens the storage, creates or upgrades its schema, and starts serving. Stop it with
    /// <c>StopAsync</c> and <c>DisposeAsync</c> on the returned app.
    /// </summary>
    public static async Task<WebApplication> StartAsync(BackendOptions options, CancellationToken ct)
    {
        if (options.SocialStandInOnly)
        {
            var standIn = BuildStandIn(options);
            try
            {
                await standIn.StartAsync(ct);
                return standIn;
            }
            catch
            {
                await standIn.DisposeAsync();
                throw;
            }
        }

        var store = OpenStore(options);
        WebApplication? app = null;
        try
        {
            await store.MigrateAsync(ct);
            app = Build(options, store);
            await app.StartAsync(ct);
            return app;
        }
        catch
        {
            // Not handled here: the caller sees the failure; only what was opened is released.
            if (app is not null)
            {
                await app.DisposeAsync();
            }
            else
            {
                await store.DisposeAsync();
            }

            throw;
        }
    }

    /// <summary>The URL the game's backend client appends "ludo/..." to, e.g. "http://127.0.0.1:5080/".</summary>
    public static string BaseUrl(WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        var options = app.Services.GetRequiredService<BackendOptions>();
        return address.TrimEnd('/') + options.NormalizedBasePath() + "/";
    }

    /// <summary>
    /// Whether this program can keep the backend's data on PostgreSQL. The game, whose own backend always keeps it
    /// in SQLite, turns it off, and its native build then leaves the PostgreSQL client out.
    /// </summary>
    [FeatureSwitchDefinition(PostgresStorageSwitch)]
    public static bool PostgresStorage => !AppContext.TryGetSwitch(PostgresStorageSwitch, out var on) || on;

    public const string PostgresStorageSwitch = "Tavrolo.Backend.PostgresStorage";

    public static IBackendStore OpenStore(BackendOptions options) => options.Storage switch
    {
        StorageKind.Postgres when PostgresStorage => new PostgresBackendStore(
            options.PostgresConnectionString ?? throw new InvalidOperationException("PostgreSQL storage needs a connection string.")),
        StorageKind.Postgres => throw new NotSupportedException("This program keeps the backend's data in SQLite only."),
        _ => new SqliteBackendStore(options.DataFolder),
    };

    /// <summary>A lifetime that leaves the process's signals to the program embedding the backend.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>The social sign-in stand-in alone, with its own file in the data folder, for instances that share it.</summary>
    private static WebApplication BuildStandIn(BackendOptions options)
    {
        var builder = NewBuilder(options);
        SocialStandIn.Register(builder.Services, options);
        builder.Services.AddHealthChecks();
        var app = builder.Build();
        ForwardedClients.Use(app, options);
        app.UseMiddleware<BadRequestHandling>();
        app.MapHealthChecks("/healthz");
        var basePath = options.NormalizedBasePath();
        SocialStandIn.Map(app.MapGroup(basePath.Length == 0 ? "/" : basePath), options);
        return app;
    }

    private static WebApplication Build(BackendOptions options, IBackendStore store)
    {
        var builder = NewBuilder(options);
        builder.Services.AddSingleton(_ => store);
        // The same store: given as an instance, so that only the registration above disposes it.
        builder.Services.AddSingleton((IOperationsStore)store);
        SocialStandIn.Register(builder.Services, options);
        builder.Services.AddSingleton<SessionLife>();
        builder.Services.AddSingleton<AccountHolder>();
        builder.Services.AddSingleton<AddressLimits>();
        builder.Services.AddHostedService<Sweeper>();
        builder.Services.AddSingleton(new MatchTickets(MatchTickets.LoadKey(options.MatchTicketKey, options.DataFolder), options.Clock,
            options.MatchTicketLifetime));
        builder.Services.AddSingleton<StaleMatchRefunds>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<StaleMatchRefunds>());
        Health.Register(builder.Services);

        var app = builder.Build();
        ForwardedClients.Use(app, options);
        app.UseMiddleware<BadRequestHandling>();
        Health.Map(app);
        var basePath = options.NormalizedBasePath();
        var ludo = app.MapGroup(basePath.Length == 0 ? "/" : basePath);
        AccountEndpoints.Map(ludo);
        SessionEndpoints.Map(ludo);
        BalanceEndpoints.Map(ludo);
        StatsEndpoints.Map(ludo);
        InviteEndpoints.Map(ludo);
        PhotoEndpoints.Map(ludo);
        DepartureEndpoints.Map(ludo);
        LedgerEndpoints.Map(ludo);
        ReplayEndpoints.Map(ludo);
        SocialStandIn.Map(ludo, options);
        return app;
    }

    private static WebApplicationBuilder NewBuilder(BackendOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });

        // Options arrive resolved; an embedding game's own environment must not reconfigure the backend.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.MultipartBodyLengthLimit = options.MaxRequestBodyBytes;
            form.ValueCountLimit = 64;
        });

        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (options.ConfigureLogging is not null)
        {
            builder.Logging.ClearProviders();
            options.ConfigureLogging(builder.Logging);
        }

        builder.Services.AddSingleton(options);
        if (!options.StopsOnSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton(options.Clock);
        return builder;
    }
}
