using Tavrolo.Backend.Security;

namespace Tavrolo.Backend.Hosting;

/// <summary>Everything needed to run the backend, standalone or embedded in the game.</summary>
public sealed record BackendOptions
{
    /// <summary>Where Kestrel listens, separated by ';'. Port 0 picks a free port; read the bound one from the started app.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";

    /// <summary>Folder of the SQLite file.</summary>
    public string DataFolder { get; init; } = DefaultDataFolder();

    public StorageKind Storage { get; init; } = StorageKind.Sqlite;

    /// <summary>Used when <see cref="Storage"/> is <see cref="StorageKind.Postgres"/>.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Prefix of every path, e.g. "/games"; empty serves "ludo/..." at the root.</summary>
    public string BasePath { get; init; } = "";

    /// <summary>Longest leaderboard answer.</summary>
    public int LeaderboardSize { get; init; } = 100;

    /// <summary>Largest request body accepted; the profile photo upload is the largest legitimate one.</summary>
    public long MaxRequestBodyBytes { get; init; } = 1024 * 1024;

    /// <summary>
    /// The secret that only the game servers and the backend share (setting "Service:Key", never built in, never
    /// logged). It signs the players' match tickets and proves a game server's departure reports. Empty: the
    /// backend issues no tickets and takes no departure reports.
    /// </summary>
    public string ServiceKey { get; init; } = "";
    /// <summary>The key match tickets are signed with (setting "Backend:MatchTicketKey", never logged). Empty: a key of the
    /// backend's own, made on first start in <c>match-ticket.key</c> in the data folder. Backends that share one
    /// database must share it.</summary>
    public string MatchTicketKey { get; init; } = "";

    /// <summary>How long a match ticket may be shown at a match's begin.</summary>
    public TimeSpan MatchTicketLifetime { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>A match reported begun and never ended refunds its fees after this long.</summary>
    public TimeSpan MatchRefundAfter { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>Rewarded advert grants one account gets per backend day; 0 turns the cap off (load tests).</summary>
    public int AdvertRewardsPerDay { get; init; } = 1;

    /// <summary>Serves the stand-in app store's confirmation of coin pack purchases. The game's embedded backend turns
    /// it on; a backend serving real players verifies the real store's receipts instead.</summary>
    public bool StoreStandIn { get; init; }

    /// <summary>Where the fortune wheel's bands are drawn from: a number from 0 to below the count given; null draws
    /// from the system's cryptographic random numbers.</summary>
    public Func<int, int>? WheelDraw { get; init; }

    /// <summary>Gold of every new account, whatever the registration asks for.</summary>
    public int NewUserGold { get; init; } = 1000;

    /// <summary>Score of a new guest account's own record, whatever the registration asks for.</summary>
    public int NewGuestScore { get; init; }

    /// <summary>Score of every new statistics record.</summary>
    public int NewStatsScore { get; init; } = 20;

    /// <summary>Guest numbers one client address may reserve per <see cref="GuestReservationWindow"/>; 0 turns the
    /// limit off (for load tests from one address).</summary>
    public int GuestReservationsPerWindow { get; init; } = 10;

    public TimeSpan GuestReservationWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Serves the social sign-in stand-in's password-less dialog and its list of known accounts (still to
    /// callers on this machine only). On in the backend the game embeds; off in a standalone backend unless set.</summary>
    public bool SocialStandInDialog { get; init; }

    /// <summary>A session not used for this long ends.</summary>
    public TimeSpan SessionIdle { get; init; } = TimeSpan.FromDays(30);

    /// <summary>A session ends this long after its sign-in, however much it is used.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(180);

    /// <summary>Sign-ins (social, guest) one client address may try per <see cref="SignInWindow"/> (429 beyond), counted
    /// across every instance on one PostgreSQL; 0 turns the limit off (for load tests from one address).</summary>
    public int SignInsPerWindow { get; init; } = 300;

    public TimeSpan SignInWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Addresses of the proxies whose X-Forwarded-For names the client; from anyone else the header is ignored.</summary>
    public IReadOnlyList<string> KnownProxies { get; init; } = [];

    /// <summary>Networks (e.g. "10.0.0.0/8") of such proxies.</summary>
    public IReadOnlyList<string> KnownNetworks { get; init; } = [];

    /// <summary>
    /// Base URL of the social sign-in provider that every instance asks about access tokens (e.g. a stand-in run with
    /// --social-standin, "http://10.0.0.5:5090/"). Empty: the backend hosts the stand-in itself, in this process.
    /// </summary>
    public string SocialProviderUrl { get; init; } = "";

    /// <summary>Serve only the social sign-in stand-in (its own data, in <see cref="DataFolder"/>), for the instances of a
    /// backend that share it.</summary>
    public bool SocialStandInOnly { get; init; }

    /// <summary>The clock of sessions, limits and dates, of the ledger's days, tickets and refunds; the system's unless a
    /// test steps its own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Largest width and height of a stored profile photo.</summary>
    public int MaxPhotoSide { get; init; } = 1024;

    /// <summary>Check of the social provider's access token; null uses <see cref="AcceptingSocialTokenVerifier"/>.</summary>
    public ISocialTokenVerifier? SocialTokenVerifier { get; init; }

    /// <summary>
    /// Whether Ctrl+C and SIGTERM stop the backend. A program that embeds the backend handles those signals itself
    /// and stops the backend when it closes, so it sets this to false.
    /// </summary>
    public bool StopsOnSignals { get; init; } = true;

    /// <summary>Lets an embedding program route the backend's log; null keeps the console log.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tavrolo", "backend");

    /// <summary>The base path as "/x/y", or empty.</summary>
    public string NormalizedBasePath()
    {
        var trimmed = BasePath.Trim().Trim('/');
        return trimmed.Length == 0 ? "" : "/" + trimmed;
    }
}
