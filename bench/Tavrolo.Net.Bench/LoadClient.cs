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
        ByName = player.Calls.Calls.ToDictionary(c => c.Name, c => c.Index);
    }

    public int this[string name] => ByName[name];
}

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
internal abstract class ManualConnection : ILoadPeer, ILiteNetEventListener
{
    protected readonly LiteNetManager manager;
    private long lastUpdate = Stopwatch.GetTimestamp();

    /// <summary>The connection listens to its own events; a subclass hears the three it needs.</summary>
    protected ManualConnection() =>
        manager = new LiteNetManager(this) { IPv6Enabled = false, DisconnectTimeout = 30_000, AutoRecycle = true };

    protected virtual void OnConnected() { }
    protected abstract void OnReceive(ReadOnlySpan<byte> message);
    protected abstract void OnDisconnected();

    public abstract bool Connected { get; }
    public abstract void Connect(int port);

    public void Receive() => manager.PollEvents();

    public void Flush()
    {
        // In manual mode the library has no clock of its own, so it is told how many milliseconds
        // have passed since the previous call; sending, resending and timeouts depend on this
        // being called steadily.
        var now = Stopwatch.GetTimestamp();
        manager.ManualUpdate((float)Stopwatch.GetElapsedTime(lastUpdate, now).TotalMilliseconds);
        lastUpdate = now;
    }

    public void Stop() => manager.Stop(false);

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p) => OnConnected();
    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer from, NetPacketReader reader, DeliveryMethod method) => OnReceive(reader.GetRemainingBytesSpan());
    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info) => OnDisconnected();
    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }
}

/// <summary>
/// One simulated player: a raw connection in LiteNetLib's manual mode (no threads of its own; its worker polls
/// it) that speaks the game's wire as a lockstep client would: dice seed, turn confirm, chance timer, roll, move, chat.
/// </summary>
internal sealed class LoadClient : ManualConnection
{
    private readonly LoadMatch match;
    private readonly NetWriter writer = new();
    private LiteNetPeer? peer;
    public uint NetId;
    public int PlayerIndex;
    private bool connected;
    public override bool Connected => connected;
    public bool Failed;

    /// <summary>This client sent its dice seed for the coming game and waits for the sign that the server took it.</summary>
    public bool SeedSent;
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

    /// <summary>Starts a command on this client's own object; the caller writes its arguments, then <see cref="Send"/>.</summary>
    public NetWriter Begin(int call)
    {
        writer.Reset();
        writer.Byte(1);
        writer.VarUInt(NetId);
        writer.VarUInt((uint)call);
        return writer;
    }

    public void Send()
    {
        if (peer is null || !Connected) return;
        peer.Send(writer.Written, DeliveryMethod.ReliableOrdered);
        match.Stats.CommandsSent++;
    }

    public void Command(int call)
    {
        Begin(call);
        Send();
    }

    protected override void OnReceive(ReadOnlySpan<byte> message)
    {
        var r = new NetReader(message);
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

    protected override void OnDisconnected()
    {
        if (Connected) match.Stats.Dropped++;
        connected = false;
        Failed = true;
    }
}

