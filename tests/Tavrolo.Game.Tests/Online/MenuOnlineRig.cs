using System.Diagnostics;
using Tavrolo.Game.Account;
using Tavrolo.Game.Ads;
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Game.Tests.Account.Support;
using Tavrolo.Game.Tests.Match.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Online;

/// <summary>
/// The game server engine and two to four whole client engines (real menu, lobby and board scenes, real backend on
/// 127.0.0.1) in this process over real loopback sockets. Each step moves every engine by one frame on its manual
/// clock and then lets the network settle with no clock moving, so what a test sees does not hang on the
/// machine's speed.
/// </summary>
public sealed class MenuOnlineRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public MenuOnlineRig(string backendUrl, int clients, float timeGiven = 20.5f, string serviceKey = "")
    {
        ServerLog = new MemoryLogSink();
        Server = new Engine(new EngineOptions { BatchMode = true, LogSink = ServerLog, RandomSeed = 1 });
        AnswerWait.Install(Server);
        Server.Services.Set(new GameStartOptions
        {
            BackendBaseUrl = backendUrl,
            Server = new GameServerSettings { Port = 0, ListenAddress = "127.0.0.1", TimeGiven = timeGiven, ServiceKey = serviceKey },
        });
        using (Server.Enter())
        {
            var obj = new SceneObject(MenuSceneNetwork.ObjectName);
            ServerManager = obj.AddComponent<GameNetworkManager>();
            Registry = new SceneObject("MatchMaker", obj).AddComponent<MatchMaker>();
            if (!ServerManager.TryStartServer()) throw new InvalidOperationException(ServerManager.ServerStartFailure);
        }
        for (var i = 1; i <= clients; i++) Clients.Add(new OnlineMenuClient(i, backendUrl, ServerManager.Server!.Port));
    }

    public Engine Server { get; }
    public MemoryLogSink ServerLog { get; }
    public GameNetworkManager ServerManager { get; }
    public MatchMaker Registry { get; }
    public List<OnlineMenuClient> Clients { get; } = new();
    public OnlineMenuClient this[int i] => Clients[i];

    private IEnumerable<Engine> Engines => Clients.Where(c => !c.Engine.IsDisposed).Select(c => c.Engine).Prepend(Server);

    public void Step()
    {
        foreach (var e in Engines) e.Step(Frame);
        Settle();
    }

    public void RunFor(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) Step();
    }

    /// <summary>Frames until <paramref name="condition"/> holds, up to <paramref name="maxSeconds"/> of game time;
    /// while HTTP answers are on their way the wall clock is given a moment too.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, Action? eachFrame = null)
    {
        for (var t = 0f; t <= maxSeconds; t += Frame)
        {
            if (condition()) return true;
            eachFrame?.Invoke();
            Step();
        }
        return condition();
    }

    /// <summary>Every client, in turn, opens Play Online, chooses a coin match, steps the fee up
    /// <paramref name="feeSteps"/> times and presses play, as a player would.</summary>
    public void EveryonePlaysOnline(int feeSteps = 0)
    {
        foreach (var c in Clients)
        {
            c.Tap("PlayOnlineBt");
            Step();
            c.Tap("CoinMatchBt");
            Step();
            for (var i = 0; i < feeSteps; i++)
            {
                c.Tap("AddingMoreCoinInEntryFeeBtOnline");
                Step();
            }
            c.Tap("OnlinePlayBt");
            Step();
            RunFor(0.2f);
        }
    }

    /// <summary>How long nothing may move before <see cref="Settle"/> takes what is missing as lost (the messages of
    /// a connection that closed on the way). Only a dropped connection gets here, so it may be generous.</summary>
    public const int QuietMilliseconds = 500;

    private IEnumerable<Tavrolo.Net.NetClient> LiveClients() =>
        Clients.Where(c => !c.Engine.IsDisposed && c.Manager is { IsDestroyed: false, Client: not null }).Select(c => c.Manager!.Client!);

    /// <summary>The server has every command the client sent and the client every message the server sent it; also
    /// when the server has closed the client's connection.</summary>
    private bool Settled(Tavrolo.Net.NetClient client)
    {
        var server = ServerManager.Server!;
        if (client.State == Tavrolo.Net.NetClientState.Connecting) return false;
        if (client.State != Tavrolo.Net.NetClientState.Connected) return true;
        if (client.LocalObject is not { } me) return false;
        if (!server.Objects.Any(o => o.NetId == me.NetId)) return true;
        return server.MessagesSentTo(me.NetId) <= client.MessagesReceived && server.MessagesReceivedFrom(me.NetId) >= client.CommandsSent;
    }

    /// <summary>Poll every engine with no time passing until the server has every command each client still
    /// connected sent and each of those clients every message the server sent it; a client that has left waits for
    /// nothing. Only when nothing moves for <see cref="QuietMilliseconds"/> is the rest taken as lost.</summary>
    public void Settle()
    {
        var server = ServerManager.Server!;
        var quietSince = Stopwatch.StartNew();
        var last = (-1L, -1L, -1L);
        var wall = Stopwatch.StartNew();
        while (wall.ElapsedMilliseconds < 15_000)
        {
            foreach (var e in Engines) e.Step(0);
            var live = LiveClients().ToList();
            if (live.All(Settled)) return;
            // A connection still being made takes real time, however fast the frames go: it is waited for whole.
            var connecting = live.Any(c => c.State == Tavrolo.Net.NetClientState.Connecting);
            var state = (server.MessagesReceived, server.Counters.MessagesSent, live.Sum(c => c.MessagesReceived));
            if (state != last)
            {
                last = state;
                quietSince.Restart();
            }
            else if (quietSince.ElapsedMilliseconds > QuietMilliseconds && !connecting) return;
            Thread.Sleep(0);
        }
    }

    /// <summary>Waits (stepping) for the HTTP answers the clients are waiting for, as the wall clock needs.</summary>
    public void SettleHttp(int[] delivered)
    {
        var wall = Stopwatch.StartNew();
        while (wall.ElapsedMilliseconds < 30000 && Clients.Select((c, i) => c.Rig.Http.Delivered < delivered[i]).Any(x => x))
        {
            Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var c in Clients) c.Dispose();
        Server.Dispose();
    }
}

