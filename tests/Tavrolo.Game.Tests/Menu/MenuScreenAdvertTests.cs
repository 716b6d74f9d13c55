/*
 * Plays rewarded adverts through the menu's free-coins control and checks the counter, the gold
 * and the overlay. A watched advert lowers the stored counter by one, and gold is paid only when
 * the counter reaches zero. The payment is booked by the backend, so tests that expect it wait for
 * the answer before reading the balance. The other tests cover closing early, a landscape window
 * and a menu without a connection.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Ads;
using Tavrolo.Game.Menu;

namespace Tavrolo.Game.Tests.Menu;

public sealed class MenuScreenAdvertTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync before a test body runs. xUnit makes a new instance of the class
    /// for each test, so no test sees accounts another one registered.
    /// </summary>
    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>Taps the free-coins control once the advert has loaded, watches it to the end and closes it.</summary>
    private static void WatchOneAdvert(MenuScreenRig rig)
    {
        // The wait must be longer than the load, or the tap would find no advert to show and the
        // lookup below would throw.
        rig.RunFor(0.6f); // the advert loads in 0.5 s
        rig.Tap("GetCoinsBt");
        var overlay = rig.Engine.FindFirst<RewardedAdOverlay>() ?? throw new InvalidOperationException("no advert on screen");
        rig.RunFor(1.1f);
        // The reward is earned while the overlay is still open; closing comes after it, so the
        // order of these steps matters.
        Assert.True(overlay.RewardEarned);
        rig.Engine.Input.Tap(overlay.CloseButton!.SceneObject);
        // The overlay is looked for again only after a frame has handled the close.
        rig.Step();
        Assert.Null(rig.Engine.FindFirst<RewardedAdOverlay>());
    }

    [Fact]
    public void In_a_landscape_window_the_advert_is_whole_in_view_and_esc_closes_it_without_a_reward_or_the_quit_question()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: true);
        rig.Prefs.SetInt(PrefKeys.GetCoinsVideoAdLeftToWatch, 3);
        var menu = rig.OpenMenu();
        var wide = new System.Numerics.Vector2(1280, 720);
        rig.Client.Do(() => Tavrolo.Platform.ScreenCanvas.Of(rig.Engine).Resize(wide));
        rig.RunFor(0.6f); // the advert loads in 0.5 s
        rig.Tap("GetCoinsBt");
        var overlay = rig.Engine.FindFirst<RewardedAdOverlay>() ?? throw new InvalidOperationException("no advert on screen");
        rig.Step();

        foreach (var part in new[] { "AdClose", "AdCountdown", "AdHint", "AdTag", "AdCard" })
        {
            var obj = overlay.SceneObject.Find(part)!;
            // The bounds are measured from the centre, so half the scaled size is added and
            // subtracted. In the 1280 by 720 window a part must stay within 640 to either side and
            // 360 up or down.
            var half = obj.Size * new System.Numerics.Vector2(obj.LossyScale.X, obj.LossyScale.Y) / 2;
            Assert.True(obj.WorldPosition.Y + half.Y <= wide.Y / 2 && obj.WorldPosition.Y - half.Y >= -wide.Y / 2
                        && obj.WorldPosition.X + half.X <= wide.X / 2 && obj.WorldPosition.X - half.X >= -wide.X / 2,
                $"{part} at {obj.WorldPosition} ({half * 2}) runs off the {wide} window");
        }

        // Read before Esc, so the later comparison shows that closing did not use up an advert.
        var left = menu.GetCoinsVideoAdLeftToWatch;
        rig.Engine.Input.PressKey(Tavrolo.Platform.Key.Escape);
        rig.Step();
        Assert.Null(rig.Engine.FindFirst<RewardedAdOverlay>());
        Assert.False(overlay.RewardEarned);
        Assert.Equal(left, menu.GetCoinsVideoAdLeftToWatch);
        // One key press must close only the advert and not also reach the menu's own Esc handling.
        Assert.False(rig.Find("gameQuitPanel").ActiveInHierarchy);
    }

    [Fact]
    public async Task Three_adverts_count_down_to_zero_and_only_the_third_pays_two_thousand_gold()
    {
        var (guestId, token) = await backend.RegisterGuestAsync(gold: 1000);
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: true);
        rig.SignInGuest(guestId, token, gold: 1000);
        var menu = rig.OpenMenu();
        rig.RunFor(3f); // the day's gift: 3000 gold, three adverts to watch
        // The account starts with 1000 and the gift adds 2000. Waiting for the booking here keeps
        // the gift's answer from mixing with the advert's reward below.
        rig.Client.Until(() => rig.GiftClaims == 1 && rig.Profile.Gold == 3000, "the gift's booking");

        var counts = new List<string>();
        var golds = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            WatchOneAdvert(rig);
            counts.Add(menu.GetCoinsVideoAdLeftToWatchText!.Content);
            // Read straight after closing, before the backend is waited for. The third figure may
            // or may not include the reward yet, so only the first two are checked later.
            golds.Add(rig.Profile.Gold);
        }
        // The third advert's grant is booked by the backend, whose figure the menu then shows.
        rig.Client.Until(() => rig.Profile.Gold == 5000 && rig.Client.Http.DeliveredOf("advertreward.php") == 1, "the reward's booking");
        // Lets a frame pass so that the gold text can take up the booked balance.
        rig.Step();

        Assert.Equal(["2", "1", "0"], counts);
        Assert.Equal([3000, 3000], golds.Take(2));
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.GetCoinsVideoAdLeftToWatch));
        Assert.Equal("5000", rig.GoldText);
        Assert.True(menu.GetCoinsCanvasPanel!.ActiveSelf);
        // The coins panel is open after the payout and must hide by itself within these six
        // seconds.
        rig.RunFor(6f);
        Assert.False(menu.GetCoinsCanvasPanel.ActiveSelf);

        // Asks the backend as well, since a balance raised only on the device would pass the
        // checks above.
        Assert.Equal(5000, await backend.GuestGoldAsync(guestId, token));

        // A fourth tap does nothing: no advert, no gold.
        rig.RunFor(1f);
        rig.Tap("GetCoinsBt");
        rig.RunFor(2f);
        Assert.Null(rig.Engine.FindFirst<RewardedAdOverlay>());
        Assert.Equal(5000, rig.Profile.Gold);
        Assert.Equal("0", menu.GetCoinsVideoAdLeftToWatchText!.Content);
    }

    [Fact]
    public void An_advert_closed_early_pays_nothing_and_keeps_the_counter()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: true);
        // Marks today's gift as given, so that neither its gold nor its reset of the counter to
        // three disturbs the figures.
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, MenuScreenHandler.DateText(MenuScreenRig.Today));
        // With one advert left, watching to the end would bring the counter to zero and pay. Only
        // the early close can explain the unchanged 100 gold.
        rig.Prefs.SetInt(PrefKeys.GetCoinsVideoAdLeftToWatch, 1);
        rig.Profile.Gold = 100;
        var menu = rig.OpenMenu();
        rig.RunFor(0.6f);

        rig.Tap("GetCoinsBt");
        // Half a second is shorter than the 1.1 seconds used elsewhere to earn the reward.
        rig.RunFor(0.5f);
        rig.Tap(rig.Engine.FindFirst<RewardedAdOverlay>()!.CloseButton!.SceneObject);
        rig.RunFor(3f);

        Assert.Equal(100, rig.Profile.Gold);
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.GetCoinsVideoAdLeftToWatch));
        Assert.Equal("1", menu.GetCoinsVideoAdLeftToWatchText!.Content);
    }

    [Fact]
    public void A_menu_that_could_not_give_the_gift_still_counts_adverts_from_the_stored_counter()
    {
        // Not connected: the gift step never read the counter, yet adverts may be watched.
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: false);
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, MenuScreenHandler.DateText(MenuScreenRig.Today));
        rig.Prefs.SetInt(PrefKeys.GetCoinsVideoAdLeftToWatch, 2);
        rig.Profile.Gold = 100;
        var menu = rig.OpenMenu();
        rig.RunFor(0.5f);
        Assert.Equal("2", menu.GetCoinsVideoAdLeftToWatchText!.Content);

        WatchOneAdvert(rig);

        // The counter goes from 2 to 1, not to zero, so the gold stays at 100.
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.GetCoinsVideoAdLeftToWatch));
        Assert.Equal("1", menu.GetCoinsVideoAdLeftToWatchText!.Content);
        Assert.Equal(100, rig.Profile.Gold);
    }
}
