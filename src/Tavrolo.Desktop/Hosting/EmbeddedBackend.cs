using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Tavrolo.Backend.Hosting;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Hosting;

/// <summary>
/// The web backend the client talks to: the configured one, one that already answers on this machine, or one
/// started here on loopback with its SQLite file in the data folder.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    public const int DefaultPort = 5080;
    private readonly WebApplication? hosted;

    private EmbeddedBackend(string baseUrl, WebApplication? hosted)
    {
        BaseUrl = baseUrl;
        this.hosted = hosted;
    }

    /// <summary>The URL that "ludo/..." paths are appended to, ending in '/'.</summary>
    public string BaseUrl { get; }

    public bool IsHostedHere => hosted is not null;

    public static EmbeddedBackend Resolve(AppSettings settings, Log log)
    {
        if (settings.BackendUrl is { } configured)
            return new EmbeddedBackend(configured.EndsWith('/') ? configured : configured + "/", null);
        var local = $"http://127.0.0.1:{DefaultPort}/";
        if (!settings.EmbeddedServices || Answers(local)) return new EmbeddedBackend(local, null);
        var folder = Path.Combine(settings.DataDir, "backend");
        foreach (var urls in new[] { $"http://127.0.0.1:{DefaultPort}", "http://127.0.0.1:0" })
        {
            try
            {
                var app = BackendHost.StartAsync(new BackendOptions
                {
                    Urls = urls,
                    DataFolder = folder,
                    SocialStandInDialog = true,
                    ConfigureLogging = logging => logging.ClearProviders().AddConsole().SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
                }, CancellationToken.None).GetAwaiter().GetResult();
                var url = BackendHost.BaseUrl(app);
                log.Info($"Embedded backend serving at {url} with its data in {folder}");
                return new EmbeddedBackend(url, app);
            }
            catch (IOException e)
            {
                log.Warn($"Embedded backend could not listen on {urls}: {e.Message}");
            }
        }
        log.Error("No backend could be started; accounts and balances are not saved this run.");
        return new EmbeddedBackend(local, null);
    }

    private static bool Answers(string baseUrl)
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromMilliseconds(800) };
            using var response = client.GetAsync(baseUrl + "ludo/getdate.php").GetAwaiter().GetResult();
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (hosted is null) return;
        hosted.StopAsync().GetAwaiter().GetResult();
        hosted.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
