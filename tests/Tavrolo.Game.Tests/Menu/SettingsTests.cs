/*
 * Checks the four settings switches (music, sound, vibration, reminders) through the buttons a
 * player taps, and their effect on stored preferences, audio, device and scheduled notifications.
 * Rig builds a menu over a given preference store, with a file-backed reminder service in the
 * test's own folder, and Settings and Flag read the live handler. A restart is played by disposing
 * one rig and opening another on the same preferences file.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Menu;

public sealed class SettingsTests : IAsyncLifetime
{
    private MenuScreenBackend backend = null!;
    /// <summary>
    /// A new name for each test instance, so preference and reminder files never meet between
    /// tests. Nothing here creates the folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tavrolo-settings-tests", Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync()
    {
        await backend.DisposeAsync();
        // A test that wrote no file leaves no folder behind, so a missing one is a normal end.
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static SettingHandler Settings(MenuScreenRig rig) =>
        rig.Engine.Instance<SettingHandler>() ?? throw new InvalidOperationException("no settings");

    /// <summary>A menu over <paramref name="store"/>, its reminders held by the desktop's notification service in the
    /// test's folder.</summary>
    private MenuScreenRig Rig(string baseUrl, IPreferenceStore store, out FileNotificationService reminders)
    {
        // The reminder service must be registered before OpenMenu, because the menu schedules its
        // reminder as it starts. Each rig gets its own reminder file, so a restarted menu begins
        // with an empty schedule and the count shows what that run did.
        var rig = new MenuScreenRig(baseUrl, store: store);
        reminders = new FileNotificationService(Path.Combine(folder, Guid.NewGuid().ToString("N") + ".json"), rig.Clock);
        rig.Engine.Services.Set<ILocalNotifications>(reminders);
        rig.OpenMenu();
        return rig;
    }

    /// <summary>
    /// The last arm takes any other key as the notification switch, so a new switch needs an arm of
    /// its own here.
    /// </summary>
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
        using var rig = Rig(backend.BaseUrl, new MemoryPreferenceStore(), out var reminders);
        var settings = Settings(rig);

        Assert.True(settings.IsMusicOn && settings.IsSoundOn && settings.IsVibrationOn && settings.IsNotificationOn);
        Assert.Equal("menu-tune", ((SilentAudio)rig.Engine.Services.Get<IAudioService>()).Music);
        Assert.Single(reminders.Scheduled);
        foreach (var on in new[] { "MusicOnBt", "SoundOnBt", "VibrationOnBt", "NotificationOnBt" }) Assert.True(rig.Find(on).ActiveSelf, on);
    }

    /// <summary>
    /// The stored value is inverted: 1 means off and 0 means on. The control name is the prefix of
    /// a button pair, such as MusicOnBt and MusicOffBt, of which the one for the current state is
    /// showing; tapping it flips the switch.
    /// </summary>
    [Theory]
    [InlineData("Music", PrefKeys.IsMusicOn)]
    [InlineData("Sound", PrefKeys.IsSoundOn)]
    [InlineData("Vibration", PrefKeys.IsVibrationOn)]
    [InlineData("Notification", PrefKeys.IsNotificationOn)]
    public void A_switch_turned_off_is_stored_as_1_and_a_restart_on_the_same_preferences_file_starts_with_it_off(string control, string key)
    {
        var file = Path.Combine(folder, "preferences.json");
        // The block disposes the first rig before the second opens the same file, so what the
        // second reads must have come from disk.
        using (var first = Rig(backend.BaseUrl, new JsonFilePreferenceStore(file), out _))
        {
            first.Tap("SettingsBt");
            first.Tap(control + "OnBt");
            Assert.Equal(1, first.Prefs.GetInt(key));
            Assert.True(first.Find(control + "OffBt").ActiveSelf);
            Assert.False(first.Find(control + "OnBt").ActiveSelf);
        }

        using var restarted = Rig(backend.BaseUrl, new JsonFilePreferenceStore(file), out var reminders);
        var settings = Settings(restarted);
        Assert.False(Flag(settings, key));
        Assert.True(restarted.Find(control + "OffBt").ActiveSelf);
        Assert.False(restarted.Find(control + "OnBt").ActiveSelf);
        // The other switches stay on.
        Assert.Equal(3, new[] { PrefKeys.IsMusicOn, PrefKeys.IsSoundOn, PrefKeys.IsVibrationOn, PrefKeys.IsNotificationOn }.Count(k => Flag(settings, k)));
        var music = ((SilentAudio)restarted.Engine.Services.Get<IAudioService>()).Music;
        // The expected values depend on the switch under test: with music off there is no tune but
        // one reminder, with reminders off there is the tune and no reminder, and otherwise both
        // are present.
        Assert.Equal(key == PrefKeys.IsMusicOn ? null : "menu-tune", music);
        Assert.Equal(key == PrefKeys.IsNotificationOn ? 0 : 1, reminders.Scheduled.Count);

        restarted.Tap("SettingsBt");
        restarted.Tap(control + "OffBt");
        Assert.Equal(0, restarted.Prefs.GetInt(key));
        Assert.True(Flag(settings, key));
        Assert.True(restarted.Find(control + "OnBt").ActiveSelf);
    }

    [Fact]
    public void Switching_reminders_off_cancels_at_once_and_on_again_schedules_a_new_one()
    {
        using var rig = Rig(backend.BaseUrl, new MemoryPreferenceStore(), out var reminders);
        rig.Tap("SettingsBt");
        // Keeps the reminder made when the menu opened, so its id can be compared with that of the
        // later one.
        var first = Assert.Single(reminders.Scheduled);

        rig.Tap("NotificationOnBt");
        Assert.Empty(reminders.Scheduled);
        rig.Tap("NotificationOffBt");
        Assert.NotEqual(first.Id, Assert.Single(reminders.Scheduled).Id);
    }

    [Fact]
    public void Every_menu_button_clicks_while_sound_is_on_and_is_silent_once_it_is_off_as_are_the_board_and_the_vibration()
    {
        using var rig = Rig(backend.BaseUrl, new MemoryPreferenceStore(), out _);
        var audio = (SilentAudio)rig.Engine.Services.Get<IAudioService>();
        // Counts afresh on each call, so it can be compared before and after the switch.
        int Clicks() => audio.Played.Count(s => s == "button-click");

        // The order matters, since a button must be reachable when tapped: each window is closed
        // again before the next opens, and settings comes last because its switches are used
        // below. Seven presses must give seven clicks.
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

        // Four more taps have passed and the count is still seven; the vibration count likewise
        // stays at the one made while it was allowed.
        Assert.Equal(presses.Length, Clicks());
        Assert.False(SettingHandler.SoundAllowed(rig.Engine));
        SettingHandler.VibrateIfAllowed(rig.Engine);
        Assert.Equal(1, rig.Device.Vibrations);
    }

    [Fact]
    public void The_menu_music_stops_while_a_game_hides_the_menu_and_plays_again_when_it_shows()
    {
        using var rig = Rig(backend.BaseUrl, new MemoryPreferenceStore(), out _);
        var audio = (SilentAudio)rig.Engine.Services.Get<IAudioService>();

        // Hiding the canvas directly stands for a game taking over the screen. The handler must
        // react to the change itself, as no frame is run before the check.
        rig.Find("MenuCanvas").SetActive(false);
        Assert.Null(audio.Music);
        rig.Find("MenuCanvas").SetActive(true);
        Assert.Equal("menu-tune", audio.Music);
    }
}
