/*
 * Drives the login scene on a simulated device and checks what the player sees, what the device
 * stores and which requests go out. A test builds a LoginDevice on the backend's address, presses
 * controls by name and steps the game until a condition holds. It then reads the preferences, the
 * profile, the social status history and the request counts. Tests of a returning player dispose
 * the first device and hand its preference store to a second one, whose request counts start at
 * zero. Holding an answer back and releasing it later fixes the order of events where timing
 * matters.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Login;
using Tavrolo.Game.Scenes;
using Tavrolo.Game.Tests.Login.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Login;

/// <summary>The login screen's status line, restores, guest panel and erase, against the real backend.</summary>
public sealed class LoginScreenTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case and awaits InitializeAsync before it, so the
    /// field is set by the time a test body runs and no backend is shared between tests.
    /// </summary>
    private LoginBackend backend = null!;

    public async Task InitializeAsync() => backend = await LoginBackend.StartAsync();
    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Single makes a missing or repeated form field fail the test instead of yielding some value.
    /// </summary>
    private static string Field(HttpRequestSpec request, string name) => request.Form!.Single(f => f.Key == name).Value;

    /// <summary>
    /// The number is the total of reservation requests this device should have sent by the end of
    /// the call, not how many to make: a first call passes 1, a second on the same device passes 2.
    /// </summary>
    private static string Reserve(LoginDevice device, int reservations)
    {
        device.Press("GuestLoginButton");
        // A request is counted when it is sent, before its answer, so the count alone would let
        // the caller read an old or empty number. Waiting for no reservation underway as well
        // ensures the answer has been handled.
        device.Until(() => device.Http.Count("ludo/registerGuestUser.php") == reservations && device.Screen.ReservationsUnderway == 0,
            "the reservation answer");
        return device.Prefs.GetString(PrefKeys.TempGuestId);
    }

    /// <summary>
    /// Goes the whole way to a registered guest and returns the id stored for good. The device must
    /// not have asked for a number before, because the wait inside expects exactly one reservation
    /// request.
    /// </summary>
    private static string NewGuest(LoginDevice device)
    {
        Reserve(device, 1);
        device.Press("ContinueButton");
        device.UntilMenu();
        return device.Prefs.GetString(PrefKeys.GuestId);
    }

    /// <summary>
    /// The reservation is complete before the key is pressed, so Enter has a number to register;
    /// the id kept at the end must be the one that was reserved.
    /// </summary>
    [Fact]
    public void Enter_on_the_guest_panel_continues_as_the_guest()
    {
        using var device = new LoginDevice(backend.BaseUrl);
        var guestId = Reserve(device, 1);

        device.Engine.Input.PressKey(Key.Enter);
        device.UntilMenu();

        Assert.Equal(guestId, device.Prefs.GetString(PrefKeys.GuestId));
    }

    [Fact]
    public void A_first_start_restores_nothing_and_offers_both_buttons()
    {
        using var device = new LoginDevice(backend.BaseUrl);
        device.Until(() => device.Facebook.StatusHistory.Count > 0, "the social library's set-up");
        // The extra half second gives an unwanted restore time to show itself; without it the zero
        // request count below could be read too early.
        device.RunFor(0.5f);

        Assert.Equal(["new log In With Facebook 0"], device.Facebook.StatusHistory);
        // The trace of the sign-in steps is not a line on the player's screen.
        Assert.DoesNotContain(device.Engine.FindAll<Text>(), t => t.IsActiveAndEnabled && t.Content.Contains("Facebook "));
        Assert.True(device.Object("FbLoginButton").ActiveInHierarchy);
        Assert.True(device.Object("GuestLoginButton").ActiveInHierarchy);
        Assert.False(device.InMenu);
        Assert.Equal(0, device.Http.Count("ludo/login.php") + device.Http.Count("ludo/guestlogin.php"));
    }

    [Fact]
    public void A_facebook_sign_in_is_restored_by_the_library_on_the_next_start()
    {
        IPreferenceStore prefs;
        string fbid;
        // The first device is disposed before the second starts, so only the preference store and
        // the backend's account carry over. The id is copied out while the profile still exists.
        using (var first = new LoginDevice(backend.BaseUrl))
        {
            var facebook = first.Facebook;
            first.SignInWithFacebook("Cara", "cara@example.org");
            first.UntilMenu();
            Assert.Equal(["new log In With Facebook 0", "new log In With Facebook", "logged in"], facebook.StatusHistory);
            prefs = first.Prefs;
            fbid = first.Profile.Fbid;
        }

        using var again = new LoginDevice(backend.BaseUrl, prefs);
        var restored = again.Facebook;
        again.Until(() => restored.StatusHistory.Count >= 3, "the restored sign-in");

        // The exact list tells a restore from a fresh sign-in: it opens with other entries than
        // the first device's history, and it holds nothing besides these three.
        Assert.Equal(["logged in before using facebook", "fb is logged in 0", "logged in"], restored.StatusHistory);
        again.Until(() => again.Profile.Gold == 1000, "the account's gold");
        again.UntilMenu();
        Assert.Equal(fbid, again.Profile.Fbid);
        // No dialog request and no registration, but one login: the player was not asked again and
        // the existing account was found.
        Assert.Equal(0, again.Http.Count("social/dialog"));
        Assert.Equal(1, again.Http.Count("ludo/login.php"));
        Assert.Equal(0, again.Http.Count("ludo/register.php"));
    }

    [Fact]
    public void A_guest_restore_shows_its_text_and_an_edited_name_wins_over_the_guest_id()
    {
        IPreferenceStore prefs;
        using (var first = new LoginDevice(backend.BaseUrl))
        {
            NewGuest(first);
            prefs = first.Prefs;
        }
        // Stands for a name the player edited between two starts; the guest id stays stored beside
        // it, so the two compete for the displayed name.
        prefs.SetString(PrefKeys.DisplayName, "Captain Ludo");

        using var again = new LoginDevice(backend.BaseUrl, prefs);
        again.Until(() => again.Facebook.StatusHistory.Count >= 2, "the social library's set-up");

        Assert.Equal(["logged in using guest before", "new log In With Facebook 0"], again.Facebook.StatusHistory);
        Assert.Equal("Captain Ludo", again.Profile.DisplayName);
        // Checked before the menu opens, while the restore is still on screen: the loading sign
        // has taken the place of the guest button.
        Assert.False(again.Object("GuestLoginButton").ActiveSelf);
        Assert.True(again.Object("GuestLoading").ActiveSelf);
        again.UntilMenu();
        // Checked a second time because the sign-in has finished by now and could have replaced
        // the name with the guest id.
        Assert.Equal("Captain Ludo", again.Profile.DisplayName);
    }

    [Fact]
    public void The_guest_button_of_a_device_with_a_guest_account_signs_in_without_the_panel()
    {
        IPreferenceStore prefs;
        string guestId;
        using (var first = new LoginDevice(backend.BaseUrl))
        {
            guestId = NewGuest(first);
            prefs = first.Prefs;
        }
        // With no login kind stored, the next start does not restore the guest by itself, yet the
        // guest id is still there for the button to use.
        prefs.SetString(PrefKeys.WhichLogin, ""); // as after a log out in the menu

        using var again = new LoginDevice(backend.BaseUrl, prefs);
        again.Press("GuestLoginButton");
        again.UntilMenu();

        Assert.Equal(1, again.Http.Count("ludo/guestlogin.php"));
        Assert.Equal(0, again.Http.Count("ludo/registerGuestUser.php"));
        // No name was edited here, so the guest id itself is the displayed name; compare the test
        // with the edited name above.
        Assert.Equal(guestId, again.Profile.DisplayName);
        Assert.Equal(1000, again.Profile.Gold);
    }

    [Fact]
    public void A_returning_guest_moves_on_to_the_menu_only_once_the_balance_has_arrived()
    {
        IPreferenceStore prefs;
        using (var first = new LoginDevice(backend.BaseUrl))
        {
            NewGuest(first);
            prefs = first.Prefs;
        }
        prefs.SetString(PrefKeys.WhichLogin, "");

        using var again = new LoginDevice(backend.BaseUrl, prefs);
        // The hold must be in place before the button is pressed, or the answer could arrive
        // before the checks on the waiting state.
        again.Http.Hold("ludo/guestlogin.php");
        again.Press("GuestLoginButton");
        again.Until(() => again.Http.Count("ludo/guestlogin.php") == 1, "the guest sign-in request");
        // Three seconds with the answer held back give a move to the menu that does not wait for
        // the balance time to happen and fail the test.
        again.RunFor(3f);

        Assert.False(again.InMenu); // a menu now would show, and add its gift to, a balance not yet loaded
        Assert.True(again.Screen.HasPendingSignInWork);
        Assert.Equal(0, again.Profile.Gold);

        again.Http.Release("ludo/guestlogin.php");
        again.UntilMenu();
        Assert.Equal(1000, again.Profile.Gold);
    }

    /// <summary>
    /// Continue is pressed while the number is still on its way. The press has to be remembered:
    /// nothing is registered until the number arrives, and then exactly one registration goes out,
    /// without a second press.
    /// </summary>
    [Fact]
    public async Task Continue_pressed_before_the_reservation_answer_registers_the_number_once_it_arrives()
    {
        using var device = new LoginDevice(backend.BaseUrl);
        device.Http.Hold("ludo/registerGuestUser.php");
        device.Press("GuestLoginButton");
        device.Until(() => device.Http.Count("ludo/registerGuestUser.php") == 1, "the reservation request");
        device.Press("ContinueButton");
        device.RunFor(3f);

        Assert.Equal(0, device.Http.Count("ludo/registeringGuestUser.php"));
        Assert.False(device.InMenu); // the loading panel waits for the registration
        Assert.True(device.Screen.HasPendingSignInWork);

        device.Http.Release("ludo/registerGuestUser.php");
        device.UntilMenu();

        var guestId = device.Prefs.GetString(PrefKeys.GuestId);
        Assert.Matches("^guest[0-9]+$", guestId);
        Assert.Equal(1, device.Http.Count("ludo/registeringGuestUser.php"));
        // The number sent for registration must be the one stored afterwards, so the device and
        // the backend agree on who the guest is.
        Assert.Equal(guestId, Field(device.Http.Last("ludo/registeringGuestUser.php"), "guestid"));
        Assert.Equal(guestId, device.Profile.MyGuestId);
        Assert.Equal(1000, device.Profile.Gold);
        // Signs in past the screen with the stored token and id: a 200 shows that the backend
        // itself knows the account, not just that the device saved something.
        var signIn = await backend.PostAsync("ludo/guestlogin.php", device.Prefs.GetString(PrefKeys.GuestSessionToken), ("guestid", guestId));
        Assert.Equal(200, signIn.Status);
    }

    [Fact]
    public void Continue_without_any_reservation_sends_no_registration_says_so_and_offers_a_retry_and_offline_play()
    {
        using var device = new LoginDevice(backend.BaseUrl);
        device.Http.Hold("ludo/registerGuestUser.php"); // the answer never comes
        device.Press("GuestLoginButton");
        device.Press("ContinueButton");
        // One second beyond the screen's own limit, taken from its constant so that the test
        // follows a change of the limit.
        device.RunFor(loginScene.ReservationWaitSeconds + 1); // the screen's own wait runs out

        Assert.False(device.InMenu);
        Assert.Equal(0, device.Http.Count("ludo/registeringGuestUser.php"));
        // Both entries must stay empty; a stored id or login kind would make the next start try to
        // restore a guest that was never registered.
        Assert.Equal("", device.Prefs.GetString(PrefKeys.GuestId));
        Assert.Equal("", device.Prefs.GetString(PrefKeys.WhichLogin));
        Assert.True(device.Log.Contains("No guest number was reserved"));
        Assert.True(device.Object("GuestLoginPanel").ActiveSelf);
        Assert.Equal(loginScene.GuestFailedNoNumber, device.Screen.GuestPanelMessage!.Content);
        Assert.Equal("Try again", device.Screen.GuestContinueCaption!.Content);

        Assert.True(device.Object("GuestPlayOfflineButton").ActiveSelf);

        // A retry asks for a number again.
        var asked = device.Http.Count("ludo/registerGuestUser.php");
        // The answer is still held, so the retry gets no number either and the checks below see
        // the loading panel in its waiting state.
        device.Press("TryAgainButton");
        Assert.Equal(asked + 1, device.Http.Count("ludo/registerGuestUser.php"));

        // The retry waits again; after a couple of seconds the loading panel says so and offers offline play.
        Assert.False(device.Object("SlowNotice").ActiveSelf);
        device.RunFor(2.2f);
        Assert.True(device.Object("SlowNotice").ActiveSelf);
        Assert.False(device.InMenu);
        device.Press("PlayOfflineButton");
        device.Until(() => device.InMenu, "the menu");
        // Offline play starts without a guest id; the pending mark is what records that a guest is
        // still to be registered.
        Assert.Equal(1, device.Prefs.GetInt(PrefKeys.PendingGuest));
        Assert.Equal("", device.Prefs.GetString(PrefKeys.GuestId));
    }

    [Fact]
    public void A_guest_number_slow_to_come_is_said_after_two_seconds_and_offline_play_can_start_at_once()
    {
        using var device = new LoginDevice(backend.BaseUrl);
        device.Http.Hold("ludo/registerGuestUser.php"); // the answer never comes
        device.Press("GuestLoginButton");
        // The two runs lie on either side of the two-second mark: at 1.5 s the offline button must
        // still be hidden, at 1.5 + 0.7 = 2.2 s it must be there.
        device.RunFor(1.5f);
        Assert.False(device.Object("GuestPlayOfflineButton").ActiveSelf);
        device.RunFor(0.7f);

        Assert.Equal(loginScene.GuestNumberSlow, device.Screen.GuestPanelMessage!.Content);
        Assert.True(device.Object("GuestPlayOfflineButton").ActiveSelf);
        device.Press("GuestPlayOfflineButton");
        device.Until(() => device.InMenu, "the menu");
        Assert.Equal(1, device.Prefs.GetInt(PrefKeys.PendingGuest));
        Assert.Equal("Guest", device.Profile.DisplayName);
    }

    [Fact]
    public void Closing_the_guest_panel_and_pressing_the_guest_button_again_reserves_a_second_number()
    {
        using var device = new LoginDevice(backend.BaseUrl);
        var first = Reserve(device, 1);
        Assert.Equal(first, device.Screen.GuestIdTextInGuesLoginPanel!.Content);
        device.Press("CloseButton");
        Assert.False(device.Object("GuestLoginPanel").ActiveSelf);
        // Closing the panel does not clear the temporary number, so the next reservation has to
        // overwrite it.
        Assert.Equal(first, device.Prefs.GetString(PrefKeys.TempGuestId));

        // Passes 2 because the device's request count goes on from the first reservation.
        var second = Reserve(device, 2);

        Assert.NotEqual(first, second);
        Assert.Matches("^guest[0-9]+$", second);
        Assert.Equal(second, device.Screen.GuestIdTextInGuesLoginPanel!.Content);
        Assert.True(device.Object("GuestLoginPanel").ActiveSelf);
    }

    [Fact]
    public async Task Erase_followed_by_the_guest_button_creates_a_new_guest_and_the_old_one_stays()
    {
        IPreferenceStore prefs;
        string oldId;
        string oldToken;
        using (var first = new LoginDevice(backend.BaseUrl))
        {
            oldId = NewGuest(first);
            prefs = first.Prefs;
            // Read before the erase, since the new guest's token later takes its place under the
            // same key; the old one is needed to show that its session has ended.
            oldToken = prefs.GetString(PrefKeys.GuestSessionToken);
        }
        prefs.SetString(PrefKeys.WhichLogin, "");
        prefs.SetString(PrefKeys.DisplayName, "Old Name");

        using var again = new LoginDevice(backend.BaseUrl, prefs);
        again.Press("EraseButton");
        // The session ends through a request to the backend, so the test waits for the logged
        // result; otherwise the 401 check further down could run ahead of it.
        again.Until(() => again.Log.Contains("EndSession: logged out", LogLevel.Info), "the backend to end the erased guest's session");
        Assert.Equal("", prefs.GetString(PrefKeys.GuestId));
        Assert.Equal("", prefs.GetString(PrefKeys.WhichLogin));
        Assert.Equal(0, prefs.GetInt(PrefKeys.GuestPhotoId));
        Assert.Equal("Old Name", prefs.GetString(PrefKeys.DisplayName)); // not touched by erase
        var newId = NewGuest(again);

        Assert.NotEqual(oldId, newId);
        // The old edited name is still in the preferences at this point, yet the new guest goes by
        // its own id.
        Assert.Equal(newId, again.Profile.DisplayName);
        // The old account stays at the backend, but the session this device held ended with the erase.
        Assert.Equal(401, (await backend.PostAsync("ludo/guestlogin.php", oldToken, ("guestid", oldId))).Status);
        // The quotes belong to the search: without them guest1 would also be found inside guest12.
        Assert.Contains($"\"{oldId}\"", (await backend.PostAsync("ludo/getrank.php", null)).Body);
        Assert.Equal(200, (await backend.PostAsync("ludo/guestlogin.php", prefs.GetString(PrefKeys.GuestSessionToken), ("guestid", newId))).Status);
    }

    /// <summary>
    /// Face 3 is chosen first in each case, so the test also covers the change from one face to
    /// another. For "7" the stored number goes from 3 to 7 and the picture becomes guestface7.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("16", 16)]
    [InlineData("1", 1)]
    public void A_face_button_shows_its_face_and_keeps_the_number(string face, int number)
    {
        using var device = new LoginDevice(backend.BaseUrl);
        device.Press("GuestLoginButton");
        device.Press("3");
        device.Press(face);

        Assert.Equal(number, device.Guest.guestPhotid);
        Assert.Equal(number, device.Prefs.GetInt(PrefKeys.GuestPhotoId));
        Assert.Equal($"guestface{number}", device.Guest.GuestDp!.Picture?.Name);
        // The first child of a face is its selection mark. Listing the faces whose mark is on
        // catches a mark left on face 3 as well as one missing on the new face.
        Assert.Equal([face], device.Guest.faces.Where(f => f.GetChild(0).ActiveSelf).Select(f => f.Name));
    }

    [Fact]
    public void A_face_button_whose_name_is_not_a_number_cannot_be_chosen()
    {
        using var device = new LoginDevice(backend.BaseUrl);
        // Calls the handler directly with an object made for the purpose, inside the engine's
        // context, because the name has to be one that does not parse as a number.
        using (device.Engine.Enter()) device.Guest.OnFaceSelectedclick(new SceneObject("smile"));

        Assert.Equal(0, device.Prefs.GetInt(PrefKeys.GuestPhotoId));
        Assert.DoesNotContain("guestface", device.Guest.GuestDp!.Picture?.Name ?? "");
    }

    [Fact]
    public void Cancelling_the_sign_in_dialog_leaves_the_screen_as_it_was()
    {
        using var device = new LoginDevice(backend.BaseUrl);
        device.Press("FbLoginButton");
        device.Until(() => device.Dialog.IsAsking, "the sign-in dialog");
        Assert.Equal(0f, device.Engine.Clock.TimeScale); // the provider's interface covers the game
        device.Dialog.NameField!.Text = "Dan";
        // An address that fails the check keeps the dialog open with its message, so the cancel
        // below is tried on a dialog that has already refused an entry.
        device.Dialog.EmailField!.Text = "not an address";
        device.Press("SignInButton");
        Assert.True(device.Dialog.IsAsking);
        Assert.Equal("Enter a valid e-mail address.", device.Dialog.Message!.Content);

        device.Press("CancelButton");
        // Leaves time for a sign-in that went on despite the cancel to show up in the checks
        // below.
        device.RunFor(2f);

        // The dialog had stopped game time; if cancelling did not set the scale back to 1, the
        // login screen would stay frozen.
        Assert.Equal(1f, device.Engine.Clock.TimeScale);
        Assert.False(device.Dialog.IsAsking);
        Assert.True(device.Object("FbLoginButton").ActiveInHierarchy);
        Assert.Equal("", device.Prefs.GetString(PrefKeys.WhichLogin));
        Assert.False(device.Social.IsLoggedIn);
        Assert.False(device.InMenu);
    }

    [Fact]
    public void A_log_out_from_the_menu_comes_back_to_a_fresh_login_screen_and_ends_the_social_sign_in()
    {
        using var device = new LoginDevice(backend.BaseUrl);
        device.SignInWithFacebook("Lou", "lou@example.org");
        device.UntilMenu();
        // Token, profile and client are taken before the log-out, because afterwards the device no
        // longer leads to the old token or the old profile.
        var token = device.Social.CurrentAccessToken!.TokenString;
        var oldProfile = device.Profile;
        var client = device.Client;

        // The menu's own log-out control, pressed as a player would.
        var logOut = device.Engine.Scenes.Active.Find("FbLogoutBt")?.GetComponent<Button>()
            ?? throw new InvalidOperationException("the menu has no log-out control");
        using (device.Engine.Enter()) Assert.True(logOut.Click(), "the log-out control could not be pressed");
        device.Step();
        Assert.False(device.InMenu);
        Assert.Equal("", device.Prefs.GetString(PrefKeys.WhichLogin));
        // Fetched again after the log-out, as the new login screen has its own status history; one
        // taken earlier would still hold the first sign-in's entries.
        var facebook = device.Facebook;
        device.Until(() => facebook.StatusHistory.Count > 0, "the social library's set-up");

        // The profile must be a new object with nothing left of the old player, while the client
        // must be the very same object: it outlives the change of scene.
        Assert.NotSame(oldProfile, device.Profile);
        Assert.Equal(0, device.Profile.Gold);
        Assert.Equal("", device.Profile.DisplayName);
        Assert.Same(client, device.Client);
        Assert.Equal(["new log In With Facebook 0"], facebook.StatusHistory);
        Assert.True(device.Object("FbLoginButton").ActiveInHierarchy);
        Assert.False(device.Social.IsLoggedIn);
        Assert.Equal(1, device.Http.Count("social/logout"));
        // Polled rather than checked once, since the request to log out can be counted before the
        // backend has ended the token.
        device.Until(() => MeStatus(token) == 401, "the token's end");

        // The dialog of the new screen is the one that asks now.
        device.SignInWithFacebook("Lou", "lou@example.org");
        // A second sign-in to the end shows that the controls of the rebuilt screen are wired up
        // and do not still lead to the old one.
        device.UntilMenu();
        Assert.Equal("Lou", device.Profile.DisplayName);
    }

    /// <summary>
    /// Asks the backend directly whether a social token still holds and returns the bare status
    /// code: 401 once it has ended. The call is synchronous so that it can serve inside a wait
    /// condition.
    /// </summary>
    private int MeStatus(string token)
    {
        using var me = new HttpRequestMessage(HttpMethod.Get, "social/me");
        me.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var answer = backend.Http.Send(me);
        return (int)answer.StatusCode;
    }

    /// <summary>
    /// One step is enough to reach the menu here, with no button pressed. The profile object exists
    /// but is inactive and has not started, and the social library is not set up, so nothing of the
    /// player's side runs in batch mode.
    /// </summary>
    [Fact]
    public void In_batch_mode_the_login_scene_hands_over_to_the_menu_with_no_client_duties()
    {
        using var server = new LoginDevice(backend.BaseUrl, batchMode: true);
        server.Step();

        Assert.True(server.InMenu);
        Assert.False(server.Profile.SceneObject.ActiveSelf);
        Assert.False(server.Profile.HasStarted);
        Assert.False(server.Social.IsInitialized);
        Assert.DoesNotContain(server.Engine.FindAll<FacebookScript>(), f => f.HasStarted);
    }
}
