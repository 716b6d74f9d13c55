/*
 * Follows one invitation through its life on each storage: nothing there, sent by the host, seen
 * by the friend, then reset by the friend. The reads use the friend's token, and Fields puts the
 * answer into the same order as the expected Record.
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
        // Having no invitation is a normal answer, an empty array, and not an error.
        Assert.Equal("[]", (await backend.PostAsync("ludo/checkinvitestatus.php", friendToken, ("userid", "222"))).Body);

        var sent = await backend.PostAsync("ludo/setinvitestatus.php", hostToken,
            ("fbid", "222"), ("msg", "yes"), ("invitefrom", "Someone else"), ("lobbyid", "AB12C"), ("invitesenderid", "111"));
        Assert.Equal(HttpStatusCode.OK, sent.Status);
        // The invited user sees the sender's stored name, whatever the request called him.
        Assert.Equal(Record("yes", "AB12C", "Host", "111"), Fields((await backend.PostAsync("ludo/checkinvitestatus.php", friendToken, ("userid", "222"))).Single()));

        // The friend resets the record with her own token. Single() would throw if this added a
        // second record instead of replacing the first.
        await backend.PostAsync("ludo/setinvitestatus.php", friendToken,
            ("fbid", "222"), ("msg", "no"), ("invitefrom", "0"), ("lobbyid", "0"), ("invitesenderid", "0"));
        Assert.Equal(Record("no", "0", "0", "0"), Fields((await backend.PostAsync("ludo/checkinvitestatus.php", friendToken, ("userid", "222"))).Single()));
    }

    private static string[] Record(params string[] values) => values;

    /// <summary>
    /// The order of these keys must match the arguments given to Record. The msg value of the
    /// request comes back as invitepending.
    /// </summary>
    private static string[] Fields(System.Text.Json.JsonElement e) =>
        new[] { "invitepending", "lobbyid", "invitefrom", "invitesenderid" }.Select(k => e.GetProperty(k).GetString()!).ToArray();
}
