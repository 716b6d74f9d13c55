using Tavrolo.Game.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Storage;
using Tavrolo.Game.Account;
using Tavrolo.Game.Ads;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Game.Tests.Account.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Menu;

/// <summary>The backend's clock in a test: the system's, moved on by whole days when the test's device passes midnight.</summary>
public sealed class BackendClock : TimeProvider
{
    private TimeSpan ahead;

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + ahead;

    public void Advance(TimeSpan by) => ahead += by;
}

/// <summary>The game's backend on 127.0.0.1 over a fresh SQLite folder, with a plain HTTP client for checks.</summary>
public sealed class MenuScreenBackend : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string folder;

    private MenuScreenBackend(WebApplication app, string folder, BackendClock clock)
    {
        Clock = clock;
        this.app = app;
        this.folder = folder;
        BaseUrl = BackendHost.BaseUrl(app);
        Http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(BaseUrl) };
    }

    public string BaseUrl { get; }
    public HttpClient Http { get; }

    /// <summary>The backend's clock, which its days go by; it runs with real time from where it is set.</summary>
    public BackendClock Clock { get; }

    /// <summary>Where the backend's next wheel spins stop (a stop angle of the wheel); 0 draws at random.</summary>
    public int NextWheelStop { get; set; }

    private IBackendStore Store => app.Services.GetRequiredService<IBackendStore>();

    /// <summary>One look of the backend for matches to refund (it looks once a minute on its own): how many it refunded.</summary>
    public Task<int> RefundQuietMatchesAsync() => app.Services.GetRequiredService<StaleMatchRefunds>().RunOnceAsync(CancellationToken.None);

    /// <summary>Brings an account to the figures given with a fixture's booking (no request can set figures).</summary>
    public Task SetFiguresAsync(string accountId, int? gold = null, int? score = null, long? paise = null) =>
        LedgerFixture.SetAsync(app, accountId, gold, score, paise);

    /// <summary>Sets an account's online wins and games of one rule set straight in the file (the game server's reports
    /// are what moves them).</summary>
    public async Task SetVariantGamesAsync(string userId, string variant, int wins, int games)
    {
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "tavrolo.db")};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "INSERT OR REPLACE INTO variant_stats (userid, variant, wins, games) VALUES (@id, @v, @w, @g)";
        command.Parameters.AddWithValue("@id", userId);
        command.Parameters.AddWithValue("@v", variant);
        command.Parameters.AddWithValue("@w", wins);
        command.Parameters.AddWithValue("@g", games);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Sets a statistics record's counters straight in the file (reported results are what moves them).</summary>
    private async Task SetCountersAsync(string userId, int[] counters)
    {
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "tavrolo.db")};Pooling=False");
        await connection.OpenAsync();
        string[] keys = ["wincom", "losecom", "winon", "loseon", "killon", "killedon"];
        for (var c = 0; c < keys.Length && c < counters.Length; c++)
        {
            await using var command = connection.CreateCommand();
            command.CommandText = $"UPDATE user_stats SET {keys[c]} = @n WHERE userid = @id";
            command.Parameters.AddWithValue("@n", counters[c]);
            command.Parameters.AddWithValue("@id", userId);
            await command.ExecuteNonQueryAsync();
        }
    }

    /// <summary>The backend's data folder (its database and keys).</summary>
    public string Folder => folder;

    /// <param name="folder">The data folder of a backend stopped before (see <see cref="StopAsync"/>): the same
    /// database and keys, on a new port. A fresh folder when none is given.</param>
    public static async Task<MenuScreenBackend> StartAsync(string serviceKey = "", string? folder = null)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "tavrolo-menu-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        MenuScreenBackend? made = null;
        var clock = new BackendClock();
        var app = await BackendHost.StartAsync(new BackendOptions
        {
            SocialStandInDialog = true, // as the game embeds it
            StoreStandIn = true,
            Urls = "http://127.0.0.1:0",
            DataFolder = folder,
            ConfigureLogging = _ => { },
            ServiceKey = serviceKey,
            Clock = clock,
            WheelDraw = n => made is { NextWheelStop: > 0 } m
                ? WheelRules.TargetAngles.ToList().IndexOf(m.NextWheelStop)
                : Random.Shared.Next(n),
        }, CancellationToken.None);
        return made = new MenuScreenBackend(app, folder, clock);
    }

    /// <summary>Registers a guest account with <paramref name="gold"/>; returns its id and session token.</summary>
    public async Task<(string GuestId, string Token)> RegisterGuestAsync(int gold)
    {
        var number = await PostAsync("ludo/registerGuestUser.php", null, ("date", "2026-12-23 10:00:00"));
        var guestId = "guest" + number.Body;
        var registered = await PostAsync("ludo/registeringGuestUser.php", null, null, number.Secret,
            ("guestid", guestId), ("date", "2026-12-23 10:00:00"), ("gold", "1000"), ("score", "0"));
        var token = registered.Token ?? throw new InvalidOperationException("no session token issued");
        // A new account starts with the backend's own gold; the balance the test asks for is a fixture's booking.
        await SetFiguresAsync(guestId, gold);
        return (guestId, token);
    }

    /// <summary>Signs a new user in at the backend's social sign-in stand-in and registers the account with
    /// <paramref name="gold"/>; returns its social id, the provider's access token and the session token.</summary>
    public async Task<(string FbId, string AccessToken, string Token)> RegisterFacebookAsync(int gold, string name = "Mira",
        string scope = "email")
    {
        var signIn = await PostAsync("social/dialog/signin", null, null,
            ("name", name), ("email", $"mira-{Guid.NewGuid():N}@example.org"), ("scope", scope));
        var social = JsonNode.Parse(signIn.Body)!;
        var fbid = social["id"]!.ToString();
        var accessToken = social["access_token"]!.ToString();
        var registered = await PostAsync("ludo/register.php", null, accessToken,
            ("loginname", name), ("loginfbid", fbid), ("email", "mira@example.org"), ("logingold", "1000"));
        var token = registered.Token ?? throw new InvalidOperationException("no session token issued");
        await SetFiguresAsync(fbid, gold);
        return (fbid, accessToken, token);
    }

    /// <summary>A finished match's replay reported by a game server (the backend must have been started with
    /// <paramref name="serviceKey"/>) with the ticket of <paramref name="userId"/> for seat 1.</summary>
    public async Task KeepReplayAsync(string serviceKey, string userId, string token, string matchId, string replay)
    {
        var ticket = await PostAsync("ludo/matchticket.php", token, null, null, ("userid", userId), ("matchid", matchId), ("fee", "500"));
        using var request = new HttpRequestMessage(HttpMethod.Post, "ludo/matchlog.php")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["matchid"] = matchId, ["log"] = replay, ["tickets"] = ticket.Body }),
        };
        request.Headers.Add("X-Service-Key", serviceKey);
        using var response = await Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        if (body != "replay kept") throw new InvalidOperationException($"matchlog.php: {(int)response.StatusCode} {body}");
    }

    /// <summary>The gold the backend holds for a Facebook account.</summary>
    public async Task<int> FacebookGoldAsync(string fbid, string accessToken)
    {
        var answer = await PostAsync("ludo/login.php", null, accessToken, ("loginfbid", fbid));
        return int.Parse(JsonNode.Parse(answer.Body)!.AsArray()[0]!["gold"]!.ToString());
    }

    /// <summary>The gold the backend holds for a guest account.</summary>
    public async Task<int> GuestGoldAsync(string guestId, string token)
    {
        var answer = await PostAsync("ludo/guestlogin.php", token, ("guestid", guestId));
        var record = JsonNode.Parse(answer.Body)!.AsArray()[0]!;
        return int.Parse(record["gold"]!.ToString());
    }

    /// <summary>The statistics record of an account, which holds its bought themes, comes with its registration; this
    /// only checks that it is there.</summary>
    public async Task CreateStatsAsync(string userId, string token) => await ThemeFlagsAsync(userId, token);

    /// <summary>Brings the statistics record that came with the account to a score and the six counters (wincom,
    /// losecom, winon, loseon, killon, killedon), as the holder's own uploads and game events would. Its name is the
    /// one it was registered with.</summary>
    public async Task CreateStatsAsync(string userId, string token, int score, params int[] counters)
    {
        await ThemeFlagsAsync(userId, token);
        var gold = (await Store.FindBalanceAsync(userId, CancellationToken.None))!.Gold;
        await SetFiguresAsync(userId, (int)gold, score);
        await SetCountersAsync(userId, counters);
    }

    /// <summary>The payout identifier the backend holds for an account.</summary>
    public async Task<string> UpiIdAsync(string userId, string token)
    {
        var answer = await PostAsync("ludo/downloaduserstats.php", token, ("userid", userId));
        return JsonNode.Parse(answer.Body)!.AsArray()[0]!["upiid"]!.ToString();
    }

    /// <summary>The bought-theme flags the backend holds: jungle, space, egypt, marine, winter.</summary>
    public async Task<int[]> ThemeFlagsAsync(string userId, string token)
    {
        var answer = await PostAsync("ludo/downloaduserstats.php", token, ("userid", userId));
        var record = JsonNode.Parse(answer.Body)!.AsArray()[0]!;
        return new[] { "jungletheme", "spacetheme", "egypttheme", "marinetheme", "wintertheme" }.Select(k => int.Parse(record[k]!.ToString())).ToArray();
    }

    private Task<(string Body, string? Token, string? Secret)> PostAsync(string path, string? token, params (string Name, string Value)[] fields) =>
        PostAsync(path, token, null, null, fields);

    private Task<(string Body, string? Token, string? Secret)> PostAsync(string path, string? token, string? socialToken,
        params (string Name, string Value)[] fields) => PostAsync(path, token, socialToken, null, fields);

    private async Task<(string Body, string? Token, string? Secret)> PostAsync(string path, string? token, string? socialToken, string? reservationSecret,
        params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (socialToken is not null) request.Headers.Add("X-Social-Access-Token", socialToken);
        if (reservationSecret is not null) request.Headers.Add("X-Guest-Reservation", reservationSecret);
        using var response = await Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {(int)response.StatusCode} {body}");
        return (body, response.Headers.TryGetValues("X-Session-Token", out var values) ? values.Single() : null,
            response.Headers.TryGetValues("X-Guest-Reservation", out var secrets) ? secrets.Single() : null);
    }

    /// <summary>Stops the backend and keeps its folder, for a backend started on it later.</summary>
    public async Task StopAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        stopped = true;
    }

    private bool stopped;

    public async ValueTask DisposeAsync()
    {
        if (!stopped) await StopAsync();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { } // SQLite may hold its file a moment longer; the temp folder is cleaned anyway
    }
}

