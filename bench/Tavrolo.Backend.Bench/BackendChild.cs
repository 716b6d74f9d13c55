using System.Diagnostics;
using System.Globalization;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Security;

namespace Tavrolo.Backend.Bench;

/// <summary>
/// The backend under load, in a process of its own: this program started again with --serve, which hosts the
/// backend on a free loopback port, prints its base URL and serves until its input closes; asked over its input, it
/// tells how many bytes it has allocated.
/// </summary>
internal sealed class BackendChild : IAsyncDisposable
{
    private const string ReadyPrefix = "serving ";

    private readonly Process process;
    private readonly string dataFolder;

    private BackendChild(Process process, string baseUrl, string dataFolder)
    {
        this.process = process;
        this.dataFolder = dataFolder;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public int ProcessId => process.Id;

    private const string AllocatedQuestion = "allocated?";

    /// <summary>Bytes the child's runtime has allocated since it started, asked over its input.</summary>
    public async Task<long> AllocatedBytesAsync()
    {
        await process.StandardInput.WriteLineAsync(AllocatedQuestion);
        await process.StandardInput.FlushAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var answer = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("the backend process ended");
        return long.Parse(answer, CultureInfo.InvariantCulture);
    }

    /// <summary>The child's resident memory now (VmRSS on Linux; the working set elsewhere).</summary>
    public long ResidentBytes()
    {
        var status = $"/proc/{process.Id}/status";
        if (File.Exists(status))
        {
            var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            if (line is not null && long.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], out var kb)) return kb * 1024;
        }
        process.Refresh();
        return process.WorkingSet64;
    }

    /// <param name="providerCheck">true: social sign-ins are checked against the built-in stand-in, as the backend
    /// starts by default; false: every social token is accepted.</param>
    /// <param name="providerUrl">The social stand-in running on its own (a child started with storage "standin"), or null
    /// for the one built in.</param>
    /// <param name="program">This benchmark's dll from another build (an older backend, to measure beside this one),
    /// started with "dotnet"; null for this program.</param>
    public static async Task<BackendChild> StartAsync(string storage, string? connectionString, bool providerCheck, string? providerUrl = null,
        string? program = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrolo-backend-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Started the way this program was started: its apphost, or "dotnet <dll>"; another build always as "dotnet <dll>".
        var self = Environment.ProcessPath!;
        if (program is not null)
        {
            start.FileName = Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
            start.ArgumentList.Add(program);
        }
        else
        {
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(BackendChild).Assembly.Location);
            start.FileName = self;
        }
        start.ArgumentList.Add("--serve");
        start.ArgumentList.Add(storage);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(providerCheck ? "check" : "accept");
        if (providerUrl is not null) start.ArgumentList.Add(providerUrl);
        // The connection string travels in the environment, not on a command line other users can list.
        if (connectionString is not null) start.Environment["TAVROLO_BENCH_CHILD_POSTGRES"] = connectionString;
        var process = Process.Start(start) ?? throw new InvalidOperationException("the backend process did not start");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException("the backend process ended before serving");
            if (line.StartsWith(ReadyPrefix, StringComparison.Ordinal))
                return new BackendChild(process, line[ReadyPrefix.Length..].Trim(), folder);
        }
    }

    /// <summary>The child's side: serve until the parent closes our input.</summary>
    public static async Task<int> ServeAsync(string[] args)
    {
        var storage = args.Length > 0 && args[0] == "postgres" ? StorageKind.Postgres : StorageKind.Sqlite;
        var standIn = args.Length > 0 && args[0] == "standin";
        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFolder = args.Length > 1 ? args[1] : Path.GetTempPath(),
            Storage = storage,
            // The load comes from one address; the reservation limit would refuse it after a few numbers.
            GuestReservationsPerWindow = 0,
            SignInsPerWindow = 0, // likewise the sign-in limit
            SocialStandInOnly = standIn,
            SocialProviderUrl = args.Length > 3 ? args[3] : "",
            // Every booking of the load is a grant of its own: no daily cap.
            AdvertRewardsPerDay = 0,
            SocialStandInDialog = true,
            PostgresConnectionString = Environment.GetEnvironmentVariable("TAVROLO_BENCH_CHILD_POSTGRES"),
            // Without the check the load may sign in with made-up social ids; with it, the stand-in's own ids and tokens.
            SocialTokenVerifier = args.Length > 2 && args[2] == "check" ? null : new AcceptingSocialTokenVerifier(),
            ConfigureLogging = _ => { },
        };
        await using var app = await BackendHost.StartAsync(options, CancellationToken.None);
        Console.WriteLine(ReadyPrefix + BackendHost.BaseUrl(app));
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == AllocatedQuestion) Console.WriteLine(GC.GetTotalAllocatedBytes(precise: true).ToString(CultureInfo.InvariantCulture));
        }
        await app.StopAsync();
        return 0;
    }

    public async ValueTask DisposeAsync()
    {
        process.StandardInput.Close();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine($"backend process {process.Id} did not stop; ending it");
            process.Kill(entireProcessTree: true);
        }
        process.Dispose();
        try { Directory.Delete(dataFolder, recursive: true); }
        catch (IOException e) { Console.Error.WriteLine($"could not remove {dataFolder}: {e.Message}"); }
    }
}
