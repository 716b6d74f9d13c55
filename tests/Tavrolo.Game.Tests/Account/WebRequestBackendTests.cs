/*
 * Drives the game's backend client through guest and social accounts, sessions and refused writes
 * against a real backend, and checks what lands in the profile, preferences and log. Each test
 * starts a backend for the given storage and connects one or more rigs to it. It then queues
 * client calls inside the engine and steps frames until a cumulative number of answers has
 * arrived. Those totals include the start-up date request and the three answers of a new guest, so
 * a request added early in a test shifts each fixed total after it.
 */
using Tavrolo.Backend.Hosting;
using Tavrolo.Game.Account;
using Tavrolo.Game.Tests.Account.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Account;

/// <summary>The backend client against the game's own backend on loopback, on SQLite and on PostgreSQL.</summary>
public sealed class WebRequestBackendTests
{
    [Theory]
    [MemberData(nameof(RealBackend.Storages), MemberType = typeof(RealBackend))]
    public async Task A_new_guest_starts_with_the_new_gold_and_a_statistics_record_at_score_20(StorageKind storage)
    {
        // Using declarations unwind in reverse order, so the rig and its engine are disposed
        // before the backend they talk to stops.
        await using var backend = await RealBackend.StartAsync(storage);
        using var rig = new ClientRig(backend.BaseUrl).Started();
        // 55 differs from the expected 20, so the score assertions below can tell a score taken
        // from the backend from one the client merely sent.
        rig.Client.NewGuestUserScore = 55; // the account record starts elsewhere; the statistics record does not

        var guestId = rig.NewGuest();
        rig.Do(() => rig.Client.GetuserStats(guestId));
        // Five answers in all: one at start-up, three from creating the guest (reservation,
        // registration, statistics record) and one for the statistics read here.
        rig.UntilDelivered(5);

        Assert.Matches("^guest[0-9]+$", guestId);
        Assert.Equal((guestId, guestId, "guest"), (rig.Prefs.GetString(PrefKeys.GuestId), rig.Profile.DisplayName, rig.Prefs.GetString(PrefKeys.WhichLogin)));
        Assert.Equal("", rig.Prefs.GetString(PrefKeys.TempGuestId));
        Assert.Equal(1000, rig.Profile.Gold);
        Assert.Equal(20, rig.Profile.score);
        Assert.Equal(["0", "0", "0", "0", "0", "0"],
            new[] { rig.Profile.winCom, rig.Profile.loseCom, rig.Profile.winOn, rig.Profile.loseOn, rig.Profile.killOn, rig.Profile.killedOn });

        // Signing in again reads the account record, which starts at the backend's own score (its statistics
        // record's, which the ledger books), not the one sent.
        rig.Do(() => rig.Client.LoginGuest(guestId));
        rig.UntilDelivered(6);
        Assert.Equal(20, rig.Profile.score);
    }

    /// <summary>
    /// Shows that an upload is accepted without a failure yet moves no balance. Both passes, one
    /// above and one below the starting 1000 gold, must end at the same ledger figures.
    /// </summary>
    [Theory]
    [MemberData(nameof(RealBackend.Storages), MemberType = typeof(RealBackend))]
    public async Task A_balance_upload_is_answered_and_the_sign_in_brings_back_the_ledgers_figures(StorageKind storage)
    {
        await using var backend = await RealBackend.StartAsync(storage);
        using var rig = new ClientRig(backend.BaseUrl).Started();
        var guestId = rig.NewGuest();

        foreach (var (gold, rupee) in new[] { (1500, 100f), (40, 12.5f) })
        {
            // Counting from the current total lets the same two waits serve both passes: seen + 1
            // is the upload's answer, seen + 2 the sign-in's.
            var seen = rig.Http.Delivered;
            rig.Do(() => rig.Caller.StartRoutine(rig.Client.updateGuestUsers(guestId, gold, rupee)));
            rig.UntilDelivered(seen + 1);
            // Clearing the profile first means the 1000 gold asserted below can only have come
            // from the sign-in's answer, not from a value left over in memory.
            rig.Profile.Gold = 0;
            rig.Profile.Rupee = 0;
            rig.Do(() => rig.Client.LoginGuest(guestId));
            rig.UntilDelivered(seen + 2);

            Assert.Equal((1000, 0f), (rig.Profile.Gold, rig.Profile.Rupee));
        }
        Assert.False(rig.Log.Contains("failed", LogLevel.Warning));
    }

