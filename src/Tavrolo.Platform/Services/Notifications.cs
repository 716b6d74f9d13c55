using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavrolo.Platform;

/// <summary>A notification channel as the phone's notification service registers it. Importance: none 0, low 2,
/// default 3, high 4.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>A local notification: title, text and when it fires (device local time).</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime);

/// <summary>A notification the service holds, with its id and channel.</summary>
public sealed record HeldNotification(int Id, string ChannelId, string Title, string Text, DateTime FireTime);

/// <summary>Local notifications shaped like a phone's: channels, scheduling, and the three ways of cancelling.</summary>
public interface ILocalNotifications
{
    void RegisterNotificationChannel(NotificationChannel channel);

    /// <summary>Schedules a notification on a registered channel; returns its id, or -1 when the channel is unknown.</summary>
    int SendNotification(LocalNotification notification, string channelId);

    /// <summary>Removes the notifications that have fired and are on show.</summary>
    void CancelAllDisplayedNotifications();

    /// <summary>Removes every notification, on show or waiting.</summary>
    void CancelAllNotifications();

    /// <summary>Removes the notifications that have not fired yet.</summary>
    void CancelAllScheduledNotifications();

    IReadOnlyList<HeldNotification> Scheduled { get; }
    IReadOnlyList<HeldNotification> Displayed { get; }
}

/// <summary>
/// The notification service of a desktop: what is scheduled is kept in a JSON file in the data folder, so it
/// outlives the program. A notification fires when the game looks (<see cref="Fire"/>) at or after its time: it
/// moves to the displayed ones and is handed out once through <see cref="TakeFired"/> for the game to show as a
/// notice. Every change fires what is due first, so cancelling never swallows a reminder whose time has come.
/// The file is replaced atomically; one that cannot be read is kept aside as ".corrupt" and the service starts empty.
/// </summary>
public sealed partial class FileNotificationService : ILocalNotifications
{
    private readonly string path;
    private readonly IDeviceClock clock;
    private readonly Log? log;
    private readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    private readonly List<HeldNotification> fired = new();
    private State state = new();

    public FileNotificationService(string path, IDeviceClock clock, Log? log = null)
    {
        this.path = Path.GetFullPath(path);
        this.clock = clock;
        this.log = log;
        Load();
    }

    public string FilePath => path;
    public IReadOnlyList<HeldNotification> Scheduled => state.Scheduled;
    public IReadOnlyList<HeldNotification> Displayed => state.Displayed;
    public IReadOnlyCollection<NotificationChannel> Channels => channels.Values;

    public void RegisterNotificationChannel(NotificationChannel channel) => channels[channel.Id] = channel;

    public int SendNotification(LocalNotification notification, string channelId)
    {
        Fire();
        if (!channels.ContainsKey(channelId))
        {
            log?.Warn($"A notification for the unknown channel '{channelId}' was not scheduled.");
            return -1;
        }
        var id = ++state.LastId;
        state.Scheduled.Add(new HeldNotification(id, channelId, notification.Title, notification.Text, notification.FireTime));
        Save();
        return id;
    }

    public void CancelAllDisplayedNotifications()
    {
        Fire();
        if (state.Displayed.Count == 0) return;
        state.Displayed.Clear();
        Save();
    }

    public void CancelAllNotifications()
    {
        Fire();
        if (state.Displayed.Count == 0 && state.Scheduled.Count == 0) return;
        state.Displayed.Clear();
        state.Scheduled.Clear();
        Save();
    }

    public void CancelAllScheduledNotifications()
    {
        Fire();
        if (state.Scheduled.Count == 0) return;
        state.Scheduled.Clear();
        Save();
    }

    /// <summary>Moves every scheduled notification whose time has come to the displayed ones.</summary>
    public void Fire()
    {
        var now = clock.Now;
        var due = state.Scheduled.Where(n => n.FireTime <= now).OrderBy(n => n.FireTime).ToList();
        if (due.Count == 0) return;
        foreach (var n in due)
        {
            state.Scheduled.Remove(n);
            state.Displayed.Add(n);
            fired.Add(n);
        }
        Save();
    }

    /// <summary>Fires what is due and hands out, once each, the notifications fired since the last call.</summary>
    public IReadOnlyList<HeldNotification> TakeFired()
    {
        Fire();
        if (fired.Count == 0) return [];
        var taken = fired.ToList();
        fired.Clear();
        return taken;
    }

    private sealed class State
    {
        public int LastId { get; set; }
        public List<HeldNotification> Scheduled { get; set; } = new();
        public List<HeldNotification> Displayed { get; set; } = new();
    }

    /// <summary>The file's form, written by code made at build time (the same names and layout as ever).</summary>
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(State))]
    private sealed partial class StateJson : JsonSerializerContext;

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var loaded = JsonSerializer.Deserialize(File.ReadAllText(path), StateJson.Default.State) ?? throw new JsonException("empty");
            if (loaded.Scheduled is null || loaded.Displayed is null) throw new JsonException("a list is missing");
            if (loaded.Scheduled.Concat(loaded.Displayed).Any(n => n is null || n.Title is null || n.Text is null || n.ChannelId is null))
                throw new JsonException("a notification is incomplete");
            state = loaded;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            state = new State();
            var aside = path + ".corrupt";
            try
            {
                File.Copy(path, aside, overwrite: true);
                log?.Error($"Notifications at {path} could not be read ({e.Message}); kept aside as {aside}, starting empty.");
            }
            catch (Exception copyError)
            {
                log?.Error($"Notifications at {path} could not be read ({e.Message}) nor kept aside ({copyError.Message}); starting empty.");
            }
        }
    }

    private void Save()
    {
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, JsonSerializer.Serialize(state, StateJson.Default.State));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Notifications could not be saved to {path}: {e.Message}");
        }
    }
}
