/*
 * Plays the menu scene against a MenuScreenBackend while the guest's account is not loaded, to
 * check what can still be started and that the gold held by the backend does not change meanwhile.
 * Each test builds a MenuScreenRig on the backend's address, writes the stored login keys before
 * opening the menu, then taps controls by name and moves the engine on with Step or RunFor.
 * Assertions compare both sides: what the menu shows, and what the backend has booked or been
 * asked.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Game.Tests.Account.Support;

namespace Tavrolo.Game.Tests.Menu;

/// <summary>The menu of an account whose sign-in found no server: offline, playable, uploading nothing, and
/// filling in by itself once the server answers.</summary>
public sealed class OfflineMenuTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits InitializeAsync first, so a
    /// test body does not see the null and starts with its own backend.
    /// </summary>
    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Fact]
    public async Task A_failed_sign_in_then_a_gift_leaves_the_backend_balance_untouched_until_the_account_loads()
    {
        var (guestId, token) = await backend.RegisterGuestAsync(gold: 1000);
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: true);
        // The gate wraps the rig's own HTTP service and has to replace it, with the path already
        // failing, before LoginGuest sends its request; otherwise the account would load at once.
        var net = new GatedHttp(rig.Client.Http);
        rig.Engine.Services.Set<Tavrolo.Platform.IHttpService>(net);
        net.Fail("ludo/guestlogin.php");
        rig.Prefs.SetString(PrefKeys.WhichLogin, "guest");
        rig.Prefs.SetString(PrefKeys.GuestId, guestId);
        rig.Prefs.SetString(PrefKeys.GuestSessionToken, token);
        // Photo ids count from 1 and the sprites from 0, so id 5 is the face at index 4 expected
        // below.
        rig.Prefs.SetInt(PrefKeys.GuestPhotoId, 5);
        rig.Client.Do(() => rig.Client.Client.LoginGuest(guestId));
        rig.RunFor(0.5f);
        Assert.False(rig.Profile.AccountLoaded);

        var menu = rig.OpenMenu();
        rig.RunFor(3f); // the gift's moment passes

        Assert.True(menu.IsOffline);
        Assert.True(menu.AccountOfflineNotice!.ActiveSelf);
        Assert.Equal(MenuScreenHandler.AccountNotLoadedTitle, menu.AccountOfflineTitle!.Content);
        Assert.Equal(MenuScreenHandler.UnknownGold, rig.GoldText);
        Assert.Same(rig.Profile.GuestFaceSprites[4], menu.DpOnMainMenu!.Picture);
        Assert.True(menu.giftWaitsForAccount);
        Assert.Equal("", rig.Prefs.GetString(PrefKeys.LastCoinGivenDate));

        // A local game starts though the balance is unknown, and charges nothing.
        rig.Tap("LocalGameBt");
        rig.Tap("LocalPlayBt");
        rig.Step();
        Assert.True(rig.Engine.Scenes.IsLoadedIndex(BuildIndex.Board));
        Assert.Equal(0, rig.GiftClaims);
        Assert.Equal(1000, await backend.GuestGoldAsync(guestId, token));

        // The server answers again: the background sign-in loads the account, the menu fills in, the gift is given
        // on top of the real balance.
        rig.OpenMenu();
        net.Heal("ludo/guestlogin.php");
        rig.Client.Until(() => rig.Profile.AccountLoaded, "the background sign-in");
        // The guest was registered with 1000, so 3000 means a gift of 2000 booked once on the real
        // balance.
        rig.Client.Until(() => rig.GiftClaims == 1 && rig.Profile.Gold == 3000, "the gift's booking");
        Assert.False(rig.Menu.AccountOfflineNotice!.ActiveSelf);
        Assert.Equal(3000, await backend.GuestGoldAsync(guestId, token));
        Assert.True(rig.Client.Client.BackgroundSignIns >= 1);
    }

    [Fact]
    public void A_paid_computer_game_waits_for_the_account_and_a_free_one_starts()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: true);
        rig.Prefs.SetString(PrefKeys.WhichLogin, "guest");
        rig.Prefs.SetString(PrefKeys.GuestId, "guest404"); // an account whose sign-in has not been answered
        var menu = rig.OpenMenu();
        rig.RunFor(0.6f);
        var setup = (localOrComptuterHandler)menu.localOrComptuterHandler!;

        rig.Tap("PlayVsComputerBt");
        rig.Tap("CoinsPlayVsComputerBt");
        // One step up from the free game makes the fee 50, which turns this into a paid game; the
        // step down further on brings it back to 0.
        rig.Tap("AddingMoreCoinInEntryFeeBt");
        rig.Tap("StartComputerVsPlayBt");
        rig.Step();
        Assert.False(rig.Engine.Scenes.IsLoadedIndex(BuildIndex.Board));
        Assert.True(setup.AccountNotLoadedNotice!.ActiveSelf);

        rig.Tap("RemovingCoinsFromEntryFeeBt");
        Assert.Equal(0, setup.entryFee);
        rig.Tap("StartComputerVsPlayBt");
        rig.Step();
        Assert.True(rig.Engine.Scenes.IsLoadedIndex(BuildIndex.Board));
        // Neither the refused paid attempt nor the free game may have sent a fee request.
        Assert.Equal(0, rig.Client.Http.DeliveredOf("computerfee.php"));
    }
}
