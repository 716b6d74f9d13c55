using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavrolo.Game.Tests.Account.Support;

/// <summary>A request as it arrived on the wire.</summary>
public sealed record SeenRequest(string Method, string Path, string? ContentType, string Body, string? Authorization, string? SocialToken);

/// <summary>What the stub answers on one path.</summary>
public sealed record StubAnswer(int Status, string Body, string? SessionToken = null);

/// <summary>A tiny backend on 127.0.0.1 (real Kestrel) that records every request and answers what it was told.</summary>
public sealed class StubBackend : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, StubAnswer> answers = new();
    private readonly ConcurrentQueue<SeenRequest> seen = new();

    private StubBackend(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public IReadOnlyList<SeenRequest> Seen => seen.ToArray();

    /// <summary>
    /// Throws InvalidOperationException when the path has not been requested, so wait for delivery
    /// before calling it. The path has no leading slash, as in Answer.
    /// </summary>
    public SeenRequest Last(string path) => seen.Last(r => r.Path == "/" + path);

    /// <summary>Answer <paramref name="path"/> ("ludo/...") with this status, body and session token header.</summary>
    public void Answer(string path, int status, string body, string? sessionToken = null) =>
        answers["/" + path] = new StubAnswer(status, body, sessionToken);

    public static async Task<StubBackend> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // The handler captures this variable before the stub exists, because the address is known
        // only once StartAsync has bound the port. It is set before the address is handed out.
        StubBackend? stub = null;
        app.Run(async http =>
        {
            using var reader = new StreamReader(http.Request.Body);
            var body = await reader.ReadToEndAsync();
            stub!.seen.Enqueue(new SeenRequest(http.Request.Method, http.Request.Path.Value ?? "", http.Request.ContentType, body,
                http.Request.Headers.Authorization.Count > 0 ? http.Request.Headers.Authorization.ToString() : null,
                http.Request.Headers.TryGetValue("X-Social-Access-Token", out var social) ? social.ToString() : null));
            // A path with no set answer gets status 200 and the body "ok", so a test sets only the
            // answers it depends on.
            var answer = stub.answers.TryGetValue(http.Request.Path.Value ?? "", out var a) ? a : new StubAnswer(200, "ok");
            http.Response.StatusCode = answer.Status;
            if (answer.SessionToken is not null) http.Response.Headers["X-Session-Token"] = answer.SessionToken;
            http.Response.ContentType = "text/plain; charset=utf-8";
            await http.Response.WriteAsync(answer.Body);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        stub = new StubBackend(app, address.TrimEnd('/') + "/");
        return stub;
    }

    /// <summary>A port taken from the system and kept bound, but never listened on, for as long as the tests run:
    /// every connection to it is refused, and no other program or test can come to listen there.</summary>
    private static readonly Lazy<Socket> refusing = new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    });

    /// <summary>A loopback URL on which nothing listens, so every connection is refused.</summary>
    public static string RefusingUrl() => $"http://127.0.0.1:{((IPEndPoint)refusing.Value.LocalEndPoint!).Port}/";

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
