using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Account.Support;

/// <summary>
/// Stands between the client and the real HTTP service to play a bad network: requests to a path can be made to
/// fail without reaching the backend (an unreachable server), or the next one to a path can be kept back before it
/// is sent (a slow route) until <see cref="Release"/>. Everything else goes through unchanged.
/// </summary>
public sealed class GatedHttp(IHttpService inner) : IHttpService
{
    private readonly HashSet<string> failing = new();
    private readonly HashSet<string> holdNext = new();
    private readonly List<(string Path, HttpRequestSpec Request, Action<HttpResult> OnDone)> kept = new();
    private readonly Lock gate = new();

    /// <summary>Requests to <paramref name="path"/> fail as if the server did not answer, until <see cref="Heal"/>.</summary>
    public void Fail(string path)
    {
        lock (gate) failing.Add(path);
    }

    public void Heal(string path)
    {
        lock (gate) failing.Remove(path);
    }

    /// <summary>The next request to <paramref name="path"/> is kept back, unsent, until <see cref="Release"/>.</summary>
    public void HoldNext(string path)
    {
        lock (gate) holdNext.Add(path);
    }

    public int Kept
    {
        get
        {
            lock (gate) return kept.Count;
        }
    }

    /// <summary>Sends what was kept back for <paramref name="path"/>.</summary>
    public void Release(string path)
    {
        List<(string Path, HttpRequestSpec Request, Action<HttpResult> OnDone)> go;
        lock (gate)
        {
            go = kept.Where(k => k.Path == path).ToList();
            kept.RemoveAll(k => k.Path == path);
        }
        foreach (var k in go) inner.Send(k.Request, k.OnDone);
    }

    public void Send(HttpRequestSpec request, Action<HttpResult> onDone)
    {
        lock (gate)
        {
            if (failing.Any(p => request.Url.EndsWith(p, StringComparison.Ordinal)))
            {
                onDone(new HttpResult { Completed = false, Error = "the server did not answer" });
                return;
            }
            var hold = holdNext.FirstOrDefault(p => request.Url.EndsWith(p, StringComparison.Ordinal));
            if (hold is not null)
            {
                holdNext.Remove(hold);
                kept.Add((hold, request, onDone));
                return;
            }
        }
        inner.Send(request, onDone);
    }
}