/// <summary>One whole client: profile and backend client, the menu scene with its network client, and the board
/// scene when a match begins. The board's relays pass through a recorder that snapshots the board at every turn.</summary>
public sealed class OnlineMenuClient : IDisposable
{
    public OnlineMenuClient(int number, string backendUrl, int serverPort)
    {
        Number = number;
        Rig = new ClientRig(backendUrl);
        Engine.Services.Set<IDeviceClock>(new FixedDeviceClock(new DateTime(2026, 12, 23, 15, 30, 0)));
        Engine.Services.Set(new AdNetworkSettings { RewardedLoadSeconds = 0.5f, RewardedWatchSeconds = 1f, BannerLoadSeconds = 0.5f });
        Rig.Do(() =>
        {
            SceneCatalog.Register(Engine, new GameStartOptions { BackendBaseUrl = backendUrl, GameServer = new GameServerEndpoint("127.0.0.1", serverPort) });
            Engine.Scenes.Register(BuildIndex.Login, "login", _ => new SceneObject("LoginStandIn"));
            Engine.Scenes.Register(BuildIndex.Board, "board", s =>
            {
                var parts = BoardScene.BuildParts(s);
                Board = parts;
                parts.LevelManager.onlineRelay = Recorder;
            });
        });
        Rig.Started();
        Recorder = new TurnRecorder(this);
    }

    public int Number { get; }
    public ClientRig Rig { get; }
    public Engine Engine => Rig.Engine;
    public IPreferenceStore Prefs => Rig.Prefs;
    public UserInfo Profile => Rig.Profile;
    public TurnRecorder Recorder { get; }
    public BoardParts? Board { get; private set; }
    public LevelManager? Lm => Board?.LevelManager;

    public GameNetworkManager? Manager => Engine.Instance<IGameServerLink>() as GameNetworkManager;
    public MenuScreenHandler Menu => Engine.Instance<MenuScreenHandler>()!;
    public UILobby Lobby => Engine.Instance<UILobby>()!;
    public Player? Local => Player.LocalPlayerOf(Engine);
    public Scene MenuScene => Engine.Scenes.Get(BuildIndex.Menu)!;

