using Tavrolo.Game.Account;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// The settings panel with its four switches (music, sound effects, vibration, reminders), kept on the device as
/// the inverse of the switch (1 = off, absent = on). The rest of the client asks it whether it may play sounds or
/// vibrate; it plays the click of every menu button.
/// </summary>
public sealed class SettingHandler : Component
{
    public bool IsSoundOn = true;
    public bool IsMusicOn = true;
    public bool IsVibrationOn = true;
    public bool IsNotificationOn = true;

    public Sound? BtpressedSound = MenuSounds.ButtonClick;
    public IAudioService? audioSource;
    /// <summary>The reminder scheduler; taken from the engine at creation when the scene set none.</summary>
    public IReminderScheduler? mobileNotificationsAndroid;

    public SceneObject? SettingCanvasPanel;
    public SceneObject? soundOnBt, SoundOffBt, MusicOnBt, MusicOffBt, VibrationOnBt, VibrationOffBt, NotificationOnBt, NotificationOffBt;
    /// <summary>The menu music: shown means playing.</summary>
    public SceneObject? GameMusic;

    /// <summary>The most recently created settings of the running engine.</summary>
    public static SettingHandler? instance => Engine.CurrentOrNull?.Instance<SettingHandler>() is { IsDestroyed: false } live ? live : null;

    /// <summary>Whether sound effects may play: the live settings' switch, else the stored preference.</summary>
    public static bool SoundAllowed(Engine engine) => Allowed(engine, PrefKeys.IsSoundOn, s => s.IsSoundOn);

    /// <summary>Whether the device may vibrate: the live settings' switch, else the stored preference.</summary>
    public static bool VibrationAllowed(Engine engine) => Allowed(engine, PrefKeys.IsVibrationOn, s => s.IsVibrationOn);

    /// <summary>Vibrates the device once when vibration is on.</summary>
    public static void VibrateIfAllowed(Engine engine)
    {
        if (VibrationAllowed(engine)) engine.Services.TryGet<IDevice>()?.Vibrate();
    }

    private static bool Allowed(Engine engine, string key, Func<SettingHandler, bool> flag) =>
        engine.Instance<SettingHandler>() is { IsDestroyed: false } settings
            ? flag(settings)
            : engine.Services.TryGet<IPreferenceStore>()?.GetInt(key) != 1;

    private IPreferenceStore? Prefs => Engine.Services.TryGet<IPreferenceStore>();

    private bool StoredOff(string key) => Prefs?.GetInt(key) == 1;

    protected override void Awake()
    {
        Engine.SetInstance(this);
        audioSource ??= Engine.Services.TryGet<IAudioService>();
        // Reminders are a duty of the client; the headless server schedules none.
        if (!Engine.IsBatchMode) mobileNotificationsAndroid ??= Engine.Instance<IReminderScheduler>();

        if (StoredOff(PrefKeys.IsMusicOn))
        {
            IsMusicOn = false;
            Show(MusicOnBt, MusicOffBt, on: false);
        }
        GameMusic?.SetActive(IsMusicOn);

        if (StoredOff(PrefKeys.IsVibrationOn))
        {
            IsVibrationOn = false;
            Show(VibrationOnBt, VibrationOffBt, on: false);
        }

        IsSoundOn = !StoredOff(PrefKeys.IsSoundOn);
        if (!IsSoundOn) Show(soundOnBt, SoundOffBt, on: false);

        IsNotificationOn = !StoredOff(PrefKeys.IsNotificationOn);
        if (!IsNotificationOn)
        {
            Show(NotificationOnBt, NotificationOffBt, on: false);
            mobileNotificationsAndroid?.CancelAllNotifications();
        }
        mobileNotificationsAndroid?.initialize();
    }

    protected override void OnDestroy()
    {
        if (Engine.Instance<SettingHandler>() == this) Engine.SetInstance<SettingHandler>(null);
    }

    public void EnableSettingPanel() => SettingCanvasPanel?.SetActive(true);

    public void DisableSettingPanel() => SettingCanvasPanel?.SetActive(false);

    public void MusicBtPressed()
    {
        IsMusicOn = !IsMusicOn;
        GameMusic?.SetActive(IsMusicOn);
        Show(MusicOnBt, MusicOffBt, IsMusicOn);
        Store(PrefKeys.IsMusicOn, IsMusicOn);
    }

    public void TurnSoundOnOrOff()
    {
        IsSoundOn = !IsSoundOn;
        Show(soundOnBt, SoundOffBt, IsSoundOn);
        Store(PrefKeys.IsSoundOn, IsSoundOn);
    }

    public void VirtaionBtPressed()
    {
        IsVibrationOn = !IsVibrationOn;
        Show(VibrationOnBt, VibrationOffBt, IsVibrationOn);
        Store(PrefKeys.IsVibrationOn, IsVibrationOn);
    }

    public void NotificationBtPressed()
    {
        IsNotificationOn = !IsNotificationOn;
        Show(NotificationOnBt, NotificationOffBt, IsNotificationOn);
        Store(PrefKeys.IsNotificationOn, IsNotificationOn);
        if (IsNotificationOn) mobileNotificationsAndroid?.initialize();
        else mobileNotificationsAndroid?.CancelAllNotifications();
    }

    /// <summary>The click of a menu button, when sound effects are on.</summary>
    public void PlaySoundOnBtPressed()
    {
        if (IsSoundOn && BtpressedSound is not null) audioSource?.PlayOneShot(BtpressedSound);
    }

    private static void Show(SceneObject? onControl, SceneObject? offControl, bool on)
    {
        onControl?.SetActive(on);
        offControl?.SetActive(!on);
    }

    private void Store(string key, bool on)
    {
        if (Prefs is not { } prefs)
        {
            Log.Warn($"No preference store: the {key} switch is not remembered.");
            return;
        }
        prefs.SetInt(key, on ? 0 : 1);
    }
}
