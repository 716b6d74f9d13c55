/*
 * Turns configuration into one BackendOptions record. Read takes most values from the "Backend"
 * section, but the listening addresses from the root key "urls" and the service key from
 * "Service:Key". The switch mappings translate the short command-line switches into the same
 * "Backend:" keys, so a switch and a settings file end up in the same lookup. An unknown storage
 * name, or postgres without a connection string, throws here, before a caller has any options to
 * start with.
 */
namespace Tavrolo.Backend.Hosting;

/// <summary>Reads <see cref="BackendOptions"/> from configuration: the "Backend" section, plus the host's "urls".</summary>
public static class BackendSettings
{
    /// <summary>
    /// The keys in SwitchMappings spell this prefix out, so changing it here alone would leave the
    /// switches writing to keys that Read no longer looks at.
    /// </summary>
    public const string Section = "Backend";

    /// <summary>Short command-line switches for the standalone program.</summary>
    public static readonly IReadOnlyDictionary<string, string> SwitchMappings = new Dictionary<string, string>
    {
        ["--storage"] = "Backend:Storage",
        ["--connection-string"] = "Backend:ConnectionString",
        ["--data-folder"] = "Backend:DataFolder",
        ["--base-path"] = "Backend:BasePath",
        ["--social-provider-url"] = "Backend:SocialProviderUrl",
    };

    /// <summary>
    /// Options without a line in the initializer, such as Clock, WheelDraw and StopsOnSignals, keep
    /// the record's own defaults; a new setting has no effect until it is added there. GetValue
    /// falls back only when a key is missing: text it cannot convert, such as "ten" for
    /// LeaderboardSize, throws.
    /// </summary>
    public static BackendOptions Read(IConfiguration configuration)
    {
        var section = configuration.GetSection(Section);
        // An untouched record supplies the fallbacks, so each default is stated once, in
        // BackendOptions.
        var defaults = new BackendOptions();
        var storageText = section["Storage"];
        var storage = StorageKind.Sqlite;
        // Blank text skips the parse and leaves Sqlite. "  POSTGRES " is trimmed and matched
        // without regard to case.
        if (!string.IsNullOrWhiteSpace(storageText) && !Enum.TryParse(storageText.Trim(), ignoreCase: true, out storage))
        {
            throw new InvalidOperationException($"Unknown storage '{storageText}'; use sqlite or postgres.");
        }

        var options = new BackendOptions
        {
            Urls = configuration["urls"] is { Length: > 0 } urls ? urls : defaults.Urls,
            DataFolder = section["DataFolder"] is { Length: > 0 } folder ? folder : defaults.DataFolder,
            Storage = storage,
            PostgresConnectionString = section["ConnectionString"],
            BasePath = section["BasePath"] ?? defaults.BasePath,
            LeaderboardSize = section.GetValue("LeaderboardSize", defaults.LeaderboardSize),
            MaxRequestBodyBytes = section.GetValue("MaxRequestBodyBytes", defaults.MaxRequestBodyBytes),
            ServiceKey = configuration["Service:Key"] ?? "",
            NewUserGold = section.GetValue("NewUserGold", defaults.NewUserGold),
            NewGuestScore = section.GetValue("NewGuestScore", defaults.NewGuestScore),
            NewStatsScore = section.GetValue("NewStatsScore", defaults.NewStatsScore),
            GuestReservationsPerWindow = section.GetValue("GuestReservationsPerWindow", defaults.GuestReservationsPerWindow),
            GuestReservationWindow = section.GetValue("GuestReservationWindow", defaults.GuestReservationWindow),
            SocialStandInDialog = section.GetValue("SocialStandInDialog", defaults.SocialStandInDialog),
            MaxPhotoSide = section.GetValue("MaxPhotoSide", defaults.MaxPhotoSide),
            SessionIdle = section.GetValue("SessionIdle", defaults.SessionIdle),
            SessionLifetime = section.GetValue("SessionLifetime", defaults.SessionLifetime),
            SignInsPerWindow = section.GetValue("SignInsPerWindow", defaults.SignInsPerWindow),
            SignInWindow = section.GetValue("SignInWindow", defaults.SignInWindow),
            KnownProxies = List(section["KnownProxies"]),
            KnownNetworks = List(section["KnownNetworks"]),
            SocialProviderUrl = section["SocialProviderUrl"] ?? defaults.SocialProviderUrl,
            SocialStandInOnly = section.GetValue("SocialStandInOnly", defaults.SocialStandInOnly),
            MatchTicketKey = section["MatchTicketKey"] ?? "",
            MatchTicketLifetime = section.GetValue("MatchTicketLifetime", defaults.MatchTicketLifetime),
            MatchRefundAfter = section.GetValue("MatchRefundAfter", defaults.MatchRefundAfter),
            AdvertRewardsPerDay = section.GetValue("AdvertRewardsPerDay", defaults.AdvertRewardsPerDay),
            StoreStandIn = section.GetValue("StoreStandIn", defaults.StoreStandIn),
        };

        // Only postgres needs the connection string; with sqlite it may stay null.
        if (options.Storage == StorageKind.Postgres && string.IsNullOrWhiteSpace(options.PostgresConnectionString))
        {
            throw new InvalidOperationException("Storage postgres needs Backend:ConnectionString (--connection-string).");
        }

        return options;
    }

    /// <summary>A list setting as one text, separated by ',' or ';'.</summary>
    private static string[] List(string? text) =>
        (text ?? "").Split([',', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
