using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavrolo.Backend.Bench;

/// <summary>What stands between the load and the backend instances: a proxy that spreads the connections round-robin.</summary>
internal interface IForwarder : IAsyncDisposable
{
    string BaseUrl { get; }

    /// <summary>"haproxy" or "own forwarder".</summary>
    string Name { get; }

    /// <summary>The process whose processor time is the forwarder's alone, or null when it shares one with other work.</summary>
    int? ProcessId { get; }
}

internal static class Forwarders
{
    /// <summary>HAProxy when it is on the PATH, else this program's own forwarder.</summary>
    public static async Task<IForwarder> StartAsync(IReadOnlyList<string> baseUrls, bool ownOnly)
    {
        if (!ownOnly && HaproxyForwarder.Find() is { } haproxy) return await HaproxyForwarder.StartAsync(haproxy, baseUrls);
        return new TcpForwarder(baseUrls);
    }
}

/// <summary>
/// HAProxy in TCP mode, round-robin over the instances, as an operator would put it in front of them: a process of
/// its own, started with a generated configuration and ended with the run.
/// </summary>
internal sealed class HaproxyForwarder : IForwarder
{
    private readonly Process process;
    private readonly string folder;

    private HaproxyForwarder(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    public string BaseUrl { get; }

    public string Name => "haproxy";

    public int? ProcessId => process.Id;

    public static string? Find() =>
        new[] { "/usr/sbin", "/usr/local/sbin" }.Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            .Select(dir => Path.Combine(dir, "haproxy")).FirstOrDefault(File.Exists);

    public static async Task<HaproxyForwarder> StartAsync(string haproxy, IReadOnlyList<string> baseUrls)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrolo-backend-bench", "haproxy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // HAProxy takes no port 0; a port the system had free a moment ago is tried, and another should it be taken.
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            var config = Path.Combine(folder, "haproxy.cfg");
            await File.WriteAllTextAsync(config, Config(port, baseUrls));
            var start = new ProcessStartInfo(haproxy) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { "-db", "-f", config }) start.ArgumentList.Add(arg);
            var process = Process.Start(start) ?? throw new InvalidOperationException("haproxy did not start");
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (await AnswersAsync(port, process)) return new HaproxyForwarder(process, folder, port);
            if (!process.HasExited) process.Kill();
            await process.WaitForExitAsync();
            if (attempt == 3)
            {
                Directory.Delete(folder, recursive: true);
                throw new InvalidOperationException("haproxy did not listen: " + await errors);
            }
        }
    }

    private static string Config(int port, IReadOnlyList<string> baseUrls)
    {
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"""
            global
              maxconn 4000
              nbthread {Math.Clamp(Environment.ProcessorCount / 4, 1, 4)}
            defaults
              mode tcp
              timeout connect 5s
              timeout client 120s
              timeout server 120s
            frontend load
              bind 127.0.0.1:{port}
              default_backend instances
            backend instances
              balance roundrobin

            """));
        for (var i = 0; i < baseUrls.Count; i++)
        {
            var uri = new Uri(baseUrls[i]);
            text.Append(CultureInfo.InvariantCulture, $"  server i{i + 1} {uri.Host}:{uri.Port}\n");
        }

        return text.ToString();
    }

    /// <summary>Whether HAProxy takes connections on the port within ten seconds (false when it ended first).</summary>
    private static async Task<bool> AnswersAsync(int port, Process process)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }

        return false;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited) process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
