using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Tavrolo.Net;

namespace Tavrolo.Net.Bench;

/// <summary>The call numbers of the networked player, read from its own declaration.</summary>
internal sealed class Calls
{
    public readonly Dictionary<string, int> ByName;

    public Calls()
    {
        using var engine = new Tavrolo.Platform.Engine(new Tavrolo.Platform.EngineOptions { LogSink = new Tavrolo.Platform.MemoryLogSink() });
        using var scope = engine.Enter();
        var player = new Tavrolo.Platform.SceneObject("p").AddComponent<Tavrolo.Game.Net.Player>();
        ByName = player.Schema.Calls.ToDictionary(c => c.Name, c => c.Index);
    }

    public int this[string name] => ByName[name];
}

/// <summary>
/// One simulated player: a raw connection in LiteNetLib's manual mode (no threads of its own; its worker polls
/// it) that speaks the game's wire as a lockstep client would: turn confirm, chance timer, die, move, chat.
/// </summary>
/// <summary>One simulated connection, polled by its worker.</summary>
internal interface ILoadPeer
{
    bool Connected { get; }
    void Connect(int port);
    void Receive();
    void Flush();
    void Stop();
}

/// <summary>Four simulated connections that play together, and what they saw.</summary>
internal interface ILoadGroup
{
    IReadOnlyList<ILoadPeer> Peers { get; }
    LoadStats Stats { get; }
    bool Playing { get; }
    void Tick(long now);
}

/// <summary>A connection in LiteNetLib's manual mode (no threads of its own): its worker polls it and flushes it.</summary>
internal abstract class ManualConnection : ILoadPeer
{
    protected readonly LiteNetManager manager;
    private long lastUpdate = Stopwatch.GetTimestamp();

    /// <summary>The connection listens to its own events: a subclass is the manager's listener.</summary>
    protected ManualConnection() =>
        manager = new LiteNetManager((ILiteNetEventListener)this) { IPv6Enabled = false, DisconnectTimeout = 30_000, AutoRecycle = true };

    public abstract bool Connected { get; }
    public abstract void Connect(int port);

    public void Receive() => manager.PollEvents();

    public void Flush()
    {
        var now = Stopwatch.GetTimestamp();
        manager.ManualUpdate((float)Stopwatch.GetElapsedTime(lastUpdate, now).TotalMilliseconds);
        lastUpdate = now;
    }

    public void Stop() => manager.Stop(false);
}

internal sealed class LoadClient : ManualConnection, ILiteNetEventListener
{
    private readonly LoadMatch match;
    private readonly NetWriter writer = new();
    private LiteNetPeer? peer;
    public uint NetId;
    public int PlayerIndex;
    private bool connected;
    public override bool Connected => connected;
    public bool Failed;
    public readonly int Seat;

    public LoadClient(LoadMatch match, int seat)
    {
        this.match = match;
        Seat = seat;
    }

    public override void Connect(int port)
    {
        if (!manager.StartInManualMode(0)) { Failed = true; return; }
        var data = new NetDataWriter();
        data.Put(System.Text.Encoding.UTF8.GetBytes($"{Tavrolo.Game.Net.GameNetworkManager.GameProtocol.Name}/{Tavrolo.Game.Net.GameNetworkManager.GameProtocol.Version}"));
        peer = manager.Connect("127.0.0.1", port, data);
        if (peer is null) Failed = true;
    }

    public void Command(int call, Action<NetWriter>? args = null)
    {
        if (peer is null || !Connected) return;
        writer.Reset();
        writer.Byte(1);
        writer.VarUInt(NetId);
        writer.VarUInt((uint)call);
        args?.Invoke(writer);
        peer.Send(writer.Written, DeliveryMethod.ReliableOrdered);
        match.Stats.CommandsSent++;
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer from, NetPacketReader reader, DeliveryMethod method)
    {
        var span = reader.GetRemainingBytesSpan();
        var r = new NetReader(span);
        var kind = r.Byte();
        if (kind == 10)
        {
            var id = r.VarUInt();
            if (r.Byte() == 1) NetId = id;
            if (NetId != 0 && !Connected)
            {
                connected = true;
                match.ClientReady(this);
            }
            return;
        }
        if (kind != 13) return;
        var obj = r.VarUInt();
        var call = (int)r.VarUInt();
        match.Stats.Relayed++;
        match.Received(this, obj, call, ref r);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p) { }
    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info)
    {
        if (Connected) match.Stats.Dropped++;
        connected = false;
        Failed = true;
    }
    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }
}

/// <summary>What one worker's clients saw.</summary>
internal sealed class LoadStats
{
    public long CommandsSent, Relayed, Turns, Dropped;
    public readonly List<double> LatenciesMs = new();
    public bool Measuring;
}

