/*
 * Drives a simulated device from the login screen to the menu against a backend running on this
 * computer, then checks what the client stored, what it sent and what the backend kept. xUnit
 * makes a new instance of the class for each test, so InitializeAsync gives each test its own
 * backend and empty data folder, and accounts cannot leak between tests. Devices within a test
 * share only that backend, unless a preference store is handed on to imitate a restart on the same
 * device. Game time moves only when frames are stepped, so answers are awaited with Until, which
 * steps them, before anything is asserted.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Account.Photos;
using Tavrolo.Game.Tests.Login.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Login;

/// <summary>The four sign-in flows, each from the login screen to the menu, against the real backend.</summary>
public sealed class SignInFlowTests : IAsyncLifetime
{
    private LoginBackend backend = null!;

    public async Task InitializeAsync() => backend = await LoginBackend.StartAsync();
    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Single throws when the field is missing or sent twice, so reading a value also checks that
    /// it was sent exactly once.
    /// </summary>
    private static string Field(HttpRequestSpec request, string name) => request.Form!.Single(f => f.Key == name).Value;

    /// <summary>A device signs up a new guest with the given face and reaches the menu.</summary>
    private static string NewGuest(LoginDevice device, string face)
    {
        device.Press("GuestLoginButton");
        // The reserved id comes from the backend some frames after the press; the face and
        // Continue have to wait for it, since that id is what gets registered.
        device.Until(() => device.Prefs.GetString(PrefKeys.TempGuestId).Length > 0, "the reserved guest id");
        device.Press(face);
        device.Press("ContinueButton");
        device.UntilMenu();
        return device.Prefs.GetString(PrefKeys.GuestId);
    }

    [Fact]
    public async Task A_new_facebook_user_is_registered_with_the_new_user_gold_and_its_picture_uploaded()
    {
        using var device = new LoginDevice(backend.BaseUrl);
        device.Until(() => device.Facebook.StatusHistory.Count > 0, "the social library's set-up");

        device.SignInWithFacebook("Asha Rao", "asha@example.org");
        device.UntilMenu();
        // Reaching the menu does not prove that these two requests were answered, so each is
        // awaited through the log before the requests are counted.
        device.Until(() => device.Log.Contains("Picture upload answered"), "the picture upload");
        // The record came with the account; the client's own request for it is answered that it exists.
        device.Until(() => device.Log.Contains("CreateNewUserStats: stats already exist"), "the statistics record");

        var profile = device.Profile;
        // Fifteen digits without a leading zero always fit a long, so the long.Parse further down
        // neither overflows nor loses a digit.
        Assert.Matches("^[1-9][0-9]{14}$", profile.Fbid);
        Assert.Equal("Asha Rao", profile.DisplayName);
        Assert.Equal("Asha Rao", profile.FbUserName);
        Assert.Equal("asha@example.org", profile.emailAdress);
        Assert.Equal(1000, profile.Gold);
        Assert.NotNull(profile.FbdpSprite);
        Assert.Equal("facebook", device.Prefs.GetString(PrefKeys.WhichLogin));
        Assert.Equal("Asha Rao", device.Prefs.GetString(PrefKeys.DisplayName));
        Assert.Equal(1, device.Prefs.GetInt(PrefKeys.IsLoggedInWithFacebook));
        // Count looks at requests sent, whatever their answer, so 1 also rules out a repeated
        // attempt.
        Assert.Equal(1, device.Http.Count("ludo/login.php"));
        Assert.Equal(1, device.Http.Count("ludo/register.php"));
        Assert.Equal(1, device.Http.Count("ludo/createuserstats.php"));
        Assert.Equal(profile.Fbid, Field(device.Http.Last("ludo/createuserstats.php"), "userid"));
        Assert.Equal(1, device.Http.Count("ludo/uploadphoto.php"));

        // Asking the backend directly, with no session token, shows that the name and photo were
        // stored there and not merely kept in the client's profile.
        var stats = await backend.PostAsync("ludo/downloaduserstats.php", null, ("userid", profile.Fbid));
        Assert.Contains("\"name\":\"Asha Rao\"", stats.Body);
        var photo = await backend.PostAsync("ludo/downloadphoto.php", null, ("photoid", profile.Fbid));
        Assert.Equal(200, photo.Status);

        // Another screen shows that photo id by downloading it.
        using (device.Engine.Enter())
        {
            // Scene objects belong to an engine, so the box is built while this device's engine is
            // entered; its picture stays null until the download has been delivered in a stepped
            // frame.
            var box = new SceneObject("PlayerBox").AddComponent<Image>();
            PhotoIds.Show(box, box, long.Parse(profile.Fbid));
            device.Until(() => box.Picture is not null, "the downloaded photo");
            Assert.Equal(128, box.Picture!.Width);
        }
    }

    [Fact]
    public void Erasing_the_saved_sign_in_stops_this_device_offering_its_known_accounts_while_another_copy_still_does()
    {
        // Declared outside the using block because the store outlives the first device and is
        // passed to the next one.
        IPreferenceStore prefs;
        string fbid;
        using (var first = new LoginDevice(backend.BaseUrl))
        {
            first.SignInWithFacebook("Cleo", "cleo@example.org");
            first.UntilMenu();
            fbid = first.Profile.Fbid;
            prefs = first.Prefs;
        }
        // Back on the sign-in screen of the same data folder.
        prefs.SetString(PrefKeys.WhichLogin, "");
        // Only the saved session is blanked here, not the known accounts, which is why the next
        // device is still expected to offer this one.
        prefs.SetString(SocialLoginHttp.UserIdKey, "");
        prefs.SetString(SocialLoginHttp.AccessTokenKey, "");

        using (var again = new LoginDevice(backend.BaseUrl, prefs))
        {
            again.Press("FbLoginButton");
            again.Until(() => again.Dialog.IsAsking, "the sign-in dialog");
            // Without this check the later DoesNotContain would also pass if the account had never
            // been offered at all.
            Assert.Contains(again.Dialog.Offered, a => a.Id == fbid);
            again.Press("CancelButton");

            again.Press("EraseButton");
            // The pending mark is back at 0 once the accounts are forgotten; a dialog opened
            // earlier could still list them.
            again.Until(() => prefs.GetInt(SocialLoginHttp.HidePendingKey) == 0, "the accounts to forget");
            again.Press("FbLoginButton");
            again.Until(() => again.Dialog.IsAsking, "the sign-in dialog");

            Assert.DoesNotContain(again.Dialog.Offered, a => a.Id == fbid);
            // Cleo is the only account in this test's backend, so with her hidden even the first
            // button has nothing to show.
            Assert.False(again.Dialog.KnownButtons[0].IsActiveAndEnabled);
        }

        using var other = new LoginDevice(backend.BaseUrl); // another data folder on this computer
        other.Press("FbLoginButton");
        other.Until(() => other.Dialog.IsAsking, "the sign-in dialog");
        // Erasing hides the account for one preference store only; the account itself stays on the
        // backend.
        Assert.Contains(other.Dialog.Offered, a => a.Id == fbid && a.Name == "Cleo");
    }

    [Fact]
    public async Task A_known_facebook_user_picked_in_the_dialog_gets_its_balances_from_the_backend()
    {
        string fbid;
        using (var first = new LoginDevice(backend.BaseUrl))
        {
            first.SignInWithFacebook("Ben", "ben@example.org");
            first.UntilMenu();
            fbid = first.Profile.Fbid;
            var token = first.Prefs.GetString(PrefKeys.FacebookSessionToken);
            // 2500 differs from the 1000 a new user gets, so the wait for it below cannot be met
            // by a starting balance. Paise are hundredths of a rupee: 1250 must show as 12.5.
            await backend.SetFiguresAsync(fbid, gold: 2500, paise: 1250);
        }

        using var second = new LoginDevice(backend.BaseUrl);
        second.Press("FbLoginButton");
        second.Until(() => second.Dialog.IsAsking, "the sign-in dialog");
        Assert.Contains(second.Dialog.Offered, a => a.Id == fbid && a.Name == "Ben");
        Assert.True(second.Dialog.KnownButtons[0].IsActiveAndEnabled);
        second.Press("Known0");
        second.Until(() => second.Profile.Gold == 2500, "the known account's gold");
        second.UntilMenu();

        Assert.Equal(fbid, second.Profile.Fbid);
        Assert.Equal(12.5f, second.Profile.Rupee);
        Assert.Equal("Ben", second.Profile.DisplayName);
        // Zero requests to both paths show that the picked account was recognised and not created
        // a second time.
        Assert.Equal(0, second.Http.Count("ludo/register.php"));
        Assert.Equal(0, second.Http.Count("ludo/createuserstats.php"));
    }

    [Fact]
    public async Task A_new_guest_registers_the_reserved_id_with_the_chosen_face()
    {
        using var device = new LoginDevice(backend.BaseUrl);

        // The face button's name is also its number: "7" must come back as photo id 7 and sprite
        // guestface7.
        var guestId = NewGuest(device, "7");

        var profile = device.Profile;
        Assert.Matches("^guest[0-9]+$", guestId);
        Assert.Equal(guestId, Field(device.Http.Last("ludo/registeringGuestUser.php"), "guestid"));
        Assert.Equal(guestId, Field(device.Http.Last("ludo/createuserstats.php"), "userid"));
        Assert.Equal(guestId, Field(device.Http.Last("ludo/createuserstats.php"), "name"));
        // The reservation is used up by registering; the id now lives under GuestId, which
        // NewGuest returned.
        Assert.Equal("", device.Prefs.GetString(PrefKeys.TempGuestId));
        Assert.Equal("guest", device.Prefs.GetString(PrefKeys.WhichLogin));
        Assert.Equal(guestId, device.Prefs.GetString(PrefKeys.DisplayName));
        Assert.Equal(7, device.Prefs.GetInt(PrefKeys.GuestPhotoId));
        Assert.Equal(guestId, profile.MyGuestId);
        Assert.Equal(guestId, profile.DisplayName);
        Assert.Equal(1000, profile.Gold);
        Assert.Equal(7L, profile.BothPhotoId);
        Assert.Equal("guestface7", profile.MyGuestSprite?.Name);

        // Signing in again with the stored token proves that the backend accepts it for this guest
        // id.
        var signIn = await backend.PostAsync("ludo/guestlogin.php", device.Prefs.GetString(PrefKeys.GuestSessionToken), ("guestid", guestId));
        Assert.Equal(200, signIn.Status);
        Assert.Contains("\"gold\":1000", signIn.Body);
    }

    [Fact]
    public async Task A_returning_guest_is_signed_in_at_start_and_loads_gold_score_and_rupee_once()
    {
        IPreferenceStore prefs;
        string guestId;
        using (var first = new LoginDevice(backend.BaseUrl))
        {
            guestId = NewGuest(first, "3");
            prefs = first.Prefs;
        }
        var token = prefs.GetString(PrefKeys.GuestSessionToken);
        // Booked after the first device is gone, so these figures can only reach the second
        // through its own sign-in; 450 paise must show as 4.5 rupees.
        await backend.SetFiguresAsync(guestId, gold: 3333, score: 77, paise: 450);

        // No button is pressed: the saved guest sign-in in the handed-on store is enough to start
        // the flow.
        using var again = new LoginDevice(backend.BaseUrl, prefs);
        again.Until(() => again.Profile.Gold == 3333, "the guest's gold");
        again.UntilMenu();

        Assert.Equal(77, again.Profile.score);
        Assert.Equal(4.5f, again.Profile.Rupee);
        Assert.Equal(guestId, again.Profile.MyGuestId);
        Assert.Equal("guestface3", again.Profile.MyGuestSprite?.Name);
        Assert.Equal(1, again.Http.Count("ludo/guestlogin.php"));
        Assert.Equal(0, again.Http.Count("ludo/registerGuestUser.php"));
    }
}
