/*
 * Describes HTTP requests and results as plain data and sends them through an HttpClient held by
 * the service. A caller builds an HttpRequestSpec with Get, PostForm or PostMultipart, obtains the
 * engine's service from HttpClientService.Of and calls Send. Send runs Transfer on the thread
 * pool, which turns the spec into a message and the response, or an expected failure, into an
 * HttpResult. The callback is then queued with engine.Post, so callers need no locking against
 * pool threads.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Tavrolo.Platform;

/// <summary>One part of a multipart form.</summary>
public sealed record MultipartPart(string Name, byte[] Content, string? FileName = null, string? ContentType = null);

/// <summary>An HTTP request: GET, a URL-encoded form POST (fields in the given order) or a multipart POST.</summary>
public sealed class HttpRequestSpec
{
    public HttpMethod Method { get; init; } = HttpMethod.Get;
    public required string Url { get; init; }
    /// <summary>
    /// A list of pairs rather than a dictionary, so field order holds and a name may repeat. When
    /// Multipart is set too, Form wins.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; init; }
    public IReadOnlyList<MultipartPart>? Multipart { get; init; }
    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    public static HttpRequestSpec Get(string url, IReadOnlyDictionary<string, string>? headers = null) =>
        new() { Url = url, Headers = headers };

    public static HttpRequestSpec PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form,
        IReadOnlyDictionary<string, string>? headers = null) =>
        new() { Method = HttpMethod.Post, Url = url, Form = form, Headers = headers };

    public static HttpRequestSpec PostMultipart(string url, IReadOnlyList<MultipartPart> parts,
        IReadOnlyDictionary<string, string>? headers = null) =>
        new() { Method = HttpMethod.Post, Url = url, Multipart = parts, Headers = headers };

    /// <summary>The form as it goes on the wire: UTF-8, percent-encoded, fields in order.</summary>
    public static string EncodeForm(IEnumerable<KeyValuePair<string, string>> form) =>
        string.Join("&", form.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value ?? "")));
}

/// <summary>The outcome of a transfer. <see cref="Completed"/> is false when no answer arrived at all.</summary>
public sealed class HttpResult
{
    public bool Completed { get; init; }
    /// <summary>
    /// Stays 0 when no answer arrived. A 404 is still a completed transfer: Completed is true,
    /// Error is null and only Succeeded is false.
    /// </summary>
    public int Status { get; init; }
    public string? Error { get; init; }
    public byte[] Body { get; init; } = [];
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    /// <summary>A completed transfer with a status below 400.</summary>
    public bool Succeeded => Completed && Status is > 0 and < 400;

    /// <summary>
    /// Decodes as UTF-8 whatever charset the response names, and again on each read.
    /// </summary>
    public string Text => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// Compares names itself, so case is ignored even if Headers is a case-sensitive dictionary.
    /// With no match, FirstOrDefault gives an empty pair, whose Value is null.
    /// </summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}

/// <summary>HTTP transfers run in the background; the answer is handed to the engine's main loop.</summary>
public interface IHttpService
{
    void Send(HttpRequestSpec request, Action<HttpResult> onDone);
}

public sealed class HttpClientService : IHttpService, IDisposable
{
    private readonly Engine engine;
    private readonly HttpClient client;

    public HttpClientService(Engine engine, TimeSpan? timeout = null)
    {
        this.engine = engine;
        // The timeout covers the body as well, since SendAsync by default buffers it before
        // returning.
        client = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(20) };
    }

    /// <summary>The engine's HTTP service; an engine that was given none gets a real client on first use.</summary>
    public static IHttpService Of(Engine engine)
    {
        if (engine.Services.TryGet<IHttpService>() is { } http) return http;
        var created = new HttpClientService(engine);
        engine.Services.Set<IHttpService>(created);
        return created;
    }

    /// <summary>
    /// Changed by calling threads and pool threads alike, hence the Interlocked and Volatile
    /// access.
    /// </summary>
    private int inFlight;

    /// <summary>Transfers begun whose answers are not yet handed to the main loop.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    public void Send(HttpRequestSpec request, Action<HttpResult> onDone)
    {
        // Counted before the task is queued, so InFlight includes this transfer by the time Send
        // returns.
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await Transfer(request).ConfigureAwait(false);
                engine.Post(() => onDone(result));
            }
            finally
            {
                // Runs after Post, so a count of 0 means no answer is still on its way to the
                // queue; decrementing first would open that gap. The finally keeps the count right
                // even if Transfer throws.
                Interlocked.Decrement(ref inFlight);
            }
        });
    }

    private async Task<HttpResult> Transfer(HttpRequestSpec spec)
    {
        try
        {
            using var message = new HttpRequestMessage(spec.Method, spec.Url);
            if (spec.Form is not null)
                message.Content = new StringContent(HttpRequestSpec.EncodeForm(spec.Form), Encoding.UTF8, "application/x-www-form-urlencoded");
            else if (spec.Multipart is not null)
                message.Content = BuildMultipart(spec.Multipart);
            // Skips format checks on values. Content headers such as Content-Type are refused here
            // without an exception; they belong to the content built above.
            if (spec.Headers is not null)
                foreach (var (k, v) in spec.Headers) message.Headers.TryAddWithoutValidation(k, v);
            using var response = await client.SendAsync(message).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(",", h.Value);
            // HttpClient keeps content headers such as Content-Type apart from the rest, so both
            // sets are merged. Repeated values are joined: "a" and "b" become "a,b".
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(",", h.Value);
            return new HttpResult { Completed = true, Status = (int)response.StatusCode, Body = body, Headers = headers };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            // Connection failures, timeouts (TaskCanceledException) and unusable URLs become a
            // result, so the callback still hears of them.
            return new HttpResult { Completed = false, Error = e.Message };
        }
    }

    private static MultipartFormDataContent BuildMultipart(IReadOnlyList<MultipartPart> parts)
    {
        var content = new MultipartFormDataContent();
        foreach (var part in parts)
        {
            var bytes = new ByteArrayContent(part.Content);
            if (part.ContentType is not null) bytes.Headers.ContentType = MediaTypeHeaderValue.Parse(part.ContentType);
            // A file name is written into the part's Content-Disposition, which is how servers
            // tell an upload from a plain field.
            if (part.FileName is not null) content.Add(bytes, part.Name, part.FileName);
            else content.Add(bytes, part.Name);
        }
        return content;
    }

    /// <summary>
    /// Cancels requests still running, which then end as Completed false. So does a later Send,
    /// because ObjectDisposedException is an InvalidOperationException.
    /// </summary>
    public void Dispose() => client.Dispose();
}
