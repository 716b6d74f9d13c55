using Tavrolo.Game.Net;
using Tavrolo.Game.Account;
using Tavrolo.Game.Ads;
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Game.Tests.Account.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Flow;

/// <summary>
/// A new player's device: a headless client engine with the real HTTP service and every real scene, starting at
/// the login screen, pointed at a backend on loopback. Frames are stepped on the manual clock; while an answer
/// travels over the socket the device gives it a little real time between frames. Controls are touched where they
/// are drawn, found by object name among the active objects of the loaded scenes (topmost scene first). Beside it
/// runs the game server a plain start embeds (its own engine, on a loopback port of the system's choosing, with dice
/// repeatable from the seed), reporting to the same backend with <paramref name="serviceKey"/>.
/// </summary>
public sealed class FlowDevice : IDisposable
{
    public FlowDevice(string baseUrl, int seed, string serviceKey = "")
    {
        ServerLog = new MemoryLogSink();
        Server = new Engine(new EngineOptions { BatchMode = true, LogSink = ServerLog, RandomSeed = seed });
        AnswerWait.Install(Server);
        Server.Services.Set(new GameStartOptions
        {
            BackendBaseUrl = baseUrl,
            Server = new GameServerSettings { Port = 0, ListenAddress = "127.0.0.1", ServiceKey = serviceKey },
        });
        using (Server.Enter())
        {
            var obj = new SceneObject(MenuSceneNetwork.ObjectName);
            ServerManager = obj.AddComponent<GameNetworkManager>();
            Registry = new SceneObject("MatchMaker", obj).AddComponent<MatchMaker>();
            var dice = new Random(seed);
            Registry.newDiceSeed = () =>
            {
                var bytes = new byte[Tavrolo.Rules.FairDice.SeedBytes];
                dice.NextBytes(bytes);
                return bytes;
            };
            if (!ServerManager.TryStartServer()) throw new InvalidOperationException(ServerManager.ServerStartFailure);
        }

        Engine = HeadlessServices.CreateEngine(seed);
        Log = (MemoryLogSink)Engine.Log.Sink;
        AnswerWait.Install(Engine);
        Engine.Services.Set(new AdNetworkSettings { RewardedLoadSeconds = 0.5f, RewardedWatchSeconds = 1f, BannerLoadSeconds = 0.5f });
        using (Engine.Enter())
        {
            SceneCatalog.Register(Engine, new GameStartOptions
            {
                BackendBaseUrl = baseUrl,
                GameServer = new GameServerEndpoint("127.0.0.1", ServerManager.Server!.Port),
            });
            Engine.Scenes.Load(BuildIndex.Login);
        }
        Step();
    }

    public Engine Engine { get; }
    public MemoryLogSink Log { get; }
    public Engine Server { get; }
    public MemoryLogSink ServerLog { get; }
    public GameNetworkManager ServerManager { get; }
    public MatchMaker Registry { get; }

    /// <summary>The device's link to the game server, while the menu holds one.</summary>
    public GameNetworkManager? Link => Engine.Instance<IGameServerLink>() as GameNetworkManager;
    public IPreferenceStore Prefs => Engine.Services.Get<IPreferenceStore>();
    public UserInfo Profile => Engine.Instance<UserInfo>() ?? throw new InvalidOperationException("no profile");
    public MenuScreenHandler Menu => Engine.Instance<MenuScreenHandler>() ?? throw new InvalidOperationException("no menu");

    public bool InScene(int buildIndex) => Engine.Scenes.IsLoadedIndex(buildIndex);

    public LevelManager Turns => Live<LevelManager>() ?? throw new InvalidOperationException("no board");

    public T? Live<T>() where T : Component => Engine.FindAll<T>().LastOrDefault(c => !c.IsDestroyed);

    /// <summary>One frame of the device and of the game server, then the network settles: the server has every
    /// command the device sent and the device every message the server sent it (a closed connection waits for
    /// nothing), so what a test sees after a frame does not hang on the machine's speed.</summary>
    public void Step()
    {
        Engine.Step(1f / 60f);
        Server.Step(1f / 60f);
        Settle();
    }

