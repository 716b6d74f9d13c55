using Tavrolo.Platform;

namespace Tavrolo.Net;

/// <summary>
/// The listening side: one object per connection, commands run on their owner's object only, broadcasts to the
/// clients that see an object, fields copied as the server writes them. Everything happens inside
/// <see cref="Poll"/> and the calls made from it, on the caller's loop. Bad traffic is refused and counted, never
/// thrown: a connection that keeps sending it, or floods commands, is dropped.
/// </summary>
public sealed class NetServer : IServerTransportEvents, IDisposable
{
    private sealed class Connection(int peer, string remote, string address, NetBehaviour obj, double now, NetServerLimits limits)
    {
        public readonly int Peer = peer;
        public readonly string Remote = remote;
        public readonly string Address = address;
        public readonly NetBehaviour Object = obj;
        public TokenBucket Commands = new(limits.CommandBurst, now);
        public TokenBucket Bad = new(limits.BadMessageBurst, now);
        public bool Closing;
        public bool Lagging;
        public long Sent;
        public long Received;
    }

    private readonly ITransport transport;
    private readonly NetProtocol protocol;
    private readonly Func<NetBehaviour> spawn;
    private readonly Log log;
    private readonly Func<double> now;
    private readonly RateLimitedLog rateLimited;
    private readonly Dictionary<int, Connection> byPeer = new();
    private readonly Dictionary<uint, Connection> byObject = new();
    private readonly Dictionary<Guid, List<Connection>> groups = new();
    private readonly NetWriter writer = new();
    private readonly NetWriter spawnWriter = new();
    private IServerTransport? listener;
    private readonly List<Connection> lagging = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> refusedHandshakes = new();
    // Connections held per address; read at the handshake, which may run on the transport's thread.
    private readonly Dictionary<string, int> perAddress = new();
    private uint nextNetId = 1;
    private bool unflushed;

    public NetServer(ITransport transport, NetProtocol protocol, Func<NetBehaviour> spawn, Log log, Func<double> now, NetServerLimits? limits = null)
    {
        this.transport = transport;
        this.protocol = protocol;
        this.spawn = spawn;
        this.log = log;
        this.now = now;
        Limits = limits ?? new NetServerLimits();
        rateLimited = new RateLimitedLog(log, now);
    }

    public NetServerLimits Limits { get; }
    public NetCounters Counters { get; } = new();
    public bool IsListening => listener is not null;

    /// <summary>The port listened on (the real one when 0 was asked for).</summary>
    public int Port => listener?.Port ?? 0;

    public int ConnectionCount => byPeer.Count;

    /// <summary>Messages sent so far to the connection whose object is <paramref name="netId"/> (0 when none is).</summary>
    public long MessagesSentTo(uint netId) => byObject.TryGetValue(netId, out var c) ? c.Sent : 0;

    /// <summary>Messages that arrived so far from the connection whose object is <paramref name="netId"/>, run or
    /// refused (0 when none is).</summary>
    public long MessagesReceivedFrom(uint netId) => byObject.TryGetValue(netId, out var c) ? c.Received : 0;

    /// <summary>Every message that arrived from a connection, whether it was run or refused.</summary>
    public long MessagesReceived { get; private set; }

    /// <summary>The server's copies of the connected clients' objects.</summary>
    public IEnumerable<NetBehaviour> Objects => byPeer.Values.Select(c => c.Object);

    /// <exception cref="TransportException">The port cannot be listened on.</exception>
    public void Listen(string address, int port)
    {
        if (listener is not null) return;
        listener = transport.Listen(address, port);
        listener.Poll(this); // from here on the transport knows whom to ask about handshakes
        log.Info($"Game server listening on {address}:{listener.Port} ({protocol.Name} version {protocol.Version}).");
    }

    public void Poll()
    {
        if (listener is null) return;
        // Sends what was written between polls before new events are read. The flush at the end
        // carries the replies those events caused.
        Flush();
        listener.Poll(this);
        while (refusedHandshakes.TryDequeue(out var line))
        {
            Counters.HandshakesRefused++;
            rateLimited.Warn("handshake", line);
        }
        DropLagging();
        Flush();
    }

    /// <summary>Hand what was sent, and the acknowledgements of what arrived, to the transport now, once, rather
    /// than on its next tick.</summary>
    private void Flush()
    {
        if (!unflushed || listener is null) return;
        unflushed = false;
        listener.Flush();
    }

