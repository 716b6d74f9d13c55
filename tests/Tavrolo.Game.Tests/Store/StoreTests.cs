/*
 * Drives the store from a menu rig against a started backend, and checks that coin packs and
 * themes change gold and ownership once, on screen and in the backend's own records. GuestInStore
 * does the shared setup and returns with the store open. A pack then goes through a payment
 * dialog, is credited and booked on the backend, and is confirmed to the app store; a theme goes
 * through a yes-or-no question and a single backend request. Several tests compare the count of
 * HTTP deliveries before and after, so the setup downloads have to finish first.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Game.Screens.Menu;
using Tavrolo.Game.Tests.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Store;

public sealed class StoreTests : IAsyncLifetime
{
    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Returns once the setup downloads are in, so a test can take Http.Delivered as its starting
    /// count. The optional prefs callback goes to the rig's constructor, which puts its values in
    /// place before the menu opens. The caller owns the rig and disposes it.
    /// </summary>
    private async Task<(MenuScreenRig Rig, string GuestId, string Token)> GuestInStore(int gold, Action<IPreferenceStore>? prefs = null)
    {
        var (guestId, token) = await backend.RegisterGuestAsync(gold);
        // The statistics record has to exist before the menu asks for it, because the store waits
        // for it and the theme flags are kept in it.
        await backend.CreateStatsAsync(guestId, token);
        var rig = new MenuScreenRig(backend.BaseUrl, connected: true, prefs: prefs);
        rig.SignInGuest(guestId, token, gold);
        // Marks today's gift as already given, so that it cannot change the gold the tests count.
        // It must be stored before OpenMenu.
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, MenuScreenHandler.DateText(MenuScreenRig.Today));
        rig.OpenMenu();
        // The statistics record holds the owned themes: the store sells themes only once it has loaded.
        rig.Client.Until(() => rig.Profile.IsLoaded(ProfilePart.Statistics), "the statistics record");
        rig.RunFor(0.6f); // the store shows the active theme half a second after the menu is made
        // The menu's own statistics download (which carries the theme flags) is in before anything is bought.
        rig.Client.Until(() => rig.Client.Http.DeliveredTo(BackendPaths.DownloadUserStats) >= 1, "the menu's statistics");
        rig.Tap("StoreBt");
        return (rig, guestId, token);
    }

    /// <summary>A fresh menu, run until the statistics it asks for (and the bought themes with them) have arrived.</summary>
    private static void OpenMenuWithStatistics(MenuScreenRig rig)
    {
        // The count is taken before the menu opens, so a download delivered to an earlier menu
        // cannot satisfy the wait.
        var before = rig.Client.Http.DeliveredTo(BackendPaths.DownloadUserStats);
        rig.OpenMenu();
        rig.Client.Until(() => rig.Client.Http.DeliveredTo(BackendPaths.DownloadUserStats) > before, "the menu's statistics");
    }

    /// <summary>
    /// Looks the handler up on each call, so after another OpenMenu it returns the one that belongs
    /// to the current menu. A handler kept in a variable from before would be the old menu's.
    /// </summary>
    private static StoreHandler StoreOf(MenuScreenRig rig) => rig.Find("StoreHandler").GetComponent<StoreHandler>()!;

    /// <summary>
    /// The cast gives the tests Pending, Unconfirmed and FailPending, and throws if the rig
    /// registers another kind of purchase service.
    /// </summary>
    private static StandInPurchaseService AppStore(MenuScreenRig rig) => (StandInPurchaseService)rig.Engine.Services.Get<IPurchaseService>();

    /// <summary>
    /// Every case starts from 3,000 gold, so Pack49Bt must end at 13,000 in the profile, in both
    /// gold texts and on the backend.
    /// </summary>
    [Theory]
    [InlineData("Pack49Bt", 10_000)]
    [InlineData("Pack99Bt", 25_000)]
    [InlineData("Pack149Bt", 50_000)]
    [InlineData("Pack249Bt", 100_000)]
    [InlineData("Pack999Bt", 500_000)]
    [InlineData("Pack1499Bt", 1_000_000)]
    public async Task A_completed_pack_purchase_credits_its_gold_once_here_and_on_the_backend(string control, int gold)
    {
        var (rig, guestId, token) = await GuestInStore(gold: 3000);
        using var _ = rig;
        var store = StoreOf(rig);
        var delivered = rig.Client.Http.Delivered;

        rig.Tap(control);
        Assert.True(rig.Find("PaymentDialog").ActiveSelf);
        Assert.Equal(3000, rig.Profile.Gold); // nothing before the payment
        rig.Tap("PayBt");
        // The store's confirmation, then the booking: the gold shown is what the backend answers.
        rig.Client.Until(() => rig.Profile.Gold == 3000 + gold, "the backend's figures");

        Assert.Equal((3000 + gold).ToString(), store.goldcoinText!.Content);
        Assert.Equal((3000 + gold).ToString(), rig.GoldText);
        Assert.True(store.PurchasedPanel!.ActiveSelf);
        // StoreArt.Packs runs parallel to StoreCatalog.CoinPacks, so the pack's index finds its
        // picture. The lookup goes by gold amount and needs the amounts to differ; an amount not
        // in the catalog gives -1 and the test throws.
        Assert.Same(StoreArt.Packs[StoreCatalog.CoinPacks.ToList().FindIndex(p => p.Gold == gold)], store.PurchasedImgInPurcahsedPanel!.Picture);
        Assert.Empty(AppStore(rig).Unconfirmed); // handed over and confirmed

        // The same payment answered twice, and a new menu with the app store listing again, credit nothing more.
        var dialog = rig.Find("PaymentDialogHolder").GetComponent<StandInPaymentDialog>()!;
        // Calls Pay on the dialog directly, as a second answer to a payment that is already
        // settled.
        rig.Client.Do(dialog.Pay);
        rig.RunFor(4.1f);
        Assert.False(store.PurchasedPanel.ActiveSelf);
        rig.OpenMenu();
        rig.RunFor(1f);
        Assert.Equal(3000 + gold, rig.Profile.Gold);
        // Two deliveries are allowed for in all. A duplicate booking, from the repeated Pay or
        // from the reopened menu, would raise the count even if the gold looked right.
        Assert.Equal(delivered + 2, rig.Client.Http.Delivered);
        // Asks the backend itself, so a credit that existed only in the local profile would be
        // found out.
        Assert.Equal(3000 + gold, await backend.GuestGoldAsync(guestId, token));
    }

    [Fact]
    public async Task Two_purchases_of_one_pack_credit_twice()
    {
        var (rig, _, _) = await GuestInStore(gold: 0);
        using var _r = rig;

        rig.Tap("Pack49Bt");
        rig.Tap("PayBt");
        // The second purchase starts without waiting for the first booking, so both may be under
        // way together. Each payment counts by itself, although the pack is the same.
        rig.Tap("Pack49Bt");
        rig.Tap("PayBt");

        // Waiting for the empty outbox as well as the gold makes sure no booking is still queued
        // when the test ends.
        rig.Client.Until(() => rig.Profile.Gold == 20_000 && rig.Client.Client.Outbox.Count == 0, "both packs booked");
    }

    [Fact]
    public async Task A_payment_left_open_when_the_menu_closes_pays_nothing_and_the_next_menu_can_buy()
    {
        var (rig, _, _) = await GuestInStore(gold: 0);
        using var _r = rig;
        rig.Tap("Pack49Bt");
        // The payment is open but unanswered at this point, which is the state the next menu has
        // to clear.
        Assert.NotNull(AppStore(rig).Pending);

        rig.OpenMenu(); // back from a game, say: a fresh menu
        // Opening a menu drops the unanswered payment. The purchase that follows then starts from
        // a clean state and must end at 10,000, not 20,000.
        Assert.Null(AppStore(rig).Pending);
        Assert.Equal(0, rig.Profile.Gold);
        rig.Tap("StoreBt");
        rig.Tap("Pack49Bt");
        Assert.True(rig.Find("PaymentDialog").ActiveSelf);
        rig.Tap("PayBt");

        rig.Client.Until(() => rig.Profile.Gold == 10_000, "the pack booked");
    }

    [Fact]
    public async Task Coins_paid_before_the_account_has_loaded_wait_for_it_and_arrive_once()
    {
        var (rig, guestId, token) = await GuestInStore(gold: 3000);
        using var _r = rig;
        // Removes the loaded marks but leaves the gold figure at 3,000, which is why the next
        // check can still read it.
        rig.Client.Do(rig.Profile.ForgetLoaded); // as if the balance had not arrived yet
        var purchases = rig.Find("StoreHandler").GetComponent<StorePurchases>()!;

        rig.Tap("Pack99Bt");
        rig.Tap("PayBt");
        Assert.Equal(3000, rig.Profile.Gold);
        // The paid coins sit in the waiting list until the account is loaded, and the payment
        // stays unconfirmed for as long as they do.
        Assert.Single(purchases.Waiting);
        Assert.Single(AppStore(rig).Unconfirmed); // not handed over: the app store still holds it

        rig.Client.Do(() =>
        {
            rig.Profile.MarkLoaded(guestId, ProfilePart.Statistics);
            rig.Profile.MarkLoaded(guestId, ProfilePart.Balances);
        });
        // One frame after both parts are marked as loaded, the waiting purchase must be credited
        // and confirmed to the app store.
        rig.Step();

        Assert.Empty(purchases.Waiting);
        Assert.Empty(AppStore(rig).Unconfirmed);
        // 3,000 plus the 25,000 of the pack. The new menu afterwards must leave it there; a second
        // credit would give 53,000.
        rig.Client.Until(() => rig.Profile.Gold == 28_000 && rig.Client.Client.Outbox.Count == 0, "the pack booked");
        rig.OpenMenu();
        rig.RunFor(1f);
        Assert.Equal(28_000, rig.Profile.Gold);
        Assert.Equal(28_000, await backend.GuestGoldAsync(guestId, token));
    }

    /// <summary>The app store turns the payment down (a declined card): its dialog goes, the payment fails.</summary>
    private static void Decline(MenuScreenRig rig) => rig.Client.Do(() =>
    {
        // FailPending goes straight to the purchase service and not through the dialog's buttons,
        // so the dialog is hidden by hand. Call this with a payment open.
        rig.Find("PaymentDialog").SetActive(false);
        AppStore(rig).FailPending(PurchaseFailureReason.PaymentDeclined);
    });

    [Fact]
    public async Task A_cancelled_payment_credits_nothing_and_says_nothing_failed_and_a_declined_one_says_so_for_three_seconds()
    {
        var (rig, _, _) = await GuestInStore(gold: 3000);
        using var _r = rig;
        var store = StoreOf(rig);
        var delivered = rig.Client.Http.Delivered;

        rig.Tap("Pack999Bt");
        rig.Tap("CancelPaymentBt");
        Assert.False(rig.Find("PaymentDialog").ActiveSelf);
        // Cancelling is the player's own choice, so it shows neither the failure notice nor the
        // purchased panel.
        Assert.False(store.PurchaseFailedObj!.ActiveSelf);
        Assert.False(store.PurchasedPanel!.ActiveSelf);

        // Esc on the payment dialog cancels the payment, not the store beneath it.
        rig.Tap("Pack999Bt");
        rig.Engine.Input.PressKey(Key.Escape);
        // The key press is handled in the frame that Step runs; without it the dialog would still
        // be open.
        rig.Step();
        Assert.False(rig.Find("PaymentDialog").ActiveSelf);
        Assert.True(rig.Find(StoreScreen.ScreenName).ActiveSelf);
        Assert.Null(AppStore(rig).Pending);
        Assert.False(store.PurchaseFailedObj.ActiveSelf);

        rig.Tap("Pack999Bt");
        Decline(rig);
        Assert.True(store.PurchaseFailedObj.ActiveSelf);
        rig.RunFor(2.9f);
        rig.Tap("Pack999Bt"); // a second failure shows it again for its full time
        Decline(rig);
        // The second failure has to restart the three seconds. This point is 5.8 seconds after the
        // first failure but 2.9 after the second, so an unrestarted timer would have hidden the
        // notice already. The 0.2 seconds below bring it to 3.1, past the limit.
        rig.RunFor(2.9f);
        Assert.True(store.PurchaseFailedObj.ActiveSelf);
        rig.RunFor(0.2f);
        Assert.False(store.PurchaseFailedObj.ActiveSelf);
        Assert.Equal(3000, rig.Profile.Gold);
        // Neither a cancelled nor a declined payment sends anything to the backend.
        Assert.Equal(delivered, rig.Client.Http.Delivered);
    }

    [Fact]
    public async Task The_purchased_notice_says_what_was_bought_stays_on_its_tab_and_never_covers_the_buy_question()
    {
        // This gold covers the 50,000 for Jungle from the start, so buying the theme does not
        // depend on the pack being booked first.
        var (rig, _, _) = await GuestInStore(gold: 100_000);
        using var _r = rig;
        var store = StoreOf(rig);

        rig.Tap("Pack249Bt");
        rig.Engine.Input.PressKey(Key.Enter); // Enter pays, as the dialog's main button
        rig.Step();
        // There is no wait for the backend here: the notice for a pack shows as soon as the
        // payment is made. The theme further down does wait, because its notice follows the
        // backend's answer.
        Assert.True(store.PurchasedPanel!.ActiveSelf);
        Assert.Equal("100,000 coins", store.PurchasedWhatText!.Content);
        rig.Tap("ThemeBt");
        Assert.False(store.PurchasedPanel.ActiveSelf);

        rig.Tap("PurchaseBtOnJungle");
        rig.Tap("YesBt");
        rig.Client.Until(() => store.PurchasedPanel.ActiveSelf, "the theme bought on the backend");
        Assert.Equal("Jungle theme", store.PurchasedWhatText.Content);
        rig.Tap("PurchaseBtOnSpace");
        Assert.True(store.AreyouSurePanel!.ActiveSelf);
        // The notice for Jungle is still within its time when the next buy question opens, and it
        // has to give way to the question.
        Assert.False(store.PurchasedPanel.ActiveSelf);

        // Esc answers the question "No" and leaves the store open; the next Esc leaves the store.
        rig.Engine.Input.PressKey(Key.Escape);
        rig.Step();
        Assert.False(store.AreyouSurePanel.ActiveSelf);
        Assert.True(rig.Find(StoreScreen.ScreenName).ActiveSelf);
        rig.Engine.Input.PressKey(Key.Escape);
        rig.Step();
        Assert.False(rig.Find(StoreScreen.ScreenName).ActiveSelf);
    }

    [Fact]
    public async Task A_theme_bought_with_exactly_enough_gold_leaves_nothing_and_is_owned_here_and_on_the_backend()
    {
        // Exactly the price of Jungle, so the check must accept gold equal to the price. The test
        // with 49,999 covers the other side of the limit.
        var (rig, guestId, token) = await GuestInStore(gold: 50_000);
        using var _r = rig;
        var store = StoreOf(rig);
        var delivered = rig.Client.Http.Delivered;

        rig.Tap("ThemeBt");
        Assert.False(rig.Find("EnableJungleBt").ActiveSelf); // not owned: no control to make it active
        rig.Tap("PurchaseBtOnJungle");
        Assert.True(store.AreyouSurePanel!.ActiveSelf);
        rig.Tap("YesBt");
        rig.Client.Until(() => rig.Profile.Gold == 0 && rig.Client.Client.Outbox.Count == 0, "the theme bought on the backend");
        // Until stops as soon as the figures match, so one more frame runs before the texts and
        // controls are read.
        rig.Step();

        Assert.Equal("0", store.goldcoinText!.Content);
        Assert.Equal("0", rig.GoldText);
        Assert.Equal(1, rig.Profile.jungleTheme);
        Assert.False(store.PurchaseBtOnJungle!.ActiveSelf);
        Assert.True(store.PurchaseBtOnWinter!.ActiveSelf);
        Assert.True(rig.Find("EnableJungleBt").ActiveSelf);
        Assert.True(store.PurchasedPanel!.ActiveSelf);
        Assert.Same(ThemePictures.For(Theme.Jungle).Background, store.PurchasedImgInPurcahsedPanel!.Picture);
        // Bought, not made active.
        Assert.Equal(SelectedTheme.DefaultTheme, rig.Menu.selectedTheme);

        Assert.Equal(delivered + 1, rig.Client.Http.Delivered); // one request: the purchase, which took the gold and set the flag
        Assert.Equal(0, await backend.GuestGoldAsync(guestId, token));
        // Jungle is the first of the five flags and 1 means owned; the other four must stay 0.
        Assert.Equal(new[] { 1, 0, 0, 0, 0 }, await backend.ThemeFlagsAsync(guestId, token));

        // A new menu hides the buy control again from the ownership flag, as the backend has it.
        rig.Profile.jungleTheme = 0;
        // The local flag has just been cleared, so the buy control can be hidden only by the
        // downloaded one. A plain OpenMenu would not wait for that download.
        OpenMenuWithStatistics(rig);
        rig.Tap("StoreBt");
        Assert.False(StoreOf(rig).PurchaseBtOnJungle!.ActiveSelf);
    }

    [Fact]
    public async Task A_theme_with_too_little_gold_shows_the_notice_and_changes_nothing()
    {
        // One coin short of the price, the nearest amount that must be refused.
        var (rig, guestId, token) = await GuestInStore(gold: 49_999);
        using var _r = rig;
        var store = StoreOf(rig);
        var delivered = rig.Client.Http.Delivered;

        rig.Tap("ThemeBt");
        rig.Tap("PurchaseBtOnJungle");
        rig.Tap("YesBt");

        Assert.True(store.NotEnoughCoins!.ActiveSelf);
        Assert.Equal(49_999, rig.Profile.Gold);
        Assert.Equal(0, rig.Profile.jungleTheme);
        Assert.True(store.PurchaseBtOnJungle!.ActiveSelf);
        Assert.False(store.PurchasedPanel!.ActiveSelf);
        rig.RunFor(3.1f);
        Assert.False(store.NotEnoughCoins.ActiveSelf);
        // The refusal is decided on the device: no request goes out, so the backend has nothing to
        // undo.
        Assert.Equal(delivered, rig.Client.Http.Delivered);
        Assert.Equal(49_999, await backend.GuestGoldAsync(guestId, token));
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, await backend.ThemeFlagsAsync(guestId, token));
    }

    [Fact]
    public async Task A_first_start_stores_the_default_theme_as_active()
    {
        var (rig, _, _) = await GuestInStore(gold: 0);
        using var _r = rig;

        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.EnabledTheme));
        Assert.True(rig.Find("ActiveClassic").ActiveSelf);
        // The active theme shows its mark in place of the button that would make it active.
        Assert.False(rig.Find("EnableClassicBt").ActiveSelf);
        Assert.Equal(SelectedTheme.DefaultTheme, rig.Menu.selectedTheme);
    }

    [Fact]
    public async Task The_active_theme_is_remembered_and_reaches_the_board()
    {
        var (rig, _, _) = await GuestInStore(gold: 600_000);
        using var _r = rig;
        // StartLocalGame goes to the board scene, so that scene has to be registered before the
        // game is started near the end of the test.
        rig.Client.Do(() => rig.Engine.Scenes.Register(BuildIndex.Board, "board", BoardScene.Build));

        rig.Tap("ThemeBt");
        rig.Tap("PurchaseBtOnWinter");
        rig.Tap("YesBt");
        rig.Client.Until(() => rig.Profile.winterTheme == 1, "the theme bought on the backend");
        // EnableWinterBt appears for an owned theme. The frame lets the store act on the new flag
        // before the button is tapped.
        rig.Step();
        rig.Tap("EnableWinterBt");
        Assert.True(rig.Find("ActiveWinter").ActiveSelf);
        Assert.False(rig.Find("ActiveClassic").ActiveSelf);
        Assert.True(rig.Find("EnableClassicBt").ActiveSelf);
        // 6 is the number StoreCatalog gives Winter, and it is this number that is stored, not the
        // enum value.
        Assert.Equal(6, rig.Prefs.GetInt(PrefKeys.EnabledTheme));
        Assert.Equal(SelectedTheme.WinterTheme, rig.Menu.selectedTheme);

        // A new menu reads the stored number: Winter is the menu's theme and its mark shows.
        rig.OpenMenu();
        Assert.Equal(SelectedTheme.WinterTheme, rig.Menu.selectedTheme);
        // The menu has its theme at once, but the store's mark follows half a second later.
        rig.RunFor(0.6f);
        Assert.True(rig.Find("ActiveWinter").ActiveSelf);

        rig.Client.Do(() => rig.Menu.StartLocalGame(2));
        rig.RunFor(0.5f);
        var controller = rig.Engine.FindFirst<ThemeAndColorController>()!;
        // Compares the picture by reference, which shows that the choice made in the store
        // travelled through the menu into the board.
        Assert.Same(ThemePictures.For(Theme.Winter).Background, controller.Bg!.Picture);
    }

    /// <summary>
    /// The columns are the stored number, the number stored after the menu has opened, and the
    /// menu's theme. Numbers 2 to 6 stay as they are; 0 and 9 name no theme, so the menu falls back
    /// to the default and writes 1 over them.
    /// </summary>
    [Theory]
    [InlineData(0, 1, SelectedTheme.DefaultTheme)]
    [InlineData(2, 2, SelectedTheme.JungleTheme)]
    [InlineData(3, 3, SelectedTheme.SpaceTheme)]
    [InlineData(4, 4, SelectedTheme.MarineTheme)]
    [InlineData(5, 5, SelectedTheme.EgyptTheme)]
    [InlineData(6, 6, SelectedTheme.WinterTheme)]
    [InlineData(9, 1, SelectedTheme.DefaultTheme)] // not a theme number: the default board
    public async Task The_stored_theme_number_sets_the_menus_theme(int stored, int after, SelectedTheme expected)
    {
        // The number is handed over through the callback because the menu reads it while
        // GuestInStore opens it; setting it afterwards would be too late.
        var (rig, _, _) = await GuestInStore(gold: 0, prefs: p => p.SetInt(PrefKeys.EnabledTheme, stored));
        using var _r = rig;

        Assert.Equal(expected, rig.Menu.selectedTheme);
        Assert.Equal(after, rig.Prefs.GetInt(PrefKeys.EnabledTheme));
    }

    [Fact]
    public void The_three_theme_numberings_meet_as_the_store_lists_them()
    {
        (Theme Theme, int Number, SelectedTheme Selected)[] table =
        [
            (Theme.Default, 1, SelectedTheme.DefaultTheme), (Theme.Marine, 4, SelectedTheme.MarineTheme),
            (Theme.Jungle, 2, SelectedTheme.JungleTheme), (Theme.Space, 3, SelectedTheme.SpaceTheme),
            (Theme.Egypt, 5, SelectedTheme.EgyptTheme), (Theme.Winter, 6, SelectedTheme.WinterTheme),
        ];
        // Goes both ways between the store's Theme, the stored number and the menu's
        // SelectedTheme. The list is in another order than the numbers: Marine comes second but
        // has number 4, so a position cannot be used as a number.
        foreach (var (theme, number, selected) in table)
        {
            Assert.Equal(number, StoreCatalog.NumberOf(theme));
            Assert.Equal(theme, StoreCatalog.ThemeOfNumber(number));
            Assert.Equal(selected, StoreCatalog.SelectedOf(theme));
            Assert.Equal(theme, StoreCatalog.ThemeOfSelected(selected));
        }
        // The values just outside 1 to 6 give null. Falling back to the default theme is left to
        // the caller, as the test with the stored 9 shows.
        Assert.Null(StoreCatalog.ThemeOfNumber(0));
        Assert.Null(StoreCatalog.ThemeOfNumber(7));
    }

    [Fact]
    public async Task Without_the_server_the_store_does_not_open()
    {
        var (guestId, token) = await backend.RegisterGuestAsync(0);
        // Builds its own rig, because GuestInStore waits for downloads and for an open store,
        // which this test expects not to happen.
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: false);
        rig.SignInGuest(guestId, token, 0);
        rig.OpenMenu();

        rig.Tap("StoreBt");

        Assert.False(rig.Find(StoreScreen.ScreenName).ActiveSelf);
        Assert.True(rig.Menu.NotConnectedToServer!.ActiveSelf);
    }
}
