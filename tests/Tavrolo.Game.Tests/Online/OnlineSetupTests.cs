/*
 * Walks the online set-up by tapping the menu's own buttons, from Play Online through the match
 * kind and the fee ladder to play. It then reads the outcome from the menu's mode record, the
 * set-up panel and the stored preferences. Most tests start from the Menu helper; the rematch test
 * builds its rig by hand because the rematch must be stored before the menu opens. The gold given
 * to the guest matters in each test, since it decides which matches and fees are open to him.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Tests.Menu;

namespace Tavrolo.Game.Tests.Online;

/// <summary>The online set-up: coin and rupee matches, the fee ladder, play, and the day's rupee chances.</summary>
public sealed class OnlineSetupTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync before the test body runs; every test case gets its own instance
    /// and therefore its own backend.
    /// </summary>
    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Gives the same gold to the backend's guest and the local profile, then opens the menu and
    /// returns its online panel. The rig is handed over undisposed, so the caller must dispose it.
    /// </summary>
    private async Task<(MenuScreenRig Rig, PlayOnlineCanvasPanelHandler Online)> Menu(int gold, bool connected = true)
    {
        var (guestId, token) = await backend.RegisterGuestAsync(gold);
        var rig = new MenuScreenRig(backend.BaseUrl, connected);
        rig.SignInGuest(guestId, token, gold);
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, MenuScreenHandler.DateText(MenuScreenRig.Today));
        rig.OpenMenu();
        return (rig, rig.Engine.Instance<PlayOnlineCanvasPanelHandler>()!);
    }

    /// <summary>
    /// The ladder starts at 500 and its top rung, 50000, is reached with four taps; six taps end on
    /// the same rung, so extra taps are ignored. The prize is not always twice the fee: 500 pays
    /// 900, but 5000 pays 10000.
    /// </summary>
    [Theory]
    [InlineData(0, 500, 900)]
    [InlineData(1, 1000, 1900)]
    [InlineData(2, 5000, 10000)]
    [InlineData(4, 50000, 100000)]
    [InlineData(6, 50000, 100000)]
    public async Task Play_hands_the_rung_reached_to_the_mode_record(int upSteps, int fee, int prize)
    {
        // 60000 gold covers the highest fee of 50000, so play is never refused for lack of coins
        // here.
        var (rig, online) = await Menu(gold: 60000);
        using (rig)
        {
            rig.Tap("PlayOnlineBt");
            rig.Tap("CoinMatchBt");
            for (var i = 0; i < upSteps; i++) rig.Tap("AddingMoreCoinInEntryFeeBtOnline");
            Assert.Equal(fee.ToString(), online.entryCoinInText!.Content);
            Assert.Equal(prize.ToString(), online.WinnercoinText!.Content);
            rig.Tap("OnlinePlayBt");
            Assert.True(rig.Menu.OnlineMode);
            // GoldToWinner carries the prize and GoldToLoose the fee, so a mix-up of the two would
            // fail in each case.
            Assert.Equal(prize, rig.Menu.GoldToWinner);
            Assert.Equal(fee, rig.Menu.GoldToLoose);
            Assert.False(rig.Menu.KeepCheckingForConnection);
            Assert.True(rig.Menu.versusPanel!.ActiveSelf);
            Assert.True(rig.Find("SearchingPanelInVersusPanel").ActiveSelf);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Play_again_after_a_coins_match_searches_with_the_same_fee_and_colour_once_the_fresh_menu_is_connected(bool connected)
    {
        var (guestId, token) = await backend.RegisterGuestAsync(3000);
        using var rig = new MenuScreenRig(backend.BaseUrl, connected);
        rig.SignInGuest(guestId, token, 3000);
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, MenuScreenHandler.DateText(MenuScreenRig.Today));
        // Kept on the engine before OpenMenu, because the fresh menu picks the rematch up by
        // itself; no button is tapped in this test.
        Rematch.Keep(rig.Engine, new Rematch(false, 2, Tavrolo.Game.BoardView.SelectedColor.red, 1000, 1900, [], Online: true,
            Variant: Tavrolo.Rules.Variant.Quick));
        rig.OpenMenu();
        // Runs one second past the connection wait, so the unconnected case has given up and shows
        // its notice instead of the versus panel.
        rig.RunFor(Rematch.ConnectSeconds + 1f);

        Assert.Equal(connected, rig.Menu.versusPanel!.ActiveSelf);
        Assert.Equal(!connected, rig.Menu.NotConnectedToServer!.ActiveSelf);
        if (!connected) return;
        var online = rig.Engine.Instance<PlayOnlineCanvasPanelHandler>()!;
        Assert.Equal((1000, 1900), (rig.Menu.GoldToLoose, rig.Menu.GoldToWinner));
        // The fee must reach the set-up panel as well as the mode record, or the two would
        // disagree about what is being played for.
        Assert.Equal(1000, online.entryFee);
        Assert.Equal(Tavrolo.Game.BoardView.SelectedColor.red, rig.Menu.selectedColor);
        // The same rule set too: the search puts together only players who chose it.
        Assert.Equal(Tavrolo.Rules.Variant.Quick, rig.Menu.OnlineVariant);
        Assert.True(rig.Menu.OnlineMode);
        Assert.Null(Rematch.Take(rig.Engine)); // used once
    }

    [Fact]
    public async Task The_coin_match_needs_the_smallest_fee_and_the_fee_steps_stop_at_both_ends()
    {
        // One coin below the smallest fee of 500, so the match kind itself is refused and the
        // second screen stays shut.
        var (rig, online) = await Menu(gold: 499);
        using (rig)
        {
            rig.Tap("PlayOnlineBt");
            rig.Tap("CoinMatchBt");
            Assert.True(rig.Find("NotEnoughtCoinsObj").ActiveSelf);
            Assert.False(online.OnlineScreen2!.ActiveSelf);
            // Exactly the smallest fee is enough: the limit is inclusive.
            rig.Client.Do(() => rig.Profile.Gold = 500);
            rig.Tap("CoinMatchBt");
            Assert.True(online.OnlineScreen2.ActiveSelf);
            // Already on the lowest rung, so stepping down must leave the fee at 500.
            rig.Tap("RemovingCoinsFromEntryFeeBtOnline");
            Assert.Equal(500, online.entryFee);
            rig.Tap("AddingMoreCoinInEntryFeeBtOnline");
            rig.Tap("OnlinePlayBt"); // 1000 with 500 gold
            Assert.False(rig.Menu.versusPanel!.ActiveSelf);
            // Back on 500, which the guest can pay, the same play button now works; the refusal
            // above left the screen usable.
            rig.Tap("RemovingCoinsFromEntryFeeBtOnline");
            rig.Tap("OnlinePlayBt");
            Assert.True(rig.Menu.versusPanel.ActiveSelf);
        }
    }

    [Fact]
    public async Task A_rupee_match_opens_after_its_advert_and_uses_up_one_of_the_days_chances_when_it_begins()
    {
        var (rig, online) = await Menu(gold: 3000);
        using (rig)
        {
            rig.Tap("PlayOnlineBt");
            // With no count stored yet, the day starts with five chances.
            Assert.Equal("5", online.NumofGamePlayChances!.Content);
            rig.RunFor(0.6f); // the advert loads in 0.5 s
            rig.Tap("RupeeMatchBt");
            var overlay = rig.Engine.FindFirst<Tavrolo.Game.Ads.RewardedAdOverlay>() ?? throw new InvalidOperationException("no advert on screen");
            // The advert comes first: the second screen opens only once the advert has run and
            // been closed.
            Assert.False(online.OnlineScreen2!.ActiveSelf);
            rig.RunFor(1.1f);
            rig.Tap(overlay.CloseButton!.SceneObject);
            Assert.True(online.OnlineScreen2.ActiveSelf);
            Assert.Equal(GameType.rupee, rig.Menu.gameType);
            Assert.Equal("rupees", online.MatchMode);
            rig.Tap("OnlinePlayBt");
            // Plays the start of the match directly. The stored count goes from the initial five
            // to four, and the day is stored beside it.
            rig.Client.Do(rig.Menu.OnBeginMatch);
            Assert.Equal(4, rig.Prefs.GetInt(PrefKeys.NumOfRupeeGamesLeftForToday));
            Assert.Equal(MenuScreenHandler.DateText(MenuScreenRig.Today), rig.Prefs.GetString(PrefKeys.LastRupeeGamePlayedDate));
        }

        // The same day with no chance left, the rupee match stays closed; a coin match begun uses nothing.
        var (rig2, online2) = await Menu(gold: 3000);
        using (rig2)
        {
            // The zero is stored together with the current day, so it counts as today's used-up
            // allowance.
            rig2.Prefs.SetInt(PrefKeys.NumOfRupeeGamesLeftForToday, 0);
            rig2.Prefs.SetString(PrefKeys.LastRupeeGamePlayedDate, MenuScreenHandler.DateText(MenuScreenRig.Today));
            rig2.Tap("PlayOnlineBt");
            Assert.Equal("0", online2.NumofGamePlayChances!.Content);
            Assert.All(online2.RupeeBts, b => Assert.False(b.Interactable));
            rig2.Tap("CoinMatchBt");
            rig2.Tap("OnlinePlayBt");
            rig2.Client.Do(rig2.Menu.OnBeginMatch);
            // A coin match must leave the count untouched, so it stays at 0 rather than dropping
            // to -1.
            Assert.Equal(0, rig2.Prefs.GetInt(PrefKeys.NumOfRupeeGamesLeftForToday));
        }
    }
}
