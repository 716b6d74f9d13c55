using System.Text.Json.Nodes;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;
using Tavrolo.Contracts;

namespace Tavrolo.Backend.Endpoints;

/// <summary>Invitation records between social friends, one per invited user.</summary>
public static class InviteEndpoints
{
    public static void Map(IEndpointRouteBuilder ludo)
    {
        ludo.MapPost("ludo/checkinvitestatus.php", async (HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct) =>
        {
            var form = await Form.ReadAsync(http.Request, ct);
            var userId = form.SocialId("userid");
            // Who invites whom to which match is the invited user's to read.
            if (!await holder.HoldsAsync(http.Request, userId, ct))
            {
                return Answers.Unauthorized();
            }

            var invite = await store.FindInviteAsync(userId, ct);
            return invite is null
                ? Answers.Records([])
                : Answers.Records([new JsonObject { ["invitepending"] = invite.InvitePending, ["lobbyid"] = invite.LobbyId, ["invitefrom"] = invite.InviteFrom, ["invitesenderid"] = invite.InviteSenderId }]);
        });

        ludo.MapPost("ludo/setinvitestatus.php", SetAsync);
    }

    /// <summary>
    /// An invitation may only be written in the bearer's own name (the bearer holds the named sender);
    /// the invited user may also clear his own record, naming no sender, as the reset after seeing it does. A pending
    /// invitation is replaced or cleared only by its sender (or by the invited user's reset) until it is
    /// <see cref="PendingFor"/> old.
    /// </summary>
    /// <summary>How long a pending invitation holds before another sender may replace it.</summary>
    public static readonly TimeSpan PendingFor = TimeSpan.FromMinutes(10);

    private static async Task<IResult> SetAsync(HttpContext http, IBackendStore store, AccountHolder holder, TimeProvider clock, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var invite = new InviteRecord(
            Fbid: form.SocialId("fbid"),
            InvitePending: form.Text("msg"),
            InviteFrom: form.Text("invitefrom"),
            LobbyId: form.Text("lobbyid"),
            InviteSenderId: form.Text("invitesenderid"));
        var namesNoSender = invite.InviteSenderId is "0" or "";
        // An invitation names the match to join: a match ID's form, or "0" where it names none (the reset).
        if (!(MatchIdForm.IsValid(invite.LobbyId) || (invite.InvitePending != "yes" && invite.LobbyId is "0" or "")))
        {
            throw new BadFieldException("malformed field lobbyid");
        }

        if (!await holder.HoldsAsync(http.Request, namesNoSender ? invite.Fbid : invite.InviteSenderId, ct))
        {
            return Answers.Unauthorized();
        }

        if (!namesNoSender)
        {
            // The name the invited user sees is the sender's own, as the backend keeps it, never what the request says.
            var sender = await store.FindAccountAsync(invite.InviteSenderId, ct);
            if (sender is null)
            {
                return Answers.NotFound("no such user");
            }

            invite = invite with { InviteFrom = sender.Name };
        }

        var now = clock.GetUtcNow();
        return await store.SetInviteAsync(invite, now.ToUnixTimeMilliseconds(), now.Subtract(PendingFor).ToUnixTimeMilliseconds(), ct)
            ? Answers.Text("invite updated")
            : Answers.Conflict("another invitation is pending");
    }
}
