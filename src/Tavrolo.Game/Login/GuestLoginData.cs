using System.Globalization;
using Tavrolo.Game.Account;
using Tavrolo.Platform;

namespace Tavrolo.Game.Login;

/// <summary>The guest button, the returning guest's sign-in and the face choice of the guest panel.</summary>
public sealed class GuestLoginData : Component
{
    public loginScene? loginScene;
    /// <summary>Preview of the chosen face.</summary>
    public Image? GuestDp;
    /// <summary>The face buttons; each one's object name is its face number and its first child its highlight.</summary>
    public List<SceneObject> faces = new();
    public SceneObject? GuestLoginBt;
    /// <summary>Loading indicator of a returning guest.</summary>
    public SceneObject? LoadingObj;
    public int guestPhotid;
    /// <summary>The returning guest's face and name on the loading indicator.</summary>
    public Image? WelcomeFace;
    public Text? WelcomeText;

    /// <summary>The face button being pressed, which <see cref="OnFaceSelectedclick()"/> reads.</summary>
    public SceneObject? PressedFace;

    private IPreferenceStore Prefs => Engine.Services.Get<IPreferenceStore>();

    private Routine? signingIn;

    /// <summary>True while the returning guest's balances are on their way: the menu would show (and its daily gift
    /// add to) a balance not yet loaded.</summary>
    public bool IsSigningIn => signingIn is { IsRunning: true };

    /// <summary>The guest button: a device without a guest account reserves a number and opens the guest panel;
    /// one with an account signs in to it.</summary>
    public void GuestLogin()
    {
        if (Prefs.GetString(PrefKeys.GuestId).Length == 0)
        {
            loginScene?.ReserveGuestNumber();
            loginScene?.guestLoginPanel?.SetActive(true);
            return;
        }
        ReturningGuestSignIn();
    }

    /// <summary>Signs in to this device's guest account and loads its balances.</summary>
    public void ReturningGuestSignIn()
    {
        loginScene?.facebookScript?.FbloginBt?.SetActive(false);
        GuestLoginBt?.SetActive(false);
        LoadingObj?.SetActive(true);
        Prefs.SetInt(PrefKeys.IsLoggedInWithFacebook, 0);
        Prefs.SetString(PrefKeys.WhichLogin, "guest");
        var guestId = Prefs.GetString(PrefKeys.GuestId);
        if (UserInfo.instance is { } profile)
        {
            profile.SetGuestPhotoSprite();
            profile.MyGuestId = guestId;
            profile.GuestPhotoid = Prefs.GetInt(PrefKeys.GuestPhotoId);
            var shown = Prefs.GetString(PrefKeys.DisplayName);
            profile.DisplayName = shown.Length > 0 ? shown : guestId;
            if (WelcomeText is not null) WelcomeText.Content = $"Welcome back, {profile.DisplayName}!";
            if (WelcomeFace is not null && profile.MyGuestSprite is { } face)
            {
                WelcomeFace.Picture = face;
                WelcomeFace.SceneObject.SetActive(true);
            }
        }
        if (WebRequest.instance is { } client) signingIn = client.LoginGuest(guestId);
        else Log.Warn("No backend client: the guest's balances cannot be loaded.");
    }

    /// <summary>A face button: the pressed button's name is the face number.</summary>
    public void OnFaceSelectedclick()
    {
        if (PressedFace is not { } pressed || !int.TryParse(pressed.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            Log.Warn($"'{PressedFace?.Name}' is not a face number; nothing chosen.");
            return;
        }
        foreach (var face in faces)
            if (face.ChildCount > 0) face.GetChild(0).SetActive(false);
        if (GuestDp is not null && UserInfo.instance is { } profile && number >= 1 && number <= profile.GuestFaceSprites.Count)
            GuestDp.Picture = profile.GuestFaceSprites[number - 1];
        if (pressed.ChildCount > 0) pressed.GetChild(0).SetActive(true);
        guestPhotid = number;
        Prefs.SetInt(PrefKeys.GuestPhotoId, number);
    }

    /// <summary>The same as pressing that face's button.</summary>
    public void OnFaceSelectedclick(SceneObject face)
    {
        PressedFace = face;
        OnFaceSelectedclick();
    }
}
