using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Menu;

public sealed class SettingsTests : IAsyncLifetime
{
    private MenuScreenBackend backend = null!;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tavrolo-settings-tests", Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync()
    {
        await backend.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>Counts what the settings ask of the reminder scheduler.</summary>
    private sealed class Reminders : IReminderScheduler
    {
        public List<string> Calls { get; } = new();
        public void initialize() => Calls.Add("initialize");
        public void CancelAllNotifications() => Calls.Add("cancel");
    }

    private static SettingHandler Settings(MenuScreenRig rig) =>
        rig.Engine.Instance<SettingHandler>() ?? throw new InvalidOperationException("no settings");

    private static MenuScreenRig Rig(string baseUrl, IPreferenceStore store, Reminders reminders)
    {
        var rig = new MenuScreenRig(baseUrl, store: store);
        rig.Engine.SetInstance<IReminderScheduler>(reminders);
        rig.OpenMenu();
        return rig;
    }

    private static bool Flag(SettingHandler s, string key) => key switch
    {
        PrefKeys.IsMusicOn => s.IsMusicOn,
        PrefKeys.IsSoundOn => s.IsSoundOn,
        PrefKeys.IsVibrationOn => s.IsVibrationOn,
        _ => s.IsNotificationOn,
    };

    [Fact]
    public void A_fresh_install_has_every_switch_on_plays_the_menu_tune_and_schedules_a_reminder()
    {
        var reminders = new Reminders();
        using var rig = Rig(backend.BaseUrl, new MemoryPreferenceStore(), reminders);
        var settings = Settings(rig);

        Assert.True(settings.IsMusicOn && settings.IsSoundOn && settings.IsVibrationOn && settings.IsNotificationOn);
        Assert.Equal("menu-tune", ((SilentAudio)rig.Engine.Services.Get<IAudioService>()).Music);
        Assert.Equal(["initialize"], reminders.Calls);
        foreach (var on in new[] { "MusicOnBt", "SoundOnBt", "VibrationOnBt", "NotificationOnBt" }) Assert.True(rig.Find(on).ActiveSelf, on);
    }

    [Theory]
    [InlineData("Music", PrefKeys.IsMusicOn)]
    [InlineData("Sound", PrefKeys.IsSoundOn)]
    [InlineData("Vibration", PrefKeys.IsVibrationOn)]
    [InlineData("Notification", PrefKeys.IsNotificationOn)]
    public void A_switch_turned_off_is_stored_as_1_and_a_restart_on_the_same_preferences_file_starts_with_it_off(string control, string key)
    {
        var file = Path.Combine(folder, "preferences.json");
        using (var first = Rig(backend.BaseUrl, new JsonFilePreferenceStore(file), new Reminders()))
        {
            first.Tap("SettingsBt");
            first.Tap(control + "OnBt");
            Assert.Equal(1, first.Prefs.GetInt(key));
            Assert.True(first.Find(control + "OffBt").ActiveSelf);
            Assert.False(first.Find(control + "OnBt").ActiveSelf);
        }

        var reminders = new Reminders();
        using var restarted = Rig(backend.BaseUrl, new JsonFilePreferenceStore(file), reminders);
        var settings = Settings(restarted);
        Assert.False(Flag(settings, key));
        Assert.True(restarted.Find(control + "OffBt").ActiveSelf);
        Assert.False(restarted.Find(control + "OnBt").ActiveSelf);
        // The other switches stay on.
        Assert.Equal(3, new[] { PrefKeys.IsMusicOn, PrefKeys.IsSoundOn, PrefKeys.IsVibrationOn, PrefKeys.IsNotificationOn }.Count(k => Flag(settings, k)));
        var music = ((SilentAudio)restarted.Engine.Services.Get<IAudioService>()).Music;
        Assert.Equal(key == PrefKeys.IsMusicOn ? null : "menu-tune", music);
        Assert.Equal(key == PrefKeys.IsNotificationOn ? ["cancel", "initialize"] : ["initialize"], reminders.Calls);

        restarted.Tap("SettingsBt");
        restarted.Tap(control + "OffBt");
        Assert.Equal(0, restarted.Prefs.GetInt(key));
        Assert.True(Flag(settings, key));
        Assert.True(restarted.Find(control + "OnBt").ActiveSelf);
    }

    [Fact]
    public void Switching_reminders_off_cancels_at_once_and_on_again_schedules_a_new_one()
    {
        var reminders = new Reminders();
        using var rig = Rig(backend.BaseUrl, new MemoryPreferenceStore(), reminders);
        rig.Tap("SettingsBt");
        reminders.Calls.Clear();

        rig.Tap("NotificationOnBt");
        Assert.Equal(["cancel"], reminders.Calls);
        rig.Tap("NotificationOffBt");
        Assert.Equal(["cancel", "initialize"], reminders.Calls);
    }

    [Fact]
    public void Every_menu_button_clicks_while_sound_is_on_and_is_silent_once_it_is_off_as_are_the_board_and_the_vibration()
    {
        using var rig = Rig(backend.BaseUrl, new MemoryPreferenceStore(), new Reminders());
        var audio = (SilentAudio)rig.Engine.Services.Get<IAudioService>();
        int Clicks() => audio.Played.Count(s => s == "button-click");

        string[] presses = ["QuitBt", "NoBt", "LocalGameBt", "LocalBackBt", "ShareBt", "ShareBackBt", "SettingsBt"];
        foreach (var press in presses) rig.Tap(press);
        Assert.Equal(presses.Length, Clicks());
        Assert.True(SettingHandler.SoundAllowed(rig.Engine));
        SettingHandler.VibrateIfAllowed(rig.Engine);
        Assert.Equal(1, rig.Device.Vibrations);

        rig.Tap("SoundOnBt");  // the press that switches sound off is already silent
        rig.Tap("VibrationOnBt");
        rig.Tap("SettingsBackBt");
        rig.Tap("QuitBt");

        Assert.Equal(presses.Length, Clicks());
        Assert.False(SettingHandler.SoundAllowed(rig.Engine));
        SettingHandler.VibrateIfAllowed(rig.Engine);
        Assert.Equal(1, rig.Device.Vibrations);
    }

    [Fact]
    public void The_menu_music_stops_while_a_game_hides_the_menu_and_plays_again_when_it_shows()
    {
        using var rig = Rig(backend.BaseUrl, new MemoryPreferenceStore(), new Reminders());
        var audio = (SilentAudio)rig.Engine.Services.Get<IAudioService>();

        rig.Find("MenuCanvas").SetActive(false);
        Assert.Null(audio.Music);
        rig.Find("MenuCanvas").SetActive(true);
        Assert.Equal("menu-tune", audio.Music);
    }
}
