/*
 * Checks over HTTP who may draw a match ticket, and for which match id and fee. Each test starts a
 * backend of its own, registers guests through Players and judges the answer's status or the
 * ticket's leading text. The first starts it with a service key, the second without one, and then
 * the ticket and report routes answer 404.
 */
using System.Net;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

/// <summary>Match tickets: only the holder gets one, for one match; without a service key there are none.</summary>
public sealed class DepartureTests
{
    [Fact]
    public async Task Nobody_but_the_holder_gets_a_ticket_and_only_for_a_match_id_and_a_fee_of_the_ladder_or_a_free_match()
    {
        await using var backend = await TestBackend.StartAsync(serviceKey: Events.ServiceKey);
        var (guestId, token) = await Players.NewGuestAsync(backend);
        var (_, otherToken) = await Players.NewGuestAsync(backend);
        // The last asker holds a real session of another account, so its refusal shows that the
        // token is compared with the userid and not merely looked up.
        foreach (var asker in new string?[] { null, "not-a-token", otherToken })
            Assert.Equal(HttpStatusCode.Unauthorized, (await backend.PostAsync("ludo/matchticket.php", asker, ("userid", guestId), ("matchid", "AB12C"), ("fee", "500"))).Status);
        // One fault at a time: small letters, four characters instead of five, a fee one short of
        // 500, a negative fee, an empty fee.
        foreach (var (matchId, fee) in new[] { ("ab12c", "500"), ("AB12", "500"), ("AB12C", "499"), ("AB12C", "-1"), ("AB12C", "") })
            Assert.Equal(HttpStatusCode.BadRequest, (await backend.PostAsync("ludo/matchticket.php", token, ("userid", guestId), ("matchid", matchId), ("fee", fee))).Status);
        Assert.StartsWith(guestId + ".AB12C.500.", await Events.TicketAsync(backend, guestId, token, "AB12C"));
        // A free match's ticket books nothing and only names the account; a game against the computer is never free.
        Assert.StartsWith(guestId + ".AB12C.0.", await Events.TicketAsync(backend, guestId, token, "AB12C", fee: 0));
        Assert.Equal(HttpStatusCode.BadRequest, (await backend.PostAsync("ludo/matchticket.php", token, ("userid", guestId), ("matchid", "AB12C"), ("fee", "0"), ("computer", "1"))).Status);
    }

    [Fact]
    public async Task Without_a_service_key_the_backend_issues_no_tickets_and_takes_no_reports()
    {
        await using var backend = await TestBackend.StartAsync();
        var (guestId, token) = await Players.NewGuestAsync(backend);
        // Token, match id and fee are of the kind that earns a ticket in the other test, so the
        // 404 comes from the missing key.
        Assert.Equal(HttpStatusCode.NotFound, (await backend.PostAsync("ludo/matchticket.php", token, ("userid", guestId), ("matchid", "AB12C"), ("fee", "500"))).Status);
        foreach (var path in new[] { "ludo/serverdeparture.php", "ludo/matchbegun.php", "ludo/matchended.php" })
            Assert.Equal(HttpStatusCode.NotFound, (await Events.ReportAsync(backend, path, "", ("matchid", "AB12C"), ("ticket", guestId + ".00"))).Status);
    }
}