/// <summary>
/// Four clients playing one match in lockstep: the host makes a private match, the others join by invitation; then
/// turn after turn every client confirms the turn and starts its timer, the acting client rolls, and when its own
/// roll comes back it reports the move (and now and then a chat picture); the move's echo ends the turn.
/// </summary>
internal sealed class LoadMatch : ILoadGroup
{
    private readonly Calls calls;
    private readonly string id;
    private readonly double pacedTurnSeconds;
    private readonly Random random;
    public readonly LoadClient[] Clients;
    public LoadStats Stats { get; }
    private int joined;
    private int turn = 1;
    private long rolledAt;
    private long nextTurnAt;
    private bool waitingForTurn;
    private int turns;

    public LoadMatch(int number, Calls calls, LoadStats stats, double pacedTurnSeconds)
    {
        this.calls = calls;
        Stats = stats;
        this.pacedTurnSeconds = pacedTurnSeconds;
        random = new Random(number);
        id = string.Create(5, number, (span, n) =>
        {
            for (var i = 4; i >= 0; i--, n /= 36) span[i] = Tavrolo.Game.Net.MatchIds.CharOf(n % 36);
        });
        Clients = Enumerable.Range(0, 4).Select(i => new LoadClient(this, i)).ToArray();
    }

    public bool Playing => joined == 4;
    public IReadOnlyList<ILoadPeer> Peers => Clients;

    public void ClientReady(LoadClient c)
    {
        if (c.Seat == 0) c.Command(calls["CmdHostGame"], w => { w.Text(id); w.Bool(false); });
    }

    public void Received(LoadClient c, uint obj, int call, ref NetReader r)
    {
        if (call == calls["TargetRpcHostGame"] || call == calls["TargetRpcJoinGame"])
        {
            var ok = r.Bool();
            r.Text(5);
            var index = r.Int();
            if (!ok) return;
            c.PlayerIndex = index;
            if (call == calls["TargetRpcHostGame"])
            {
                joined = 1;
                for (var i = 1; i < 4; i++) Clients[i].Command(calls["CmdJoinGameByInvite"], w => { w.Text(id); w.Text("bench"); });
            }
            else if (++joined == 4) StartTurn();
            return;
        }
        if (!Playing) return;
        var actor = Actor();
        if (c != actor || obj != c.NetId) return;
        if (call == calls["RpcBraodcastStepsOfDiceRolledOnserverToClients"])
        {
            if (Stats.Measuring) Stats.LatenciesMs.Add(Stopwatch.GetElapsedTime(rolledAt).TotalMilliseconds);
            c.Command(calls["CmdChanceTaken"]);
            c.Command(calls["CmdWhichToMoveforAllClients"], w => { w.Int(1 + random.Next(4)); w.Text("normal"); });
            if (turns % 8 == 0) c.Command(calls["CmdSendChatToServer"], w => { w.Text("chat_well_played"); w.Int(c.PlayerIndex); });
        }
        else if (call == calls["RpcWhichToMoveforAllClients"])
        {
            turns++;
            Stats.Turns++;
            turn = turn % 4 + 1;
            if (pacedTurnSeconds <= 0) StartTurn();
            else
            {
                waitingForTurn = true;
                nextTurnAt = Stopwatch.GetTimestamp() + (long)(pacedTurnSeconds * Stopwatch.Frequency);
            }
        }
    }

    private LoadClient Actor()
    {
        foreach (var c in Clients) if (c.PlayerIndex == turn) return c;
        return Clients[0];
    }

    /// <summary>Paced play: the next turn starts when its time comes.</summary>
    public void Tick(long now)
    {
        if (!waitingForTurn || now < nextTurnAt) return;
        waitingForTurn = false;
        StartTurn();
    }

    /// <summary>Starts the first turn after a random part of one paced turn, so matches do not move in step.</summary>
    private void StartTurn()
    {
        if (turns == 0 && pacedTurnSeconds > 0 && !waitingForTurn && nextTurnAt == 0)
        {
            waitingForTurn = true;
            nextTurnAt = Stopwatch.GetTimestamp() + (long)(random.NextDouble() * pacedTurnSeconds * Stopwatch.Frequency);
            return;
        }
        foreach (var c in Clients)
        {
            c.Command(calls["CmdCheckWhichPlayerTurnServer"], w => w.Int(turn));
            c.Command(calls["CmdStartChanceTimer"]);
        }
        var actor = Actor();
        rolledAt = Stopwatch.GetTimestamp();
        actor.Command(calls["CmdRollDiceOnsver"], w => { w.Int(1 + random.Next(6)); w.Int(actor.PlayerIndex); });
    }
}
