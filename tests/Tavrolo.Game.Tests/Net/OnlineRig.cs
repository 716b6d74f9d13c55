using System.Diagnostics;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Net;

/// <summary>
/// One server engine and several client engines in this process, over real loopback sockets on an ephemeral
/// port. Every engine runs on a manual clock: <see cref="Step"/> steps each engine by the same frame time in turn
/// and then lets the network settle (engines polled with no time passing until every message sent has arrived),
/// so what a test sees after a step does not depend on how fast the machine is. Commands of one client arrive in
/// order; commands that two clients send in the same step arrive in either order, as on a real network.
/// </summary>
public sealed class OnlineRig : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <param name="backendUrl">The backend the server checks tickets with and reports paid matches to (with the
    /// settings' service key); none by default.</param>
    public OnlineRig(int clients, GameServerSettings? settings = null, bool connect = true, string backendUrl = "")
    {
        ServerLog = new MemoryLogSink();
        Server = new Engine(new EngineOptions { BatchMode = true, LogSink = ServerLog, RandomSeed = 1 });
        Server.Services.Set(new GameStartOptions
        {
            BackendBaseUrl = backendUrl,
            Server = (settings ?? new GameServerSettings()) with { Port = 0, ListenAddress = "127.0.0.1" },
        });
        using (Server.Enter())
        {
            var obj = new SceneObject(MenuSceneNetwork.ObjectName);
            ServerManager = obj.AddComponent<GameNetworkManager>();
            Registry = new SceneObject("MatchMaker", obj).AddComponent<MatchMaker>();
            if (settings is not null)
            {
                Registry.maxMatchPlayers = settings.MaxMatchPlayers;
                Registry.OnlineMatchMakingPlayerLimit = settings.OnlineMatchMakingPlayerLimit;
            }
            if (!ServerManager.TryStartServer()) throw new InvalidOperationException(ServerManager.ServerStartFailure);
        }
        for (var i = 0; i < clients; i++) AddClient();
        if (connect) ConnectAll();
    }

    public Engine Server { get; }
    public MemoryLogSink ServerLog { get; }
    public GameNetworkManager ServerManager { get; }
    public MatchMaker Registry { get; }
    public NetServer NetServer => ServerManager.Server!;
    public int Port => NetServer.Port;
    public List<OnlineClient> Clients { get; } = new();

    public OnlineClient this[int i] => Clients[i];

    /// <summary>The server's copies of the players, by connection order.</summary>
    public Player ServerPlayerOf(OnlineClient client) =>
        NetServer.Objects.OfType<Player>().Single(p => p.NetId == client.Local!.NetId);

    public OnlineClient AddClient()
    {
        var client = new OnlineClient(Clients.Count + 1, Port);
        Clients.Add(client);
        return client;
    }

    public void ConnectAll()
    {
        foreach (var c in Clients) c.Connect();
        if (!RunUntil(() => Clients.All(c => c.Local is not null), maxSeconds: 30))
            throw new InvalidOperationException("the clients did not all connect:\n" + string.Join("\n", ServerLog.Lines.Select(l => "server: " + l.Line))
                + "\n" + string.Join("\n", Clients.SelectMany(c => c.Log.Lines.Select(l => $"client {c.Number}: {l.Line}"))));
    }

    private IEnumerable<Engine> Engines => Clients.Where(c => !c.Engine.IsDisposed).Select(c => c.Engine).Prepend(Server);

    /// <summary>One frame of every engine, then the network settles.</summary>
    public void Step(float dt = Frame)
    {
        foreach (var e in Engines) e.Step(dt);
        Settle();
    }

    public void RunFor(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Frame - 1e-4f);
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Frames until <paramref name="condition"/> holds, up to <paramref name="maxSeconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 20)
    {
        for (float t = 0; t <= maxSeconds; t += Frame)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Connections of a test's own making (a raw peer): their sends and receipts, whether the connection is
    /// still being made, and a poll, so that <see cref="Settle"/> waits for them too.</summary>
    public List<(Func<long> Sent, Func<long> Received, Func<bool> Connecting, Action Poll)> OtherPeers { get; } = new();

    /// <summary>How long nothing may move before <see cref="Settle"/> gives up waiting for messages that will
    /// never arrive (those of a dropped connection). Generous: on a busy machine a packet can take a while.</summary>
    public const int QuietMilliseconds = 500;

    /// <summary>Poll every engine without moving its clock until all sent messages have arrived (or nothing has
    /// moved for a while: a dropped connection's messages never arrive).</summary>
    public void Settle()
    {
        var quietSince = Stopwatch.StartNew();
        var last = (-1L, -1L, -1L, -1L);
        var wall = Stopwatch.StartNew();
        while (wall.ElapsedMilliseconds < 15_000)
        {
            foreach (var e in Engines) e.Step(0);
            foreach (var peer in OtherPeers) peer.Poll();
            var live = Clients.Where(c => c.Manager is { IsDestroyed: false, Client: not null }).Select(c => c.Manager.Client!).ToList();
            var state = (NetServer.MessagesReceived, NetServer.Counters.MessagesSent,
                live.Sum(c => c.CommandsSent) + OtherPeers.Sum(p => p.Sent()), live.Sum(c => c.MessagesReceived) + OtherPeers.Sum(p => p.Received()));
            // A connection still being made takes real time, however fast the frames go: it is waited for whole.
            var connecting = Clients.Any(c => c.Manager.Client?.State == NetClientState.Connecting) || OtherPeers.Any(p => p.Connecting());
            if (state.Item1 == state.Item3 && state.Item2 == state.Item4 && !connecting) return;
            if (state != last)
            {
                last = state;
                quietSince.Restart();
            }
            else if (quietSince.ElapsedMilliseconds > QuietMilliseconds && !connecting) return;
            Thread.Sleep(0);
        }
    }

    /// <summary>Plays the next step of the only refereed match as an honest client would: the first legal move when
    /// the rules wait for one, else the roll of the player whose turn it is. Returns the client that acted and the
    /// start of what every board of the match is then told.</summary>
    public (OnlineClient Actor, string Relay) PlayOneStep()
    {
        var match = Registry.matches.Single(m => m.referee is not null);
        var state = match.referee!.State;
        var seat = state.Turn;
        var actor = Clients.First(c => c.Local?.playerIndex == seat && c.Local.matchID == match.matchID);
        var mask = Tavrolo.Rules.GameRules.MovableMask(in state);
        if (mask == 0)
        {
            actor.Do(p => p.rollDiceOnline(5, seat));
            return (actor, "dice ");
        }
        var token = System.Numerics.BitOperations.TrailingZeroCount(mask) + 1;
        var keyword = state.Token(state.CurrentBox, token).Place switch
        {
            Tavrolo.Rules.Place.Spawn => "outOfSpawn",
            Tavrolo.Rules.Place.Home => "insideHome",
            _ => "normal",
        };
        actor.Do(p => p.CmdWhichToMoveforAllClients(token, keyword));
        return (actor, $"move {token} {keyword}");
    }

    public void Dispose()
    {
        foreach (var c in Clients) c.Dispose();
        Server.Dispose();
    }
}

/// <summary>One client engine of an <see cref="OnlineRig"/>, with a lobby, a board and a chat view that record
/// what the networked player asks of them.</summary>
public sealed class OnlineClient : IDisposable
{
    public OnlineClient(int number, int port)
    {
        Number = number;
        Log = new MemoryLogSink();
        Engine = new Engine(new EngineOptions { LogSink = Log, RandomSeed = 100 + number });
        Engine.Services.Set(new GameStartOptions { GameServer = new GameServerEndpoint("127.0.0.1", port) });
        Lobby = new RecordingLobby($"player{number}");
        Board = new RecordingBoard();
        Chat = new RecordingChat();
        Engine.SetInstance<IOnlineLobby>(Lobby);
        Engine.SetInstance<IOnlineBoard>(Board);
        Engine.SetInstance<IOnlineChatView>(Chat);
        using (Engine.Enter()) Manager = new SceneObject(MenuSceneNetwork.ObjectName).AddComponent<GameNetworkManager>();
    }

    public int Number { get; }
    public Engine Engine { get; }
    public MemoryLogSink Log { get; }
    public GameNetworkManager Manager { get; }
    public RecordingLobby Lobby { get; }
    public RecordingBoard Board { get; }
    public RecordingChat Chat { get; }

    /// <summary>This client's own player object, once spawned.</summary>
    public Player? Local => Player.LocalPlayerOf(Engine);

    /// <summary>The other players' objects this client sees.</summary>
    public IEnumerable<Player> Others => Manager.Client?.Objects.OfType<Player>().Where(p => !p.IsOwned) ?? [];

    public void Connect()
    {
        using (Engine.Enter()) Manager.StartClient();
    }

    /// <summary>Run <paramref name="action"/> on this client's own player, with this engine current.</summary>
    public void Do(Action<Player> action)
    {
        using (Engine.Enter()) action(Local ?? throw new InvalidOperationException($"client {Number} has no player"));
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Records the lobby calls; each other player gets an entry object that records its name and photo.</summary>
public sealed class RecordingLobby(string myName) : IOnlineLobby
{
    public List<string> Calls { get; } = new();
    public List<RecordingEntry> Entries { get; } = new();
    public string MyNameText { get; set; } = myName;

    public void HostSuccess(bool success, string matchID) => Calls.Add($"host {success} {matchID}");
    public void JoinSuccess(bool success, string matchID) => Calls.Add($"join {success} {matchID}");
    public void SearchGameSuccess(bool success, string matchID) => Calls.Add($"search {success} {matchID}");
    public void HostPublic() => Calls.Add("host public");
    public void SearchGame() => Calls.Add("start search");
    public void ManagePlayersUiInUIPlayerParent() => Calls.Add("relay");
    public void HideForBeginGame() => Calls.Add("begin");
    public void MatchClosed() => Calls.Add("closed");
    public void TicketRefused(string why) => Calls.Add($"ticket refused: {why}");

    public ILobbyPlayerEntry? SpawnPlayerUIPrefab(Player player)
    {
        var entry = new RecordingEntry(new SceneObject("UIPlayer"), player);
        Entries.Add(entry);
        Calls.Add("entry");
        return entry;
    }

    /// <summary>Entries whose objects are still alive.</summary>
    public IEnumerable<RecordingEntry> LiveEntries => Entries.Where(e => !e.SceneObject.IsDestroyed);
}

public sealed class RecordingEntry(SceneObject obj, Player player) : ILobbyPlayerEntry
{
    public SceneObject SceneObject { get; } = obj;
    public Player Player { get; } = player;
    public List<string> Shown { get; } = new();
    public void setNickName(string name) => Shown.Add($"name {name}");
    public void setDp(long photoId) => Shown.Add($"photo {photoId}");
}

public sealed class RecordingBoard : IOnlineBoard
{
    public List<string> Calls { get; } = new();
    public void CheckWhichPlayerTurn(int turn) => Calls.Add($"turn {turn}");
    public void BraodcastStepsOfDiceRolled(int msg, int FromPlayerId, string draws) => Calls.Add($"dice {msg} {FromPlayerId} {draws}");
    public void DiceChecked(string verdict) => Calls.Add($"checked {verdict}");
    public void RequestRefused(string what) => Calls.Add($"refused {what}");
    public void ForcerollDiceOnline(int playerIndex) => Calls.Add($"force {playerIndex}");
    public void KickedForIdle() => Calls.Add("kicked");
    public void WhichTokenToMoveforAllOtherClients(int tokennumber, string whereToMove, int FromPlayerId) => Calls.Add($"move {tokennumber} {whereToMove}");
    public void TellServerToMoveTokenFromRestPoint(string Respointname, string tokenName, int FromPlayerId) => Calls.Add($"rest {Respointname} {tokenName}");
    public void OnDisconnectingOfPlayers(int playerIndex, long photoId) => Calls.Add($"left {playerIndex} {photoId}");
    public void SeatHeld(int seat, string name, long photoId) => Calls.Add($"held {seat} {name}");
    public void SeatBack(int seat) => Calls.Add($"back {seat}");
    public void SeatGone(int seat, long photoId) => Calls.Add($"gone {seat} {photoId}");
}

public sealed class RecordingChat : IOnlineChatView
{
    public List<string> Calls { get; } = new();
    public void ShowChatMsg(string chatSpriteName, int FromPlayerId) => Calls.Add($"chat {chatSpriteName} {FromPlayerId}");
    public void ShowEmojiMsg(string emojiSpriteName, int FromPlayerId) => Calls.Add($"emoji {emojiSpriteName} {FromPlayerId}");
}
