/*
 * Hosts the backend inside the test process and lets tests reach it without the game client, by
 * plain form posts or by booking figures straight into the ledger. StartAsync is the only way to
 * get an instance, because the constructor needs a host that is already listening. The instance
 * owns the host, the HTTP client and the data folder, and DisposeAsync ends all three.
 */
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Tavrolo.Backend.Hosting;

namespace Tavrolo.Game.Tests.Login.Support;

/// <summary>The real backend, with the social sign-in stand-in, on 127.0.0.1 with its data in a fresh folder.</summary>
public sealed class LoginBackend : IAsyncDisposable
{
    private readonly WebApplication app;

    private LoginBackend(WebApplication app, string folder)
    {
        this.app = app;
        Folder = folder;
        // Port 0 lets the system pick a free port, so the address is known only once the host has
        // started.
        BaseUrl = BackendHost.BaseUrl(app);
        // Bypasses any system proxy, which could not reach this loopback address.
        Http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(BaseUrl) };
    }

    public string BaseUrl { get; }
    public string Folder { get; }
    public HttpClient Http { get; }

    public static async Task<LoginBackend> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrolo-login-" + Guid.NewGuid().ToString("N"));
        var app = await BackendHost.StartAsync(new BackendOptions
        {
            SocialStandInDialog = true, // as the game embeds it
            Urls = "http://127.0.0.1:0",
            DataFolder = folder,
            ConfigureLogging = _ => { },
        }, CancellationToken.None);
        return new LoginBackend(app, folder);
    }

    /// <summary>Brings an account to the figures given with a fixture's booking (no request can set figures).</summary>
    public Task SetFiguresAsync(string accountId, long? gold = null, long? score = null, long? paise = null) =>
        Tavrolo.Game.Tests.Account.Support.LedgerFixture.SetAsync(app, accountId, gold, score, paise);

    /// <summary>POST a form straight to the backend, as another client would.</summary>
    public async Task<(int Status, string Body, string? Session)> PostAsync(string path, string? bearer, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        // A null bearer sends no Authorization header at all.
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await Http.SendAsync(request);
        // Null when the answer carries no session token; Single throws if it carries several.
        var session = response.Headers.TryGetValues("X-Session-Token", out var v) ? v.Single() : null;
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), session);
    }

    public async ValueTask DisposeAsync()
    {
        // The host is stopped before the folder is deleted, since it may hold files there open. A
        // folder that still cannot be deleted is left behind without failing the test.
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
