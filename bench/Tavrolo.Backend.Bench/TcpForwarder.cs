using System.Net;
using System.Net.Sockets;

namespace Tavrolo.Backend.Bench;

/// <summary>
/// A round-robin forwarder on loopback, as a load balancer in TCP mode: each new connection goes to the next backend
/// instance and stays with it, its bytes copied both ways.
/// </summary>
internal sealed class TcpForwarder : IForwarder
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly IReadOnlyList<Uri> targets;
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;
    private int next;

    public TcpForwarder(IEnumerable<string> baseUrls)
    {
        targets = [.. baseUrls.Select(u => new Uri(u))];
        listener.Start(1024);
        accepting = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    public string Name => "own forwarder";

    /// <summary>This program's: with wrk sending the load, what this process does is forwarding.</summary>
    public int? ProcessId => Environment.ProcessId;

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                var target = targets[(int)((uint)Interlocked.Increment(ref next) % targets.Count)];
                _ = RelayAsync(client, target);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                // One failed accept; the next connection is taken as usual.
            }
        }
    }

    private async Task RelayAsync(TcpClient client, Uri target)
    {
        using var server = new TcpClient { NoDelay = true };
        client.NoDelay = true;
        try
        {
            await server.ConnectAsync(target.Host, target.Port, stop.Token);
            await Task.WhenAny(
                client.GetStream().CopyToAsync(server.GetStream(), stop.Token),
                server.GetStream().CopyToAsync(client.GetStream(), stop.Token));
        }
        catch (Exception)
        {
            // The connection ends with either side; both are closed.
        }
        finally
        {
            client.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        await accepting;
        stop.Dispose();
    }
}
