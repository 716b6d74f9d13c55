using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Ads;

/// <summary>
/// Where a desktop shows a reminder that has fired: the notification service is asked once a second, and at the
/// first frame (a reminder whose time passed while the game was closed shows at the next start). The notice is a
/// strip at the top of the window with the reminder's title and text; it hides itself after a while or on a tap.
/// Kept across scene loads, so it shows over any screen.
/// </summary>
public sealed class ReminderNotice : Component
{
    public const float CheckSeconds = 1f;
    public const float ShowSeconds = 8f;

    public SceneObject? Panel;
    public Text? TitleText;
    public Text? BodyText;

    private readonly Queue<HeldNotification> waiting = new();

    /// <summary>The reminders shown so far, oldest first (tests and the log read it).</summary>
    public List<HeldNotification> Shown { get; } = new();

    public const string NotSavedTitle = "Settings not saved";

    private JsonFilePreferenceStore? watchedPrefs;

    protected override void Start()
    {
        // A preference that cannot be written is said here once; the game goes on with it kept until it closes.
        if (Engine.Services.TryGet<IPreferenceStore>() is JsonFilePreferenceStore prefs)
        {
            watchedPrefs = prefs;
            if (prefs.SaveProblem is { } problem) NotSaved(problem);
            else prefs.SaveFailed += NotSaved;
        }
        Check();
        InvokeRepeating(Check, CheckSeconds, CheckSeconds);
    }

    protected override void OnDestroy()
    {
        if (watchedPrefs is not null) watchedPrefs.SaveFailed -= NotSaved;
    }

    private void NotSaved(string problem)
    {
        if (watchedPrefs is not null) watchedPrefs.SaveFailed -= NotSaved;
        Say(NotSavedTitle, $"{problem}: changes last until the game closes.");
    }

    /// <summary>Shows a message of the game's own in the notice, after any reminder already waiting.</summary>
    public void Say(string title, string text)
    {
        waiting.Enqueue(new HeldNotification(0, "game", title, text, DateTime.Now));
        Check();
    }

    public void Check()
    {
        if (Engine.Services.TryGet<ILocalNotifications>() is FileNotificationService service)
            foreach (var fired in service.TakeFired()) waiting.Enqueue(fired);
        if (Panel is { ActiveSelf: true } || waiting.Count == 0) return;
        var next = waiting.Dequeue();
        Shown.Add(next);
        Log.Info($"Reminder shown: {next.Title}");
        if (TitleText is not null) TitleText.Content = next.Title;
        if (BodyText is not null) BodyText.Content = next.Text;
        if (Panel is null) return;
        Panel.SetAsLastSibling();
        Panel.SetActive(true);
        CancelInvoke(Hide);
        Invoke(Hide, ShowSeconds);
    }

    public void Hide()
    {
        Panel?.SetActive(false);
        // The next fired reminder, if any, follows at the next check.
    }

    /// <summary>Builds the notice object, kept across scene loads, on an engine with a window.</summary>
    public static ReminderNotice Create(Func<SceneObject, (SceneObject Panel, Text Title, Text Body, Button Close)> compose)
    {
        var root = new SceneObject("ReminderNotice") { Size = new Vector2(720, 1280) };
        root.KeepAcrossLoads();
        root.DrawLayer = 100;
        var notice = root.AddComponent<ReminderNotice>();
        var (panel, title, body, close) = compose(root);
        notice.Panel = panel;
        notice.TitleText = title;
        notice.BodyText = body;
        close.AddListener(notice.Hide);
        panel.SetActive(false);
        return notice;
    }
}