    public void SignInGuest(string guestId, string token, int gold, string name)
    {
        Prefs.SetString(PrefKeys.WhichLogin, "guest");
        Prefs.SetString(PrefKeys.GuestId, guestId);
        Prefs.SetString(PrefKeys.GuestSessionToken, token);
        Prefs.SetString(PrefKeys.LastCoinGivenDate, MenuScreenHandler.DateText(new DateTime(2026, 12, 23)));
        Profile.MyGuestId = guestId;
        Profile.DisplayName = name;
        Profile.Gold = gold;
        Profile.MarkLoaded(guestId, ProfilePart.Balances);
    }

    public void SignInFacebook(string fbid, string token, int gold, string name)
    {
        Prefs.SetString(PrefKeys.WhichLogin, "facebook");
        Prefs.SetString(PrefKeys.FacebookSessionToken, token);
        Prefs.SetString(PrefKeys.LastCoinGivenDate, MenuScreenHandler.DateText(new DateTime(2026, 12, 23)));
        Profile.Fbid = fbid;
        Profile.DisplayName = name;
        Profile.Gold = gold;
        Profile.MarkLoaded(fbid, ProfilePart.Balances);
    }

    public void OpenMenu() => Rig.Do(() => Engine.Scenes.Load(BuildIndex.Menu));

    public SceneObject Find(string name) =>
        MenuScene.Find(name) ?? Engine.Scenes.Get(BuildIndex.Board)?.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>Taps the centre of an object as a player would; the next step handles it.</summary>
    public void Tap(string name) => Tap(Find(name));

    public void Tap(SceneObject target)
    {
        using var scope = Engine.Enter();
        Engine.Input.Tap(target);
    }

    /// <summary>What a player on this board would touch now: the own die when it may roll, else the first token
    /// (or the rest point holding it) that is offered. False when there is nothing to touch.</summary>
    public bool TouchLikeAPlayer()
    {
        if (Board is not { } parts || parts.LevelManager is not { GameOver: false } lm) return false;
        if (lm.AllowDiceRoll && parts.MultiplayerManager.PanelOfTurn(lm.MyOnlinePlayerId)?.Dice is { ActiveInHierarchy: true } die)
        {
            Tap(die);
            return true;
        }
        if (lm.whichPlayerTurn != lm.MyOnlinePlayerId || lm.playerhandler is not { } box) return false;
        // The tokens this turn moves: the player's own, or in two against two his partner's once his own are home.
        foreach (var t in box.Mover.tokens)
        {
            if (!t.AllowUseThisToken) continue;
            var target = t.IsOnRestPoint ? lm.RestPointHolding(t)?.SceneObject : t.SceneObject;
            if (target is null) continue;
            Tap(target);
            return true;
        }
        return false;
    }

    public void Dispose() => Rig.Dispose();
}

/// <summary>Passes the board's commands on to the client's own player and snapshots the board at every turn it
/// gives (a new turn or another chance).</summary>
public sealed class TurnRecorder(OnlineMenuClient client) : IOnlineTurnRelay
{
    public List<string> Turns { get; } = new();
    private IOnlineTurnRelay? Player => client.Local;

    public void CmdCheckWhichPlayerTurnServer(int turn)
    {
        if (client.Board is { } parts) Turns.Add($"turn {turn}: {Snapshot(parts)}");
        Player?.CmdCheckWhichPlayerTurnServer(turn);
    }

    public void CmdChanceTaken() => Player?.CmdChanceTaken();
    public void CmdWhichToMoveforAllClients(int tokenNumber, string keyword) => Player?.CmdWhichToMoveforAllClients(tokenNumber, keyword);
    public void CmdStartChanceTimer() => Player?.CmdStartChanceTimer();
    public void CmdTellServerToMoveTokenFromRestPoint(string restPointName, string tokenName) => Player?.CmdTellServerToMoveTokenFromRestPoint(restPointName, tokenName);
    public void rollDiceOnline(int step, int FromPlayerId) => Player?.rollDiceOnline(step, FromPlayerId);

    public static string Snapshot(BoardParts parts)
    {
        var lm = parts.LevelManager;
        var list = new List<string>();
        foreach (var box in parts.Tokens)
            foreach (var t in box)
                list.Add(Tavrolo.Game.Tests.Match.Support.SceneReading.Shown(lm, t));
        return string.Join(",", list) + " skipped " + string.Join("/", lm.PlayersSkippped);
    }
}
