using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Tavrolo.Backend.Security;

namespace Tavrolo.Backend.Social;

/// <summary>
/// Checks access tokens with the social provider over HTTP, as every instance of a scaled-out backend does: the
/// provider's "debug_token" answers whose token it is and until when. A passed check is remembered for
/// <see cref="SocialStandInVerifier.RememberFor"/> or until the token expires, but trusted only while the provider's
/// list of ended tokens was read less than <see cref="FeedFreshFor"/> ago (<see cref="ProviderRevocations"/> reads it
/// several times a second): a sign-out at the provider reaches every instance within a second.
/// </summary>
public sealed class ProviderTokenVerifier : ISocialTokenVerifier, IDisposable
{
    /// <summary>A remembered check is trusted only if the list of ended tokens was read this recently.</summary>
    public static readonly TimeSpan FeedFreshFor = TimeSpan.FromMilliseconds(800);

    private const int MaxRemembered = 100_000;

    private readonly HttpClient http;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private readonly ConcurrentDictionary<string, Passed> remembered = new(StringComparer.Ordinal);
    private readonly Lock forgetting = new();
    private long endings;
    private long feedReadAt; // Stopwatch timestamp of the last complete read of the list; 0 before the first

    public ProviderTokenVerifier(string providerUrl, TimeProvider clock, ILogger log)
    {
        ProviderUrl = providerUrl.TrimEnd('/') + "/";
        http = new HttpClient(new SocketsHttpHandler { UseProxy = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = new Uri(ProviderUrl),
            Timeout = TimeSpan.FromSeconds(10),
        };
        this.clock = clock;
        this.log = log;
    }

    public string ProviderUrl { get; }

    internal HttpClient Http => http;

    public async Task<bool> IsGenuineAsync(string socialId, string? accessToken, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(accessToken))
        {
            return false;
        }

        var token = accessToken.Trim();
        var hash = SocialStandInStore.Hash(token);
        var now = clock.GetUtcNow();
        if (FeedIsFresh && remembered.TryGetValue(hash, out var passed) && passed.Until > now)
        {
            return passed.AccountId == socialId;
        }

        var endingsBefore = Interlocked.Read(ref endings);
        JsonNode? data;
        try
        {
            using var response = await http.GetAsync("social/debug_token?input_token=" + Uri.EscapeDataString(token), ct);
            if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException($"status {(int)response.StatusCode}");
            }

            data = JsonNode.Parse(await response.Content.ReadAsStringAsync(ct))?["data"];
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException && !ct.IsCancellationRequested)
        {
            // Not the caller's fault: the sign-in is answered as one that could not be checked, not as a wrong token.
            log.LogWarning("The social provider could not check a token: {Reason}", e.Message);
            throw new ProviderUnavailableException();
        }

        if (data?["is_valid"]?.GetValue<bool>() != true || data["user_id"]?.GetValue<string>() is not { } owner)
        {
            return false;
        }

        if (owner != socialId)
        {
            return false;
        }

        var expires = DateTimeOffset.FromUnixTimeSeconds(data["expires_at"]?.GetValue<long>() ?? 0);
        var until = expires < now + SocialStandInVerifier.RememberFor ? expires : now + SocialStandInVerifier.RememberFor;
        lock (forgetting)
        {
            if (endings == endingsBefore)
            {
                if (remembered.Count >= MaxRemembered)
                {
                    remembered.Clear();
                }

                remembered[hash] = new Passed(owner, until);
            }
        }

        return true;
    }

    private bool FeedIsFresh => Interlocked.Read(ref feedReadAt) is var at && at != 0 && Stopwatch.GetElapsedTime(at) < FeedFreshFor;

    /// <summary>Forgets the checks of these tokens (or all of them), then notes the list as read now.</summary>
    internal void Ended(IEnumerable<string>? hashes)
    {
        lock (forgetting)
        {
            endings++;
            if (hashes is null)
            {
                remembered.Clear();
            }
            else
            {
                foreach (var hash in hashes)
                {
                    remembered.TryRemove(hash, out _);
                }
            }
        }
    }

    internal void FeedRead() => Interlocked.Exchange(ref feedReadAt, Stopwatch.GetTimestamp());

    public void Dispose() => http.Dispose();

    private sealed record Passed(string AccountId, DateTimeOffset Until);
}

/// <summary>The social provider could not be asked; the sign-in is answered 503.</summary>
public sealed class ProviderUnavailableException() : Exception("the social provider does not answer");

/// <summary>Reads the provider's list of ended tokens several times a second and makes the verifier forget them.</summary>
public sealed class ProviderRevocations(ProviderTokenVerifier verifier, ILogger<ProviderRevocations> log) : BackgroundService
{
    public static readonly TimeSpan Every = TimeSpan.FromMilliseconds(200);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        string? epoch = null;
        long last = 0;
        var failing = false;
        using var timer = new PeriodicTimer(Every);
        do
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stoppingToken);
                timeout.CancelAfter(TimeSpan.FromSeconds(2));
                var text = await verifier.Http.GetStringAsync(
                    RevocationFeed.Path + "?after=" + (epoch is null ? "-1" : last.ToString(CultureInfo.InvariantCulture)), timeout.Token);
                var feed = JsonNode.Parse(text)!;
                var sameEpoch = feed["epoch"]!.GetValue<string>() == epoch;
                if (!sameEpoch || feed["reset"]!.GetValue<bool>())
                {
                    verifier.Ended(null);
                }
                else
                {
                    verifier.Ended(feed["hashes"]!.AsArray().Select(h => h!.GetValue<string>()).ToList());
                }

                epoch = feed["epoch"]!.GetValue<string>();
                last = feed["last"]!.GetValue<long>();
                verifier.FeedRead();
                if (failing)
                {
                    log.LogInformation("The social provider's list of ended tokens is read again");
                    failing = false;
                }
            }
            catch (Exception e) when (!stoppingToken.IsCancellationRequested && e is not OutOfMemoryException)
            {
                // Until it is read again, remembered checks are not trusted and every sign-in asks the provider.
                if (!failing)
                {
                    log.LogWarning("The social provider's list of ended tokens cannot be read: {Reason}", e.Message);
                    failing = true;
                }
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
