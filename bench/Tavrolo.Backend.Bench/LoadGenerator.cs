using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Tavrolo.Backend.Bench;

/// <summary>A social account made for the load, with its session token and, with the provider check, its provider token.</summary>
internal sealed record BenchAccount(string Fbid, string Token, string? AccessToken);

/// <summary>
/// Closed-loop load: a fixed number of workers, each with its own connection, sends the next request as soon as
/// the last one is answered. Requests are the forms the game client sends.
/// </summary>
internal sealed class LoadGenerator : IDisposable
{
    public const string Login = "ludo/login.php";
    public const string UpdateUsers = "ludo/updateusers.php";
    public const string GetDate = "ludo/getdate.php";
    /// <summary>A booking of the ledger: one rewarded advert's grant, a new one per request (the bench's backend sets no cap).</summary>
    public const string AdvertReward = "ludo/advertreward.php";
    private const string AccessTokenHeader = "X-Social-Access-Token";

    private readonly HttpClient http;
    private readonly int connections;

    public LoadGenerator(string baseUrl, int connections)
    {
        this.connections = connections;
        http = new HttpClient(new SocketsHttpHandler
        {
            UseProxy = false,
            MaxConnectionsPerServer = connections,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        })
        {
            BaseAddress = new Uri(baseUrl),
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    /// <summary>Registers <paramref name="count"/> social accounts the way the client does (sign-in says
    /// "newuser", then registration and statistics record, which the backend already made with the account). With
    /// <paramref name="viaStandIn"/> each first signs in at the built-in social stand-in, whose id and access token
    /// the game's sign-in then carries.</summary>
    public async Task<IReadOnlyList<BenchAccount>> RegisterAccountsAsync(int count, bool viaStandIn, string? standInUrl = null)
    {
        using var standIn = standInUrl is null ? null : new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(standInUrl) };
        var accounts = new BenchAccount[count];
        var prefix = Random.Shared.Next(100_000, 999_999).ToString(CultureInfo.InvariantCulture);
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(connections, 16) }, async (i, ct) =>
        {
            var fbid = prefix + i.ToString("D6", CultureInfo.InvariantCulture);
            string? accessToken = null;
            if (viaStandIn)
            {
                using var social = await (standIn ?? http).SendAsync(Form("social/dialog/signin", null,
                    ("name", "Bench " + i), ("email", $"bench{prefix}-{i}@example.org"), ("scope", "email,user_friends")), ct);
                social.EnsureSuccessStatusCode();
                using var json = JsonDocument.Parse(await social.Content.ReadAsStringAsync(ct));
                fbid = json.RootElement.GetProperty("id").GetString()!;
                accessToken = json.RootElement.GetProperty("access_token").GetString()!;
            }

            using var registration = Form("ludo/register.php", null,
                ("loginname", "Bench " + i), ("loginfbid", fbid), ("email", $"bench{i}@example.org"), ("logingold", "1000"));
            if (accessToken is not null) registration.Headers.Add(AccessTokenHeader, accessToken);
            using var register = await http.SendAsync(registration, ct);
            register.EnsureSuccessStatusCode();
            var token = register.Headers.GetValues("X-Session-Token").Single();
            using var stats = await http.SendAsync(Form("ludo/createuserstats.php", null,
                ("userid", fbid), ("name", "Bench " + i), ("score", "20"), ("wincom", "0"), ("losecom", "0"),
                ("winon", "0"), ("loseon", "0"), ("killon", "0"), ("killedon", "0")), ct);
            // The backend makes the record with the account; the client takes its "already there" (409) as done.
            if (stats.StatusCode != HttpStatusCode.Conflict) stats.EnsureSuccessStatusCode();
            accounts[i] = new BenchAccount(fbid, token, accessToken);
        });
        return accounts;
    }

    /// <summary>Warm up, then measure <paramref name="duration"/> of requests to <paramref name="endpoint"/>;
    /// <paramref name="measuring"/> is called in between.</summary>
    public async Task<LoadResult> RunAsync(string endpoint, IReadOnlyList<BenchAccount> accounts, TimeSpan warmup, TimeSpan duration, Action measuring)
    {
        await RunWorkersAsync(endpoint, accounts, warmup, record: false);
        measuring();
        return await RunWorkersAsync(endpoint, accounts, duration, record: true);
    }

    private async Task<LoadResult> RunWorkersAsync(string endpoint, IReadOnlyList<BenchAccount> accounts, TimeSpan span, bool record)
    {
        var latencies = new List<double>[connections];
        var errors = new long[connections];
        var started = Stopwatch.GetTimestamp();
        var end = started + (long)(span.TotalSeconds * Stopwatch.Frequency);
        var workers = Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w] = new List<double>(4096);
            var n = 0;
            while (Stopwatch.GetTimestamp() < end)
            {
                // Each worker walks its own share of the accounts, so uploads to one account do not pile up.
                var account = accounts[(w + n++ * connections) % accounts.Count];
                using var request = endpoint switch
                {
                    Login => Form(Login, null, ("loginfbid", account.Fbid)),
                    GetDate => new HttpRequestMessage(HttpMethod.Get, GetDate),
                    AdvertReward => Form(AdvertReward, account.Token, ("userid", account.Fbid),
                        ("grantid", string.Create(CultureInfo.InvariantCulture, $"g{w}x{n}"))),
                    _ => Form(UpdateUsers, account.Token, ("fbid", account.Fbid), ("gold", (1000 + n).ToString(CultureInfo.InvariantCulture)), ("rupee", "12.5")),
                };
                if (endpoint == Login && account.AccessToken is not null) request.Headers.Add(AccessTokenHeader, account.AccessToken);
                var t0 = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.SendAsync(request);
                    await response.Content.ReadAsByteArrayAsync();
                    if ((int)response.StatusCode >= 400) errors[w]++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    errors[w]++;
                }
                if (record) mine.Add(Stopwatches.Milliseconds(t0, Stopwatch.GetTimestamp()));
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var seconds = Stopwatches.Milliseconds(started, Stopwatch.GetTimestamp()) / 1000.0;
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return new LoadResult(all.Length, errors.Sum(), seconds, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static HttpRequestMessage Form(string path, string? token, params (string Name, string Value)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    public void Dispose() => http.Dispose();
}
