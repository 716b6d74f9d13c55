/*
 * Plays the fortune wheel from the menu against a started backend, and checks the prizes, the one
 * spin a day and the cases where no spin is given. A tap on SPIN asks the backend, whose answer
 * starts a turn of six seconds; about half a second later a result canvas shows. Tests fix the
 * outcome by setting NextWheelStop before the tap. The rig's clock and the backend's clock are
 * separate, so a test that changes the day moves both. LastSpinDate carries the used day over to a
 * new menu.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Screens.Menu;
using Tavrolo.Game.Tests.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Wheel;

public sealed class FortuneWheelTests : IAsyncLifetime
{
    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Uses the menu's own date format, such as 2026-12-24, so the result can be compared directly
    /// with stored preferences.
    /// </summary>
    private static string Day(DateTime at) => MenuScreenHandler.DateText(at);

    /// <summary>A guest with <paramref name="gold"/> on the menu; today's gift already given so it does not interfere.</summary>
    private async Task<(MenuScreenRig Rig, string GuestId, string Token)> GuestOnMenu(int gold, bool connected = true, DateTime? now = null)
    {
        var (guestId, token) = await backend.RegisterGuestAsync(gold);
        var rig = new MenuScreenRig(backend.BaseUrl, connected);
        // The clock is set before the gift date is written and the menu opens, because both take
        // the current day from it.
        if (now is { } at) rig.Clock.Now = at;
        rig.SignInGuest(guestId, token, gold);
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, Day(rig.Clock.Now));
        rig.OpenMenu();
        return (rig, guestId, token);
    }

    private static FortuneWheelHandler WheelOf(MenuScreenRig rig) =>
        rig.Find("FortuneWheelHandler").GetComponent<FortuneWheelHandler>()!;

    /// <summary>Opens the wheel, fixes where the backend's next spin stops, taps SPIN, waits for the backend's answer
    /// and runs the spin and the result delay.</summary>
    private void SpinTo(MenuScreenRig rig, int stopAngle)
    {
        var wheel = WheelOf(rig);
        // Taps the opening button only when the wheel is closed, so the helper can be called again
        // within one visit.
        if (!rig.Find(WheelScreen.ScreenName).ActiveSelf) rig.Tap("SpinWheelBt");
        // Has to be set before the tap, since the backend uses it when it answers the request.
        backend.NextWheelStop = stopAngle;
        rig.Tap("SpinBt");
        // The wait also ends at once if the tap sent no request, so callers must check the result
        // and not rely on the helper having spun.
        rig.Client.Until(() => !wheel.askingForSpin, "the backend's answer to the spin");
        // Six seconds of turning plus 0.6 for the delay before the result, with a little slack.
        rig.RunFor(6f + 0.6f);
    }

    /// <summary>
    /// With 1,000 gold to start, a stop at 45 pays 500: the balance ends at 1,500 and the wheel at
    /// 45 + 1080 = 1125 degrees.
    /// </summary>
    [Theory]
    [InlineData(45, 500)]
    [InlineData(104, 200)]
    [InlineData(164, 100)]
    [InlineData(224, 50)]
    [InlineData(284, 10)]
    public async Task A_gold_stop_pays_its_prize_once_on_the_menu_and_on_the_backend(int stopAngle, int prize)
    {
        var (rig, guestId, token) = await GuestOnMenu(gold: 1000);
        using var _ = rig;
        var wheel = WheelOf(rig);
        var delivered = rig.Client.Http.Delivered;

        rig.Tap("SpinWheelBt");
        backend.NextWheelStop = stopAngle;
        rig.Tap("SpinBt");
        // Waits for the turn to begin, not just for the answer, so that the frames below are
        // counted from its start.
        rig.Client.Until(() => wheel.spinning, "the backend's answer to the spin");
        Assert.Equal(Day(MenuScreenRig.Today), rig.Prefs.GetString(PrefKeys.LastSpinDate)); // marked from the start
        // Half way through the six seconds, the eased turn is half way.
        for (var frame = 0; frame < 179; frame++) rig.Step();
        // The wheel makes three full turns (1080 degrees) and then goes on to the stop. For 45
        // that is 1125 in all, so half way is 562.5 and anything from 542.5 to 582.5 passes.
        Assert.InRange(wheel.wheel!.LocalRotation, (stopAngle + 1080) / 2f - 20, (stopAngle + 1080) / 2f + 20);
        rig.Tap("SpinBt"); // a second request while it runs is ignored
        rig.RunFor(3.1f);
        Assert.False(wheel.spinning);
        // The wheel ends exactly on its target, and the angle keeps its full turns instead of
        // being reduced to under 360.
        Assert.Equal(stopAngle + 1080, wheel.wheel.LocalRotation);
        rig.RunFor(0.5f);

        Assert.True(rig.Find("congratulationsCanvas").ActiveSelf);
        Assert.False(rig.Find("WheelObjects").ActiveSelf);
        Assert.Equal(prize.ToString(), wheel.WinText!.Content);
        Assert.Equal("Coins", wheel.wintypeText!.Content);
        Assert.True(wheel.CoinsImgInCongsCanvas!.ActiveSelf);
        Assert.Equal(1000 + prize, rig.Profile.Gold);
        Assert.Equal((1000 + prize).ToString(), rig.GoldText);

        // One request, the spin, which the backend booked with its prize.
        rig.RunFor(1f);
        // The prize is booked with the spin, so there is no separate credit request. A second
        // count here would mean the tap in mid-spin got through.
        Assert.Equal(1, rig.Client.Http.DeliveredOf("spinwheel.php"));
        Assert.Equal(1000 + prize, await backend.GuestGoldAsync(guestId, token));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task While_the_wheel_turns_spin_takes_no_tap_and_esc_waits_for_the_result(bool wide)
    {
        var (rig, _, _) = await GuestOnMenu(gold: 1000);
        using var _r = rig;
        // Makes the canvas wider than it is high, which selects the layout that shows the wheel
        // and the result side by side.
        if (wide) rig.Client.Do(() => ScreenCanvas.Of(rig.Engine).Resize(new System.Numerics.Vector2(1280, 720)));
        var wheel = WheelOf(rig);
        var screen = rig.Find(WheelScreen.ScreenName);
        var spin = rig.Find("SpinBt").GetComponent<Button>()!;

        rig.Tap("SpinWheelBt");
        backend.NextWheelStop = 164;
        Assert.True(spin.Interactable);
        rig.Tap("SpinBt");
        rig.Client.Until(() => wheel.spinning, "the backend's answer to the spin");
        rig.Step();
        Assert.False(spin.Interactable);
        rig.RunFor(1f);
        // Checked again a second into the turn, so that a button locked for just the first frames
        // would fail.
        Assert.False(spin.Interactable);

        rig.Engine.Input.PressKey(Key.Escape);
        rig.Step();
        Assert.True(screen.ActiveSelf, "Esc in mid-spin closed the wheel");
        // Looks for BackBt inside the wheel's screen, so that a button of the same name on another
        // screen cannot be hit.
        rig.Tap(screen.Find("BackBt")!);
        Assert.True(screen.ActiveSelf, "Back in mid-spin closed the wheel");
        Assert.True(wheel.spinning);

        // One second of the turn has already run, so five more finish it and 0.6 covers the delay
        // before the result.
        rig.RunFor(5f + 0.6f);
        Assert.True(rig.Find("congratulationsCanvas").ActiveSelf);
        Assert.Equal(1100, rig.Profile.Gold);
        // Beside the result a wide window keeps the wheel where it stopped; upright the result takes its place.
        Assert.Equal(wide, rig.Find("WheelObjects").ActiveSelf);
        Assert.Equal(164f + 1080f, wheel.wheel!.LocalRotation);

        // The same key that was ignored in mid-spin closes the wheel now that the result is up.
        rig.Engine.Input.PressKey(Key.Escape);
        rig.Step();
        Assert.False(screen.ActiveSelf, "Esc after the spin left the wheel open");
    }

    [Fact]
    public async Task Landing_on_nothing_shows_better_luck_and_pays_nothing()
    {
        var (rig, _, _) = await GuestOnMenu(gold: 1000);
        using var __ = rig;
        var delivered = rig.Client.Http.Delivered;

        SpinTo(rig, 314);

        Assert.True(rig.Find("BetterLuckNextTimeCanvas").ActiveSelf);
        Assert.False(rig.Find("congratulationsCanvas").ActiveSelf);
        Assert.Equal(1000, rig.Profile.Gold);
        rig.RunFor(1f);
        // A spin without a prize still costs one request, because the backend decides where the
        // wheel stops.
        Assert.Equal(1, rig.Client.Http.DeliveredOf("spinwheel.php")); // the spin's own request
    }

    [Fact]
    public async Task One_more_spin_gives_another_spin_in_the_same_visit_and_the_day_stays_used_for_a_new_menu()
    {
        var (rig, _, _) = await GuestOnMenu(gold: 1000);
        using var _r = rig;
        var wheel = WheelOf(rig);

        SpinTo(rig, 345);
        Assert.True(rig.Find("oneMoreSpinCanvas").ActiveSelf);
        // The wheel is turned back to zero for the extra spin, unlike after a gold stop, where it
        // stays at its final angle.
        Assert.Equal(0f, wheel.wheel!.LocalRotation);
        // The date is stored although another spin was won. The extra spin belongs to this menu; a
        // new menu sees just the used day.
        Assert.Equal(Day(MenuScreenRig.Today), rig.Prefs.GetString(PrefKeys.LastSpinDate));
        Assert.Equal(1000, rig.Profile.Gold);

        // Closed without using it, the extra spin waits for the next opening of the wheel in this menu.
        rig.Tap(rig.Find(WheelScreen.ScreenName).Find("BackBt")!);
        Assert.False(rig.Find(WheelScreen.ScreenName).ActiveSelf);
        rig.Tap("SpinWheelBt");
        Assert.True(rig.Find("oneMoreSpinCanvas").ActiveSelf);
        Assert.False(rig.Find("NextDaySpinCanvas").ActiveSelf);
        rig.Tap("SpinAgainBt");
        Assert.True(rig.Find("WheelObjects").ActiveSelf);
        // SpinAgainBt clears the used mark on the open wheel, and without that the next tap on
        // SPIN would be refused.
        Assert.False(wheel.SpinnedAlready);
        // Winning the extra spin a second time must work too, so the offer is not limited to one
        // per day.
        SpinTo(rig, 345); // and again
        Assert.True(rig.Find("oneMoreSpinCanvas").ActiveSelf);

        rig.Tap("SpinAgainBt");
        SpinTo(rig, 45);
        Assert.True(rig.Find("congratulationsCanvas").ActiveSelf);
        // Of the three spins only the last pays: 1,000 + 500. The two that gave another spin add
        // nothing.
        Assert.Equal(1500, rig.Profile.Gold);

        // No third spin in this visit, and none in a new menu today.
        rig.Tap("CollectBt");
        rig.Tap("SpinWheelBt");
        Assert.True(rig.Find("NextDaySpinCanvas").ActiveSelf);
        rig.Tap("SpinBt");
        // The tap on SPIN has no effect once the day is used, even though the button can still be
        // reached by name.
        Assert.False(wheel.spinning);
        rig.OpenMenu();
        Assert.True(WheelOf(rig).SpinnedAlready);
    }

    [Fact]
    public async Task The_days_spin_comes_back_after_local_midnight_on_the_open_wheel_and_in_a_new_menu()
    {
        // Ninety seconds before midnight, close enough to let the test run through the countdown.
        var evening = new DateTime(2026, 12, 23, 23, 58, 30);
        var (rig, _, _) = await GuestOnMenu(gold: 1000, now: evening);
        using var _r = rig;

        SpinTo(rig, 164);
        rig.Tap("CollectBt");

        // A new menu the same evening finds the spin used and counts down to midnight.
        rig.Clock.Now = evening.AddSeconds(10);
        rig.OpenMenu();
        var wheel = WheelOf(rig);
        Assert.True(wheel.SpinnedAlready);
        rig.Tap("SpinWheelBt");
        Assert.True(rig.Find("NextDaySpinCanvas").ActiveSelf);
        // At 23:58:40 there are 80 seconds to midnight and the text shows 79.
        Assert.Equal("00:01:19", wheel.nextTimeText[0].Content);
        rig.Tap("SpinBt");
        Assert.False(wheel.spinning);

        // The clock passes midnight while the wheel stays open: the countdown ends at zero and the new day's spin is offered.
        rig.RunFor(75f);
        // Running frames does not move the rig's clock. By its date it is still the same evening,
        // so the spin stays used.
        Assert.True(wheel.SpinnedAlready);
        Assert.NotEqual("", wheel.nextTimeText[0].Content);
        rig.Clock.Now = new DateTime(2026, 12, 24, 0, 0, 2);
        backend.Clock.Advance(TimeSpan.FromDays(1)); // the backend's day moves on with it
        // 75 of the 79 seconds have run, so six more carry the countdown past its end, with the
        // clock already on the new day.
        rig.RunFor(6f);
        Assert.False(wheel.SpinnedAlready);
        Assert.False(rig.Find("NextDaySpinCanvas").ActiveSelf);
        Assert.True(rig.Find("WheelObjects").ActiveSelf);
        SpinTo(rig, 224);
        // The evening's 100 and the new day's 50 on top of the starting 1,000.
        Assert.Equal(1000 + 100 + 50, rig.Profile.Gold);
        Assert.Equal("2026-12-24", rig.Prefs.GetString(PrefKeys.LastSpinDate));

        // The day after, a new menu offers the spin again.
        rig.Clock.Now = new DateTime(2026, 12, 25, 9, 0, 0);
        // The backend keeps its own day. If only the rig's clock moved, the two would disagree
        // about whether the spin is used.
        backend.Clock.Advance(TimeSpan.FromDays(1));
        rig.OpenMenu();
        Assert.False(WheelOf(rig).SpinnedAlready);
    }

    [Fact]
    public async Task A_spin_the_backend_refuses_does_not_turn_and_nobody_signed_in_gets_none()
    {
        var (rig, guestId, token) = await GuestOnMenu(gold: 1000);
        using var _r = rig;
        var wheel = WheelOf(rig);
        // Spun today already, on another device: the backend answers with no spin.
        using (var other = new HttpRequestMessage(HttpMethod.Post, "ludo/spinwheel.php")
               {
                   Content = new FormUrlEncodedContent([KeyValuePair.Create("userid", guestId)]),
               })
        {
            // Sets the stop for the request sent below, so the other device wins 500. That is
            // where the 1,500 at the end of this part comes from.
            backend.NextWheelStop = 45;
            // The same guest's token, so the backend counts the spin against the account this rig
            // is signed in with.
            other.Headers.Authorization = new("Bearer", token);
            (await backend.Http.SendAsync(other)).EnsureSuccessStatusCode();
        }

        rig.Tap("SpinWheelBt");
        rig.Tap("SpinBt");
        rig.Client.Until(() => !wheel.askingForSpin, "the backend's answer to the spin");
        Assert.False(wheel.spinning);
        // The refusal marks the day as used in this menu as well, which had not spun and had
        // stored no date of its own.
        Assert.True(wheel.SpinnedAlready);
        Assert.True(rig.Find("NextDaySpinCanvas").ActiveSelf);
        // The refused spin still brings the balance up to date: 1,000 plus the 500 won on the
        // other device.
        rig.Client.Until(() => rig.Profile.Gold == 1500, "the backend's figures");

        // Nobody signed in: no request, no spin.
        var (second, _, _) = await GuestOnMenu(gold: 1000);
        using var _s = second;
        // The login is cleared after the menu has opened, so the check has to happen when SPIN is
        // tapped.
        second.Prefs.SetString(PrefKeys.WhichLogin, "");
        var delivered = second.Client.Http.Delivered;
        second.Tap("SpinWheelBt");
        second.Tap("SpinBt");
        second.RunFor(1f);
        Assert.False(WheelOf(second).spinning);
        Assert.False(second.Find("congratulationsCanvas").ActiveSelf);
        Assert.Equal(delivered, second.Client.Http.Delivered);
    }

    [Fact]
    public async Task Without_the_server_the_wheel_does_not_open_and_a_spin_closes_it()
    {
        var (rig, _, _) = await GuestOnMenu(gold: 1000, connected: false);
        using var _r = rig;
        var wheel = WheelOf(rig);

        rig.Tap("SpinWheelBt");
        Assert.False(rig.Find(WheelScreen.ScreenName).ActiveSelf);
        Assert.True(rig.Menu.NotConnectedToServer!.ActiveSelf);

        // Switches just the link's reported state, which lets the wheel open and then lose its
        // server before SPIN is tapped.
        rig.Link.PretendConnected = true;
        rig.Tap("SpinWheelBt");
        Assert.True(rig.Find(WheelScreen.ScreenName).ActiveSelf);
        rig.Link.PretendConnected = false;
        rig.Tap("SpinBt");
        Assert.False(rig.Find(WheelScreen.ScreenName).ActiveSelf);
        Assert.False(wheel.spinning);
        // No date is stored for a spin that never started, so losing the connection does not use
        // up the day's spin.
        Assert.Equal("", rig.Prefs.GetString(PrefKeys.LastSpinDate));
    }
}
