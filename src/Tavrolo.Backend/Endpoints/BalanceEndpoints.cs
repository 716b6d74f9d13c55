using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;
using Tavrolo.Contracts;

namespace Tavrolo.Backend.Endpoints;

/// <summary>
/// The old uploads of complete balances and scores. A balance changes only by an event the ledger booked, so an
/// upload changes nothing: it is still read and checked as before, and answered as before, and the answer carries the
/// figures the ledger holds in the header <see cref="FiguresHeader"/> ("gold=1000; rupee=12.5; score=20").
/// </summary>
public static class BalanceEndpoints
{
    public const string FiguresHeader = "X-Ledger-Balance";

    public static void Map(IEndpointRouteBuilder ludo)
    {
        ludo.MapPost("ludo/updateusers.php", async (HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct) =>
        {
            var form = await Form.ReadAsync(http.Request, ct);
            var fbid = form.SocialId("fbid");
            form.NonNegativeInt64("gold");
            form.NonNegativeRupee("rupee");
            return await AnswerAsync(http, store, holder, fbid, "user updated", ct);
        });

        ludo.MapPost("ludo/updateguestusers.php", async (HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct) =>
        {
            var form = await Form.ReadAsync(http.Request, ct);
            var guestId = form.GuestId("guestid");
            form.NonNegativeInt32("gold");
            form.NonNegativeRupee("rupee");
            return await AnswerAsync(http, store, holder, guestId, "user updated", ct);
        });

        ludo.MapPost("ludo/updatescore.php", async (HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct) =>
        {
            var form = await Form.ReadAsync(http.Request, ct);
            var userId = form.AccountId("userid");
            form.NonNegativeInt32("score");
            return await AnswerAsync(http, store, holder, userId, "score updated", ct);
        });
    }

    /// <summary>401 for anyone but the holder, 404 for a holder without an account, else the old answer with the figures.</summary>
    public static async Task<IResult> AnswerAsync(HttpContext http, IBackendStore store, AccountHolder holder, string id, string text,
        CancellationToken ct)
    {
        // A request ID is still read for its form: a repeat changes nothing, as every upload does.
        RequestIds.Of(http.Request);
        if (!await holder.HoldsAsync(http.Request, id, ct)) return Answers.Unauthorized();
        if (await store.FindBalanceAsync(id, ct) is not { } balance) return Answers.NotFound("no such user");
        http.Response.Headers[FiguresHeader] = FiguresText(balance);
        return Answers.Text(text);
    }

    public static string FiguresText(Balance balance) =>
        FormattableString.Invariant($"gold={balance.Gold}; rupee={Economy.Rupees(balance.Paise)}; score={balance.Score}");
}
