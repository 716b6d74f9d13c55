using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Tavrolo.Net;

/// <summary>The transport over LiteNetLib's reliable ordered channel (UDP).</summary>
public sealed class LiteNetTransport : ITransport
{
    /// <summary>Seconds without a word from the other side before a connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; init; } = 10_000;

    /// <summary>No threads of the transport's own: the caller's poll reads the socket and its flush sends at once.
    /// For many connections in one process (a soak runs a thousand), where two threads per connection cost more
    /// than the games; a poll then also keeps the connection alive, so it must come often.</summary>
    public bool HandPolled { get; init; }

    /// <summary>Sockets the listener opens on its one port (Linux shares the peers out among them by their
    /// addresses), each with its own network threads: the work of many connections spreads over several cores.
    /// 1: one socket. Not with <see cref="HandPolled"/>.</summary>
    public int Sockets { get; init; } = 1;

    public IServerTransport Listen(string address, int port)
    {
        if (!HandPolled) return SharedPortServer.Start(address, port, Math.Max(1, Sockets), DisconnectTimeoutMs);
        var server = new Server { HandPolled = HandPolled };
        var manager = new LiteNetManager(server)
        {
            DisconnectTimeout = DisconnectTimeoutMs,
            AutoRecycle = true,
            ReuseAddress = false,
        };
        server.Manager = manager;
        var ip = IPAddress.Parse(address);
        bool started;
        try
        {
            started = ip.AddressFamily == AddressFamily.InterNetworkV6
                ? manager.Start(IPAddress.None, ip, port, HandPolled)
                : manager.Start(ip, IPAddress.IPv6None, port, HandPolled);
        }
        catch (SocketException e)
        {
            throw new TransportException($"cannot listen on {address}:{port}: {e.Message}", e);
        }
        if (!started) throw new TransportException($"cannot listen on {address}:{port}: the port is taken or not allowed");
        return server;
    }

    public IClientTransport Connect(string host, int port, ReadOnlySpan<byte> handshake)
    {
        var client = new Client { HandPolled = HandPolled };
        // A hand-polled client reads one socket only: the second, of the other address family, would cost a
        // poll of its own every time.
        var v6 = !IPAddress.TryParse(host, out var literal) || literal.AddressFamily == AddressFamily.InterNetworkV6;
        var manager = new LiteNetManager(client)
        {
            DisconnectTimeout = DisconnectTimeoutMs,
            AutoRecycle = true,
            IPv6Enabled = !HandPolled || v6,
        };
        client.Manager = manager;
        if (!manager.Start(IPAddress.Any, IPAddress.IPv6Any, 0, HandPolled)) throw new TransportException("cannot open a client socket");
        var data = new NetDataWriter();
        data.Put(handshake.ToArray());
        var peer = manager.Connect(host, port, data);
        if (peer is null) client.PendingFailure = $"cannot connect to {host}:{port}";
        client.Peer = peer;
        return client;
    }

    private static string Describe(DisconnectInfo info)
    {
        if (info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData is { AvailableBytes: > 0 } extra)
        {
            try { return "refused: " + Encoding.UTF8.GetString(extra.GetRemainingBytesSpan()); }
            catch (ArgumentException) { return "refused"; }
        }
        if (info.Reason == DisconnectReason.RemoteConnectionClose && info.AdditionalData is { AvailableBytes: > 0 } why)
        {
            try { return "closed by the other side: " + Encoding.UTF8.GetString(why.GetRemainingBytesSpan()); }
            catch (ArgumentException) { return "closed by the other side"; }
        }
        return info.Reason switch
        {
            DisconnectReason.RemoteConnectionClose => "closed by the other side",
            DisconnectReason.DisconnectPeerCalled => "closed",
            DisconnectReason.Timeout => "timed out",
            DisconnectReason.ConnectionFailed => "no answer",
            _ => info.Reason.ToString(),
        };
    }

    private sealed class Server : IServerTransport, ILiteNetEventListener
    {
        public LiteNetManager Manager = null!;
        public bool HandPolled;
        private readonly HandClock clock = new();
        private readonly Dictionary<int, LiteNetPeer> peers = new();
        // By hand, a flush between the timers' updates only sends for the connections that have something to send:
        // those sent to, and those heard from (their acknowledgements).
        private readonly HashSet<LiteNetPeer> touched = new();
        private volatile IServerTransportEvents? events;

