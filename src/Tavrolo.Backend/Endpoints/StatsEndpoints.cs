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
        ludo.MapPost("ludo/getrank.php", async (IBackendStore store, BackendOptions options, CancellationToken ct) =>
            Answers.Records((await store.TopRankAsync(options.LeaderboardSize, ct)).Select(p => new { userid = p.UserId, name = p.Name, score = p.Score })));
        ludo.MapPost("ludo/themePurchased.php", SetThemesAsync);
        ludo.MapPost("ludo/updateUpiId.php", SetUpiIdAsync);
    }

    /// <summary>
    /// Needs no token, because a new account sends it before its token arrives; for the same reason it can
    /// only ever create, never overwrite.
    /// </summary>
    private static async Task<IResult> CreateAsync(HttpContext http, IBackendStore store, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var stats = new UserStatsRecord(
            form.AccountId("userid"), form.Text("name"), form.Int32("score"), ReadCounters(form), "", ThemeFlags.None);
        return await store.CreateStatsAsync(stats, ct) ? Answers.Text("stats created") : Answers.Conflict("stats already exist");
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
            return Answers.Records(Array.Empty<object>());
        }

        var c = stats.Counters;
        var t = stats.Themes;
        return Answers.Records([new
        {
            userid = stats.UserId, name = stats.Name, score = stats.Score,
            wincom = c.Wincom, losecom = c.Losecom, winon = c.Winon, loseon = c.Loseon, killon = c.Killon, killedon = c.Killedon,
            upiid = stats.UpiId,
            jungletheme = t.Jungle, spacetheme = t.Space, egypttheme = t.Egypt, marinetheme = t.Marine, wintertheme = t.Winter,
        }]);
    }

    private static async Task<IResult> AddToCountersAsync(HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var userId = form.AccountId("userid");
        var increments = ReadCounters(form);
        if (!await holder.HoldsAsync(http.Request, userId, ct))
        {
            return Answers.Unauthorized();
        }

        return await store.AddToCountersAsync(userId, increments, ct) ? Answers.Text("stats updated") : NoStats();
    }

    private static async Task<IResult> SetThemesAsync(HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var userId = form.AccountId("userid");
        var themes = new ThemeFlags(
            form.Flag("jungletheme"), form.Flag("spacetheme"), form.Flag("egypttheme"), form.Flag("marinetheme"), form.Flag("wintertheme"));
        if (!await holder.HoldsAsync(http.Request, userId, ct))
        {
            return Answers.Unauthorized();
        }

        return await store.SetThemesAsync(userId, themes, ct) ? Answers.Text("themes updated") : NoStats();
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

    private static GameCounters ReadCounters(Form form) => new(
        form.Int32("wincom"), form.Int32("losecom"), form.Int32("winon"),
        form.Int32("loseon"), form.Int32("killon"), form.Int32("killedon"));

    private static IResult NoStats() => Answers.NotFound("no stats for user");
}