/// <summary>
/// A client engine (real HTTP, profile, backend client) with the menu scene loaded on the manual clock. The game
/// server link is a stand-in whose connection the test sets; the device date is fixed.
/// </summary>
public sealed class MenuScreenRig : IDisposable
{
    public static readonly DateTime Today = new(2026, 12, 23, 15, 30, 0);

    /// <param name="gameServerPort">A real game server on loopback to connect to instead of the stand-in link.</param>
    public MenuScreenRig(string baseUrl, bool connected = true, AdNetworkSettings? adverts = null, Action<IPreferenceStore>? prefs = null,
        IPreferenceStore? store = null, int? gameServerPort = null)
    {
        Client = new ClientRig(baseUrl, prefs, store);
        // The menu asks for the statistics, the leaderboard and its pictures and polls for invitations by itself; the
        // counts here are of what a test does.
        Client.Http.Uncounted = [BackendPaths.DownloadUserStats, BackendPaths.GetRank, BackendPaths.DownloadPhoto, BackendPaths.CheckInviteStatus,
            WebRequest.MatchTicketPath];
        Link = new StandInGameServerLink { PretendConnected = connected };
        if (gameServerPort is null) Engine.Services.Set<IGameServerLink>(Link);
        Engine.Services.Set<IDeviceClock>(Clock);
        Engine.Services.Set(adverts ?? new AdNetworkSettings { RewardedLoadSeconds = 0.5f, RewardedWatchSeconds = 1f, BannerLoadSeconds = 0.5f });
        Client.Do(() =>
        {
            SceneCatalog.Register(Engine, new GameStartOptions
            {
                BackendBaseUrl = baseUrl,
                GameServer = gameServerPort is { } port ? new GameServerEndpoint("127.0.0.1", port) : null,
            });
            // The menu's own exits are what is tested here, not the screens behind them.
            Engine.Scenes.Register(BuildIndex.Login, "login", _ => new SceneObject("LoginStandIn"));
            Engine.Scenes.Register(BuildIndex.Board, "board", _ => new SceneObject("BoardStandIn"));
        });
        Client.Started();
    }

