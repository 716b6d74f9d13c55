/*
 * Drives the menu's leaderboard, statistics panel and payout form by simulated taps, keys and
 * frames, then checks what the scene shows and what was sent to the backend. A test first puts its
 * players on the backend, mostly through SignedInGuest for the user himself, and only then opens
 * the menu, because the boards and figures are downloaded from there on. Downloads arrive while
 * the rig's client is stepped, so checks on downloaded content follow a wait with Until or RunFor.
 * TextOf reads the labels that the checks compare.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Menu;

/// <summary>The statistics, the leaderboard and the payout panel against the real backend.</summary>
public sealed class StandingTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row and awaits InitializeAsync
    /// before the test body, so this is set by the time a test reads it, and no two tests share the
    /// field.
    /// </summary>
    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// A missing child, or one without a Text, ends the test with a null reference instead of
    /// comparing as empty text.
    /// </summary>
    private static string TextOf(SceneObject obj, string child) => obj.Find(child)!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Puts a guest with 1000 gold and the given score on the backend, then signs the same guest in
    /// on a new rig. The counters go in the order winCom, looseCom, winOn, looseOn, killOn,
    /// killedOn, as the statistics test reads them back. The caller owns the rig and must dispose
    /// it.
    /// </summary>
    private async Task<(MenuScreenRig Rig, string GuestId, string Token)> SignedInGuest(int score = 20, bool connected = true, params int[] counters)
    {
        var (guestId, token) = await backend.RegisterGuestAsync(gold: 1000);
        await backend.CreateStatsAsync(guestId, token, score, counters);
        var rig = new MenuScreenRig(backend.BaseUrl, connected: connected);
        rig.SignInGuest(guestId, token, gold: 1000);
        // Records today's coins as already given, so that the menu's gift does not disturb the
        // 1000 gold that the statistics test expects.
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, MenuScreenHandler.DateText(MenuScreenRig.Today));
        return (rig, guestId, token);
    }

    [Fact]
    public async Task The_leaderboard_shows_the_backends_order_marks_the_own_row_and_asks_pictures_of_social_players_only()
    {
        var (first, firstToken) = await backend.RegisterGuestAsync(gold: 0);
        await backend.CreateStatsAsync(first, firstToken, 900);
        var (fbHigh, _, fbHighToken) = await backend.RegisterFacebookAsync(gold: 0, "Mira");
        await backend.CreateStatsAsync(fbHigh, fbHighToken, 700);
        var (fbLow, _, fbLowToken) = await backend.RegisterFacebookAsync(gold: 0, "Mira Too");
        await backend.CreateStatsAsync(fbLow, fbLowToken, 100);
        var (rig, me, _) = await SignedInGuest(score: 300);
        // Variables from a deconstruction cannot be declared with using, so this second name is
        // there to dispose the rig when the test ends.
        using var _r = rig;
        rig.Profile.DisplayName = "Me";

        rig.OpenMenu();
        var rows = rig.Find("Rows");
        // Four records exist: 900, 700, 300 and 100. The leader goes to the separate FirstRank
        // slot, which leaves three rows, ranked 2 to 4.
        rig.Client.Until(() => rows.ChildCount == 3, "three ranked rows");
        Assert.Equal(0, rig.Client.Http.SentTo(BackendPaths.DownloadPhoto)); // the list fills hidden; pictures come when seen
        rig.Tap("LeaderboardBt");
        Assert.True(rig.Find("LeaderboardCanavas").ActiveSelf);
        // Of the four players only the two Facebook ones have a picture to fetch, hence two
        // deliveries.
        rig.Client.Until(() => rig.Client.Http.DeliveredTo(BackendPaths.DownloadPhoto) == 2, "two pictures");

        var slot = rig.Find("FirstRank");
        // A guest's record is named by its guest id.
        Assert.Equal((first, "900"), (TextOf(slot, "NameOfFirstRankPlayer"), TextOf(slot, "ScoreOfirstRankPlayer")));
        Assert.False(slot.Find("FirstRankOwnMark")!.ActiveSelf);
        var shown = rows.Children.Select(r => (TextOf(r, "rankpositionText"), TextOf(r, "NameText"), TextOf(r, "ScoreText"),
            r.Find("OwnMark")!.ActiveSelf)).ToList();
        // The own row goes by the name the player chose on this device, not the one the record was made with.
        Assert.Equal([("2", "Mira", "700", false), ("3", "Me", "300", true), ("4", "Mira Too", "100", false)], shown);
        Assert.Equal("You are number 3", rig.Find("OwnStandingText").GetComponent<Text>()!.Content);
        // Single also fails the test if a request carries no photoid or more than one.
        var asked = rig.Client.Http.FormsTo(BackendPaths.DownloadPhoto).Select(f => f.Single(kv => kv.Key == "photoid").Value);
        // Both sides are sorted, so the order in which the pictures are requested does not matter.
        Assert.Equal(new[] { fbHigh, fbLow }.Order(), asked.Order());
    }

    [Fact]
    public async Task A_long_leaderboard_shows_seven_rows_and_opens_scrolled_to_the_own_row()
    {
        for (var n = 0; n < 9; n++)
        {
            // The scores run from 1000 down to 920 in steps of 10, so the user's 5 comes tenth.
            // With rank 1 in its own slot, the rows hold ranks 2 to 10.
            var (other, otherToken) = await backend.RegisterGuestAsync(gold: 0);
            await backend.CreateStatsAsync(other, otherToken, 1000 - n * 10);
        }
        var (rig, me, _) = await SignedInGuest(score: 5);
        using var _r = rig;
        rig.OpenMenu();
        var rows = rig.Find("Rows");
        rig.Client.Until(() => rows.ChildCount == 9, "nine ranked rows");

        rig.Tap("LeaderboardBt");
        rig.Step();

        // Rows outside the visible window remain children of the list and are only inactive, so
        // ChildCount stays 9 while seven are shown.
        var shown = rows.Children.Where(r => r.ActiveSelf).Select(r => TextOf(r, "rankpositionText")).ToList();
        Assert.Equal(7, shown.Count);
        Assert.Contains("10", shown);
        Assert.True(rows.Children[^1].ActiveSelf);
        // No display name was set in this test, so the own row falls back to the guest id.
        Assert.Equal(me, TextOf(rows.Children[^1], "NameText"));
        Assert.Equal("You are number 10", rig.Find("OwnStandingText").GetComponent<Text>()!.Content);

        rig.Tap("ScrollUpBt");
        // A window of seven that ends at rank 10 begins at 4. One tap brings it to the top of the
        // list, which is rank 2 because rank 1 is not among the rows.
        Assert.Equal(["2", "3", "4", "5", "6", "7", "8"], rows.Children.Where(r => r.ActiveSelf).Select(r => TextOf(r, "rankpositionText")));
    }

    [Fact]
    public async Task Each_rule_set_has_its_leaderboard_by_online_wins_and_the_statistics_a_line_of_each_played()
    {
        var (top, topToken) = await backend.RegisterGuestAsync(gold: 0);
        await backend.CreateStatsAsync(top, topToken, 900);
        // The last two arguments are games won and games played. This player leads by score, 900
        // to 300, but has 1 quick win against the user's 4, so the two boards must put them in
        // opposite order.
        await backend.SetVariantGamesAsync(top, "quick", 1, 6);
        var (rig, me, _) = await SignedInGuest(score: 300);
        using var _r = rig;
        await backend.SetVariantGamesAsync(me, "quick", 4, 5);
        await backend.SetVariantGamesAsync(me, "classic", 1, 3);
        await backend.SetVariantGamesAsync(me, "teams", 0, 2);
        rig.Profile.DisplayName = "Me";
        rig.OpenMenu();
        rig.Client.Until(() => rig.Find("Rows").ChildCount == 1, "the score board");
        rig.Tap("LeaderboardBt");
        var slot = rig.Find("FirstRank");
        Assert.Equal((top, "900", "Number 1"), (TextOf(slot, "NameOfFirstRankPlayer"), TextOf(slot, "ScoreOfirstRankPlayer"), TextOf(slot, "FirstCaption")));

        // Quick: by its online wins; the own row leads.
        rig.Tap("LeaderboardQuickVariantBt");
        // Both boards have one row below the leader, so the row count alone would already hold on
        // the old board. The leader's figure changing from 900 to 4 shows that the quick board has
        // arrived.
        rig.Client.Until(() => rig.Find("Rows").ChildCount == 1 && TextOf(slot, "ScoreOfirstRankPlayer") == "4", "the quick board");
        Assert.Equal(("Me", "Number 1 in Quick wins"), (TextOf(slot, "NameOfFirstRankPlayer"), TextOf(slot, "FirstCaption")));
        Assert.Equal(("2", top, "1"), (TextOf(rig.Find("Rows").Children[0], "rankpositionText"), TextOf(rig.Find("Rows").Children[0], "NameText"),
            TextOf(rig.Find("Rows").Children[0], "ScoreText")));
        rig.Step();
        Assert.Equal("You are first!", rig.Find("OwnStandingText").GetComponent<Text>()!.Content);
        // The request names the rule set, so the ranking is asked of the backend and not sorted
        // from the score board already held.
        Assert.Contains(rig.Client.Http.FormsTo(BackendPaths.GetRank), f => f.Any(kv => kv is { Key: "variant", Value: "quick" }));

        // Master: nobody has won one yet.
        rig.Tap("LeaderboardMasterVariantBt");
        // An empty board offers no row to wait for, so the wait counts answers: one each for the
        // score, quick and master boards. An extra ranking request earlier in the test would upset
        // this count.
        rig.Client.Until(() => rig.Client.Http.DeliveredTo(BackendPaths.GetRank) == 3, "the master board");
        rig.Step();
        // The first slot must be emptied too, or the quick board's leader would still stand there.
        Assert.Equal((0, ""), (rig.Find("Rows").ChildCount, TextOf(slot, "NameOfFirstRankPlayer")));
        Assert.Equal("No online wins here yet", rig.Find("OwnStandingText").GetComponent<Text>()!.Content);

        // Back to the classic board: the score board again.
        rig.Tap("LeaderboardClassicVariantBt");
        rig.Client.Until(() => rig.Find("Rows").ChildCount == 1 && TextOf(slot, "ScoreOfirstRankPlayer") == "900", "the score board again");

        // The statistics: a line for each rule set played online, in the set-up screens' order.
        rig.Tap("LeaderboardBackBt");
        rig.Tap("PhotoFrame");
        rig.Client.Until(() => TextOf(rig.Find("UserStatsPanel"), "VariantCounts").Length > 0, "the games per rule set");
        // Two rule sets go on a line. Teams appears although none of its games was won, because
        // games played decide; Master, never played, is left out.
        Assert.Equal("Classic: 1 won of 3  ·  Quick: 4 won of 5\nTeams: 0 won of 2", TextOf(rig.Find("UserStatsPanel"), "VariantCounts"));
    }

    [Fact]
    public async Task Without_the_game_server_the_standing_screens_stay_shut_and_the_not_connected_notice_shows()
    {
        // The backend is still running here. Only the link to the game server is down, and that
        // alone must keep both screens shut.
        var (rig, _, _) = await SignedInGuest(connected: false);
        using var _r = rig;
        rig.OpenMenu();

        rig.Tap("LeaderboardBt");
        rig.Tap("PhotoFrame");

        Assert.False(rig.Find("LeaderboardCanavas").ActiveSelf);
        Assert.False(rig.Find("UserStatsPanel").ActiveSelf);
        Assert.True(rig.Find("NotConnectedToServer").ActiveSelf);
    }

    [Fact]
    public async Task The_statistics_show_the_profile_as_it_is_before_the_download_and_the_backends_counters_after_it()
    {
        var (rig, guestId, _) = await SignedInGuest(score: 420, connected: true, 3, 1, 4, 1, 5, 9);
        using var _r = rig;
        rig.Profile.DisplayName = "Asha";
        rig.OpenMenu();
        rig.Tap("PhotoFrame"); // before the download 0.3 s after the menu starts

        var panel = rig.Find("UserStatsPanel");
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Asha", TextOf(panel, "UserNameStatusText"));
        // Before the download the counter is blank rather than 0, so a figure not yet known cannot
        // be taken for a real zero.
        Assert.Equal("", TextOf(panel, "winCom"));
        Assert.True(rig.Find("StatsEditProfileBt").ActiveSelf);

        rig.RunFor(UserStatsHandler.DownloadDelay + 0.05f);
        // More than one part of the menu may ask for the statistics, so the wait is for as many
        // answers as requests were sent, not for a fixed number.
        var asked = rig.Client.Http.SentTo(BackendPaths.DownloadUserStats);
        rig.Client.Until(() => rig.Client.Http.DeliveredTo(BackendPaths.DownloadUserStats) == asked, "the statistics");
        Assert.All(rig.Client.Http.FormsTo(BackendPaths.DownloadUserStats), f => Assert.Equal(guestId, f.Single(kv => kv.Key == "userid").Value));
        // Closing and reopening the panel makes it show the figures that arrived after it was
        // first opened.
        rig.Tap("StatsBackBt");
        rig.Tap("PhotoFrame");
        string[] counters = ["winCom", "looseCom", "winOn", "looseOn", "killOn", "killedOn"];
        Assert.Equal(["3", "1", "4", "1", "5", "9"], counters.Select(c => TextOf(panel, c)));
        // Gold still at 1000 also shows that no daily gift was added.
        Assert.Equal(("420", "1000", "0"), (TextOf(panel, "ScoreTextStatus"), TextOf(panel, "GoldTextInStatusPanel"),
            TextOf(panel, "RupeeTextInStatusPanel")));

        // The guest editor opened from the statistics returns to them, with the new name.
        rig.Tap("StatsEditProfileBt");
        rig.Menu.InputfieldInGuestEditPanel!.Text = "Asha Rani";
        rig.Tap("SaveBt");
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Asha Rani", TextOf(panel, "UserNameStatusText"));
    }

    [Fact]
    public async Task A_facebook_user_gets_no_edit_control_on_the_statistics_and_they_are_asked_for_by_the_social_id()
    {
        var (fbid, _, token) = await backend.RegisterFacebookAsync(gold: 500);
        using var rig = new MenuScreenRig(backend.BaseUrl);
        // SignedInGuest signs in guests only, so the Facebook login is set up by hand: the kind of
        // login in the preferences and the social id in the profile.
        rig.Prefs.SetString(PrefKeys.WhichLogin, "facebook");
        rig.Profile.Fbid = fbid;
        rig.OpenMenu();

        rig.RunFor(UserStatsHandler.DownloadDelay + 0.05f);
        // The lobby asks for the statistics too; every request names the social id.
        Assert.NotEmpty(rig.Client.Http.FormsTo(BackendPaths.DownloadUserStats));
        Assert.All(rig.Client.Http.FormsTo(BackendPaths.DownloadUserStats), f => Assert.Equal(fbid, f.Single(kv => kv.Key == "userid").Value));
        rig.Tap("PhotoFrame");
        Assert.False(rig.Find("StatsEditProfileBt").ActiveSelf);
    }

    [Theory]
    [InlineData("asha.k@okaxis", "asha.k@okaxis")]
    [InlineData("  ravi_99@ybl ", "ravi_99@ybl")]
    public async Task A_payout_identifier_of_sound_form_is_stored_and_confirmed_for_three_seconds(string typed, string stored)
    {
        var (rig, guestId, token) = await SignedInGuest();
        using var _r = rig;
        // 1250 paise are 12.50 rupees. The profile gets the same sum, and the panel shows it as
        // 12.5, without the trailing zero.
        await backend.SetFiguresAsync(guestId, paise: 1250);
        rig.Profile.Rupee = 12.5f;
        rig.OpenMenu();
        rig.Client.Until(() => rig.Client.Http.DeliveredOf("dailygift.php") == 1 || rig.Prefs.GetString(PrefKeys.LastCoinGivenDate).Length > 0, "the menu's gift");
        rig.RunFor(0.5f);
        rig.Tap("PhotoFrame");
        rig.Tap("PayoutBt");
        Assert.Equal("12.5", TextOf(rig.Find("UpiIdPanel"), "RupeeInText"));
        Assert.Equal("none yet", TextOf(rig.Find("UpiIdPanel"), "CurrentUpiIDText"));

        // Sets the text directly, not by key presses, so the second case reaches the form with its
        // outer spaces, which must be gone from the stored id.
        rig.Find("UpiInPutField").GetComponent<InputField>()!.Text = typed;
        rig.Tap("SubmitUpiIdBt");
        var done = rig.Find("updatedSuccessfuly");
        rig.Client.Until(() => done.ActiveSelf, "the confirmation");

        // Asks the backend itself, so a confirmation on screen without a stored id would fail.
        Assert.Equal(stored, await backend.UpiIdAsync(guestId, token));
        Assert.Equal("", TextOf(rig.Find("UpiIdPanel"), "FormMessage"));
        Assert.Equal(stored, TextOf(rig.Find("UpiIdPanel"), "CurrentUpiIDText")); // the record shows what was saved
        Assert.Equal(stored, rig.Find("UpiInPutField").GetComponent<InputField>()!.Text);
        // Looks 0.1 s before the confirmation should end and again 0.1 s after, which leaves room
        // for frame length on both sides.
        rig.RunFor(EnterUpiId.ConfirmationSeconds - 0.1f);
        Assert.True(done.ActiveSelf);
        rig.RunFor(0.2f);
        Assert.False(done.ActiveSelf);

        // Shown again, the payout keeps the saved id on record; a refusal right after a save is not hidden by it.
        rig.Tap("CloseUpiIdBt");
        rig.Tap("PayoutBt");
        Assert.Equal(stored, TextOf(rig.Find("UpiIdPanel"), "CurrentUpiIDText"));
        rig.Find("UpiInPutField").GetComponent<InputField>()!.Text = stored;
        rig.Tap("SubmitUpiIdBt");
        rig.Client.Until(() => done.ActiveSelf, "the second confirmation");
        rig.Find("UpiInPutField").GetComponent<InputField>()!.Text = "bad";
        // Enter submits the form as the button does. The confirmation of the second save is still
        // up at this point, and the refusal must take it down at once.
        rig.Engine.Input.PressKey(Key.Enter);
        rig.Step();
        Assert.False(done.ActiveSelf);
        Assert.Contains("one @", TextOf(rig.Find("UpiIdPanel"), "FormMessage"));
    }

    /// <summary>
    /// Each row breaks one rule of the form, and the second value is a fragment of the message
    /// expected for it.
    /// </summary>
    [Theory]
    [InlineData("", "Enter your UPI id")]
    [InlineData("my name@okbank", "no spaces")]
    [InlineData("asha", "one @")]
    [InlineData("a@okaxis", "at least 2")]
    [InlineData("asha@1bank", "starts with a letter")]
    [InlineData("asha@ok.axis", "only letters and digits")]
    [InlineData("as#ha@okaxis", "only letters, digits")]
    public async Task A_payout_identifier_of_unsound_form_is_not_sent_and_says_why(string typed, string said)
    {
        var (rig, _, _) = await SignedInGuest();
        using var _r = rig;
        rig.OpenMenu();
        rig.Tap("PhotoFrame");
        rig.Tap("PayoutBt");

        // The tap gives the field the focus; without it the typed keys would not go there.
        rig.Tap("UpiInPutField");
        rig.Engine.Input.TypeText(typed); // typed as a player types it, through the field's own filter
        rig.Step();
        rig.Engine.Input.PressKey(Key.Enter);
        // Half a second of frames gives a wrongly sent request time to show up in the count below.
        rig.RunFor(0.5f);

        Assert.Equal(0, rig.Client.Http.SentTo(BackendPaths.UpdateUpiId));
        Assert.Contains(said, TextOf(rig.Find("UpiIdPanel"), "FormMessage"));
        Assert.Equal(typed, rig.Find("UpiInPutField").GetComponent<InputField>()!.Text); // kept as typed
    }
}
