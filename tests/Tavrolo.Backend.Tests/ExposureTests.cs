/*
 * Sends the requests a stranger could send and checks that the backend refuses them and that the
 * stored records stay as they were. Most tests start a TestBackend, make accounts through Players,
 * post with a missing, made-up or foreign token or with values out of range, and then read the
 * account back with its holder's token. The read-back matters as much as the status, since a
 * refusal that had already written something would pass on the status alone. The last test starts
 * the host directly to see its behaviour with default options.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

/// <summary>Nobody reads or writes what is not theirs: reservations, statistics records, values, invitations and
/// the sign-in stand-in's dialog.</summary>
public sealed class ExposureTests
{
    private const string Date = "2026-01-01 00:00:00";

    /// <summary>
    /// The id is the one thing that varies between calls, so the attempts in the reservation test
    /// differ in nothing but the secret.
    /// </summary>
    private static (string, string)[] Registration(string guestId) =>
        [("guestid", guestId), ("date", Date), ("gold", "1000"), ("score", "0")];

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_registration_with_another_devices_reservation_is_refused(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        // Two reservations on the same backend give two real secrets. The second is valid for
        // another number, which tests more than a made-up secret does.
        var mine = await backend.PostAsync("ludo/registerGuestUser.php", ("date", Date));
        var theirs = await backend.PostAsync("ludo/registerGuestUser.php", ("date", Date));
        Assert.False(string.IsNullOrEmpty(mine.ReservationSecret));
        Assert.Matches("^[0-9]+$", mine.Body); // the body is still the number alone
        var myId = "guest" + mine.Body;

        // No secret, a real one for another id, and one never issued. None of them may yield a
        // session token either, because that token alone would open the account.
        foreach (var secret in new[] { null, theirs.ReservationSecret, "made-up" })
        {
            var squat = await backend.RegisterGuestAsync(secret, Registration(myId));
            Assert.Equal(HttpStatusCode.Unauthorized, squat.Status);
            Assert.Null(squat.SessionToken);
        }

        // Runs after the three refusals on purpose: a failed attempt must not use up the
        // reservation, so its rightful device can still register.
        var registered = await backend.RegisterGuestAsync(mine.ReservationSecret, Registration(myId));
        Assert.Equal(HttpStatusCode.OK, registered.Status);
        Assert.NotNull(registered.SessionToken);
    }

    [Fact]
    public async Task Reservations_are_limited_per_address()
    {
        await using var backend = await TestBackend.StartAsync(guestReservationsPerWindow: 2);
        var answers = new List<Answer>();
        for (var i = 0; i < 4; i++) answers.Add(await backend.PostAsync("ludo/registerGuestUser.php", ("date", Date)));

        // With a limit of 2 the third and fourth of four requests fail, so the count is not reset
        // by a refusal.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests],
            answers.Select(a => a.Status));
        Assert.Null(answers[2].ReservationSecret);
        Assert.Equal("too many guest reservations; try again later", answers[3].Body);
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Registration_creates_the_statistics_record_and_no_unregistered_id_gets_one(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        // The helper is given a score of 500, yet the record below is expected to hold 20: the
        // starting score is the backend's and not the caller's.
        var (guestId, guestToken) = await Players.NewGuestAsync(backend, score: 500);
        var socialToken = await Players.NewSocialAsync(backend, "5550100", "Asha");

        foreach (var (id, token, name) in new[] { (guestId, guestToken, guestId), ("5550100", socialToken, "Asha") })
        {
            var stats = (await backend.PostAsync("ludo/downloaduserstats.php", token, ("userid", id))).Single();
            Assert.Equal(20, stats.GetProperty("score").GetInt64());
            Assert.Equal(name, stats.GetProperty("name").GetString());
            Assert.Equal(0, stats.GetProperty("winon").GetInt64());
        }

        // Both uploads carry no token. The first names an id nobody registered and gets 404, the
        // second an id whose record registration has already made and gets 409.
        var forNobody = await backend.PostAsync("ludo/createuserstats.php",
            ("userid", "9990001"), ("name", "Ghost"), ("score", "999999"), ("wincom", "0"), ("losecom", "0"),
            ("winon", "0"), ("loseon", "0"), ("killon", "0"), ("killedon", "0"));
        var again = await backend.PostAsync("ludo/createuserstats.php",
            ("userid", guestId), ("name", "Thief"), ("score", "999999"), ("wincom", "0"), ("losecom", "0"),
            ("winon", "0"), ("loseon", "0"), ("killon", "0"), ("killedon", "0"));

        Assert.Equal(HttpStatusCode.NotFound, forNobody.Status);
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        // Two accounts were registered, so a board of two rows shows that the refused uploads
        // added none.
        var board = (await backend.PostAsync("ludo/getrank.php")).Records().Select(r => r.GetProperty("userid").GetString()).ToArray();
        Assert.DoesNotContain("9990001", board);
        Assert.Equal(2, board.Length);
    }

    /// <summary>
    /// Each row holds one value out of range, so the refusal can be traced to it: a negative amount
    /// or score, a counter of 2, of -1 or of 1000. The ids are placeholders because a guest's
    /// number is known only once the test has registered it.
    /// </summary>
    public static TheoryData<string, string> RefusedValues => new()
    {
        { "ludo/updateusers.php", "fbid={social}&gold=-1&rupee=0" },
        { "ludo/updateusers.php", "fbid={social}&gold=10&rupee=-0.5" },
        { "ludo/updateguestusers.php", "guestid={guest}&gold=-5&rupee=0" },
        { "ludo/updateguestusers.php", "guestid={guest}&gold=5&rupee=-1" },
        { "ludo/updatescore.php", "userid={guest}&score=-1" },
        { "ludo/updateuserstats.php", "userid={guest}&wincom=2&losecom=0&winon=0&loseon=0&killon=0&killedon=0" },
        { "ludo/updateuserstats.php", "userid={guest}&wincom=0&losecom=-1&winon=0&loseon=0&killon=0&killedon=0" },
        { "ludo/updateuserstats.php", "userid={guest}&wincom=0&losecom=0&winon=1000&loseon=0&killon=0&killedon=0" },
    };

    [Theory]
    [MemberData(nameof(RefusedValues))]
    public async Task Negative_values_and_counters_other_than_one_event_are_refused(string path, string fieldsTemplate)
    {
        await using var backend = await TestBackend.StartAsync();
        var (guestId, guestToken) = await Players.NewGuestAsync(backend);
        var socialToken = await Players.NewSocialAsync(backend, "5550200");
        // The token has to belong to the account the row names. Otherwise the answer would be 401
        // and the value would never be judged.
        var token = fieldsTemplate.Contains("{social}") ? socialToken : guestToken;
        var fields = fieldsTemplate.Replace("{social}", "5550200").Replace("{guest}", guestId)
            .Split('&').Select(f => f.Split('=')).Select(kv => (kv[0], kv[1])).ToArray();

        var answer = await backend.PostAsync(path, token, fields);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        // Both accounts are read back whichever one the row named. They must still hold the
        // starting figures: 1000 gold, no rupees and, for the guest, a score of 20.
        var guest = (await backend.PostAsync("ludo/guestlogin.php", guestToken, ("guestid", guestId))).Single();
        Assert.Equal((1000, 0f, 20), (guest.GetProperty("gold").GetInt64(), guest.GetProperty("rupee").GetSingle(), guest.GetProperty("score").GetInt64()));
        var social = (await backend.PostAsync("ludo/login.php", ("loginfbid", "5550200"))).Single();
        Assert.Equal((1000, 0f), (social.GetProperty("gold").GetInt64(), social.GetProperty("rupee").GetSingle()));
        var stats = (await backend.PostAsync("ludo/downloaduserstats.php", guestToken, ("userid", guestId))).Single();
        Assert.All(new[] { "wincom", "losecom", "winon" }, c => Assert.Equal(0, stats.GetProperty(c).GetInt64()));
        Assert.Equal(20, stats.GetProperty("score").GetInt64());
    }

    [Fact]
    public async Task An_uploaded_event_is_answered_and_adds_nothing()
    {
        await using var backend = await TestBackend.StartAsync();
        var (guestId, token) = await Players.NewGuestAsync(backend);
        // One win and zeros elsewhere is a well-formed event, unlike the refused rows above, so it
        // is answered with 200. The counter read back is still 0: an upload by the player is
        // accepted without being counted.
        var sent = await backend.PostAsync("ludo/updateuserstats.php", token,
            ("userid", guestId), ("wincom", "0"), ("losecom", "0"), ("winon", "1"), ("loseon", "0"), ("killon", "0"), ("killedon", "0"));
        Assert.Equal(HttpStatusCode.OK, sent.Status);
        var stats = (await backend.PostAsync("ludo/downloaduserstats.php", token, ("userid", guestId))).Single();
        Assert.Equal(0, stats.GetProperty("winon").GetInt64());
    }

    [Fact]
    public async Task An_invitation_is_read_only_by_the_invited_user()
    {
        await using var backend = await TestBackend.StartAsync();
        var hostToken = await Players.NewSocialAsync(backend, "111", "Host");
        var friendToken = await Players.NewSocialAsync(backend, "222", "Friend");
        await backend.PostAsync("ludo/setinvitestatus.php", hostToken,
            ("fbid", "222"), ("msg", "yes"), ("invitefrom", "Host"), ("lobbyid", "AB12C"), ("invitesenderid", "111"));

        // The host wrote this invitation, yet his own valid token does not let him read it back:
        // reading goes by the invited user's account. The body is checked too, so that a refusal
        // does not leak the lobby id.
        foreach (var token in new string?[] { null, "not-a-session-token", hostToken })
        {
            var read = await backend.PostAsync("ludo/checkinvitestatus.php", token, ("userid", "222"));
            Assert.Equal(HttpStatusCode.Unauthorized, read.Status);
            Assert.DoesNotContain("AB12C", read.Body);
        }

        Assert.Equal("AB12C", (await backend.PostAsync("ludo/checkinvitestatus.php", friendToken, ("userid", "222"))).Single()
            .GetProperty("lobbyid").GetString());
    }

    [Fact]
    public async Task A_standalone_backend_serves_no_password_less_sign_in_unless_set()
    {
        // Goes through BackendHost instead of TestBackend so that the sign-in option stays at its
        // default. Port 0 lets the system pick a free port, which is why the address is asked from
        // the running app afterwards.
        var app = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFolder = TempFolder.Create(),
            ConfigureLogging = _ => { },
        }, CancellationToken.None);
        try
        {
            // The proxy is switched off so that a proxy set on the machine cannot get between the
            // test and the loopback address.
            using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(BackendHost.BaseUrl(app)) };
            using var listed = await http.GetAsync("social/dialog/accounts");
            using var signIn = await http.PostAsync("social/dialog/signin",
                new FormUrlEncodedContent([new("name", "Ann"), new("email", "ann@example.org")]));
            Assert.Equal(HttpStatusCode.Forbidden, listed.StatusCode);
            Assert.Equal(HttpStatusCode.Forbidden, signIn.StatusCode);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