        /// <summary>The transport's update of one connection (sends what is queued, acknowledges what arrived),
        /// when this version of it can be reached; otherwise every flush updates every connection.</summary>
        private static readonly Action<LiteNetPeer, float>? UpdatePeer =
            typeof(LiteNetPeer).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(float)]) is { ReturnType: var r } m && r == typeof(void)
                ? m.CreateDelegate<Action<LiteNetPeer, float>>()
                : null;

        public int Port => Manager.LocalPort;

        // Connection requests may be answered on the transport's own thread: the handler stays set after a poll.
        public void Poll(IServerTransportEvents e)
        {
            events = e;
            Manager.PollEvents();
            // The timers (pings, resends, timeouts) run however seldom anything is sent.
            if (HandPolled && clock.SinceLap > HandClock.IdleUpdateMs) UpdateAll();
        }

        public void Flush()
        {
            if (!HandPolled)
            {
                Manager.TriggerUpdate();
                return;
            }
            if (UpdatePeer is not { } update || clock.SinceLap > HandClock.IdleUpdateMs)
            {
                UpdateAll();
                return;
            }
            // No time passes for these connections here: their timers move on in the next update of all.
            foreach (var p in touched) update(p, 0);
            touched.Clear();
        }

        private void UpdateAll()
        {
            touched.Clear();
            Manager.ManualUpdate(clock.Lap());
        }

        public void Send(int peer, ReadOnlySpan<byte> message)
        {
            if (!peers.TryGetValue(peer, out var p)) return;
            p.Send(message, DeliveryMethod.ReliableOrdered);
            if (HandPolled) touched.Add(p);
        }

        public void Disconnect(int peer, string reason)
        {
            if (!peers.Remove(peer, out var p)) return;
            touched.Remove(p);
            Manager.DisconnectPeer(p, Encoding.UTF8.GetBytes(reason));
        }

        public int PendingMessages(int peer) =>
            peers.TryGetValue(peer, out var p) ? p.GetPacketsCountInReliableQueue(true) : 0;

        public void Dispose() => Manager.Stop(true);

        void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
        {
            var handler = events;
            var refusal = handler is null ? "not ready" : handler.CheckHandshake(request.Data.GetRemainingBytesSpan(), request.RemoteEndPoint.ToString());
            if (refusal is null) request.Accept();
            else request.Reject(Encoding.UTF8.GetBytes(refusal));
        }

        void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
        {
            peers[peer.Id] = peer;
            if (HandPolled) touched.Add(peer);
            events?.Connected(peer.Id, peer.ToString() ?? "");
        }

        void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
        {
            touched.Remove(peer);
            if (!peers.Remove(peer.Id)) return;
            events?.Disconnected(peer.Id, Describe(info));
        }

        void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
        {
            if (!peers.ContainsKey(peer.Id)) return;
            if (HandPolled) touched.Add(peer);
            events?.Received(peer.Id, reader.GetRemainingBytesSpan());
        }

        void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }

    /// <summary>A listener of several sockets on one port: each socket is a LiteNetLib manager with its own
    /// threads; a connection stays on the socket its first packet reached. Its number for the caller is its
    /// manager's peer id and the socket's index, woven together.</summary>
    private sealed class SharedPortServer : IServerTransport
    {
        private sealed class Socket(SharedPortServer owner, int index) : ILiteNetEventListener
        {
            public readonly int Index = index;
            public LiteNetManager Manager = null!;
            public Outbox? Outbox;
            public bool Dirty;

            private int IdOf(LiteNetPeer peer) => peer.Id * owner.sockets.Length + Index;

            void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
            {
                var handler = owner.events;
                var refusal = handler is null ? "not ready" : handler.CheckHandshake(request.Data.GetRemainingBytesSpan(), request.RemoteEndPoint.ToString());
                if (refusal is null) request.Accept();
                else request.Reject(Encoding.UTF8.GetBytes(refusal));
            }

            void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
            {
                var id = IdOf(peer);
                owner.peers[id] = (peer, this);
                Dirty = true;
                owner.events?.Connected(id, peer.ToString() ?? "");
            }

            void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
            {
                var id = IdOf(peer);
                if (!owner.peers.Remove(id)) return;
                owner.events?.Disconnected(id, Describe(info));
            }

            void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
            {
                var id = IdOf(peer);
                if (!owner.peers.ContainsKey(id)) return;
                Dirty = true;
                owner.events?.Received(id, reader.GetRemainingBytesSpan());
            }

            void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
            void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
            void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
            void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
            void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
        }

        private readonly Socket[] sockets;
        private readonly Dictionary<int, (LiteNetPeer Peer, Socket Socket)> peers = new();
        private volatile IServerTransportEvents? events;

        private SharedPortServer(int count)
        {
            sockets = new Socket[count];
            for (var i = 0; i < count; i++) sockets[i] = new Socket(this, i);
        }

        public static SharedPortServer Start(string address, int port, int count, int disconnectTimeoutMs)
        {
            var server = new SharedPortServer(count);
            var ip = IPAddress.Parse(address);
            try
            {
                foreach (var s in server.sockets)
                {
                    s.Manager = new LiteNetManager(s) { DisconnectTimeout = disconnectTimeoutMs, AutoRecycle = true, ReuseAddress = count > 1 };
                    // The first socket takes the port (any free one for 0); the others share it.
                    var at = s.Index == 0 ? port : server.Port;
                    var started = ip.AddressFamily == AddressFamily.InterNetworkV6
                        ? s.Manager.Start(IPAddress.None, ip, at)
                        : s.Manager.Start(ip, IPAddress.IPv6None, at);
                    if (!started) throw new TransportException($"cannot listen on {address}:{at}: the port is taken or not allowed");
                    s.Outbox = new Outbox(s.Manager, s.Index);
                }
            }
            catch (System.Net.Sockets.SocketException e)
            {
                server.Dispose();
                throw new TransportException($"cannot listen on {address}:{port}: {e.Message}", e);
            }
            catch (TransportException)
            {
                server.Dispose();
                throw;
            }
            return server;
        }

        public int Port => sockets[0].Manager.LocalPort;

        public void Poll(IServerTransportEvents e)
        {
            events = e;
            foreach (var s in sockets)
            {
                s.Manager.PollEvents();
                s.Outbox!.Post(); // what waited for the thread at the last flush
            }
        }

        public void Flush()
        {
            foreach (var s in sockets)
            {
                if (s.Outbox!.Post()) s.Dirty = false; // its thread triggers the update after the batch
                if (!s.Dirty) continue;
                s.Dirty = false;
                s.Manager.TriggerUpdate(); // acknowledgements of what arrived
            }
        }

        public void Send(int peer, ReadOnlySpan<byte> message)
        {
            if (!peers.TryGetValue(peer, out var p)) return;
            p.Socket.Outbox!.Send(p.Peer, message);
        }

        public void Disconnect(int peer, string reason)
        {
            // Nothing more of this connection reaches the caller; it ends on the socket's thread, after the
            // messages queued for it before.
            if (peers.Remove(peer, out var p)) p.Socket.Outbox!.Disconnect(p.Peer, Encoding.UTF8.GetBytes(reason));
        }

        public int PendingMessages(int peer) =>
            peers.TryGetValue(peer, out var p) ? p.Peer.GetPacketsCountInReliableQueue(true) : 0;

        public void Dispose()
        {
            foreach (var s in sockets) s.Outbox?.Dispose();
            foreach (var s in sockets) s.Manager?.Stop(true);
        }
    }

    /// <summary>The sends of one socket, made on a thread of its own. LiteNetLib's network threads lock a
    /// connection's queue and the packet pool for every packet they handle; the loop sending into them at
    /// the same time waited on those locks for a fifth of its time at ten thousand connections. Here the loop
    /// only copies what it sends into a batch and hands the batch over at a flush; this thread queues the
    /// batch's messages in order (so each connection's order is kept) and triggers the send. While the thread
    /// is still at one batch, the next one grows and goes at a later flush or poll: two batches at most.</summary>
    private sealed class Outbox : IDisposable
    {
        private readonly LiteNetManager manager;
        private readonly Thread thread;
        private readonly AutoResetEvent wake = new(false);
        private Batch filling = new();
        private Batch spare = new();
        // The batch the thread is at; null when it is free (then the loop owns the spare again).
        private volatile Batch? handed;
        private volatile bool stopping;

        public Outbox(LiteNetManager manager, int index)
        {
            this.manager = manager;
            thread = new Thread(Run) { IsBackground = true, Name = $"net send {index}" };
            thread.Start();
        }

        public void Send(LiteNetPeer peer, ReadOnlySpan<byte> message) => filling.Add(peer, message, null);

        public void Disconnect(LiteNetPeer peer, byte[] farewell) => filling.Add(peer, default, farewell);

        /// <summary>Hands what was queued since the last hand-over to the thread; false when nothing was, or
        /// when the thread is still at the last batch.</summary>
        public bool Post()
        {
            if (filling.IsEmpty || handed is not null) return false;
            var batch = filling;
            filling = spare;
            handed = batch;
            wake.Set();
            return true;
        }

        private void Run()
        {
            while (!stopping)
            {
                wake.WaitOne();
                if (handed is not { } batch) continue;
                batch.Deliver(manager);
                manager.TriggerUpdate();
                spare = batch;
                handed = null;
            }
        }

        /// <summary>Sends what is left (the farewells of a stopping server among it), then ends the thread.</summary>
        public void Dispose()
        {
            var wait = TimeSpan.FromSeconds(2);
            SpinWait.SpinUntil(() => handed is null, wait);
            Post();
            SpinWait.SpinUntil(() => handed is null, wait);
            stopping = true;
            wake.Set();
            thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>Messages and disconnections in the order they were made, their bytes in one reused buffer.</summary>
    private sealed class Batch
    {
        private readonly record struct Entry(LiteNetPeer Peer, int Start, int Length, byte[]? Farewell);

        private readonly List<Entry> entries = new();
        private byte[] bytes = new byte[16 * 1024];
        private int used;

        public bool IsEmpty => entries.Count == 0;

        public void Add(LiteNetPeer peer, ReadOnlySpan<byte> message, byte[]? farewell)
        {
            if (used + message.Length > bytes.Length) Array.Resize(ref bytes, Math.Max(bytes.Length * 2, used + message.Length));
            message.CopyTo(bytes.AsSpan(used));
            entries.Add(new Entry(peer, used, message.Length, farewell));
            used += message.Length;
        }

        public void Deliver(LiteNetManager manager)
        {
            foreach (var e in entries)
            {
                if (e.Farewell is { } farewell) manager.DisconnectPeer(e.Peer, farewell);
                else
                {
                    // A message too big for the library is not sent, rather than ending this thread.
                    try { e.Peer.Send(bytes.AsSpan(e.Start, e.Length), DeliveryMethod.ReliableOrdered); }
                    catch (TooBigPacketException) { }
                }
            }
            entries.Clear();
            used = 0;
        }
    }

    private sealed class Client : IClientTransport, ILiteNetEventListener
    {
        public LiteNetManager Manager = null!;
        public bool HandPolled;
        private readonly HandClock clock = new();
        public LiteNetPeer? Peer;
        public string? PendingFailure;
        private IClientTransportEvents? events;
        private bool closed;

        public void Poll(IClientTransportEvents e)
        {
            events = e;
            if (PendingFailure is null)
            {
                Manager.PollEvents();
                // By hand, the update also finds a connection that timed out: its end is told in this poll.
                if (HandPolled && !closed && clock.SinceLap > HandClock.IdleUpdateMs) Manager.ManualUpdate(clock.Lap());
            }
            if (PendingFailure is { } failure)
            {
                PendingFailure = null;
                closed = true;
                e.Disconnected(failure);
            }
            events = null;
        }

        public void Flush()
        {
            if (closed) return;
            if (HandPolled) Manager.ManualUpdate(clock.Lap());
            else Manager.TriggerUpdate();
        }

        public void Send(ReadOnlySpan<byte> message)
        {
            if (!closed) Peer?.Send(message, DeliveryMethod.ReliableOrdered);
        }

        public void Disconnect()
        {
            closed = true;
            if (Peer is { } p) Manager.DisconnectPeer(p);
        }

        public void Dispose()
        {
            closed = true;
            Manager.Stop(true);
        }

        void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => events?.Connected();

        void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
        {
            if (closed) return;
            // Outside a poll (a hand-polled flush that found a timeout) the end waits for the next poll.
            if (events is null)
            {
                PendingFailure ??= Describe(info);
                return;
            }
            closed = true;
            events.Disconnected(Describe(info));
        }

        void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method) =>
            events?.Received(reader.GetRemainingBytesSpan());

        void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
        void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }

    /// <summary>Milliseconds between a hand-polled transport's updates, for its resend, ping and timeout timers.</summary>
    private sealed class HandClock
    {
        /// <summary>Milliseconds a poll may go without an update of the connections.</summary>
        public const float IdleUpdateMs = 10;

        private readonly Stopwatch watch = Stopwatch.StartNew();
        private long last;

        public float SinceLap => MsSinceLast(watch.ElapsedTicks);

        public float Lap()
        {
            var now = watch.ElapsedTicks;
            var ms = MsSinceLast(now);
            last = now;
            return ms;
        }

        private float MsSinceLast(long now) => (float)((now - last) * 1000.0 / Stopwatch.Frequency);
    }
}
