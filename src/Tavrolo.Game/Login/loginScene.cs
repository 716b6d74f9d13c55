using System.Collections;
using Tavrolo.Game.Account;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Login;

/// <summary>
/// The login screen's controller: decides between the server hand-over and the client sign-in at start, restores
/// the last sign-in, and runs the guest panel's buttons (continue, close) and the erase control.
/// </summary>
public sealed class loginScene : Component, IGuestIdPanel
{
    /// <summary>How long Continue waits for a guest number still being reserved before it gives up.</summary>
    public const float ReservationWaitSeconds = 15f;

    public FacebookScript? facebookScript;
    public GuestLoginData? guestLoginData;
    public SceneObject? LoadingPanel;
    public SceneObject? guestLoginPanel;
    public Text? GuestIdTextInGuesLoginPanel;
    public SceneObject? DisabledSCripts;
    public SceneObject? userInfoObj;

    public const string GuestFailedNoNumber = "The server did not answer: no guest account was made.";
    public const string GuestFailedRefused = "The server refused: no guest account was made.";
    public const string GuestNumberSlow = "No answer from the server yet: wait, or play offline.";
    /// <summary>How long a guest number may take before the panel says so and offers offline play.</summary>
    public const float SlowReservationSeconds = 2f;

    /// <summary>The guest panel's message line: why the last try failed.</summary>
    public Text? GuestPanelMessage;
    /// <summary>The guest panel's Continue caption, which becomes "Try again" after a failure.</summary>
    public Text? GuestContinueCaption;
    /// <summary>The guest panel's play-offline control, shown after a failure or while a number is slow.</summary>
    public SceneObject? GuestPlayOfflineBt;
    /// <summary>The wide Continue control, and the narrower one (the same action) that stands beside play-offline.</summary>
    public SceneObject? GuestContinueWide, GuestContinueNarrow;

    private int reservationsUnderway;
    private Routine? registering;
    private bool holding;

    /// <summary>True when a sign-in of this screen failed and the player was told: the loading panel must not move
    /// on to a menu without the account the player believes exists.</summary>
    public bool HoldsOnThisScreen => holding;

    private IPreferenceStore Prefs => Engine.Services.Get<IPreferenceStore>();

    /// <summary>True while a sign-in step whose answer belongs to this screen is still under way (the guest
    /// registration, the picture upload's preparation, the balances of the account signing in): the loading
    /// panel holds the move to the menu until it is done.</summary>
    public bool HasPendingSignInWork => registering is { IsRunning: true } || facebookScript is { IsPreparingUpload: true }
        || facebookScript is { IsSigningIn: true } || guestLoginData is { IsSigningIn: true };

    /// <summary>Guest numbers asked for whose answer has not arrived.</summary>
    public int ReservationsUnderway => reservationsUnderway;

