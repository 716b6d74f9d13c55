using System.Collections.Concurrent;
using Tavrolo.Game.Account;
using Tavrolo.Game.Login;
using Tavrolo.Game.Scenes;
using Tavrolo.Game.Tests.Account.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Login.Support;

/// <summary>
/// Sees every request the client sends and can hold back the answers of chosen paths until released, so a test
/// decides the order in which answers arrive.
/// </summary>
public sealed class WatchedHttp(IHttpService inner) : IHttpService
{
    private readonly ConcurrentQueue<HttpRequestSpec> sent = new();
    private readonly ConcurrentDictionary<string, bool> held = new();
    private readonly ConcurrentQueue<(string Path, Action Deliver)> waiting = new();
    private int delivered;

    public IReadOnlyList<HttpRequestSpec> Sent => sent.ToArray();
    public int Delivered => Volatile.Read(ref delivered);

    public int Count(string path) => Sent.Count(r => r.Url.Contains(path, StringComparison.Ordinal));

    public HttpRequestSpec Last(string path) => Sent.Last(r => r.Url.Contains(path, StringComparison.Ordinal));

    /// <summary>Answers of URLs containing <paramref name="path"/> wait until <see cref="Release"/>.</summary>
    public void Hold(string path) => held[path] = true;

    public void Release(string path)
    {
        held.TryRemove(path, out _);
        var keep = new List<(string, Action)>();
        while (waiting.TryDequeue(out var w))
        {
            if (w.Path == path) w.Deliver();
            else keep.Add(w);
        }
        foreach (var w in keep) waiting.Enqueue(w);
    }

    public void Send(HttpRequestSpec request, Action<HttpResult> onDone)
    {
        sent.Enqueue(request);
        inner.Send(request, result =>
        {
            void Deliver()
            {
                Interlocked.Increment(ref delivered);
                onDone(result);
            }
            var hold = held.Keys.FirstOrDefault(p => request.Url.Contains(p, StringComparison.Ordinal));
            if (hold is not null) waiting.Enqueue((hold, Deliver));
            else Deliver();
        });
    }
}

/// <summary>
/// One device: a headless client engine with the real HTTP service, its own (or a given) preference store, the
/// scene catalogue pointed at the backend and the login scene loaded. Frames are stepped on the manual clock;
/// while answers travel over the real socket the rig gives them a little real time between frames.
/// </summary>
public sealed class LoginDevice : IDisposable
{
    public LoginDevice(string baseUrl, IPreferenceStore? prefs = null, bool batchMode = false, Action<IPreferenceStore>? setUp = null)
    {
        Engine = HeadlessServices.CreateEngine(seed: 11, batchMode: batchMode);
        Log = (MemoryLogSink)Engine.Log.Sink;
        if (prefs is not null) Engine.Services.Set(prefs);
        Prefs = Engine.Services.Get<IPreferenceStore>();
        setUp?.Invoke(Prefs);
        Http = new WatchedHttp(AnswerWait.Install(Engine));
        Engine.Services.Set<IHttpService>(Http);
        SceneCatalog.Register(Engine, new GameStartOptions { BackendBaseUrl = baseUrl });
        using (Engine.Enter()) Engine.Scenes.Load(BuildIndex.Login);
        Step(); // the screen's start: the client-only objects come on
    }

    public Engine Engine { get; }
    public MemoryLogSink Log { get; }
    public IPreferenceStore Prefs { get; }
    public WatchedHttp Http { get; }

    public UserInfo Profile => Engine.Instance<UserInfo>()!;
    public WebRequest Client => Engine.Instance<WebRequest>()!;
    public ISocialLogin Social => Engine.Services.Get<ISocialLogin>();

    public Scene? LoginSceneLoaded => Engine.Scenes.Get(BuildIndex.Login);
    public bool InMenu => Engine.Scenes.Active.BuildIndex == BuildIndex.Menu;

    public T Find<T>() where T : Component =>
        Engine.FindAll<T>().LastOrDefault(c => !c.IsDestroyed) ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    public loginScene Screen => Find<loginScene>();
    public FacebookScript Facebook => Find<FacebookScript>();
    public GuestLoginData Guest => Find<GuestLoginData>();
    public SocialSignInDialog Dialog => Find<SocialSignInDialog>();

    /// <summary>An object of the login scene by name (depth first).</summary>
    public SceneObject Object(string name) => LoginSceneLoaded?.Find(name) ?? throw new InvalidOperationException($"no object {name}");

    public void Step() => Engine.Step(1f / 60f);

    /// <summary>Presses a button of the login scene as a player would, then runs the frame.</summary>
    public void Press(string name)
    {
        var button = Object(name).GetComponent<Button>() ?? throw new InvalidOperationException($"{name} is not a button");
        using (Engine.Enter()) Assert.True(button.Click(), $"{name} could not be pressed");
        Step();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, paced so that the game clock stays within
    /// reach of the wall clock (see <see cref="NetworkPacing"/>); fails after 30 real seconds.</summary>
    public void Until(Func<bool> condition, string what) => NetworkPacing.Until(condition, Step, what);

    /// <summary>Steps frames, giving the network real time, for <paramref name="seconds"/> of game time.</summary>
    public void RunFor(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs until the login scene has handed over to the menu.</summary>
    public void UntilMenu() => Until(() => InMenu, "the menu scene");

    /// <summary>Signs in through the social dialog with a name and an e-mail address.</summary>
    public void SignInWithFacebook(string name, string email)
    {
        Press("FbLoginButton");
        Until(() => Dialog.IsAsking, "the sign-in dialog");
        Dialog.NameField!.Text = name;
        Dialog.EmailField!.Text = email;
        Press("SignInButton");
    }

    public void Dispose() => Engine.Dispose();
}