    private void Settle()
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (wall.ElapsedMilliseconds < 15_000)
        {
            if (Settled()) return;
            Engine.Step(0);
            Server.Step(0);
            Thread.Sleep(0);
        }
        throw new TimeoutException("the network between the device and the game server did not settle");
    }

    private bool Settled()
    {
        if (Link is not { IsDestroyed: false, Client: { } client }) return true;
        if (client.State == Tavrolo.Net.NetClientState.Connecting) return false;
        if (client.State != Tavrolo.Net.NetClientState.Connected || client.LocalObject is not { } me) return true;
        var server = ServerManager.Server!;
        if (!server.Objects.Any(o => o.NetId == me.NetId)) return true;
        return server.MessagesSentTo(me.NetId) <= client.MessagesReceived && server.MessagesReceivedFrom(me.NetId) >= client.CommandsSent;
    }

    /// <summary>The active object called <paramref name="name"/>, searched from the topmost scene down.</summary>
    public SceneObject? FindActive(string name)
    {
        foreach (var scene in Engine.Scenes.DrawOrder.Reverse())
            foreach (var root in scene.Roots.Reverse())
            {
                var hit = root.Descendants().Prepend(root).LastOrDefault(o => o.Name == name && o.ActiveInHierarchy);
                if (hit is not null) return hit;
            }
        return null;
    }

    public SceneObject Object(string name) => FindActive(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public string TextOf(string name) =>
        Object(name).GetComponent<Text>()?.Content ?? throw new InvalidOperationException($"'{name}' has no text");

    /// <summary>Touches the centre of the named object as a player would and runs that frame.</summary>
    public void Tap(string name) => Tap(Object(name));

    public void Tap(SceneObject target)
    {
        Engine.Input.Tap(target);
        Step();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving the network real time (the game clock
    /// stays within reach of the wall clock, see <see cref="NetworkPacing"/>); fails after
    /// <paramref name="realSeconds"/> of wall time.</summary>
    public void Until(Func<bool> condition, string what, double realSeconds = NetworkPacing.RealSeconds) =>
        NetworkPacing.Until(condition, Step, what, realSeconds);

    public void RunFor(float seconds)
    {
        for (var i = 0; i < (int)MathF.Ceiling(seconds * 60f); i++)
        {
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Plays the board to its end. The boxes for which <paramref name="touchedByPlayer"/> holds (by turn number) are
    /// played by touch, as a person at the screen would: the die of the box in turn when it is offered, then one of
    /// the tokens that may move. Other boxes are the computer's. Returns the frames it took and how many times the
    /// computer had to take over a touched box's turn (its timer ran out).
    /// </summary>
    public (int Frames, int TakenOver) PlayToTheEnd(Func<int, bool> touchedByPlayer, int maxFrames = 400_000)
    {
        var random = new Random(3);
        var takenOver = 0;
        var wasTakenOver = false;
        for (var frame = 0; frame < maxFrames; frame++)
        {
            var lm = Turns;
            if (lm.GameOver) return (frame, takenOver);
            var touched = touchedByPlayer(lm.whichPlayerTurn);
            var botPlays = touched && lm.playerhandler is { bot.Enabled: true };
            if (botPlays && !wasTakenOver) takenOver++;
            wasTakenOver = botPlays;
            if (frame % 6 == 0 && touched && lm.multiplayerManager is { } desk)
            {
                var panel = desk.PanelOfTurn(lm.whichPlayerTurn);
                if (lm.AllowDiceRoll && panel?.DiceOffline is { ActiveInHierarchy: true } die)
                    Engine.Input.Tap(die);
                else if (lm.playerhandler?.tokens.Where(t => t.AllowUseThisToken).ToArray() is { Length: > 0 } movable)
                    Engine.Input.Tap(movable[random.Next(movable.Length)].SceneObject);
            }
            Step();
        }
        throw new TimeoutException($"The game did not end in {maxFrames} frames.");
    }

    public void Dispose()
    {
        Engine.Dispose();
        Server.Dispose();
    }
}