    protected override void Awake()
    {
        Engine.SetInstance<IGuestIdPanel>(this);
        userInfoObj = FindWithTag(UserInfo.ProfileTag);
        // The server's profile stays empty: switched off before it could run its first frame.
        if (Engine.IsBatchMode) userInfoObj?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Engine.Instance<IGuestIdPanel>() == this) Engine.SetInstance<IGuestIdPanel>(null);
    }

    protected override void Start()
    {
        userInfoObj ??= FindWithTag(UserInfo.ProfileTag);
        ServerInitializing();
    }

    /// <summary>The role switch, once the profile's object is found: the headless server hands over to the menu
    /// scene; a client restores the last sign-in.</summary>
    public void ServerInitializing()
    {
        if (Engine.IsBatchMode)
        {
            // The dedicated server: no screen, no profile; the menu scene hosts the networked objects.
            DisabledSCripts?.SetActive(false);
            userInfoObj?.SetActive(false);
            Engine.Scenes.Load(BuildIndex.Menu);
            return;
        }

        userInfoObj?.SetActive(true);
        DisabledSCripts?.SetActive(true);
        switch (Prefs.GetString(PrefKeys.WhichLogin))
        {
            case "facebook":
                // The social library brings back its own stored sign-in; its ready handler carries on.
                facebookScript?.ShowStatus("logged in before using facebook");
                break;
            case "guest":
                guestLoginData?.ReturningGuestSignIn();
                facebookScript?.ShowStatus("logged in using guest before");
                break;
            case "" when Prefs.GetInt(PrefKeys.PendingGuest) == 1:
                // A guest who started offline: the account is still being made in the background.
                StartOffline();
                break;
        }
    }

    /// <summary>Asks the backend for a guest number; its answer fills the guest panel's id text.</summary>
    public void ReserveGuestNumber()
    {
        if (WebRequest.instance is not { } client)
        {
            Log.Warn("No backend client: no guest number can be reserved.");
            return;
        }
        reservationsUnderway++;
        if (GuestIdTextInGuesLoginPanel is not null) GuestIdTextInGuesLoginPanel.Content = "Reserving a guest number...";
        client.RegisterNewGuestLogin();
        CancelInvoke(SayReservationIsSlow);
        Invoke(SayReservationIsSlow, SlowReservationSeconds);
    }

    /// <summary>A number still not here after a couple of seconds: the panel says so and offers offline play.</summary>
    private void SayReservationIsSlow()
    {
        if (reservationsUnderway == 0 || holding || guestLoginPanel is not { ActiveSelf: true }) return;
        if (GuestPanelMessage is not null)
        {
            GuestPanelMessage.Content = GuestNumberSlow;
            GuestPanelMessage.SceneObject.SetActive(true);
        }
        OfferOfflinePlay(true);
    }

    public void ShowReservedGuestId(string guestId)
    {
        if (reservationsUnderway > 0) reservationsUnderway--;
        if (!holding) ShowGuestFailure(null);
        if (GuestIdTextInGuesLoginPanel is not null) GuestIdTextInGuesLoginPanel.Content = guestId;
    }

    /// <summary>Continue on the guest panel: creates the guest account with the chosen face and moves on.</summary>
    public void GuestLoginContinueBtClicked()
    {
        holding = false;
        ShowGuestFailure(null);
        // A retry after a failure: a number that never arrived is asked for again.
        if (reservationsUnderway == 0 && Prefs.GetString(PrefKeys.TempGuestId).Length == 0) ReserveGuestNumber();
        var profile = UserInfo.instance;
        profile?.SetGuestPhotoFirstLoginasGuest();
        guestLoginPanel?.SetActive(false);
        facebookScript?.FbloginBt?.SetActive(false);
        guestLoginData?.GuestLoginBt?.SetActive(false);
        if (registering is not { IsRunning: true }) registering = StartRoutine(RegisterGuest());
        LoadingPanel?.SetActive(true);
    }

    /// <summary>
    /// Registers the reserved guest number, then creates its statistics record, both as tasks of this screen.
    /// A number still being reserved is waited for: registering an empty id would leave the device without an
    /// account while the player believes one was made.
    /// </summary>
    private IEnumerator RegisterGuest()
    {
        var waitedUntil = Clock.Time + ReservationWaitSeconds;
        yield return Wait.Until(() => (reservationsUnderway == 0 && Prefs.GetString(PrefKeys.TempGuestId).Length > 0) || Clock.Time >= waitedUntil);
        if (Prefs.GetString(PrefKeys.TempGuestId).Length == 0)
        {
            Log.Warn("No guest number was reserved; the guest account could not be created.");
            reservationsUnderway = 0; // given up: a retry asks again
            FailGuestRegistration(GuestFailedNoNumber);
            yield break;
        }
        if (WebRequest.instance is not { } client)
        {
            Log.Warn("No backend client: the guest account could not be created.");
            FailGuestRegistration(GuestFailedNoNumber);
            yield break;
        }
        var registration = StartRoutine(client.RegisteringNewGuest(client.LastLogindate ?? ""));
        var guestId = UserInfo.instance?.MyGuestId ?? Prefs.GetString(PrefKeys.TempGuestId);
        yield return registration;
        if (Prefs.GetString(PrefKeys.WhichLogin) != "guest" || Prefs.GetString(PrefKeys.GuestId) != guestId)
        {
            // Refused or unanswered: the number may be spent, so the next try reserves a new one.
            Log.Warn("The guest registration failed; the device has no guest account.");
            Prefs.SetString(PrefKeys.TempGuestId, "");
            FailGuestRegistration(GuestFailedRefused);
            yield break;
        }
        yield return StartRoutine(client.CreateNewUserStats(guestId, guestId));
    }

    /// <summary>Back to the guest panel with the reason and a retry; the loading panel does not move on.</summary>
    private void FailGuestRegistration(string message)
    {
        holding = true;
        LoadingPanel?.SetActive(false);
        guestLoginPanel?.SetActive(true);
        ShowGuestFailure(message);
    }

    private void ShowGuestFailure(string? message)
    {
        if (GuestPanelMessage is not null)
        {
            GuestPanelMessage.Content = message ?? "";
            GuestPanelMessage.SceneObject.SetActive(message is not null);
        }
        if (GuestContinueCaption is not null) GuestContinueCaption.Content = message is null ? "Continue" : "Try again";
        OfferOfflinePlay(message is not null);
    }

    private void OfferOfflinePlay(bool offered)
    {
        GuestPlayOfflineBt?.SetActive(offered);
        GuestContinueNarrow?.SetActive(offered);
        GuestContinueWide?.SetActive(!offered);
    }

    /// <summary>
    /// Play offline: the menu opens at once in its offline state. A device with an account keeps signing in to it in
    /// the background; one without asks for a guest account with the chosen face, made once the server answers.
    /// </summary>
    public void PlayOffline()
    {
        if (Prefs.GetString(PrefKeys.WhichLogin).Length == 0 && Prefs.GetString(PrefKeys.GuestId).Length == 0)
        {
            if (registering is { IsRunning: true }) StopRoutine(registering);
            Prefs.SetInt(PrefKeys.PendingGuest, 1);
        }
        StartOffline();
    }

    private void StartOffline()
    {
        holding = false;
        if (UserInfo.instance is { } profile && Prefs.GetString(PrefKeys.WhichLogin) != "facebook")
        {
            profile.SetGuestPhotoFirstLoginasGuest();
            var shown = Prefs.GetString(PrefKeys.DisplayName);
            if (profile.DisplayName.Length == 0) profile.DisplayName = shown.Length > 0 ? shown : "Guest";
        }
        Log.Info("Playing offline; the account loads in the background when the server answers.");
        MoveOn();
    }

    /// <summary>Loads the screen after this one, once, however many loading panels are showing.</summary>
    public void MoveOn()
    {
        if (movedOn) return;
        movedOn = true;
        Engine.Scenes.Load(SceneObject.Scene.BuildIndex + 1);
    }

    private bool movedOn;

    /// <summary>Close on the guest panel: the reservation stays until the guest button reserves a new one.</summary>
    public void CloseGuestLoginPanel() => guestLoginPanel?.SetActive(false);

    /// <summary>Forgets the sign-in saved on this device. The accounts stay at the backend.</summary>
    public void EraseAllUserSaveData()
    {
        // The backend sessions this device held end too, so a copy of its saved tokens is worth nothing.
        if (WebRequest.instance is { } client)
        {
            client.EndSession(Prefs.GetString(PrefKeys.GuestId));
            if (Engine.Instance<UserInfo>() is { Fbid.Length: > 0 } profile) client.EndSession(profile.Fbid);
        }
        Prefs.SetInt(PrefKeys.GuestPhotoId, 0);
        Prefs.SetString(PrefKeys.GuestId, "");
        Prefs.SetString(PrefKeys.WhichLogin, "");
        Prefs.SetInt(PrefKeys.IsLoggedInWithFacebook, 0);
        Prefs.SetInt(PrefKeys.PendingGuest, 0);
        WebRequest.instance?.ForgetGuestSession();
        // The social sign-in remembered here and the accounts its dialog offers here go too.
        Engine.Services.TryGet<ISocialLogin>()?.ForgetThisDevice();
        facebookScript?.ShowStatus("saved sign-in erased");
    }

    private SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in Engine.Scenes.DrawOrder)
        foreach (var root in scene.Roots)
        {
            if (root.Tag == tag && !root.IsDestroyed) return root;
            foreach (var o in root.Descendants())
                if (o.Tag == tag && !o.IsDestroyed) return o;
        }
        return null;
    }
}
