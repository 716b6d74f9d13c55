using System.Globalization;
using Tavrolo.Game.Account;
using Tavrolo.Game.Login;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

// Sign-in switches of the menu (log out, guest to Facebook) and the guest profile editor.
public sealed partial class MenuScreenHandler
{
    /// <summary>"facebook": the log-out controls show and the Facebook sign-in controls hide; "guest": the reverse.</summary>
    public void EnableOrDisableFbLogButtons()
    {
        var which = Prefs.GetString(PrefKeys.WhichLogin);
        if (which is not ("facebook" or "guest")) return;
        var facebook = which == "facebook";
        foreach (var bt in FbLoginBt) bt?.SetActive(!facebook);
        foreach (var bt in FbLogoutBt) bt?.SetActive(facebook);
    }

    /// <summary>Log out: forget the sign-in, sign out of the social account, end the profile and the server link.</summary>
    public void OnFbLogOutBtClick()
    {
        Prefs.SetInt(PrefKeys.EnabledTheme, 0);
        // The Facebook account's backend session ends with the sign-out. (A guest keeps its session: it is what lets
        // the device come back to the same guest account.)
        if (UserInfo.instance is { Fbid.Length: > 0 } profile) WebRequest.instance?.EndSession(profile.Fbid);
        FacebookScript.LogOutOfFacebook(Engine);
        Prefs.SetString(PrefKeys.WhichLogin, "");
        Prefs.SetInt(PrefKeys.IsLoggedInWithFacebook, 0);
        Prefs.SetInt(PrefKeys.PendingGuest, 0);
        Prefs.SetString(PrefKeys.DisplayName, "");
        LeaveForLogin();
    }

    /// <summary>A guest goes back to the login screen to sign in with Facebook; the guest id stays stored.</summary>
    public void OnFbLogInBtClick()
    {
        Prefs.SetInt(PrefKeys.EnabledTheme, 0);
        Prefs.SetString(PrefKeys.WhichLogin, "");
        Prefs.SetString(PrefKeys.DisplayName, "");
        LeaveForLogin();
    }

    private void LeaveForLogin()
    {
        KeepCheckingForConnection = false;
        UserInfo.instance?.SceneObject.Destroy();
        networkManager?.DestroyManager();
        Engine.Scenes.Load(BuildIndex.Login);
    }

    // ---- guest profile editor -------------------------------------------------------------------------

    /// <summary>Whether the editor was opened from the statistics panel, to which it then returns.</summary>
    private bool editorFromStats;

    public void ShowGuestUserEditPanel()
    {
        editorFromStats = UserStatsPanel is { ActiveSelf: true };
        UserStatsPanel?.SetActive(false);
        FaceSelected = false;
        GuestUserEditPanel?.SetActive(true);
        if (InputfieldInGuestEditPanel is not null) InputfieldInGuestEditPanel.Text = "";
        var profile = UserInfo.instance;
        if (InputfieldPlaceHolder is not null) InputfieldPlaceHolder.Content = profile?.DisplayName ?? "";
        if (DpinGuestEditPanel is not null && profile?.MyGuestSprite is { } face) DpinGuestEditPanel.Picture = face;
        foreach (var control in facesInGuestEditPanel) SelectionMark(control)?.SetActive(false);
    }

    /// <summary>A face of the editor was clicked: it becomes the choice and gets the selection mark.</summary>
    public void OnFaceSelectedclick(SceneObject clicked)
    {
        if (!int.TryParse(clicked.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var face))
        {
            Log.Warn($"The face control '{clicked.Name}' has no face number.");
            return;
        }
        var faces = UserInfo.instance?.GuestFaceSprites;
        if (faces is null || face < 1 || face > faces.Count)
        {
            Log.Warn($"Guest face {face} is not among the {faces?.Count ?? 0} faces of the profile.");
            return;
        }
        FaceSelected = true;
        guestPhotid = face;
        foreach (var control in facesInGuestEditPanel) SelectionMark(control)?.SetActive(false);
        SelectedGuestSpriteFromEditPanel = faces[face - 1];
        if (DpinGuestEditPanel is not null) DpinGuestEditPanel.Picture = SelectedGuestSpriteFromEditPanel;
        SelectionMark(clicked)?.SetActive(true);
    }

    private static SceneObject? SelectionMark(SceneObject? control) => control is { ChildCount: > 0 } ? control.GetChild(0) : null;

    /// <summary>Keeps the typed name and the chosen face on this device; nothing goes to the backend.</summary>
    public void SaveEditedInfo()
    {
        var profile = UserInfo.instance;
        var typed = InputfieldInGuestEditPanel?.Text.Trim() ?? "";
        if (typed.Length > 0)
        {
            Prefs.SetString(PrefKeys.DisplayName, typed);
            if (profile is not null) profile.DisplayName = typed;
            if (MyNameText is not null) MyNameText.Content = typed;
        }
        if (FaceSelected && guestPhotid > 0)
        {
            Prefs.SetInt(PrefKeys.GuestPhotoId, guestPhotid);
            if (DpOnMainMenu is not null && SelectedGuestSpriteFromEditPanel is not null) DpOnMainMenu.Picture = SelectedGuestSpriteFromEditPanel;
            if (profile is not null)
            {
                profile.MyGuestSprite = SelectedGuestSpriteFromEditPanel;
                profile.GuestPhotoid = guestPhotid;
                // A guest's photo id is the face number: the next online match shows the new face.
                profile.BothPhotoId = guestPhotid;
            }
        }
        ReturnFromEditor();
    }

    public void CloseGuestUserEditPanel() => ReturnFromEditor();

    private void ReturnFromEditor()
    {
        GuestUserEditPanel?.SetActive(false);
        if (editorFromStats)
        {
            if (userStatsHandler is { } stats) stats.showStatsPanel();
            else UserStatsPanel?.SetActive(true);
        }
        editorFromStats = false;
    }
}
