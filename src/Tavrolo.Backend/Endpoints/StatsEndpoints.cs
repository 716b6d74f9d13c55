using System.Text.Json.Nodes;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;
using Tavrolo.Contracts;

namespace Tavrolo.Backend.Endpoints;

/// <summary>The statistics record of each user: creation, download, counters, leaderboard, themes and payout identifier.</summary>
public static class StatsEndpoints
{
    public static void Map(IEndpointRouteBuilder ludo)
    {
        ludo.MapPost("ludo/createuserstats.php", CreateAsync);
        ludo.MapPost("ludo/downloaduserstats.php", DownloadAsync);
        ludo.MapPost("ludo/updateuserstats.php", AddToCountersAsync);
        ludo.MapPost("ludo/getrank.php", RankAsync);
        ludo.MapPost("ludo/variantstats.php", VariantStatsAsync);
        ludo.MapPost("ludo/themePurchased.php", SetThemesAsync);
        ludo.MapPost("ludo/updateUpiId.php", SetUpiIdAsync);
    }

    /// <summary>
    /// Registration creates the record with the account, so this only mends an account that lacks one (made before
    /// records came with accounts). It needs no token, as a new account sends it before its token arrives; so it
    /// can only create the record of a registered account, with the starting values, and never overwrite one.
    /// </summary>
    private static async Task<IResult> CreateAsync(HttpContext http, IBackendStore store, BackendOptions options, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var userId = form.AccountId("userid");
        var name = form.Name("name");
        form.Int32("score");
        ReadEvent(form);
        return await store.CreateStatsAsync(AccountEndpoints.StartingStats(options, userId, name), ct) switch
        {
            StatsCreation.Created => Answers.Text("stats created"),
            StatsCreation.Exists => Answers.Conflict("stats already exist"),
            _ => Answers.NotFound("no such user"),
        };
    }

    /// <summary>The leaderboard: by score; or, for a rule set named in the request, by online wins of that rule set
    /// (each row's score is those wins).</summary>
    private static async Task<IResult> RankAsync(HttpContext http, IBackendStore store, BackendOptions options, CancellationToken ct)
    {
        // A request without a form (as the leaderboard was always asked for) gets the score board.
        var form = http.Request.HasFormContentType ? await Form.ReadAsync(http.Request, ct) : null;
        var ranked = form is not null && form.Has("variant")
            ? await store.TopByVariantAsync(form.Variant("variant"), options.LeaderboardSize, ct)
            : await store.TopRankAsync(options.LeaderboardSize, ct);
        return Answers.Records(ranked.Select(p => new JsonObject { ["userid"] = p.UserId, ["name"] = p.Name, ["score"] = p.Score }));
    }

    /// <summary>A user's online wins and games per rule set: a row for each rule set played. Like the rest of the
    /// statistics, a guest's are his own.</summary>
    private static async Task<IResult> VariantStatsAsync(HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var userId = form.AccountId("userid");
        if (AccountIds.IsGuestId(userId) && !await holder.HoldsAsync(http.Request, userId, ct))
        {
            return Answers.Unauthorized();
        }

        return Answers.Records((await store.FindVariantStatsAsync(userId, ct))
            .Select(v => new JsonObject { ["variant"] = v.Variant, ["wins"] = v.Wins, ["games"] = v.Games }));
    }

    private static async Task<IResult> DownloadAsync(HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var userId = form.AccountId("userid");
        if (AccountIds.IsGuestId(userId) && !await holder.HoldsAsync(http.Request, userId, ct))
        {
            return Answers.Unauthorized();
        }

        var stats = await store.FindStatsAsync(userId, ct);
        if (stats is null)
        {
            return Answers.Records([]);
        }

        // The payout identifier is the holder's own: anyone else gets an empty text in its place.
        var upiId = stats.UpiId.Length > 0 && await holder.HoldsAsync(http.Request, userId, ct) ? stats.UpiId : "";

        var c = stats.Counters;
        var t = stats.Themes;
        return Answers.Records([new JsonObject
        {
            ["userid"] = stats.UserId, ["name"] = stats.Name, ["score"] = stats.Score,
            ["wincom"] = c.Wincom, ["losecom"] = c.Losecom, ["winon"] = c.Winon, ["loseon"] = c.Loseon, ["killon"] = c.Killon, ["killedon"] = c.Killedon,
            ["upiid"] = upiId,
            ["jungletheme"] = t.Jungle, ["spacetheme"] = t.Space, ["egypttheme"] = t.Egypt, ["marinetheme"] = t.Marine, ["wintertheme"] = t.Winter,
        }]);
    }

    /// <summary>
    /// The counters follow the match results the game servers report (and a won game against the computer whose prize
    /// was booked); a client's own word adds nothing. The event is still read and checked, and answered as before.
    /// </summary>
    private static async Task<IResult> AddToCountersAsync(HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var userId = form.AccountId("userid");
        ReadEvent(form);
        RequestIds.Of(http.Request); // read for its form only
        if (!await holder.HoldsAsync(http.Request, userId, ct))
        {
            return Answers.Unauthorized();
        }

        return await store.FindStatsAsync(userId, ct) is null ? NoStats() : Answers.Text("stats updated");
    }

    /// <summary>A theme is bought on <c>ludo/buytheme.php</c>, which takes its price; the flags sent here change nothing.</summary>
    private static async Task<IResult> SetThemesAsync(HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var userId = form.AccountId("userid");
        _ = new ThemeFlags(
            form.Flag("jungletheme"), form.Flag("spacetheme"), form.Flag("egypttheme"), form.Flag("marinetheme"), form.Flag("wintertheme"));
        if (!await holder.HoldsAsync(http.Request, userId, ct))
        {
            return Answers.Unauthorized();
        }

        return await store.FindStatsAsync(userId, ct) is null ? NoStats() : Answers.Text("themes updated");
    }

    private static async Task<IResult> SetUpiIdAsync(HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var userId = form.AccountId("userid");
        var upiId = form.Text("upiid");
        if (!await holder.HoldsAsync(http.Request, userId, ct))
        {
            return Answers.Unauthorized();
        }

        // A payout goes to this identifier: only a sound one is kept.
        if (UpiIdForm.Problem(upiId) is { } problem)
        {
            throw new BadFieldException("malformed field upiid: " + problem);
        }

        // The client shows its confirmation on exactly this text, so it must only come when the identifier was stored.
        return await store.SetUpiIdAsync(userId, upiId, ct) ? Answers.Text("upiid updated") : NoStats();
    }

    /// <summary>One game event: each counter 0 or 1, so a counter only ever grows by the event itself.</summary>
    private static GameCounters ReadEvent(Form form) => new(
        form.Event("wincom"), form.Event("losecom"), form.Event("winon"),
        form.Event("loseon"), form.Event("killon"), form.Event("killedon"));

    private static IResult NoStats() => Answers.NotFound("no stats for user");
}
