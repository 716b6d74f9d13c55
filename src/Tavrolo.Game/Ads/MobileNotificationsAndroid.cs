using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Ads;

/// <summary>
/// Keeps one reminder scheduled on the device, 20 to 55 whole hours after the menu was last opened, with a title
/// and a text drawn at random. With reminders switched off it cancels everything instead. Each run replaces the
/// pending reminder, so at most one is ever waiting.
/// </summary>
public sealed class MobileNotificationsAndroid : Component, IReminderScheduler
{
    public const int EarliestHours = 20;
    public const int LatestHours = 55;

    public static readonly NotificationChannel Channel = new("channel_id", "Default Channel", "Generic notifications", Importance: 3);

    public static readonly IReadOnlyList<string> Titles =
        ["Hey! Come back!", "Play Win and earn!", "Namaste!", "Play beat win earn money repeat"];

    public static readonly IReadOnlyList<string> Texts =
    [
        "Play a game and win more coins",
        "Beat Your Challenger To go on top of Tavrolo Leader board",
        "become the king of Tavrolo",
        "Play more beat more win more and get the crown of Tavrolo as a king",
    ];

    /// <summary>Whether reminders are wanted; when not set, the settings' switch decides.</summary>
    public Func<bool>? IsNotificationOn;

    public static MobileNotificationsAndroid? instance
    {
        get
        {
            var found = Engine.CurrentOrNull?.Instance<MobileNotificationsAndroid>();
            return found is { IsDestroyed: false } ? found : null;
        }
    }

    protected override void Awake()
    {
        Engine.SetInstance(this);
        Engine.SetInstance<IReminderScheduler>(this);
    }

    protected override void OnDestroy()
    {
        if (Engine.Instance<MobileNotificationsAndroid>() == this) Engine.SetInstance<MobileNotificationsAndroid>(null);
        if (Engine.Instance<IReminderScheduler>() == this) Engine.SetInstance<IReminderScheduler>(null);
    }

    private ILocalNotifications? Notifications => Engine.Services.TryGet<ILocalNotifications>();

    /// <summary>The settings' reminder switch; without live settings, the stored switch.</summary>
    private bool Wanted => IsNotificationOn?.Invoke()
                           ?? SettingHandler.instance?.IsNotificationOn
                           ?? Engine.Services.TryGet<IPreferenceStore>()?.GetInt(PrefKeys.IsNotificationOn) != 1;

    /// <summary>Schedules the reminder when reminders are on, after removing every earlier one.</summary>
    public void initialize()
    {
        if (Notifications is not { } service)
        {
            Log.Warn("No notification service: no reminder is scheduled.");
            return;
        }
        CancelAll(service);
        if (!Wanted) return;
        service.RegisterNotificationChannel(Channel);
        var title = Titles[Engine.Random.Next(Titles.Count)];
        var text = Texts[Engine.Random.Next(Texts.Count)];
        var hours = Engine.Random.Next(EarliestHours, LatestHours + 1);
        var now = Engine.Services.TryGet<IDeviceClock>()?.Now ?? DateTime.Now;
        service.SendNotification(new LocalNotification(title, text, now.AddHours(hours)), Channel.Id);
    }

    /// <summary>Removes every reminder of the game: on show, waiting, and scheduled.</summary>
    public void CancelAllNotifications()
    {
        if (Notifications is { } service) CancelAll(service);
    }

    private static void CancelAll(ILocalNotifications service)
    {
        service.CancelAllDisplayedNotifications();
        service.CancelAllNotifications();
        service.CancelAllScheduledNotifications();
    }
}

/// <summary>The reminder scheduler of the other phone family: it schedules nothing.</summary>
public sealed class MobileNotificationsIos : Component
{
    public void initialize() { }
}
