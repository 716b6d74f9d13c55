/*
 * Checks the daily gift of 2000 gold that the menu gives soon after it opens, and the notice shown
 * when there is no server. The stored date of the last gift decides whether one is due, and a gift
 * also resets the advert counter to three. Tests set that date and the connection first, open the
 * menu, run frames, and then wait for the backend to book the claim before comparing balances. The
 * gift needs a connection: one that comes up within a short grace still brings it without a
 * notice, and a later menu of the same day can make up for a missed one.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;

namespace Tavrolo.Game.Tests.Menu;

public sealed class MenuScreenDailyGiftTests : IAsyncLifetime
{
    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Built with the menu's own formatter from the rig's fixed day, so it matches what the menu
    /// stores and compares.
    /// </summary>
    private static readonly string TodayText = MenuScreenHandler.DateText(MenuScreenRig.Today);

    /// <summary>
    /// The whole date has to differ, not only the day and month, and an absent date counts as due.
    /// </summary>
    [Theory]
    [InlineData("")]            // never given on this device
    [InlineData("2026-12-22")]  // given yesterday
    [InlineData("2025-12-23")]  // the same day of another year
    public async Task The_first_menu_of_a_day_gives_the_gift_and_counts_the_gold_up_to_the_new_balance(string lastGiven)
    {
        var (guestId, token) = await backend.RegisterGuestAsync(gold: 1000);
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: true);
        rig.SignInGuest(guestId, token, gold: 1000);
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, lastGiven);
        var delivered = rig.Client.Http.Delivered;

        var menu = rig.OpenMenu();
        Assert.Equal("1000", rig.GoldText);
        // The target, 1000 + 2000, is set as soon as the menu opens, while the text still shows
        // the old balance.
        Assert.Equal(3000, menu.NewCoins);

        // The gift comes 0.2 s after the menu is created; then the gold text counts up frame by frame.
        var shown = new List<int> { int.Parse(rig.GoldText) };
        var panelSeen = false;
        // Stepped one frame at a time instead of in one run, because both the panel and the
        // intermediate figures would be gone by the end.
        for (var frame = 0; frame < 60 * 6; frame++)
        {
            rig.Step();
            panelSeen |= menu.AddingCoinsPanel!.ActiveSelf;
            shown.Add(int.Parse(rig.GoldText));
        }
        // The claim is answered over HTTP and not by the frame clock, so the frames above do not
        // guarantee that it has been booked.
        rig.Client.Until(() => rig.GiftClaims == 1, "the gift's booking");

        Assert.Equal(3000, rig.Profile.Gold);
        Assert.Equal(TodayText, rig.Prefs.GetString(PrefKeys.LastCoinGivenDate));
        Assert.Equal(3, rig.Prefs.GetInt(PrefKeys.GetCoinsVideoAdLeftToWatch));
        Assert.Equal("3", menu.GetCoinsVideoAdLeftToWatchText!.Content);
        Assert.True(panelSeen);
        Assert.False(menu.AddingCoinsPanel!.ActiveSelf); // hidden again after 0.4 s
        Assert.False(menu.StartCoinCount);
        Assert.Equal("3000", rig.GoldText);
        Assert.True(shown.Distinct().Count() > 10, "the gold text counts up over several frames");
        // Sorting must leave the list as it was, which holds only if no frame shows less gold than
        // the one before.
        Assert.Equal(shown.OrderBy(g => g), shown); // never goes down
        Assert.DoesNotContain(shown, g => g > 3000);

        Assert.Equal(3000, await backend.GuestGoldAsync(guestId, token));
    }

    /// <summary>
    /// Near 900,000,000 neighbouring floats are 64 apart, so adding a small step to a float total
    /// could leave it unchanged and the count would never finish. In the last case 2,147,483,147 +
    /// 2000 would pass the int limit of 2,147,483,647, so the balance stops there.
    /// </summary>
    [Theory]
    [InlineData(0, 2000)]
    [InlineData(900_000_000, 900_002_000)]     // steps of a frame are below the float's resolution here
    [InlineData(int.MaxValue - 500, int.MaxValue)] // held at the largest balance, never wrapped round
    public async Task The_count_up_ends_exactly_on_the_new_balance_whatever_the_balance(int gold, int expected)
    {
        var (guestId, token) = await backend.RegisterGuestAsync(gold: gold);
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: true);
        rig.SignInGuest(guestId, token, gold);

        var menu = rig.OpenMenu();
        rig.RunFor(4f);
        rig.Client.Until(() => rig.GiftClaims == 1, "the gift's booking");
        // Gives the text a few frames to settle after the booking.
        rig.RunFor(0.1f);

        Assert.False(menu.StartCoinCount);
        Assert.Equal(expected, rig.Profile.Gold);
        Assert.Equal(expected.ToString(), rig.GoldText);
    }

    /// <summary>
    /// With the gift already given, the counter is taken from the store as it is: a stored zero
    /// stays zero and is not treated as missing. Only an absent value falls back to 2.
    /// </summary>
    [Theory]
    [InlineData(1, "1")]
    [InlineData(0, "0")]
    [InlineData(null, "2")] // the gift was given but the counter never stored
    public async Task A_second_menu_of_the_same_day_gives_nothing_and_shows_the_stored_counter(int? stored, string expected)
    {
        var (guestId, token) = await backend.RegisterGuestAsync(gold: 1000);
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: true);
        rig.SignInGuest(guestId, token, gold: 1000);
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, TodayText);
        // A null leaves the key unwritten, which is a different case from storing zero.
        if (stored is { } left) rig.Prefs.SetInt(PrefKeys.GetCoinsVideoAdLeftToWatch, left);
        var delivered = rig.Client.Http.Delivered;

        var menu = rig.OpenMenu();
        rig.RunFor(3f);

        Assert.Equal(1000, rig.Profile.Gold);
        Assert.Equal("1000", rig.GoldText);
        Assert.Equal(expected, menu.GetCoinsVideoAdLeftToWatchText!.Content);
        Assert.False(menu.StartCoinCount);
        Assert.Equal(0, rig.GiftClaims); // nothing asked for
        Assert.Equal(1000, await backend.GuestGoldAsync(guestId, token));
    }

    [Fact]
    public async Task A_menu_without_the_server_gives_no_gift_and_a_later_connected_menu_of_the_same_day_does()
    {
        var (guestId, token) = await backend.RegisterGuestAsync(gold: 500);
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: false);
        rig.SignInGuest(guestId, token, gold: 500);
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, "2026-12-22");

        var menu = rig.OpenMenu();
        rig.RunFor(3f);

        Assert.False(menu.IsConnectedToserver());
        Assert.True(menu.NotConnectedToServer!.ActiveSelf);
        Assert.Equal(500, rig.Profile.Gold);
        Assert.Equal("500", rig.GoldText);
        // The old date must stay, since writing today's here would cost the player the gift once
        // the server is back.
        Assert.Equal("2026-12-22", rig.Prefs.GetString(PrefKeys.LastCoinGivenDate));
        Assert.True(rig.Link.ClientStarts >= 2, "the watchdog keeps starting the network client");

        // Connected later the same day, the next menu gives the gift.
        rig.Link.PretendConnected = true;
        // A second menu on the same rig keeps the preferences and the profile, so only the
        // connection differs from the first attempt.
        rig.OpenMenu();
        rig.RunFor(3f);
        rig.Client.Until(() => rig.GiftClaims == 1, "the gift's booking");
        rig.RunFor(0.1f);

        // Exactly one gift on top of 500: the failed first menu adds nothing of its own.
        Assert.Equal(2500, rig.Profile.Gold);
        Assert.Equal("2500", rig.GoldText);
        Assert.Equal(TodayText, rig.Prefs.GetString(PrefKeys.LastCoinGivenDate));
        Assert.Equal(2500, await backend.GuestGoldAsync(guestId, token));
    }

    /// <summary>
    /// Covers both ways to the gift: the connection is there when the gift's moment comes, or the
    /// gift has to wait for it.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]  // before the gift's own time
    [InlineData(1.0f)]  // after it, within the grace
    [InlineData(1.95f)] // just before the grace ends
    public async Task A_connection_that_comes_up_within_the_grace_shows_no_notice_and_the_gift_is_given(float upAfter)
    {
        var (guestId, token) = await backend.RegisterGuestAsync(gold: 500);
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: false);
        rig.SignInGuest(guestId, token, gold: 500);
        // Taken before the menu opens, so the delay counts from the opening itself.
        var opened = rig.Engine.Clock.Time;
        var menu = rig.OpenMenu();
        var noticeSeen = false;
        for (var frame = 0; frame < 60 * 6; frame++)
        {
            // Set before the step, so the frame that reaches the delay already sees the
            // connection.
            if (rig.Engine.Clock.Time - opened >= upAfter) rig.Link.PretendConnected = true;
            rig.Step();
            // Collected over the frames, as a notice that appeared and closed again would be
            // missed by a check at the end.
            noticeSeen |= menu.NotConnectedToServer!.ActiveSelf;
        }
        Assert.False(noticeSeen, "the not-connected notice showed while the connection came up");
        Assert.False(menu.GiftWaitsForConnection);
        rig.Client.Until(() => rig.GiftClaims == 1, "the gift's booking");
        Assert.Equal(2500, rig.Profile.Gold);
        Assert.Equal(TodayText, rig.Prefs.GetString(PrefKeys.LastCoinGivenDate));
    }

    [Fact]
    public void A_network_outage_counts_as_not_connected()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: true);
        // The link still claims to be connected, so the device's own network state must be enough
        // to make the menu count as offline.
        rig.Device.IsNetworkReachable = false;
        rig.Profile.Gold = 700;

        var menu = rig.OpenMenu();
        rig.RunFor(1f);

        Assert.False(menu.IsConnectedToserver());
        Assert.True(menu.NotConnectedToServer!.ActiveSelf);
        Assert.Equal(700, rig.Profile.Gold);
    }

    [Fact]
    public void The_notice_closes_with_its_own_control_and_the_watchdog_shows_it_again_while_not_connected()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: false);
        var menu = rig.OpenMenu();
        // The notice is held back during the grace, so the test runs just past it before expecting
        // one.
        rig.RunFor(MenuScreenHandler.ConnectGraceSeconds + 0.1f);
        Assert.True(menu.NotConnectedToServer!.ActiveSelf);

        rig.Tap(menu.NotConnectedToServer.Find("CloseBt")!);
        Assert.False(menu.NotConnectedToServer.ActiveSelf);

        // Closing the notice does not silence it for good: the watchdog must bring it back within
        // this time.
        rig.RunFor(2f);
        Assert.True(menu.NotConnectedToServer.ActiveSelf);
    }
}
