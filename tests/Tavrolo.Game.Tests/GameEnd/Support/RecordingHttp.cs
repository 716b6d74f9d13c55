/*
 * Wraps another HTTP service, noting each request's path before handing it on, so a test can see
 * which calls were made and watch Pending fall as their results arrive.
 */
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.GameEnd.Support;

/// <summary>Passes requests on and remembers each one's path (after "ludo/"), and how many are still under way.</summary>
public sealed class RecordingHttp(IHttpService inner) : IHttpService
{
    private readonly List<string> paths = new();
    private int pending;

    public IReadOnlyList<string> Paths
    {
        get
        {
            lock (paths) return paths.ToList();
        }
    }

    public int Pending => Volatile.Read(ref pending);

    public void Send(HttpRequestSpec request, Action<HttpResult> onDone)
    {
        var url = request.Url;
        var at = url.IndexOf("ludo/", StringComparison.Ordinal);
        lock (paths) paths.Add(at >= 0 ? url[(at + 5)..] : url);
        // Counted before the hand-over, so a result delivered inside Send cannot take the count
        // below zero.
        Interlocked.Increment(ref pending);
        inner.Send(request, result =>
        {
            Interlocked.Decrement(ref pending);
            onDone(result);
        });
    }
}
