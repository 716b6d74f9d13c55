/*
 * Checks the notification service that keeps its reminders in a file, so that they outlive the run
 * that scheduled them. Tests move a FixedDeviceClock by hand and call TakeFired, which hands over
 * reminders whose time has come and moves them from Scheduled to Displayed. A new service on the
 * same path plays the part of the next start of the game. A channel has to be registered before
 * anything can be sent to it.
 */
using Tavrolo.Platform.Tests.Support;

namespace Tavrolo.Platform.Tests;

public class NotificationServiceTests
{
    private static readonly NotificationChannel Channel = new("channel_id", "Default Channel", "Generic notifications", 3);
    /// <summary>
    /// A fixed start time keeps the results independent of the machine's clock.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0);

    /// <summary>
    /// Registers the channel as well, because a send to an unregistered one is turned down with -1.
    /// </summary>
    private static FileNotificationService Service(string path, FixedDeviceClock clock, Log? log = null)
    {
        var service = new FileNotificationService(path, clock, log);
        service.RegisterNotificationChannel(Channel);
        return service;
    }

    [Fact]
    public void A_reminder_scheduled_in_one_run_fires_at_the_next_start_after_its_time_and_only_once()
    {
        using var dir = new TempDir();
        var path = dir.File("data/reminders.json");
        var clock = new FixedDeviceClock(Noon);
        var first = Service(path, clock);
        first.SendNotification(new LocalNotification("Namaste!", "become the king of Tavrolo", Noon.AddHours(20)), Channel.Id);
        Assert.Empty(first.TakeFired());

        // The game was closed at the reminder's time; it starts again two days later.
        clock.Now = Noon.AddDays(2);
        // Registers no channel, which shows that a reminder already in the file fires without it.
        var second = new FileNotificationService(path, clock);
        var fired = second.TakeFired();

        var reminder = Assert.Single(fired);
        Assert.Equal(("Namaste!", "become the king of Tavrolo", Noon.AddHours(20)), (reminder.Title, reminder.Text, reminder.FireTime));
        Assert.Empty(second.Scheduled);
        Assert.Single(second.Displayed);
        Assert.Empty(second.TakeFired());
        // TakeFired has to write the fired state back to the file; kept in memory only, the
        // reminder would fire again at each start.
        Assert.Empty(new FileNotificationService(path, clock).TakeFired()); // a third start does not show it again
    }

    [Fact]
    public void A_reminder_fires_while_the_game_runs_once_its_time_has_come()
    {
        using var dir = new TempDir();
        var clock = new FixedDeviceClock(Noon);
        var service = Service(dir.File("reminders.json"), clock);
        service.SendNotification(new LocalNotification("Hey! Come back!", "x", Noon.AddHours(30)), Channel.Id);

        // One second early gives nothing and the exact time fires, so the comparison includes the
        // fire time itself.
        clock.Now = Noon.AddHours(30).AddSeconds(-1);
        Assert.Empty(service.TakeFired());
        clock.Now = Noon.AddHours(30);
        Assert.Single(service.TakeFired());
    }

    [Fact]
    public void Cancelling_removes_what_waits_but_never_swallows_a_reminder_whose_time_has_come()
    {
        using var dir = new TempDir();
        var path = dir.File("reminders.json");
        var clock = new FixedDeviceClock(Noon);
        var service = Service(path, clock);
        service.SendNotification(new LocalNotification("due", "x", Noon.AddHours(1)), Channel.Id);
        service.SendNotification(new LocalNotification("later", "x", Noon.AddHours(40)), Channel.Id);

        // At two hours "due" is one hour past its time but not yet taken, while "later" has 38
        // hours left.
        clock.Now = Noon.AddHours(2);
        service.CancelAllDisplayedNotifications();
        service.CancelAllNotifications();
        service.CancelAllScheduledNotifications();

        Assert.Empty(service.Scheduled);
        Assert.Empty(service.Displayed);
        // The due reminder has left Scheduled but is still handed over, so cancelling must set
        // aside what is due before it clears the rest.
        Assert.Equal(["due"], service.TakeFired().Select(n => n.Title));
        // A service made from the file also finds nothing waiting, so the cancellation was saved.
        Assert.Empty(new FileNotificationService(path, clock).Scheduled);
    }

    [Fact]
    public void A_notification_for_an_unknown_channel_is_not_scheduled()
    {
        using var dir = new TempDir();
        var service = new FileNotificationService(dir.File("reminders.json"), new FixedDeviceClock(Noon));

        Assert.Equal(-1, service.SendNotification(new LocalNotification("t", "x", Noon.AddHours(20)), "channel_id"));
        Assert.Empty(service.Scheduled);
    }

    /// <summary>
    /// The first text is no JSON at all. The other two parse, but one has an entry with nothing but
    /// an Id and the other a null list, so the content is checked beyond its syntax.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"LastId":1,"Scheduled":[{"Id":1}],"Displayed":[]}""")]
    [InlineData("""{"LastId":1,"Scheduled":null,"Displayed":[]}""")]
    public void A_file_that_cannot_be_read_is_kept_aside_and_the_service_starts_empty(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("reminders.json");
        File.WriteAllText(path, content);
        var sink = new MemoryLogSink();

        var service = new FileNotificationService(path, new FixedDeviceClock(Noon), new Log(sink));

        Assert.Empty(service.Scheduled);
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.True(sink.Contains("could not be read", LogLevel.Error));
        service.RegisterNotificationChannel(Channel);
        service.SendNotification(new LocalNotification("t", "x", Noon.AddHours(20)), Channel.Id);
        // Read back through a new service, which shows that a usable file was written at the path
        // the damaged one had.
        Assert.Single(new FileNotificationService(path, new FixedDeviceClock(Noon)).Scheduled);
    }
}
