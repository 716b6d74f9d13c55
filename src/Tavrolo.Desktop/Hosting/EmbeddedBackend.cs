using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Tavrolo.Backend.Hosting;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Hosting;

/// <summary>
/// The web backend the client talks to: the configured one, or the one backend of this user on this machine. Every
/// copy of the game of one user shares one database (the backend folder of the default data folder, whatever
/// --data-dir says, unless a setting names another folder). The copy that hosts the backend holds the folder's host
/// lock and writes its address next to it; the other copies use that address. When the hosting copy closes, the
/// lock comes free and the next copy to notice starts the backend on the same database and port, so its players
/// carry on where they were.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    public const int DefaultPort = 5080;
    public const string LockFileName = "host.lock";
    public const string AddressFileName = "host.url";
    private static readonly TimeSpan WatchInterval = TimeSpan.FromSeconds(2);

    private readonly Log log;
    private readonly string? folder;
    private Lazy<string>? serviceKey;
    private readonly Stopwatch sinceWatch = Stopwatch.StartNew();
    // Not the web application's own type: a field of it would load the web framework's assemblies into every
    // copy of the game, the ones that host no backend too.
    private IAsyncDisposable? hosted;
    private Func<Task>? stopHosted;
    private FileStream? hostLock;
    private Task<string?> ready;
    // Set when a takeover found data this copy cannot use: it does not try again this run.
    private bool takeoverRefused;

    private EmbeddedBackend(string baseUrl, string? folder, Log log)
    {
        BaseUrl = baseUrl;
        this.folder = folder;
        this.log = log;
        ready = Task.FromResult<string?>(baseUrl);
    }

    /// <summary>
    /// The URL that "ludo/..." paths are appended to, ending in '/'. It stays the same on a takeover. While a backend
    /// started by <see cref="Begin"/> is still starting, it is the address asked for (port 0 when any free one will
    /// do); <see cref="Ready"/> gives the one it serves at.
    /// </summary>
    public string BaseUrl { get; private set; }

    /// <summary>
    /// Completes when the backend answers: with the URL it serves at, or with null when none could be started here
    /// (the requests then go to <see cref="BaseUrl"/> and fail as they would with no backend).
    /// </summary>
    public Task<string?> Ready => ready;

    /// <summary>Whether this copy runs the backend now.</summary>
    public bool IsHostedHere => hosted is not null;

    /// <summary>The folder of the shared database, or null when a configured backend is used.</summary>
    public string? Folder => folder;

    /// <summary>Where the embedded backend keeps its database when no setting names a folder.</summary>
    public static string DefaultFolder() => Path.Combine(AppSettings.DefaultDataDir(), "backend");

    /// <summary>Finds or starts the backend and returns once it serves (or could not be started).</summary>
    public static EmbeddedBackend Resolve(AppSettings settings, Log log, Lazy<string>? serviceKey = null)
    {
        var backend = Begin(settings, log, serviceKey);
        backend.Ready.GetAwaiter().GetResult();
        return backend;
    }

    /// <summary>
    /// Finds the backend, and when this copy is to host it, starts it in the background: the window need not wait
    /// for the web framework to come up. Whether this copy hosts (the host lock) is settled before it returns.
    /// </summary>
    public static EmbeddedBackend Begin(AppSettings settings, Log log, Lazy<string>? serviceKey = null)
    {
        if (settings.BackendUrl is { } configured)
            return new EmbeddedBackend(configured.EndsWith('/') ? configured : configured + "/", null, log);
        var preferred = $"http://127.0.0.1:{settings.BackendPort}/";
        if (!settings.EmbeddedServices) return new EmbeddedBackend(preferred, null, log);

        var folder = Path.GetFullPath(settings.BackendDataDir ?? DefaultFolder());
        Directory.CreateDirectory(folder);
        // Looked up only when this copy hosts the backend, now or when it takes it over.
        serviceKey ??= LocalServiceKey.Once(settings, log);
        if (TryTakeLock(folder) is not { } held)
        {
            var address = ReadAddress(folder) ?? preferred;
            log.Info($"Using the backend of another copy of the game at {address} (data in {folder})");
            return new EmbeddedBackend(address, folder, log) { serviceKey = serviceKey };
        }
        var backend = new EmbeddedBackend(preferred, folder, log) { hostLock = held, serviceKey = serviceKey };
        if (settings.BackendPort != 0 && PortInUse(settings.BackendPort))
        {
            // Something not started by a copy of the game holds the port: a standalone backend is used as it is;
            // anything else (another program, one that does not answer) leaves this copy to start its own elsewhere.
            backend.ready = Task.Run(() =>
            {
                if (AnswersAsBackend(preferred))
                {
                    backend.ReleaseLock();
                    log.Info($"Using the backend that answers at {preferred}");
                    return preferred;
                }
                log.Warn($"Port {settings.BackendPort} is taken by something that is not a Tavrolo backend; starting the backend on another port.");
                return backend.StartHere(0);
            });
            return backend;
        }
        backend.ready = Task.Run(() => backend.StartHere(settings.BackendPort));
        return backend;
    }

    /// <summary>How long a program on the backend's port has to answer as one before this copy starts its own.</summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(2);

    /// <summary>Whether a Tavrolo backend answers at <paramref name="baseUrl"/>: its clock, within <see cref="AnswerWait"/>.</summary>
    private static bool AnswersAsBackend(string baseUrl)
    {
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = AnswerWait };
            using var answer = http.GetAsync(baseUrl + "ludo/getdate.php").GetAwaiter().GetResult();
            return answer.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return false;
        }
    }

    private string? StartHere(int port)
    {
        string? url;
        try
        {
            url = Host(port) ?? Host(0);
        }
        catch (Exception e)
        {
            log.Warn($"Embedded backend failed to start: {e.Message}");
            url = null;
        }
        if (url is null)
        {
            log.Error("No backend could be started; accounts and balances are not saved this run.");
            ReleaseLock();
            return null;
        }
        BaseUrl = url;
        return url;
    }

    /// <summary>Called every frame: every two seconds a copy that uses another copy's backend checks it is still there.</summary>
    public void Watch()
    {
        if (!ready.IsCompleted || sinceWatch.Elapsed < WatchInterval) return;
        sinceWatch.Restart();
        TakeOverIfHostGone();
    }

    /// <summary>
    /// When the copy that hosted the backend has gone, starts it here on the same database and port. Returns
    /// whether this copy hosts the backend afterwards.
    /// </summary>
    public bool TakeOverIfHostGone()
    {
        if (!ready.IsCompleted) return false; // still starting here
        if (hosted is not null) return true;
        if (folder is null || takeoverRefused) return false;
        if (TryTakeLock(folder) is not { } held) return false;
        var port = new Uri(BaseUrl).Port;
        if (PortInUse(port))
        {
            // A backend that holds no lock (a standalone one) still serves there.
            held.Dispose();
            return false;
        }
        hostLock = held;
        log.Info($"The backend at {BaseUrl} went away; starting it here on the same data in {folder}");
        try
        {
            if (Host(port) is not null) return true;
        }
        catch (Exception e)
        {
            // The data cannot be opened or upgraded here (a newer release's database, a damaged file): this copy goes
            // on without a backend, as when none answers, and leaves the data to a copy that can use it.
            log.Error($"The backend could not be started on the data in {folder}: {e.Message} Accounts and balances are not saved this run.");
            takeoverRefused = true;
        }
        ReleaseLock();
        return false;
    }

    /// <summary>Starts the backend on the port (0: any free one); returns its base URL, or null when it could not listen.</summary>
    private string? Host(int port)
    {
        var urls = $"http://127.0.0.1:{port}";
        try
        {
            var app = BackendHost.StartAsync(new BackendOptions
            {
                Urls = urls,
                DataFolder = folder!,
                StopsOnSignals = false,
                ServiceKey = serviceKey?.Value ?? "",
                SocialStandInDialog = true,
                StoreStandIn = true,
                ConfigureLogging = logging => logging.ClearProviders().AddConsole().SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
            }, CancellationToken.None).GetAwaiter().GetResult();
            hosted = app;
            stopHosted = () => app.StopAsync();
            var url = BackendHost.BaseUrl(app);
            WriteAddress(folder!, url);
            log.Info($"Embedded backend serving at {url} with its data in {folder}");
            return url;
        }
        catch (IOException e)
        {
            log.Warn($"Embedded backend could not listen on {urls}: {e.Message}");
            return null;
        }
    }

    private static FileStream? TryTakeLock(string folder)
    {
        try
        {
            return new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null; // another copy holds it
        }
    }

    private static string? ReadAddress(string folder)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(folder, AddressFileName)).Trim();
            // Only a loopback address written by a copy of the game is followed.
            return Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == "http" && uri.IsLoopback
                ? uri.GetLeftPart(UriPartial.Authority) + "/"
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void WriteAddress(string folder, string url)
    {
        var path = Path.Combine(folder, AddressFileName);
        File.WriteAllText(path + ".tmp", url);
        File.Move(path + ".tmp", path, overwrite: true);
    }

    private static bool PortInUse(int port)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    private void ReleaseLock()
    {
        hostLock?.Dispose();
        hostLock = null;
    }

    public void Dispose()
    {
        // A start under way finishes first, so that what it started is stopped.
        ((IAsyncResult)ready).AsyncWaitHandle.WaitOne();
        var app = hosted;
        var stop = stopHosted;
        hosted = null;
        stopHosted = null;
        if (app is not null)
        {
            stop?.Invoke().GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        ReleaseLock();
    }
}
