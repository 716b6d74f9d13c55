using System.Diagnostics;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Net;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Hosting;

/// <summary>
/// The game server a plain start brings up on this machine: when the configured server is this machine and none
/// answers there, a server engine runs inside this process on its own thread (the same engine and scene objects as
/// the headless server), and stops with the window. While this copy does not host, it keeps watch: when its
/// client has lost the server and nothing answers any more (the copy that hosted it was closed), it hosts one itself
/// and the menu's watchdog reconnects to it.
/// </summary>
public sealed class EmbeddedGameServer : IDisposable
{
    public const float WatchSeconds = 2f;
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(600);

    private readonly AppSettings settings;
    private string backendBaseUrl;
    private readonly string serviceKey;
    private readonly Log log;
    private readonly Engine client;
    private readonly CancellationTokenSource stop = new();
    private readonly object gate = new();
    private Thread? serverThread;
    private Thread? watcher;
    private volatile bool clientConnected;

    private EmbeddedGameServer(AppSettings settings, Engine client, string backendBaseUrl, Lazy<string>? serviceKey)
    {
        this.settings = settings;
        this.client = client;
        this.backendBaseUrl = backendBaseUrl;
        log = client.Log;
        this.serviceKey = (serviceKey ?? LocalServiceKey.Once(settings, log)).Value;
    }

    /// <summary>True while a server engine runs in this process.</summary>
    public bool IsHostingHere => serverThread is { IsAlive: true };

    /// <summary>Only for a server on this machine, and only with the embedded services on.</summary>
    public static bool Applies(AppSettings settings) =>
        settings.EmbeddedServices && settings.ServerAddress is "127.0.0.1" or "localhost" && settings.ServerPort > 0;

    /// <summary>Hosts or watches the game server of this machine; a departure from a begun match is reported to the
    /// backend at <paramref name="backendBaseUrl"/> (the one the client uses).</summary>
    public static EmbeddedGameServer? Start(AppSettings settings, Engine client, string backendBaseUrl = "", Lazy<string>? serviceKey = null)
    {
        if (!Applies(settings)) return null;
        var server = new EmbeddedGameServer(settings, client, backendBaseUrl, serviceKey);
        server.HostUnlessOneAnswers(backend: null);
        server.StartWatching(server.Watch);
        return server;
    }

    /// <summary>
    /// Like <see cref="Start(AppSettings, Engine, string, Lazy{string})"/>, but returns at once: the look for a server
    /// and the start of one happen on the watch thread, the start once the backend is up (<paramref name="backend"/>
    /// gives its address, or null for none; departures are then reported to <paramref name="backendBaseUrl"/>). The
    /// client's connection watchdog keeps trying until the server answers.
    /// </summary>
    public static EmbeddedGameServer? Begin(AppSettings settings, Engine client, string backendBaseUrl, Task<string?> backend, Lazy<string>? serviceKey = null)
    {
        if (!Applies(settings)) return null;
        var server = new EmbeddedGameServer(settings, client, backendBaseUrl, serviceKey);
        server.StartWatching(() =>
        {
            server.HostUnlessOneAnswers(backend);
            server.Watch();
        });
        return server;
    }

    /// <summary>Hosts a server here unless one answers already; the one hosted here reports departures to the backend
    /// that <paramref name="backend"/> gives, once it is up (the address given at creation when it gives none).</summary>
    private void HostUnlessOneAnswers(Task<string?>? backend)
    {
        if (Answers()) return;
        if (backend is not null)
        {
            try
            {
                if (backend.GetAwaiter().GetResult() is { } served) backendBaseUrl = served;
            }
            catch (Exception e)
            {
                log.Warn($"The backend's start failed before the game server's: {e.Message}");
            }
        }
        TryHost();
    }

    private void StartWatching(ThreadStart body)
    {
        watcher = new Thread(body) { IsBackground = true, Name = "game server watch" };
        watcher.Start();
    }

    private bool Answers() =>
        NetProbe.Answers(new LiteNetTransport(), GameNetworkManager.GameProtocol, "127.0.0.1", settings.ServerPort, ProbeTimeout);

    private void Watch()
    {
        while (!stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(WatchSeconds)))
        {
            if (IsHostingHere) continue;
            client.Post(() => clientConnected = OnlineSeams.ServerLink(client).IsClientConnected);
            if (clientConnected || Answers()) continue;
            client.Post(() => log.Info("The game server this copy used is gone; hosting one here."));
            TryHost();
        }
    }

    private void TryHost()
    {
        lock (gate)
        {
            if (IsHostingHere || stop.IsCancellationRequested) return;
            var started = new ManualResetEventSlim();
            string? failure = null;
            var thread = new Thread(() => Run(started, f => failure = f)) { IsBackground = true, Name = "embedded game server" };
            thread.Start();
            started.Wait(TimeSpan.FromSeconds(10));
            if (failure is not null)
            {
                log.Warn($"No embedded game server: {failure}");
                thread.Join(TimeSpan.FromSeconds(2));
                return;
            }
            serverThread = thread;
            log.Info($"Embedded game server listening on 127.0.0.1:{settings.ServerPort}.");
        }
    }

    private void Run(ManualResetEventSlim started, Action<string> fail)
    {
        var sink = new FileLogSink(Path.Combine(settings.DataDir, "server.log"));
        using var engine = new Engine(new EngineOptions { BatchMode = true, LogSink = sink, DataPath = settings.DataDir });
        engine.Services.Set(sink);
        engine.Services.Set<IDevice>(new RecordingDevice());
        engine.Services.Set(new GameStartOptions
        {
            BackendBaseUrl = backendBaseUrl,
            Server = settings.GameServer with { Port = settings.ServerPort, ListenAddress = "127.0.0.1", ServiceKey = serviceKey },
        });
        GameNetworkManager? manager;
        using (engine.Enter())
        {
            MenuSceneNetwork.Build(engine);
            manager = engine.FindFirst<GameNetworkManager>();
        }
        engine.Step(0);
        if (manager is null || !manager.IsServerActive)
        {
            fail(manager?.ServerStartFailure ?? "the server objects were not made");
            started.Set();
            return;
        }
        started.Set();
        var tick = TimeSpan.FromSeconds(1.0 / BatchHost.TicksPerSecond);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!stop.IsCancellationRequested)
        {
            var now = clock.Elapsed;
            engine.Step((float)Math.Min((now - last).TotalSeconds, 0.25));
            last = now;
            var next = now + tick;
            while (clock.Elapsed < next && !stop.IsCancellationRequested)
            {
                engine.RunBetweenFrames();
                stop.Token.WaitHandle.WaitOne(BatchHost.PollInterval);
            }
        }
        engine.Log.Info("Embedded game server stopped.");
    }

    public void Dispose()
    {
        stop.Cancel();
        watcher?.Join(TimeSpan.FromSeconds(3));
        serverThread?.Join(TimeSpan.FromSeconds(5));
    }
}
