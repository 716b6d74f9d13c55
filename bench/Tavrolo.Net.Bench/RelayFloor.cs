using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Tavrolo.Net.Bench;

/// <summary>
/// The floor under the game server: a relay written directly on LiteNetLib as its documentation shows, with no
/// game in it. Each client names its group of four in its connection request; a 16-byte message from one member
/// goes, reliable and ordered, to the other three. Events are polled every millisecond and sends triggered after a
/// poll that relayed something, as the game server does.
/// </summary>
internal sealed class RelayServer : ILiteNetEventListener
{
    private readonly LiteNetManager manager;
    private readonly Dictionary<int, List<LiteNetPeer>> groups = new();
    private readonly Dictionary<int, int> groupOf = new();
    private bool relayed;

    private RelayServer() => manager = new LiteNetManager(this) { AutoRecycle = true, DisconnectTimeout = 30_000 };

    /// <summary>Runs the relay on <paramref name="port"/> until the process is ended.</summary>
    public static int Serve(int port)
    {
        var relay = new RelayServer();
        if (!relay.manager.Start(IPAddress.Loopback, IPAddress.IPv6None, port)) return 3;
        Console.WriteLine($"Relay floor listening on 127.0.0.1:{port}");
        while (true)
        {
            relay.manager.PollEvents();
            if (relay.relayed)
            {
                relay.relayed = false;
                relay.manager.TriggerUpdate();
            }
            Thread.Sleep(1);
        }
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        if (request.Data.AvailableBytes < 4)
        {
            request.Reject();
            return;
        }
        var group = request.Data.GetInt();
        var peer = request.Accept();
        groupOf[peer.Id] = group;
        if (!groups.TryGetValue(group, out var members)) groups[group] = members = new List<LiteNetPeer>(4);
        members.Add(peer);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        if (!groupOf.TryGetValue(peer.Id, out var group)) return;
        var message = reader.GetRemainingBytesSpan();
        foreach (var other in groups[group])
            if (other != peer) other.Send(message, DeliveryMethod.ReliableOrdered);
        relayed = true;
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (!groupOf.Remove(peer.Id, out var group)) return;
        groups[group].Remove(peer);
        if (groups[group].Count == 0) groups.Remove(group);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) { }
    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}

/// <summary>One client of the floor: a raw connection in LiteNetLib's manual mode, polled by its worker.</summary>
internal sealed class RelayClient : ManualConnection
{
    private readonly RelayGroup group;
    private LiteNetPeer? peer;
    private readonly byte[] message = new byte[16];
    public readonly int Seat;
    private bool connected;
    public override bool Connected => connected;

    public RelayClient(RelayGroup group, int seat)
    {
        this.group = group;
        Seat = seat;
    }

    public override void Connect(int port)
    {
        if (!manager.StartInManualMode(0)) return;
        var data = new NetDataWriter();
        data.Put(group.Number);
        peer = manager.Connect("127.0.0.1", port, data);
    }

    /// <summary>Sends the group's next message: when it was sent, who sent it, its number.</summary>
    public void Send(int number)
    {
        if (peer is null || !Connected) return;
        BitConverter.TryWriteBytes(message.AsSpan(0, 8), Stopwatch.GetTimestamp());
        BitConverter.TryWriteBytes(message.AsSpan(8, 4), Seat);
        BitConverter.TryWriteBytes(message.AsSpan(12, 4), number);
        peer.Send(message, DeliveryMethod.ReliableOrdered);
        group.Stats.CommandsSent++;
    }

    protected override void OnConnected()
    {
        connected = true;
        group.ClientReady();
    }

    protected override void OnReceive(ReadOnlySpan<byte> span)
    {
        if (span.Length != 16) return;
        group.Stats.Relayed++;
        group.Received(this, BitConverter.ToInt64(span[..8]), BitConverter.ToInt32(span.Slice(8, 4)));
    }

    protected override void OnDisconnected()
    {
        if (Connected) group.Stats.Dropped++;
        connected = false;
    }
}

/// <summary>
/// Four clients of the floor taking turns: the member whose turn it is sends a message; the next member, once the
/// relay has brought it, measures how long it took and (at once, or after a paced turn) sends the next.
/// </summary>
internal sealed class RelayGroup : ILoadGroup
{
    private readonly double pacedTurnSeconds;
    private readonly Random random;
    private readonly RelayClient[] clients;
    private int ready;
    private int turn;
    private int number;
    private long nextTurnAt;
    private bool waitingForTurn;

    public RelayGroup(int number, LoadStats stats, double pacedTurnSeconds)
    {
        Number = number;
        Stats = stats;
        this.pacedTurnSeconds = pacedTurnSeconds;
        random = new Random(number);
        clients = Enumerable.Range(0, 4).Select(i => new RelayClient(this, i)).ToArray();
    }

    public int Number { get; }
    public LoadStats Stats { get; }
    public IReadOnlyList<ILoadPeer> Peers => clients;
    public bool Playing => ready == 4;

    public void ClientReady()
    {
        if (++ready < 4) return;
        // The first turn after a random part of one paced turn, so groups do not move in step.
        if (pacedTurnSeconds > 0) Wait(random.NextDouble() * pacedTurnSeconds);
        else clients[turn].Send(number++);
    }

    public void Received(RelayClient at, long sentAt, int from)
    {
        if (from != turn || at.Seat != (turn + 1) % 4) return;
        if (Stats.Measuring) Stats.LatenciesMs.Add(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
        Stats.Turns++;
        turn = at.Seat;
        if (pacedTurnSeconds > 0) Wait(pacedTurnSeconds);
        else at.Send(number++);
    }

    private void Wait(double seconds)
    {
        waitingForTurn = true;
        nextTurnAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
    }

    public void Tick(long now)
    {
        if (!waitingForTurn || now < nextTurnAt) return;
        waitingForTurn = false;
        clients[turn].Send(number++);
    }
}