    public void Stop()
    {
        if (listener is null) return;
        // Walks a copy because Remove takes entries out of byPeer. The listener is disposed
        // afterwards, since Remove still needs it to tell each peer the reason.
        foreach (var c in byPeer.Values.ToList()) Remove(c, "server stopping", tellPeer: true);
        listener.Dispose();
        listener = null;
    }

    public void Dispose() => Stop();

    /// <summary>Drop a connection (its object stops as for a lost connection).</summary>
    public void Disconnect(NetBehaviour obj, string reason)
    {
        if (byObject.TryGetValue(obj.NetId, out var c)) Remove(c, reason, tellPeer: true);
    }

    // ---- transport events ------------------------------------------------------------------------------

    string? IServerTransportEvents.CheckHandshake(ReadOnlySpan<byte> handshake, string remote)
    {
        var refusal = protocol.Check(handshake);
        if (refusal is null && AddressIsFull(AddressOf(remote)))
        {
            Counters.AddressFull();
            refusal = AddressFullReason;
        }
        if (refusal is null) return null;
        refusedHandshakes.Enqueue($"Refused a client at {remote}: {refusal}.");
        return refusal;
    }

    public const string AddressFullReason = "too many connections from this address";

    /// <summary>The address part of a remote end point ("1.2.3.4:5678", "[::1]:5678"); an IPv4 address seen through
    /// IPv6 counts as itself.</summary>
    internal static string AddressOf(string remote)
    {
        if (!System.Net.IPEndPoint.TryParse(remote, out var endPoint)) return remote;
        var ip = endPoint.Address;
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }

    private bool AddressIsFull(string address)
    {
        lock (perAddress) return perAddress.GetValueOrDefault(address) >= Limits.ConnectionsPerAddress;
    }

    /// <summary>Counts a connection of <paramref name="address"/> in, unless it already holds as many as it may
    /// (handshakes that passed the check together can still bring one too many).</summary>
    private bool TakeAddressPlace(string address)
    {
        lock (perAddress)
        {
            var held = perAddress.GetValueOrDefault(address);
            if (held >= Limits.ConnectionsPerAddress) return false;
            perAddress[address] = held + 1;
            return true;
        }
    }

    private void FreeAddressPlace(string address)
    {
        lock (perAddress)
        {
            if (!perAddress.TryGetValue(address, out var held)) return;
            if (held <= 1) perAddress.Remove(address);
            else perAddress[address] = held - 1;
        }
    }

    void IServerTransportEvents.Connected(int peer, string remote)
    {
        var address = AddressOf(remote);
        if (!TakeAddressPlace(address))
        {
            Counters.AddressFull();
            Counters.HandshakesRefused++;
            rateLimited.Warn("handshake", $"Refused a client at {remote}: {AddressFullReason}.");
            listener?.Disconnect(peer, AddressFullReason);
            return;
        }
        NetBehaviour obj;
        try { obj = spawn(); }
        catch (Exception e)
        {
            FreeAddressPlace(address);
            log.Error($"Making the object of a new connection failed: {e}");
            listener?.Disconnect(peer, "server error");
            return;
        }
        obj.NetId = nextNetId++;
        obj.IsServer = true;
        obj.Server = this;
        _ = obj.Fields;
        var c = new Connection(peer, remote, address, obj, now(), Limits);
        byPeer[peer] = c;
        byObject[obj.NetId] = c;
        Counters.ConnectionsAccepted++;
        SendSpawn(c, obj);
        Guard(obj.OnStartServer, obj, "start on the server");
    }

    void IServerTransportEvents.Disconnected(int peer, string reason)
    {
        // The peer has already gone, so it is not told. If Remove ran earlier, the lookup fails
        // and the object is not stopped twice.
        if (byPeer.TryGetValue(peer, out var c)) Remove(c, reason, tellPeer: false);
    }

