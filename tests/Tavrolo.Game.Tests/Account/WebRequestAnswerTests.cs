/*
 * Drives the backend client against a recording server and checks both the form it sends and what
 * each answer does to the profile, the preferences and the log. A test sets the stub's answers,
 * builds a rig, starts client calls inside rig.Do and waits with UntilDelivered. That count is a
 * running total which includes the date request made at start-up, so one call is complete at 2.
 * Extra steps then let work spread over frames finish, or give an unwanted effect the time to
 * show. Answers the start-up request needs must be set before the rig is built.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Tests.Account.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Account;

/// <summary>How the backend client reads answers of every shape, against a recording backend on loopback.</summary>
public sealed class WebRequestAnswerTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method. Each test case has its
    /// own instance, so recorded requests do not carry over.
    /// </summary>
    private StubBackend stub = null!;

    public async Task InitializeAsync() => stub = await StubBackend.StartAsync();

    public async Task DisposeAsync() => await stub.DisposeAsync();

    /// <summary>
    /// The start-up date request has already been answered when this returns, so it is the first
    /// entry in Seen and counts as one delivery.
    /// </summary>
    private ClientRig Rig(Action<IPreferenceStore>? prefs = null) => new ClientRig(stub.BaseUrl, prefs).Started();

    private static string[] Paths(IEnumerable<SeenRequest> seen) => seen.Select(r => r.Path).ToArray();

    /// <summary>
    /// Containing "newuser" is not enough: an answer that also carries one of the error texts
    /// registers nobody. The match is on a substring, so surrounding markup does no harm.
    /// </summary>
    [Theory]
    [InlineData("newuser", true)]
    [InlineData("<html>newuser</html>\n", true)]                       // inside a longer text
    [InlineData("wrong crudentials newuser", false)]                   // the error text wins
    [InlineData("newuser: username does not exist.", false)]
    [InlineData("NEWUSER", false)]                                     // case-sensitive: read as records, not an array
    public void A_sign_in_answer_with_newuser_registers_the_account(string answer, bool isNew)
    {
        stub.Answer("ludo/login.php", 200, answer);
        using var rig = Rig();
        rig.Profile.Fbid = "5550001";
        rig.Profile.FbUserName = "Asha Rao";
        rig.Profile.emailAdress = "asha@example.org";
        rig.Profile.Rupee = 3.5f;
        rig.Profile.score = 7;
        rig.Profile.Gold = 12;

        rig.Do(() => rig.Client.LoginFbUser("5550001"));
        // A new account makes four deliveries: the date, the sign-in, the registration and the
        // statistics row. Otherwise only the first two happen, and the step below gives a wrong
        // follow-up request the chance to start.
        rig.UntilDelivered(isNew ? 4 : 2);
        rig.Step();

        var after = Paths(stub.Seen.Skip(2));
        if (isNew)
        {
            Assert.Equal(1000, rig.Profile.Gold);
            // Equivalent ignores order, because the two requests may reach the server either way
            // round.
            Assert.Equivalent(new[] { "/ludo/register.php", "/ludo/createuserstats.php" }, after);
            Assert.Equal("loginname=Asha%20Rao&loginfbid=5550001&email=asha%40example.org&logingold=1000", stub.Last("ludo/register.php").Body);
            // The new statistics row starts with score 20, while the profile's own score stays at
            // 7, as the last assertion checks.
            Assert.Equal("userid=5550001&name=Asha%20Rao&score=20&wincom=0&losecom=0&winon=0&loseon=0&killon=0&killedon=0",
                stub.Last("ludo/createuserstats.php").Body);
        }
        else
        {
            Assert.Equal(12, rig.Profile.Gold);
            Assert.Empty(after);
        }
        // Holds in both branches: registration replaces only the gold (12 becomes 1000) and leaves
        // rupee and score as they were.
        Assert.Equal((3.5f, 7), (rig.Profile.Rupee, rig.Profile.score));
    }

    [Fact]
    public void Two_records_are_applied_one_frame_apart_and_the_second_wins()
    {
        // Numbers and numeric strings are mixed on purpose: both forms must be read for gold,
        // score and rupee.
        stub.Answer("ludo/guestlogin.php", 200, """[{"gold":5,"score":"1","rupee":"1.5"},{"gold":"7","score":2,"rupee":2.25}]""");
        using var rig = Rig();

        rig.Do(() => rig.Client.LoginGuest("guest9"));
        rig.UntilDelivered(2);

        // Checked before another step, as only the first record has been applied in the frame of
        // delivery. One frame later the second overwrites all three values.
        Assert.Equal((5, 1, 1.5f), (rig.Profile.Gold, rig.Profile.score, rig.Profile.Rupee));
        rig.Step();
        Assert.Equal((7, 2, 2.25f), (rig.Profile.Gold, rig.Profile.score, rig.Profile.Rupee));
    }

    [Theory]
    [InlineData("ludo/guestlogin.php", 200, "[]")]
    [InlineData("ludo/guestlogin.php", 200, "not json")]
    [InlineData("ludo/guestlogin.php", 200, """{"gold":5}""")]        // a record, but not in an array
    [InlineData("ludo/guestlogin.php", 500, """[{"gold":5}]""")]      // a failed status: the body is never read
    [InlineData("ludo/login.php", 200, "[]")]
    [InlineData("ludo/login.php", 404, """[{"gold":5}]""")]
    public void An_answer_that_is_not_records_or_not_a_success_changes_nothing(string path, int status, string answer)
    {
        stub.Answer(path, status, answer);
        using var rig = Rig();
        rig.Profile.Gold = 40;
        rig.Profile.Rupee = 2f;

        rig.Do(() =>
        {
            if (path == "ludo/login.php") rig.Client.LoginFbUser("5550002");
            else rig.Client.LoginGuest("guest9");
        });
        // Two more frames follow the delivery because records are applied one per frame, so a
        // record wrongly accepted would have changed the balance by then.
        rig.UntilDelivered(2);
        rig.Step();
        rig.Step();

        Assert.Equal((40, 2f), (rig.Profile.Gold, rig.Profile.Rupee));
        // Works in both directions: a status of 400 or more must be logged as a warning, and a 200
        // with an unusable body must not be reported as a failed status.
        Assert.Equal(status >= 400, rig.Log.Contains($"status {status}", LogLevel.Warning));
        Assert.Equal(2, stub.Seen.Count); // nothing more was asked
    }

    /// <summary>
    /// The answer is appended to "guest" unchecked and untrimmed, so even "abc" gives an id.
    /// </summary>
    [Theory]
    [InlineData("42", "guest42")]
    [InlineData("42\n", "guest42\n")]            // the id is taken as received, line break and all
    [InlineData("abc", "guestabc")]
    public void A_reserved_number_becomes_the_temporary_guest_id(string answer, string expected)
    {
        // Must be set before the rig starts: the client keeps the start-up date and sends it with
        // the reservation, which is why two deliveries are enough.
        stub.Answer("ludo/getdate.php", 200, "2026-12-23 00:00:00");
        stub.Answer("ludo/registerGuestUser.php", 200, answer);
        using var rig = Rig();
        var panel = new GuestPanel();
        // Registered with the engine before the call, since the client hands the reserved id to
        // whatever panel the engine holds.
        rig.Engine.SetInstance<IGuestIdPanel>(panel);

        rig.Do(() => rig.Client.RegisterNewGuestLogin());
        rig.UntilDelivered(2);

        Assert.Equal(expected, rig.Prefs.GetString(PrefKeys.TempGuestId));
        Assert.Equal(expected, panel.Shown);
        Assert.Equal("date=2026-12-23%2000%3A00%3A00", stub.Last("ludo/registerGuestUser.php").Body);
        Assert.Equal("", rig.Prefs.GetString(PrefKeys.GuestId)); // nothing is registered yet
    }

    /// <summary>
    /// Keeps the last id shown, so the test can compare it with the one stored in the preferences.
    /// </summary>
    private sealed class GuestPanel : IGuestIdPanel
    {
        public string? Shown;
        public void ShowReservedGuestId(string guestId) => Shown = guestId;
    }

    [Theory]
    [InlineData(200, "2026-12-23 01:02:03", "2026-12-23 01:02:03")]
    [InlineData(503, "down for maintenance", "down for maintenance")] // any completed transfer gives the date
    public void The_start_up_date_is_a_get_and_its_body_is_kept_whatever_the_status(int status, string body, string expected)
    {
        stub.Answer("ludo/getdate.php", status, body);
        using var rig = Rig();

        // No wait is needed, as the rig returns with the date already delivered. Single also
        // proves that start-up sends nothing else.
        var request = Assert.Single(stub.Seen);
        Assert.Equal(("GET", "/ludo/getdate.php", ""), (request.Method, request.Path, request.Body));
        // The date differs from the sign-in calls here: a 503 body is kept as the date, whereas a
        // failed sign-in's body is ignored.
        Assert.Equal(expected, rig.Client.LastLogindate);
    }

    [Fact]
    public void With_no_backend_the_date_stays_unset_and_every_failure_is_only_logged()
    {
        // Start-up completes although the connection is refused, and refused transfers count as
        // delivered, so the wait for 2 below still ends.
        using var rig = new ClientRig(StubBackend.RefusingUrl()).Started();
        rig.Profile.Gold = 3;

        rig.Do(() => rig.Client.LoginGuest("guest1"));
        rig.UntilDelivered(2);
        rig.Step();

        // Null rather than an empty text: only a transfer that completes sets the date.
        Assert.Null(rig.Client.LastLogindate);
        Assert.Equal(3, rig.Profile.Gold);
        Assert.True(rig.Log.Contains("(ludo/getdate.php) failed", LogLevel.Warning));
        Assert.True(rig.Log.Contains("(ludo/guestlogin.php) failed", LogLevel.Warning));
    }

    /// <summary>
    /// Rupee is rounded to seven significant digits, so 1234567.9 goes out as 1234568 and
    /// 0.33333334 as 0.3333333, with no exponent or grouping. Gold is a whole number and may be
    /// negative.
    /// </summary>
    [Theory]
    // rupee, gold -> the form as it goes on the wire
    [InlineData(100f, 5, "guestid=guest3&gold=5&rupee=100")]
    [InlineData(12.5f, 1500, "guestid=guest3&gold=1500&rupee=12.5")]
    [InlineData(0.33333334f, -2, "guestid=guest3&gold=-2&rupee=0.3333333")]
    [InlineData(1234567.9f, 0, "guestid=guest3&gold=0&rupee=1234568")]
    public void Balances_go_as_plain_decimals_with_at_most_seven_digits(float rupee, int gold, string expected)
    {
        using var rig = Rig();
        rig.Do(() => rig.Client.updateGUESTUsersWithUsingCouritine("guest3", gold, rupee));
        rig.UntilDelivered(2);

        var request = stub.Last("ludo/updateguestusers.php");
        Assert.Equal(("POST", expected), (request.Method, request.Body));
        // Only the start is compared because a charset follows the media type. It is checked
        // separately, ignoring case.
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType);
        Assert.Contains("utf-8", request.ContentType, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Every_form_keeps_its_fields_in_order_and_its_text_in_utf8()
    {
        using var rig = Rig();
        rig.Profile.DisplayName = "Zoë & Ravi";
        var caller = rig.Caller;
        // Some client methods start their own task, while others return a routine that does
        // nothing until a caller starts it. Seven requests come from this block, which with the
        // date makes the 8 awaited below.
        rig.Do(() =>
        {
            // This gold exceeds the range of a 32-bit integer, so it shows that the amount is
            // carried as a long.
            rig.Client.updateFBUsersWithUsingCouritine("5550003", 9_000_000_000L, 2f);
            rig.Client.updateScore("guest3", 85);
            caller.StartRoutine(rig.Client.UpdateUserStats("guest3", 0, 0, 1, 0, 0, 0));
            rig.Client.SendInvite("5550004", "yes", "5550003");
            rig.Client.ResetInvite("5550003", "no");
            rig.Client.updateThemePurchased("guest3", 2);
            caller.StartRoutine(rig.Client.DownloadFbPhoto(5550003, _ => { }));
        });
        rig.UntilDelivered(8);

        Assert.Equal("fbid=5550003&gold=9000000000&rupee=2", stub.Last("ludo/updateusers.php").Body);
        Assert.Equal("userid=guest3&score=85", stub.Last("ludo/updatescore.php").Body);
        Assert.Equal("userid=guest3&wincom=0&losecom=0&winon=1&loseon=0&killon=0&killedon=0", stub.Last("ludo/updateuserstats.php").Body);
        // Both invite calls post to the same path, where Last would show only one of them, so the
        // bodies are collected and searched without relying on their order.
        var invites = stub.Seen.Where(r => r.Path == "/ludo/setinvitestatus.php").Select(r => r.Body).ToArray();
        // The sender's name comes from the profile: ë becomes the two UTF-8 bytes %C3%AB, and the
        // ampersand becomes %26 so that it does not split the form. The empty lobbyid is still
        // sent.
        Assert.Contains("fbid=5550004&msg=yes&invitefrom=Zo%C3%AB%20%26%20Ravi&lobbyid=&invitesenderid=5550003", invites);
        // A reset sends the same fields as an invite, with 0 in place of the sender and the lobby.
        Assert.Contains("fbid=5550003&msg=no&invitefrom=0&lobbyid=0&invitesenderid=0", invites);
        // The theme number is not a position in the form: 2 sends jungletheme=1 and 0 for the
        // other four.
        Assert.Equal("userid=guest3&jungletheme=1&spacetheme=0&egypttheme=0&marinetheme=0&wintertheme=0", stub.Last("ludo/themePurchased.php").Body);
        Assert.Equal("photoid=5550003", stub.Last("ludo/downloadphoto.php").Body);
        // The first request is skipped because the start-up date is fetched with GET.
        Assert.All(stub.Seen.Skip(1), r => Assert.Equal("POST", r.Method));
    }

    /// <summary>
    /// The body must equal the confirmation exactly: a trailing line break, a leading space or
    /// another letter case is enough to refuse it. The right text with status 500 does not count
    /// either.
    /// </summary>
    [Theory]
    [InlineData(200, "upiid updated", true)]
    [InlineData(200, "upiid updated\n", false)]
    [InlineData(200, " upiid updated", false)]
    [InlineData(200, "Upiid updated", false)]
    [InlineData(500, "upiid updated", false)]
    public void Only_the_exact_confirmation_runs_the_payout_callback(int status, string answer, bool confirmed)
    {
        stub.Answer("ludo/updateUpiId.php", status, answer);
        using var rig = Rig();
        // A counter rather than a flag, so a callback that ran twice would fail the test as well.
        var called = 0;

        rig.Do(() => rig.Caller.StartRoutine(rig.Client.SubmitUpiID("guest3", "asha@upi", () => called++)));
        rig.UntilDelivered(2);

        Assert.Equal(confirmed ? 1 : 0, called);
        Assert.Equal("userid=guest3&upiid=asha%40upi", stub.Last("ludo/updateUpiId.php").Body);
    }

    [Fact]
    public void A_task_handed_to_a_caller_dies_with_it_while_the_clients_own_tasks_complete()
    {
        stub.Answer("ludo/updateUpiId.php", 200, "upiid updated");
        stub.Answer("ludo/getdate.php", 200, "2026-12-23 00:00:00");
        stub.Answer("ludo/registerGuestUser.php", 200, "77");
        using var rig = Rig();
        // The registration reads its guest id from this preference, which is how MyGuestId can be
        // guest77 before any answer arrives.
        rig.Prefs.SetString(PrefKeys.TempGuestId, "guest77");
        var confirmed = false;

        // Starting a routine runs it up to its first wait, which sends the request. Destroying the
        // caller in the same block therefore stops both tasks after sending and before they can
        // handle an answer.
        rig.Do(() =>
        {
            rig.Caller.StartRoutine(rig.Client.SubmitUpiID("guest3", "x@upi", () => confirmed = true));
            rig.Caller.StartRoutine(rig.Client.RegisteringNewGuest("2026-12-23 00:00:00"));
            // The guest id is set as the task starts, before any answer.
            Assert.Equal("guest77", rig.Profile.MyGuestId);
            rig.Caller.SceneObject.Destroy(); // the screen that asked is unloaded
        });
        // Deliveries are counted by transfer, not by routine, so the total still reaches 3
        // although nobody is left to handle two of the answers.
        rig.UntilDelivered(3);
        rig.Step();

        Assert.Equal(3, stub.Seen.Count); // the requests went out
        Assert.False(confirmed);
        // With a living caller the same registration stores "guest" here. It stays empty because
        // the code after the wait never ran, and for the same reason the temporary id is still in
        // place.
        Assert.Equal("", rig.Prefs.GetString(PrefKeys.WhichLogin));
        Assert.Equal("guest77", rig.Prefs.GetString(PrefKeys.TempGuestId));
        Assert.Equal(0, rig.Profile.Gold);
    }

    [Fact]
    public void Session_tokens_are_kept_per_account_kind_and_sent_as_bearer_but_never_logged()
    {
        stub.Answer("ludo/registeringGuestUser.php", 200, "guest registered", sessionToken: "guest-secret-1");
        stub.Answer("ludo/register.php", 200, "user registered", sessionToken: "fb-secret-2");
        using var rig = Rig();
        // The temporary id becomes the permanent one: once registration is confirmed, guest5 is
        // found as the stored guest id and as the display name.
        rig.Prefs.SetString(PrefKeys.TempGuestId, "guest5");

        rig.Do(() =>
        {
            rig.Caller.StartRoutine(rig.Client.RegisteringNewGuest("d"));
            rig.Client.RegisterUser("Asha", "5550005", "a@example.org", 1000);
        });
        rig.UntilDelivered(3);
        // No token exists yet at registration, so that request must go without the header. The
        // tokens arrive in the answers' X-Session-Token header.
        Assert.Null(stub.Last("ludo/registeringGuestUser.php").Authorization);
        Assert.Equal("guest-secret-1", rig.Prefs.GetString(PrefKeys.GuestSessionToken));
        Assert.Equal("fb-secret-2", rig.Prefs.GetString(PrefKeys.FacebookSessionToken));
        Assert.Equal("guest", rig.Prefs.GetString(PrefKeys.WhichLogin));
        Assert.Equal("guest5", rig.Prefs.GetString(PrefKeys.GuestId));
        Assert.Equal("guest5", rig.Profile.DisplayName);
        Assert.Equal(1000, rig.Profile.Gold);

        // With both tokens stored, each balance update must pick the one for its own account kind.
        // The wait for 5 continues the earlier count of 3.
        rig.Do(() =>
        {
            rig.Client.updateGUESTUsersWithUsingCouritine("guest5", 900, 0f);
            rig.Client.updateFBUsersWithUsingCouritine("5550005", 800, 0f);
        });
        rig.UntilDelivered(5);

        Assert.Equal("Bearer guest-secret-1", stub.Last("ludo/updateguestusers.php").Authorization);
        Assert.Equal("Bearer fb-secret-2", stub.Last("ludo/updateusers.php").Authorization);
        // Both tokens contain the word "secret", so one search of the log lines covers them both.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Line.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_statistics_record_sets_score_counters_themes_and_a_non_empty_payout_id()
    {
        // The record leaves out three of the five themes and mixes strings with numbers. Missing
        // themes read as 0, and counters end up as text whichever form they had.
        stub.Answer("ludo/downloaduserstats.php", 200,
            """[{"score":"31","wincom":4,"losecom":"1","winon":"0","loseon":0,"killon":12,"killedon":"3","upiid":"","jungletheme":"1","wintertheme":1}]""");
        using var rig = Rig();
        // Set beforehand because the answer's upiid is empty, and an empty value must not erase an
        // id the player already has.
        rig.Profile.UpiId = "kept@upi";

        rig.Do(() => rig.Client.GetuserStats("guest3"));
        rig.UntilDelivered(2);

        Assert.Equal(31, rig.Profile.score);
        Assert.Equal("kept@upi", rig.Profile.UpiId);
        Assert.Equal(["4", "1", "0", "0", "12", "3"],
            new[] { rig.Profile.winCom, rig.Profile.loseCom, rig.Profile.winOn, rig.Profile.loseOn, rig.Profile.killOn, rig.Profile.killedOn });
        Assert.Equal([1, 0, 0, 0, 1],
            new[] { rig.Profile.jungleTheme, rig.Profile.spaceTheme, rig.Profile.egyptTheme, rig.Profile.marineTheme, rig.Profile.winterTheme });
    }
}
