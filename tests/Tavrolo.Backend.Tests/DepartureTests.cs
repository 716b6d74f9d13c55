/*
 * Follows a match ticket from the player who asks for it to the game server that reports the
 * player gone, and reads the loss count back from the statistics. The player gets the ticket with
 * a session token; the report carries the service key in a header and the ticket and match id in
 * the form. Refused reports are followed by a read of the count, since a status alone would not
 * show that nothing was written. The ticket endpoints depend on the backend being started with a
 * service key.
 */
using System.Net;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

/// <summary>A leaver's loss, reported by a game server with the service key and the leaver's own match ticket.</summary>
public sealed class DepartureTests
{
    /// <summary>
    /// Given to the backend at start and sent by Report, so both sides hold the same key.
    /// </summary>
    private const string Key = "test-service-key-0f3a";

    /// <summary>
    /// Posts a report and returns the answer unchecked, so callers can expect success or refusal. A
    /// null key leaves the header out, while an empty one still adds it. Calls that leave matchId
    /// alone report the same match.
    /// </summary>
    private static async Task<Answer> Report(TestBackend backend, string? key, string ticket, string matchId = "AB12C")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "ludo/serverdeparture.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("ticket", ticket), KeyValuePair.Create("matchid", matchId)]),
        };
        if (key is not null) request.Headers.Add("X-Service-Key", key);
        return await backend.SendAsync(request);
    }

    /// <summary>
    /// Reads the loss count with the player's own session token, not the service key.
    /// </summary>
    private static async Task<long> Loseon(TestBackend backend, string userId, string? token) =>
        (await backend.PostAsync("ludo/downloaduserstats.php", token, ("userid", userId))).Single().GetProperty("loseon").GetInt64();

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_servers_report_with_the_leavers_ticket_records_one_loss_per_match(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage, serviceKey: Key);
        var (guestId, token) = await Players.NewGuestAsync(backend);
        var ticket = await backend.PostAsync("ludo/matchticket.php", token, ("userid", guestId));
        Assert.Equal(HttpStatusCode.OK, ticket.Status);
        // The ticket is the player's id, a dot and a remainder; the forged ticket in the next test
        // is built on this form.
        Assert.StartsWith(guestId + ".", ticket.Body);

        Assert.Equal("loss recorded", (await Report(backend, Key, ticket.Body)).Body);
        // The same ticket and match again is answered without an error but adds nothing, so a
        // server may repeat a report. The count stays at 1 until another match id is sent.
        Assert.Equal("nothing recorded", (await Report(backend, Key, ticket.Body)).Body);
        Assert.Equal(1, await Loseon(backend, guestId, token));
        Assert.Equal("loss recorded", (await Report(backend, Key, ticket.Body, "XY34Z")).Body);
        Assert.Equal(2, await Loseon(backend, guestId, token));
    }

    [Fact]
    public async Task Nobody_but_the_holder_gets_a_ticket_and_nobody_without_the_key_or_a_signed_ticket_records_a_loss()
    {
        await using var backend = await TestBackend.StartAsync(serviceKey: Key);
        var (guestId, token) = await Players.NewGuestAsync(backend);
        var (otherId, otherToken) = await Players.NewGuestAsync(backend);
        // A valid session is not enough; it must belong to the player named in userid.
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.PostAsync("ludo/matchticket.php", otherToken, ("userid", guestId))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.PostAsync("ludo/matchticket.php", ("userid", guestId))).Status);
        var ticket = (await backend.PostAsync("ludo/matchticket.php", token, ("userid", guestId))).Body;
        var otherTicket = (await backend.PostAsync("ludo/matchticket.php", otherToken, ("userid", otherId))).Body;

        // Joins this guest's id to the part after the dot of the other guest's genuine ticket, so
        // that part must be bound to the id it was issued for.
        var forged = guestId + "." + otherTicket[(otherTicket.IndexOf('.') + 1)..];
        // In turn: no key header, a wrong key, the right key with one character too many, the
        // forged ticket, a ticket with nothing after the dot, and an empty ticket. The first three
        // carry a good ticket and the last three the right key, so each case has a single thing
        // wrong.
        foreach (var (key, t) in new[] { ((string?)null, ticket), ("wrong-key", ticket), (Key + "x", ticket), (Key, forged), (Key, guestId + "."), (Key, "") })
            Assert.NotEqual(HttpStatusCode.OK, (await Report(backend, key, t)).Status);
        Assert.Equal(0, await Loseon(backend, guestId, token));
    }

    [Fact]
    public async Task Without_a_service_key_the_backend_issues_no_tickets_and_takes_no_reports()
    {
        await using var backend = await TestBackend.StartAsync();
        var (guestId, token) = await Players.NewGuestAsync(backend);
        // The session is the guest's own, so the 404 comes from the missing service key and not
        // from the 401 check.
        Assert.Equal(HttpStatusCode.NotFound, (await backend.PostAsync("ludo/matchticket.php", token, ("userid", guestId))).Status);
        // Sends an empty key header, so a key that was never set must not count as equal to an
        // empty one.
        Assert.Equal(HttpStatusCode.NotFound, (await Report(backend, "", guestId + ".00")).Status);
    }
}