    void IServerTransportEvents.Received(int peer, ReadOnlySpan<byte> message)
    {
        MessagesReceived++;
        unflushed = true; // acknowledgements go out with the next transport update too
        if (!byPeer.TryGetValue(peer, out var c)) return;
        c.Received++;
        if (c.Closing) return;
        if (message.Length > Limits.MaxMessageBytes)
        {
            Refuse(c, "too long", $"a message of {message.Length} bytes");
            return;
        }
        NetCallBase call;
        var reader = new NetReader(message);
        try
        {
            if (reader.Byte() != (byte)MessageKind.Command)
            {
                Refuse(c, "unknown kind", "a message of an unknown kind");
                return;
            }
            var netId = reader.VarUInt();
            if (netId != c.Object.NetId)
            {
                Refuse(c, "not its own object", $"a command on object {netId}, not its own");
                return;
            }
            var index = reader.VarUInt();
            var calls = c.Object.Calls.Calls;
            if (index >= calls.Count || calls[(int)index].Kind != CallKind.Command)
            {
                Refuse(c, "unknown call", $"unknown command {index}");
                return;
            }
            call = calls[(int)index];
            if (!c.Commands.Take(now(), Limits.CommandsPerSecond, Limits.CommandBurst))
            {
                Counters.DisconnectedForFlooding++;
                rateLimited.Warn("flood", $"Dropped the client at {c.Remote}: commands far faster than a person plays.");
                Remove(c, "too many commands", tellPeer: true);
                return;
            }
            Counters.CommandsRun++;
            call.Receive(c.Object, ref reader);
        }
        catch (MalformedMessageException e)
        {
            Refuse(c, Reason(e.Message), e.Message);
        }
        catch (Exception e)
        {
            log.Error($"A command of the client at {c.Remote} failed: {e}");
        }
    }

    /// <summary>
    /// Reduces free text to a few fixed reasons for the counters: a detail beginning "expected"
    /// becomes "wrong type", an unmatched one "malformed". It depends on how the exceptions are
    /// worded, so a changed opening word changes the reason counted.
    /// </summary>
    private static string Reason(string detail) =>
        detail.StartsWith("truncated", StringComparison.Ordinal) ? "truncated"
        : detail.StartsWith("expected", StringComparison.Ordinal) ? "wrong type"
        : detail.StartsWith("text", StringComparison.Ordinal) ? "bad text"
        : "malformed";

    internal void RefuseInput(NetBehaviour obj, string reason)
    {
        // A refusal by the game draws on the same allowance as a malformed message, so this call
        // can remove the connection and destroy the object before it returns.
        if (byObject.TryGetValue(obj.NetId, out var c) && !c.Closing) Refuse(c, reason, "refused by the game");
    }

    private void Refuse(Connection c, string reason, string detail)
    {
        Counters.Refused(reason);
        rateLimited.Warn("refused", $"Dropped a message from {c.Remote} ({reason}: {detail}).");
        // Each refusal takes from the bucket, and the client stays connected while Take succeeds;
        // the first failure removes it.
        if (!c.Bad.Take(now(), Limits.BadMessagesForgivenPerSecond, Limits.BadMessageBurst))
        {
            Counters.DisconnectedForMalformed++;
            rateLimited.Warn("malformed-kick", $"Dropped the client at {c.Remote}: it keeps sending malformed messages.");
            Remove(c, "too many malformed messages", tellPeer: true);
        }
    }

    private void Remove(Connection c, string reason, bool tellPeer)
    {
        if (c.Closing) return;
        c.Closing = true;
        var obj = c.Object;
        Guard(obj.OnStopServer, obj, "stop on the server");
        if (obj.VisibilityId is { } g && groups.TryGetValue(g, out var members) && members.Remove(c))
        {
            if (members.Count == 0) groups.Remove(g);
            foreach (var other in members) SendDespawn(other, obj);
        }
        byPeer.Remove(c.Peer);
        byObject.Remove(obj.NetId);
        FreeAddressPlace(c.Address);
        if (tellPeer) listener?.Disconnect(c.Peer, reason);
        obj.Server = null;
        if (!obj.IsDestroyed) obj.SceneObject.Destroy();
    }

    private void Guard(Action action, NetBehaviour obj, string what)
    {
        try { action(); }
        catch (Exception e) { log.Error($"{what} of {obj.GetType().Name} {obj.NetId} failed: {e}"); }
    }

    // ---- visibility ------------------------------------------------------------------------------------