    [Theory]
    [MemberData(nameof(RealBackend.Storages), MemberType = typeof(RealBackend))]
    public async Task A_new_facebook_account_is_registered_with_its_statistics_record(StorageKind storage)
    {
        await using var backend = await RealBackend.StartAsync(storage);
        // The backend issues both the id and the token, so the sign-in below presents a pair that
        // it can verify. A made-up token would not do.
        var (fbid, accessToken) = await backend.SocialSignInAsync("Asha Rao", "asha@example.org");
        using var rig = new ClientRig(backend.BaseUrl).Started();
        rig.Client.FacebookAccessToken = accessToken;
        rig.Profile.Fbid = fbid;
        rig.Profile.FbUserName = "Asha Rao";
        rig.Profile.emailAdress = "asha@example.org";

        rig.Do(() => rig.Client.LoginFbUser(fbid));
        // The test makes only the sign-in call. The client follows it with the registration and
        // the statistics record by itself, which with the start-up answer makes four.
        rig.UntilDelivered(4); // sign-in, then registration and statistics record
        Assert.Equal(1000, rig.Profile.Gold);
        Assert.NotEqual("", rig.Prefs.GetString(PrefKeys.FacebookSessionToken));

        rig.Do(() => rig.Client.updateFBUsersWithUsingCouritine(fbid, 2500, 12.5f));
        rig.UntilDelivered(5);
        rig.Profile.Gold = 0;
        rig.Do(() =>
        {
            rig.Client.LoginFbUser(fbid);
            rig.Client.GetuserStats(fbid);
        });
        // Five answers so far plus two: the sign-in brings gold and rupees, the statistics read
        // the score. Both are queued in one step, so the wait covers the pair.
        rig.UntilDelivered(7);

        Assert.Equal((1000, 0f, 20), (rig.Profile.Gold, rig.Profile.Rupee, rig.Profile.score)); // the upload set nothing
        // This check has to come before the refused sign-in below, which logs a warning containing
        // "failed" itself.
        Assert.False(rig.Log.Contains("failed", LogLevel.Warning));

        // Without the provider's token the sign-in is refused and changes nothing.
        rig.Client.FacebookAccessToken = null;
        rig.Do(() => rig.Client.LoginFbUser(fbid));
        rig.UntilDelivered(8);
        rig.Step();
        Assert.True(rig.Log.Contains("(ludo/login.php) failed with status 401", LogLevel.Warning));
        Assert.Equal(1000, rig.Profile.Gold);
    }