    public ClientRig Client { get; }
    public Engine Engine => Client.Engine;
    public StandInGameServerLink Link { get; }
    public FixedDeviceClock Clock { get; } = new(Today);
    public IPreferenceStore Prefs => Client.Prefs;
    public UserInfo Profile => Client.Profile;
    public RecordingDevice Device => (RecordingDevice)Engine.Services.Get<IDevice>();

    public MenuScreenHandler Menu => Engine.Instance<MenuScreenHandler>() ?? throw new InvalidOperationException("no menu");

    public Scene MenuScene => Engine.Scenes.Get(BuildIndex.Menu) ?? throw new InvalidOperationException("no menu scene");

    /// <summary>Signs the profile in as <paramref name="guestId"/> with its token, as the login screen leaves it.</summary>
    public void SignInGuest(string guestId, string token, int gold)
    {
        Prefs.SetString(PrefKeys.WhichLogin, "guest");
        Prefs.SetString(PrefKeys.GuestId, guestId);
        Prefs.SetString(PrefKeys.GuestSessionToken, token);
        Profile.MyGuestId = guestId;
        Profile.DisplayName = guestId;
        Profile.Gold = gold;
        Profile.MarkLoaded(guestId, ProfilePart.Balances);
    }

    /// <summary>Uploads of balances that have reached the main loop.</summary>
    /// <summary>Daily gifts asked of the backend (and answered).</summary>
    public int GiftClaims => Client.Http.DeliveredOf("dailygift.php");

    public int BalanceUploads => Client.Http.DeliveredOf("updateguestusers.php") + Client.Http.DeliveredOf("updateusers.php");

    /// <summary>Loads the menu scene alone (a fresh menu) and runs its first frame.</summary>
    public MenuScreenHandler OpenMenu()
    {
        Client.Do(() => Engine.Scenes.Load(BuildIndex.Menu));
        Step();
        return Menu;
    }

    public void Step() => Engine.Step(1f / 60f);

    public void RunFor(float seconds) => Engine.RunFor(seconds);

    public SceneObject Find(string name) => MenuScene.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>Taps the centre of a menu object as a player would and runs that frame.</summary>
    public void Tap(string name) => Tap(Find(name));

    public void Tap(SceneObject target)
    {
        Engine.Input.Tap(target);
        Step();
    }

    public string GoldText => Menu.CoinsOnMainMenuText!.Content;

    public void Dispose() => Client.Dispose();
}