    internal void VisibilityChanged(NetBehaviour obj, Guid? old, Guid? next)
    {
        if (!byObject.TryGetValue(obj.NetId, out var c)) return;
        if (old is { } g1 && groups.TryGetValue(g1, out var leaving))
        {
            leaving.Remove(c);
            if (leaving.Count == 0) groups.Remove(g1);
            foreach (var other in leaving)
            {
                SendDespawn(other, obj);
                // Sight is mutual, so both sides lose each other, except that a closing connection
                // is sent nothing more.
                if (!c.Closing) SendDespawn(c, other.Object);
            }
        }
        // With no next group the object is seen by its owner alone. A closing connection must not
        // join one, or it would stay listed after removal.
        if (c.Closing || next is not { } g2) return;
        if (!groups.TryGetValue(g2, out var joining)) groups[g2] = joining = new List<Connection>();
        foreach (var other in joining)
        {
            SendSpawn(other, obj);
            SendSpawn(c, other.Object);
        }
        // Added after the loop, so it is not sent a second spawn of its own object. When C joins A
        // and B, four spawns go out: C to each of them, and each of them to C.
        joining.Add(c);
    }

    /// <summary>The connections that see <paramref name="obj"/>: its group, or its owner alone.</summary>
    private void ForEachObserver(NetBehaviour obj, ReadOnlySpan<byte> message)
    {
        // The owner is reached here as a member of the group, so it needs no separate delivery.
        if (obj.VisibilityId is { } g && groups.TryGetValue(g, out var members))
        {
            foreach (var m in members) Deliver(m, message);
        }
        else if (byObject.TryGetValue(obj.NetId, out var owner)) Deliver(owner, message);
    }

    private void Deliver(Connection c, ReadOnlySpan<byte> message)
    {
        if (c.Closing || listener is null) return;
        listener.Send(c.Peer, message);
        Counters.MessagesSent++;
        unflushed = true;
        // Asking the transport for its queue costs more than a send: every 64th message is enough to find a
        // connection that does not take its messages. Dropped after the poll, not here: a broadcast may be
        // walking the group this connection is in.
        if ((++c.Sent & 63) == 0 && !c.Lagging && listener.PendingMessages(c.Peer) > Limits.MaxPendingMessages)
        {
            // Keeps the connection from being listed twice. Until DropLagging runs it still
            // receives messages.
            c.Lagging = true;
            lagging.Add(c);
        }
    }

    private void DropLagging()
    {
        if (lagging.Count == 0) return;
        // Walks a copy because Remove sends despawns, and a delivery can add to this list.
        foreach (var c in lagging.ToList())
        {
            Counters.DisconnectedForBacklog++;
            rateLimited.Warn("backlog", $"Dropped the client at {c.Remote}: it does not take its messages.");
            Remove(c, "not keeping up", tellPeer: true);
        }
        lagging.Clear();
    }

    private void SendSpawn(Connection to, NetBehaviour obj)
    {
        var w = spawnWriter;
        w.Reset();
        w.Byte((byte)MessageKind.Spawn);
        w.VarUInt(obj.NetId);
        w.Byte(to.Object == obj ? (byte)1 : (byte)0);
        var fields = obj.Fields;
        w.VarUInt((uint)fields.Count);
        foreach (var f in fields) f.Write(w);
        Deliver(to, w.Written);
    }

    private void SendDespawn(Connection to, NetBehaviour obj)
    {
        var w = spawnWriter;
        w.Reset();
        w.Byte((byte)MessageKind.Despawn);
        w.VarUInt(obj.NetId);
        Deliver(to, w.Written);
    }

    // ---- calls and fields ------------------------------------------------------------------------------

    internal NetWriter BeginCall(uint netId, int index)
    {
        // FieldChanged resets this writer too, so between here and EndCall no synced field may be
        // set and no other call begun, or the message being built is lost.
        writer.Reset();
        writer.Byte((byte)MessageKind.Call);
        writer.VarUInt(netId);
        writer.VarUInt((uint)index);
        return writer;
    }

    internal void EndCall(NetBehaviour obj, CallKind kind, NetWriter w)
    {
        if (kind == CallKind.Target)
        {
            // A targeted call goes to the owner alone, even when others see the object; other
            // kinds go to all its observers.
            if (byObject.TryGetValue(obj.NetId, out var owner)) Deliver(owner, w.Written);
        }
        else ForEachObserver(obj, w.Written);
    }

    internal void FieldChanged(NetBehaviour obj, SyncFieldBase field)
    {
        // Before an object is registered its field changes send nothing: the spawn carries the
        // values it has by then. After removal there is nobody to tell.
        if (!byObject.ContainsKey(obj.NetId)) return;
        writer.Reset();
        writer.Byte((byte)MessageKind.Field);
        writer.VarUInt(obj.NetId);
        writer.VarUInt((uint)field.Index);
        field.Write(writer);
        ForEachObserver(obj, writer.Written);
    }
}
