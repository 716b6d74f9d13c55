/*
 * Checks that opening the menu leaves one local reminder pending, that the reminder preference
 * removes or restores it, and that due reminders and failed preference writes appear as an in-game
 * notice. The menu tests run a rig against a started backend, with a notification service that
 * keeps its list in a file under a temporary folder. The notice tests drive a bare headless engine
 * instead and give it their own clock, reminder service or preference store. Device time moves
 * when a test assigns the clock; running engine frames is a separate step.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Ads;
using Tavrolo.Game.Screens;
using Tavrolo.Game.Tests.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Reminders;

public sealed class ReminderTests : IAsyncLifetime, IDisposable
{
    private MenuScreenBackend backend = null!;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the GUID gives each test its own
    /// folder and no reminder file leaks from one test into another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tavrolo-reminder-tests", Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// The folder exists only after something has written to it, and Directory.Delete throws on a
    /// missing path, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string FilePath => Path.Combine(folder, "reminders.json");

    /// <summary>A menu rig whose device keeps its reminders in a file, on the rig's fixed device clock.</summary>
    private (MenuScreenRig Rig, FileNotificationService Service) Rig(Action<IPreferenceStore>? prefs = null)
    {
        var rig = new MenuScreenRig(backend.BaseUrl, connected: true, prefs: prefs);
        var service = new FileNotificationService(FilePath, rig.Clock);
        // Must be set before the first OpenMenu so that the menu schedules into this service. It
        // shares the rig's clock, which lets tests compare fire times with rig.Clock.Now.
        rig.Engine.Services.Set<ILocalNotifications>(service);
        return (rig, service);
    }

    [Fact]
    public void Every_menu_leaves_exactly_one_reminder_on_the_channel_timed_from_the_last_menu()
    {
        var (rig, service) = Rig();
        using var _ = rig;

        rig.OpenMenu();
        var first = Assert.Single(service.Scheduled);
        // The half hour tells a new reminder from a stale one: a first reminder set 20 hours ahead
        // would now be 19.5 hours away and fail the whole-hour check at the end.
        rig.Clock.Now = MenuScreenRig.Today.AddMinutes(30);
        rig.OpenMenu();

        var reminder = Assert.Single(service.Scheduled);
        // A different id shows that the second menu replaced the reminder instead of keeping the
        // first one.
        Assert.NotEqual(first.Id, reminder.Id);
        Assert.Equal("channel_id", reminder.ChannelId);
        var channel = Assert.Single(service.Channels);
        Assert.Equal(new NotificationChannel("channel_id", "Default Channel", "Generic notifications", 3), channel);
        Assert.Contains(reminder.Title, MobileNotificationsAndroid.Titles);
        Assert.Contains(reminder.Text, MobileNotificationsAndroid.Texts);
        var hours = (reminder.FireTime - rig.Clock.Now).TotalHours;
        Assert.InRange(hours, 20, 55);
        Assert.Equal(Math.Round(hours), hours);
    }

    [Fact]
    public void The_fire_time_is_a_whole_number_of_hours_from_20_to_55_and_every_one_of_them_occurs()
    {
        var (rig, service) = Rig();
        using var _ = rig;
        rig.OpenMenu();
        var scheduler = MobileNotificationsAndroid.instance ?? rig.Engine.Instance<MobileNotificationsAndroid>()!;

        var seen = new HashSet<double>();
        var titles = new HashSet<string>();
        var texts = new HashSet<string>();
        // If the draws are even, the chance that one of the 36 possible hours is missing after 600
        // rounds is about 36 × (35/36)^600, under two in a million.
        for (var i = 0; i < 600; i++)
        {
            // Calling initialize directly repeats the scheduling without building a menu.
            // Assert.Single then proves that each round removed the reminder of the round before.
            rig.Client.Do(scheduler.initialize);
            var reminder = Assert.Single(service.Scheduled);
            seen.Add((reminder.FireTime - rig.Clock.Now).TotalHours);
            titles.Add(reminder.Title);
            texts.Add(reminder.Text);
        }

        // The second argument of Range is a count, so this is 20 to 55 with both ends included.
        Assert.Equal(Enumerable.Range(20, 36).Select(h => (double)h).ToHashSet(), seen);
        Assert.Equal(4, titles.Count);
        Assert.Equal(4, texts.Count);
    }

    [Fact]
    public void With_reminders_switched_off_a_menu_removes_the_pending_and_the_shown_ones_and_schedules_none()
    {
        var (rig, service) = Rig();
        using var _ = rig;
        rig.OpenMenu();
        Assert.Single(service.Scheduled);
        // One reminder has already fired and is on show.
        service.SendNotification(new LocalNotification("Namaste!", "x", rig.Clock.Now.AddHours(-1)), "channel_id");
        // Only the notification dated an hour back is due. The menu's own reminder lies at least
        // 20 hours ahead, so one notice is displayed.
        service.Fire();
        Assert.Single(service.Displayed);

        // In this preference 1 switches reminders off and 0 switches them on.
        rig.Prefs.SetInt(PrefKeys.IsNotificationOn, 1);
        rig.OpenMenu();

        Assert.Empty(service.Scheduled);
        Assert.Empty(service.Displayed);
        Assert.Empty(new FileNotificationService(FilePath, rig.Clock).Scheduled); // gone from the file too

        rig.Prefs.SetInt(PrefKeys.IsNotificationOn, 0);
        rig.OpenMenu();
        Assert.Single(service.Scheduled);
    }

    [Fact]
    public void The_settings_switch_cancels_the_pending_reminder_at_once_and_switched_on_again_schedules_a_new_one()
    {
        var (rig, service) = Rig();
        using var _ = rig;
        rig.OpenMenu();
        var first = Assert.Single(service.Scheduled);

        rig.Tap("SettingsBt");
        // Tapping NotificationOnBt turns reminders off and stores 1; NotificationOffBt further
        // down turns them on again and schedules without waiting for a new menu.
        rig.Tap("NotificationOnBt");

        Assert.Empty(service.Scheduled);
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.IsNotificationOn));
        // A second service over the same path reads what was stored, so this proves the
        // cancellation reached the file and not just the list in memory.
        Assert.Empty(new FileNotificationService(FilePath, rig.Clock).Scheduled);
        rig.OpenMenu(); // the next menu keeps them off
        Assert.Empty(service.Scheduled);

        rig.Clock.Now = MenuScreenRig.Today.AddHours(2);
        rig.Tap("SettingsBt");
        rig.Tap("NotificationOffBt");
        var again = Assert.Single(service.Scheduled);
        Assert.NotEqual(first.Id, again.Id);
        Assert.InRange((again.FireTime - rig.Clock.Now).TotalHours, 20, 55);
    }

    [Fact]
    public void A_reminder_whose_time_passed_while_the_game_was_closed_shows_as_a_notice_at_the_next_start()
    {
        Directory.CreateDirectory(folder);
        var clock = new FixedDeviceClock(MenuScreenRig.Today);
        // Plays the part of the previous run. The engine below gets a new service over the same
        // path, so the reminder can reach it only through the file.
        var earlier = new FileNotificationService(FilePath, clock);
        earlier.RegisterNotificationChannel(MobileNotificationsAndroid.Channel);
        earlier.SendNotification(new LocalNotification("Hey! Come back!", "become the king of Tavrolo", clock.Now.AddHours(20)), "channel_id");

        // The reminder was due at 20 hours and the clock now stands at 30, so it is ten hours late
        // when the engine starts.
        clock.Now = MenuScreenRig.Today.AddHours(30);
        using var engine = HeadlessServices.CreateEngine(now: clock.Now);
        engine.Services.Set<IDeviceClock>(clock);
        engine.Services.Set<ILocalNotifications>(new FileNotificationService(FilePath, clock));
        ReminderNotice notice;
        using (engine.Enter()) notice = ReminderNoticeScreen.Compose();
        engine.Step(1f / 60f);

        var shown = Assert.Single(notice.Shown);
        Assert.Equal("Hey! Come back!", shown.Title);
        Assert.True(notice.Panel!.ActiveInHierarchy);
        Assert.Equal("become the king of Tavrolo", notice.BodyText!.Content);
        engine.RunFor(ReminderNotice.ShowSeconds + 0.1f);
        Assert.False(notice.Panel.ActiveSelf);
        // Three more seconds of frames give a repeated check the chance to show the same reminder
        // again.
        engine.RunFor(3f);
        Assert.Single(notice.Shown); // shown once
    }

    [Fact]
    public void A_reminder_that_comes_due_while_the_game_runs_shows_within_a_second()
    {
        Directory.CreateDirectory(folder);
        var clock = new FixedDeviceClock(MenuScreenRig.Today);
        using var engine = HeadlessServices.CreateEngine(now: clock.Now);
        var service = new FileNotificationService(FilePath, clock);
        engine.Services.Set<ILocalNotifications>(service);
        ReminderNotice notice;
        using (engine.Enter()) notice = ReminderNoticeScreen.Compose();
        service.RegisterNotificationChannel(MobileNotificationsAndroid.Channel);
        service.SendNotification(new LocalNotification("Play Win and earn!", "x", clock.Now.AddHours(20)), "channel_id");
        // Engine time runs here but the device clock stands still, so the reminder is still 20
        // hours away and must not show.
        engine.RunFor(2f);
        Assert.Empty(notice.Shown);

        clock.Now = clock.Now.AddHours(20);
        // The clock now equals the fire time exactly, which already counts as due. The extra 0.05
        // seconds is slack on the one-second limit.
        engine.RunFor(1.05f);

        Assert.Equal(["Play Win and earn!"], notice.Shown.Select(n => n.Title));
        Assert.True(notice.Panel!.ActiveSelf);
    }

    [Fact]
    public void A_preference_that_cannot_be_written_is_said_on_screen_once_and_kept_for_the_run()
    {
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, ""); // the preferences' folder is a file: nothing can be written there
        using var engine = HeadlessServices.CreateEngine();
        var prefs = new JsonFilePreferenceStore(Path.Combine(blocker, "preferences.json"), engine.Log);
        engine.Services.Set<IPreferenceStore>(prefs);
        ReminderNotice notice;
        using (engine.Enter()) notice = ReminderNoticeScreen.Compose();
        engine.Step(1f / 60f);
        // Starting with an unreachable file is not reported by itself; the notice needs a write
        // that fails.
        Assert.Empty(notice.Shown);

        prefs.SetInt(PrefKeys.EnabledTheme, 3);
        prefs.SetString(PrefKeys.DisplayName, "Asha");
        engine.Step(1f / 60f);

        var shown = Assert.Single(notice.Shown);
        Assert.Equal(ReminderNotice.NotSavedTitle, shown.Title);
        Assert.Contains(blocker, notice.BodyText!.Content);
        Assert.True(notice.Panel!.ActiveInHierarchy);
        // The value is still readable although it never reached the disk.
        Assert.Equal(3, prefs.GetInt(PrefKeys.EnabledTheme));
        engine.RunFor(ReminderNotice.ShowSeconds + 0.1f);
        // A third failing write, made after the notice has gone, must not bring it back.
        prefs.SetInt(PrefKeys.EnabledTheme, 4);
        engine.RunFor(2f);
        Assert.Single(notice.Shown);
    }
}