    [Theory]
    [MemberData(nameof(RealBackend.Storages), MemberType = typeof(RealBackend))]
    public async Task A_session_that_expired_is_renewed_by_itself_and_a_forgotten_one_ends_at_the_backend(StorageKind storage)
    {
        // The backend takes its time from this clock, so a month can pass between two requests
        // without waiting and without touching the rig's game clock.
        var clock = new SteppedClock();
        await using var backend = await RealBackend.StartAsync(storage, clock);
        using var rig = new ClientRig(backend.BaseUrl).Started();
        var guestId = rig.NewGuest();
        var first = rig.Prefs.GetString(PrefKeys.GuestSessionToken);

        // Unused for longer than the idle time: the upload is refused once, the client signs in again and sends it again.
        clock.Advance(TimeSpan.FromDays(31));
        var seen = rig.Http.Delivered;
        rig.Do(() => rig.Client.updateGUESTUsersWithUsingCouritine(guestId, 4321, 2.5f));
        // One upload costs three answers: the refusal, the renewed sign-in and the upload sent
        // again. Waiting for fewer would read the token preference before the renewal is sure to
        // be done.
        rig.UntilDelivered(seen + 3);
        var renewed = rig.Prefs.GetString(PrefKeys.GuestSessionToken);
        Assert.NotEqual(first, renewed);
        Assert.False(rig.Log.Contains("failed", LogLevel.Warning));
        rig.Profile.Gold = 0;
        rig.Do(() => rig.Client.LoginGuest(guestId));
        rig.UntilDelivered(seen + 4);
        Assert.Equal((1000, 0f), (rig.Profile.Gold, rig.Profile.Rupee)); // answered after the renewal; an upload sets nothing

        // The device forgets its guest: the session it held ends at the backend, and its token is gone here.
        var held = rig.Prefs.GetString(PrefKeys.GuestSessionToken);
        seen = rig.Http.Delivered;
        rig.Do(() => rig.Client.EndSession(guestId));
        rig.UntilDelivered(seen + 1);
        Assert.Equal("", rig.Prefs.GetString(PrefKeys.GuestSessionToken));
        // A plain HTTP client presents the old token directly, bypassing the game client, which
        // signs in again by itself when refused. The 401 is therefore the backend's own verdict on
        // that token.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(backend.BaseUrl) };
        using var again = new HttpRequestMessage(HttpMethod.Post, "ludo/guestlogin.php") { Content = new FormUrlEncodedContent([new("guestid", guestId)]) };
        again.Headers.Authorization = new("Bearer", held);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await http.SendAsync(again)).StatusCode);
    }

    [Theory]
    [MemberData(nameof(RealBackend.Storages), MemberType = typeof(RealBackend))]
    public async Task A_write_without_the_holders_token_is_refused_and_only_logged(StorageKind storage)
    {
        await using var backend = await RealBackend.StartAsync(storage);
        using var holder = new ClientRig(backend.BaseUrl).Started();
        var guestId = holder.NewGuest();
        // Another device that knows the id but holds no token for it.
        using var other = new ClientRig(backend.BaseUrl).Started();
        // A marker unlike the account's 1000 gold: had the refused sign-in still filled the
        // profile, 77 would be gone.
        other.Profile.Gold = 77;

        other.Do(() =>
        {
            other.Client.updateGUESTUsersWithUsingCouritine(guestId, 999_999, 500f);
            other.Client.updateScore(guestId, 9999);
            other.Client.LoginGuest(guestId);
        });
        // The start-up answer plus one refusal for each of the three calls.
        other.UntilDelivered(4);
        other.Step();

        Assert.True(other.Log.Contains("(ludo/updateguestusers.php) failed with status 401", LogLevel.Warning));
        Assert.True(other.Log.Contains("(ludo/updatescore.php) failed with status 401", LogLevel.Warning));
        Assert.True(other.Log.Contains("(ludo/guestlogin.php) failed with status 401", LogLevel.Warning));
        Assert.Equal(77, other.Profile.Gold);

        // The holder signs in again to show the account itself is untouched: neither the 999,999
        // gold nor the 9999 score was booked.
        holder.Do(() => holder.Client.LoginGuest(guestId));
        holder.UntilDelivered(5);
        Assert.Equal((1000, 0f, 20), (holder.Profile.Gold, holder.Profile.Rupee, holder.Profile.score));
    }

    [Theory]
    [MemberData(nameof(RealBackend.Storages), MemberType = typeof(RealBackend))]
    public async Task Guest_numbers_reserved_at_the_same_time_are_never_shared(StorageKind storage)
    {
        await using var backend = await RealBackend.StartAsync(storage);
        var rigs = Enumerable.Range(0, 12).Select(_ => new ClientRig(backend.BaseUrl)).ToList();
        try
        {
            var shown = new List<RecordingGuestPanel>();
            foreach (var rig in rigs)
            {
                rig.Started();
                var panel = new RecordingGuestPanel();
                // The panel is installed before any reservation is requested, so both ids of each
                // device are recorded.
                rig.Engine.SetInstance<IGuestIdPanel>(panel);
                shown.Add(panel);
            }
            // Each device asks twice without waiting, so 24 reservations are on their way together.
            foreach (var rig in rigs)
                rig.Do(() =>
                {
                    rig.Client.RegisterNewGuestLogin();
                    rig.Client.RegisterNewGuestLogin();
                });
            // The target applies to each rig separately: its start-up answer plus its two
            // reservations. Registering later brings each rig to four.
            foreach (var rig in rigs) rig.UntilDelivered(3);

            var reserved = shown.SelectMany(p => p.Ids).ToList();
            Assert.Equal(24, reserved.Count);
            Assert.All(reserved, id => Assert.Matches("^guest[0-9]+$", id));
            // Comparing the distinct count with 24 exposes a number handed out twice, whether to
            // two devices or to both requests of one.
            Assert.Equal(24, reserved.Distinct().Count());

            // Registering all of them at once: every device gets its own account.
            foreach (var rig in rigs) rig.Do(() => rig.Caller.StartRoutine(rig.Client.RegisteringNewGuest(rig.Client.LastLogindate!)));
            foreach (var rig in rigs) rig.UntilDelivered(4);
            Assert.All(rigs, r => Assert.Equal("guest", r.Prefs.GetString(PrefKeys.WhichLogin)));
            // Each device reserved two numbers but registers once, so 12 different ids are
            // expected here, not 24.
            Assert.Equal(rigs.Count, rigs.Select(r => r.Prefs.GetString(PrefKeys.GuestId)).Distinct().Count());
        }
        finally
        {
            // The rigs sit in a list rather than in using declarations, so they are disposed here,
            // even after a failed assertion and still before the backend.
            foreach (var rig in rigs) rig.Dispose();
        }
    }

    /// <summary>
    /// Keeps each id shown, repeats included, so a duplicate reservation stays visible to the test.
    /// </summary>
    private sealed class RecordingGuestPanel : IGuestIdPanel
    {
        public readonly List<string> Ids = new();
        public void ShowReservedGuestId(string guestId) => Ids.Add(guestId);
    }
}
