using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Endpoints;

/// <summary>Uploads of complete balances and scores; the client is the authority, the last upload wins.</summary>
public static class BalanceEndpoints
{
    public static void Map(IEndpointRouteBuilder ludo)
    {
        ludo.MapPost("ludo/updateusers.php", async (HttpContext http, IBackendStore store, AccountHolder holder, SessionLife life, CancellationToken ct) =>
        {
            var form = await Form.ReadAsync(http.Request, ct);
            var fbid = form.SocialId("fbid");
            var gold = form.NonNegativeInt64("gold");
            var rupee = form.NonNegativeRupee("rupee");
            return await SetBalanceAsync(http, store, holder, life, fbid, gold, rupee, ct);
        });

        ludo.MapPost("ludo/updateguestusers.php", async (HttpContext http, IBackendStore store, AccountHolder holder, SessionLife life, CancellationToken ct) =>
        {
            var form = await Form.ReadAsync(http.Request, ct);
            var guestId = form.GuestId("guestid");
            var gold = form.NonNegativeInt32("gold");
            var rupee = form.NonNegativeRupee("rupee");
            return await SetBalanceAsync(http, store, holder, life, guestId, gold, rupee, ct);
        });

        ludo.MapPost("ludo/updatescore.php", async (HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct) =>
        {
            var form = await Form.ReadAsync(http.Request, ct);
            var userId = form.AccountId("userid");
            var score = form.NonNegativeInt32("score");
            if (!await holder.HoldsAsync(http.Request, userId, ct))
            {
                return Answers.Unauthorized();
            }

            return await store.SetScoreAsync(userId, score, ct) ? Answers.Text("score updated") : Answers.NotFound("no such user");
        });
    }

    /// <summary>
    /// The holder check and the change are one statement; only when nothing changed is it worked out why, so the
    /// answer is the one the separate checks give: 401 for anyone but the holder, 404 for a holder without an account.
    /// </summary>
    /// <remarks>A fresh session goes straight to the change (the frequent case, committed in groups); an older one is
    /// first checked for its age and idle time. An upload with a request ID is booked once.</remarks>
    private static async Task<IResult> SetBalanceAsync(
        HttpContext http, IBackendStore store, AccountHolder holder, SessionLife life, string id, long gold, float rupee, CancellationToken ct)
    {
        var requestId = RequestIds.Of(http.Request);
        if (AccountHolder.Token(http.Request) is { } token && (life.IsFresh(token) || await holder.HoldsAsync(http.Request, id, ct)))
        {
            var hash = SessionTokens.Hash(token);
            if (requestId is not null && store is IOperationsStore once)
            {
                var now = life.Now;
                if (await once.SetBalanceAsHolderOnceAsync(id, hash, requestId, gold, rupee, now, ct) != OnceOutcome.Refused)
                {
                    return Answers.Text("user updated");
                }
            }
            else if (await store.SetBalanceAsHolderAsync(id, hash, gold, rupee, ct))
            {
                return Answers.Text("user updated");
            }
        }

        return await holder.HoldsAsync(http.Request, id, ct) ? Answers.NotFound("no such user") : Answers.Unauthorized();
    }
}
