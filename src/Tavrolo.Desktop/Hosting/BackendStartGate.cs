using Tavrolo.Platform;

namespace Tavrolo.Desktop.Hosting;

/// <summary>
/// The game's HTTP service while the embedded backend starts beside the first frame: a request to the backend
/// made before it listens is held until it does, then sent to the address it serves at (which differs from the one
/// asked for when any free port would do). Other requests, and every request once the start is over, go straight
/// through. When no backend could be started, held requests go to the address asked for and fail there, as they
/// would have had the game waited for the failed start.
/// </summary>
public sealed class BackendStartGate : IHttpService, IDisposable
{
    private readonly IHttpService inner;
    private readonly string askedFor;
    private readonly Task<string?> ready;

    public BackendStartGate(IHttpService inner, string askedFor, Task<string?> ready)
    {
        this.inner = inner;
        this.askedFor = askedFor;
        this.ready = ready;
    }

    public void Send(HttpRequestSpec request, Action<HttpResult> onDone)
    {
        if (!request.Url.StartsWith(askedFor, StringComparison.OrdinalIgnoreCase))
        {
            inner.Send(request, onDone);
            return;
        }
        if (ready.IsCompleted)
        {
            inner.Send(Addressed(request), onDone);
            return;
        }
        ready.ContinueWith(_ => inner.Send(Addressed(request), onDone), TaskScheduler.Default);
    }

    private HttpRequestSpec Addressed(HttpRequestSpec request)
    {
        if (ready.Status != TaskStatus.RanToCompletion || ready.Result is not { } served
            || string.Equals(served, askedFor, StringComparison.OrdinalIgnoreCase)) return request;
        return new HttpRequestSpec
        {
            Method = request.Method,
            Url = served + request.Url[askedFor.Length..],
            Form = request.Form,
            Multipart = request.Multipart,
            Headers = request.Headers,
        };
    }

    public void Dispose() => (inner as IDisposable)?.Dispose();
}
