using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Tavrolo.Net;

/// <summary>The transport over LiteNetLib's reliable ordered channel (UDP).</summary>
public sealed class LiteNetTransport : ITransport
{
    /// <summary>Seconds without a word from the other side before a connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; init; } = 10_000;

    public IServerTransport Listen(string address, int port)
    {
        var server = new Server();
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
                ? manager.Start(IPAddress.None, ip, port)
                : manager.Start(ip, IPAddress.IPv6None, port);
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
        var client = new Client();
        var manager = new LiteNetManager(client) { DisconnectTimeout = DisconnectTimeoutMs, AutoRecycle = true };
        client.Manager = manager;
        if (!manager.Start()) throw new TransportException("cannot open a client socket");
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
        private readonly Dictionary<int, LiteNetPeer> peers = new();
        private volatile IServerTransportEvents? events;

        public int Port => Manager.LocalPort;

        // Connection requests may be answered on the transport's own thread: the handler stays set after a poll.
        public void Poll(IServerTransportEvents e)
        {
            events = e;
            Manager.PollEvents();
        }

        public void Flush() => Manager.TriggerUpdate();

        public void Send(int peer, ReadOnlySpan<byte> message)
        {
            if (peers.TryGetValue(peer, out var p)) p.Send(message, DeliveryMethod.ReliableOrdered);
        }

        public void Disconnect(int peer, string reason)
        {
            if (peers.TryGetValue(peer, out var p)) Manager.DisconnectPeer(p, Encoding.UTF8.GetBytes(reason));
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
            events?.Connected(peer.Id, peer.ToString() ?? "");
        }

        void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
        {
            if (!peers.Remove(peer.Id)) return;
            events?.Disconnected(peer.Id, Describe(info));
        }

        void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
        {
            if (peers.ContainsKey(peer.Id)) events?.Received(peer.Id, reader.GetRemainingBytesSpan());
        }

        void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }

    private sealed class Client : IClientTransport, ILiteNetEventListener
    {
        public LiteNetManager Manager = null!;
        public LiteNetPeer? Peer;
        public string? PendingFailure;
        private IClientTransportEvents? events;
        private bool closed;

        public void Poll(IClientTransportEvents e)
        {
            events = e;
            if (PendingFailure is { } failure)
            {
                PendingFailure = null;
                closed = true;
                e.Disconnected(failure);
            }
            else Manager.PollEvents();
            events = null;
        }

        public void Flush()
        {
            if (!closed) Manager.TriggerUpdate();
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
            closed = true;
            events?.Disconnected(Describe(info));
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
}
