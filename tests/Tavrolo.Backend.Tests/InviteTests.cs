/*
 * Follows an invitation through setinvitestatus.php and checkinvitestatus.php: sent by one social
 * account, read by the invited one, then replaced or reset. An invited user has one invitation
 * record, so the tests look at which sender may overwrite it and when. Record and Fields turn the
 * expected and the stored values into arrays in the same order, so one assertion compares the
 * whole record.
 */
using System.Net;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

public sealed class InviteTests
{
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Invitation_is_sent_seen_and_reset_with_its_fields_replaced(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var hostToken = await Players.NewSocialAsync(backend, "111", "Host");
        var friendToken = await Players.NewSocialAsync(backend, "222", "Friend");
        // Before anything is sent the answer is an empty array, not a record of zeros. After the
        // reset below the record exists and holds zeros, so a reader has to handle both.
        Assert.Equal("[]", (await backend.PostAsync("ludo/checkinvitestatus.php", friendToken, ("userid", "222"))).Body);

        var sent = await backend.PostAsync("ludo/setinvitestatus.php", hostToken,
            ("fbid", "222"), ("msg", "yes"), ("invitefrom", "Someone else"), ("lobbyid", "AB12C"), ("invitesenderid", "111"));
        Assert.Equal(HttpStatusCode.OK, sent.Status);
        // The invited user sees the sender's stored name, whatever the request called him.
        Assert.Equal(Record("yes", "AB12C", "Host", "111"), Fields((await backend.PostAsync("ludo/checkinvitestatus.php", friendToken, ("userid", "222"))).Single()));

        // A reset is the same request with msg "no" and zeros, sent by the invited user about his
        // own id.
        await backend.PostAsync("ludo/setinvitestatus.php", friendToken,
            ("fbid", "222"), ("msg", "no"), ("invitefrom", "0"), ("lobbyid", "0"), ("invitesenderid", "0"));
        Assert.Equal(Record("no", "0", "0", "0"), Fields((await backend.PostAsync("ludo/checkinvitestatus.php", friendToken, ("userid", "222"))).Single()));
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_pending_invitation_is_replaced_or_cleared_only_by_its_sender_and_names_a_match_id(StorageKind storage)
    {
        // A clock moved by hand lets the test age the invitation by minutes without waiting.
        var clock = new ManualClock(new DateTimeOffset(2027, 1, 4, 10, 0, 0, TimeSpan.Zero));
        await using var backend = await TestBackend.StartAsync(storage, tune: o => o with { Clock = clock });
        var hostToken = await Players.NewSocialAsync(backend, "111", "Host");
        var friendToken = await Players.NewSocialAsync(backend, "222", "Friend");
        var otherToken = await Players.NewSocialAsync(backend, "333", "Other");
        // Always aims at user 222. A sender of "0" marks the reset form, which also sends "0" as
        // the name.
        Task<Answer> Invite(string token, string sender, string msg, string lobby) => backend.PostAsync("ludo/setinvitestatus.php", token,
            ("fbid", "222"), ("msg", msg), ("invitefrom", sender == "0" ? "0" : "x"), ("lobbyid", lobby), ("invitesenderid", sender));

        // Small letters, four characters, a trailing quote, and the "0" that is accepted in a
        // reset but not with msg "yes".
        foreach (var lobby in new[] { "ab12c", "AB12", "AB12C'", "0" })
            Assert.Equal(HttpStatusCode.BadRequest, (await Invite(hostToken, "111", "yes", lobby)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Invite(hostToken, "111", "yes", "AB12C")).Status);
        // While the host's invitation is fresh, a third user can neither replace it nor clear it.
        // Both answers are 409, and the host's next request still goes through.
        Assert.Equal(HttpStatusCode.Conflict, (await Invite(otherToken, "333", "yes", "ZZ99Z")).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await Invite(otherToken, "333", "no", "0")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Invite(hostToken, "111", "yes", "CD34E")).Status); // its sender replaces it
        Assert.Equal(Record("yes", "CD34E", "Host", "111"), Fields((await backend.PostAsync("ludo/checkinvitestatus.php", friendToken, ("userid", "222"))).Single()));

        // Old enough, another sender's invitation takes its place; the invited user's own reset always clears it.
        clock.Advance(TimeSpan.FromMinutes(11));
        // Eleven minutes have passed since the host last wrote the record, so what was a conflict
        // for this sender is now accepted.
        Assert.Equal(HttpStatusCode.OK, (await Invite(otherToken, "333", "yes", "ZZ99Z")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Invite(friendToken, "0", "no", "0")).Status);
        Assert.Equal(Record("no", "0", "0", "0"), Fields((await backend.PostAsync("ludo/checkinvitestatus.php", friendToken, ("userid", "222"))).Single()));
    }

    private static string[] Record(params string[] values) => values;

    /// <summary>
    /// The order here has to match the arguments given to Record: pending, lobby id, sender's name,
    /// sender's id. A field missing from the answer makes GetProperty throw, which fails the test.
    /// </summary>
    private static string[] Fields(System.Text.Json.JsonElement e) =>
        new[] { "invitepending", "lobbyid", "invitefrom", "invitesenderid" }.Select(k => e.GetProperty(k).GetString()!).ToArray();
}
