using Tavrolo.Game.Account;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Account.Support;

/// <summary>Counts the answers handed to the main loop, so a test knows when an answer has been seen.</summary>
public sealed class CountingHttp(IHttpService inner) : IHttpService
{
    private int delivered;
    private readonly List<string> deliveredPaths = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> byPath = new();

    /// <summary>Answers delivered, but for those from the paths in <see cref="Uncounted"/>.</summary>
    public int Delivered => Volatile.Read(ref delivered);

    /// <summary>Answers handed to the main loop for requests to <paramref name="path"/> (the part after "ludo/").</summary>
    public int DeliveredOf(string path)
    {
        lock (deliveredPaths) return deliveredPaths.Count(p => p == path);
    }

    /// <summary>The paths (the part after "ludo/") whose answers arrived, in order.</summary>
    public IReadOnlyList<string> DeliveredPaths
    {
        get
        {
            lock (deliveredPaths) return deliveredPaths.ToList();
        }
    }

    /// <summary>Answers from paths ending in one of these are not counted in <see cref="Delivered"/>: reads a screen
    /// makes by itself in the background (a menu's statistics, leaderboard and pictures, the invitation poll), which
    /// would blur the counts of what a test does; <see cref="DeliveredTo"/> still counts them.</summary>
    public IReadOnlyList<string> Uncounted { get; set; } = [];

    /// <summary>Requests sent to a path whose URL ends in <paramref name="path"/>, answered or not.</summary>
    public int SentTo(string path) => sent.TryGetValue(path, out var n) ? n : 0;

    /// <summary>Answers delivered from a path ending in <paramref name="path"/>.</summary>
    public int DeliveredTo(string path) => byPath.TryGetValue(path, out var n) ? n : 0;

    /// <summary>The forms sent to <paramref name="path"/>, in order.</summary>
    public IReadOnlyList<IReadOnlyList<KeyValuePair<string, string>>> FormsTo(string path) =>
        forms.TryGetValue(path, out var list) ? list.ToArray() : [];

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> sent = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, System.Collections.Concurrent.ConcurrentQueue<IReadOnlyList<KeyValuePair<string, string>>>> forms = new();

    public void Send(HttpRequestSpec request, Action<HttpResult> onDone)
    {
        var path = PathOf(request.Url);
        var shortPath = path.StartsWith("ludo/", StringComparison.Ordinal) ? path[5..] : path;
        sent.AddOrUpdate(path, 1, (_, n) => n + 1);
        forms.GetOrAdd(path, _ => new()).Enqueue(request.Form ?? []);
        inner.Send(request, result =>
        {
            lock (deliveredPaths) deliveredPaths.Add(shortPath);
            byPath.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (!Uncounted.Any(p => request.Url.EndsWith(p, StringComparison.Ordinal))) Interlocked.Increment(ref delivered);
            onDone(result);
        });
    }

    private static string PathOf(string url)
    {
        var marker = url.IndexOf("ludo/", StringComparison.Ordinal);
        return marker >= 0 ? url[marker..] : url;
    }
}

/// <summary>A component that runs the tasks the backend client hands to its callers.</summary>
public sealed class TaskCaller : Component;

/// <summary>
/// A headless client engine with the real HTTP service, a profile and the backend client pointed at
/// <c>baseUrl</c>. Frames are stepped on the manual clock; while an answer is on its way over the real socket
/// the rig also gives the transfer a little real time between frames.
/// </summary>
public sealed class ClientRig : IDisposable
{
    public ClientRig(string baseUrl, Action<IPreferenceStore>? prefs = null, IPreferenceStore? store = null)
    {
        Engine = HeadlessServices.CreateEngine(seed: 7);
        if (store is not null) Engine.Services.Set(store);
        Log = (MemoryLogSink)Engine.Log.Sink;
        Http = new CountingHttp(AnswerWait.Install(Engine));
        Engine.Services.Set<IHttpService>(Http);
        Prefs = Engine.Services.Get<IPreferenceStore>();
        prefs?.Invoke(Prefs);
        using (Engine.Enter())
        {
            Profile = UserInfo.Create();
            Client = WebRequest.Create(new BackendClientSettings { BackendBaseUrl = baseUrl });
            Caller = new SceneObject("Caller").AddComponent<TaskCaller>();
        }
    }

    public Engine Engine { get; }
    public MemoryLogSink Log { get; }
    public CountingHttp Http { get; }
    public IPreferenceStore Prefs { get; }
    public UserInfo Profile { get; }
    public WebRequest Client { get; }
    public TaskCaller Caller { get; }

    public void Step() => Engine.Step(1f / 60f);

    /// <summary>Run <paramref name="act"/> with the engine current (as the code of a screen would).</summary>
    public void Do(Action act)
    {
        using (Engine.Enter()) act();
    }

    /// <summary>Step frames until <paramref name="condition"/> holds, paced so that the game clock stays within
    /// reach of the wall clock (see <see cref="NetworkPacing"/>); fails after 30 real seconds.</summary>
    public void Until(Func<bool> condition, string what) => NetworkPacing.Until(condition, Step, what);

    /// <summary>Step until <paramref name="count"/> answers in all have reached the main loop. An answer is handled
    /// in the frame in which it arrives, so on return that frame's handling is done.</summary>
    public void UntilDelivered(int count) => Until(() => Http.Delivered >= count, $"{count} answers");

    /// <summary>Wait for the start-up date request to be answered, so later counts start from a known point.</summary>
    public ClientRig Started()
    {
        UntilDelivered(1);
        return this;
    }

    /// <summary>Reserves and registers a guest account the way the login screen does; returns its id.</summary>
    public string NewGuest()
    {
        var seen = Http.Delivered;
        Do(() => Client.RegisterNewGuestLogin());
        UntilDelivered(seen + 1);
        Do(() => Caller.StartRoutine(Client.RegisteringNewGuest(Client.LastLogindate!)));
        UntilDelivered(seen + 2);
        var guestId = Profile.MyGuestId;
        Do(() => Caller.StartRoutine(Client.CreateNewUserStats(guestId, guestId)));
        UntilDelivered(seen + 3);
        return guestId;
    }

    public void Dispose() => Engine.Dispose();
}
