namespace Tavrolo.Net;

/// <summary>
/// What the network layer needs from a transport: one reliable, ordered stream of messages per connection, a
/// handshake that the listener may refuse with a reason, and events handed over only when polled, so that they
/// arrive on the caller's loop. Swapping the transport means implementing these three interfaces.
/// </summary>
public interface ITransport
{
    /// <summary>Listen on <paramref name="port"/> (0: any free port) of <paramref name="address"/>.</summary>
    /// <exception cref="TransportException">The port cannot be bound.</exception>
    IServerTransport Listen(string address, int port);

    /// <summary>Start connecting; the outcome arrives through <see cref="IClientTransport.Poll"/>.</summary>
    IClientTransport Connect(string host, int port, ReadOnlySpan<byte> handshake);
}

/// <summary>Receives the listener's events while <see cref="IServerTransport.Poll"/> runs.</summary>
public interface IServerTransportEvents
{
    /// <summary>A peer asks to connect: null accepts it, a text refuses it with that reason. May be called on the
    /// transport's own thread.</summary>
    string? CheckHandshake(ReadOnlySpan<byte> handshake, string remote);

    void Connected(int peer, string remote);
    void Received(int peer, ReadOnlySpan<byte> message);
    void Disconnected(int peer, string reason);
}

public interface IServerTransport : IDisposable
{
    /// <summary>The port actually listened on.</summary>
    int Port { get; }

    void Poll(IServerTransportEvents events);
    void Send(int peer, ReadOnlySpan<byte> message);

    /// <summary>Ends the connection, telling the peer <paramref name="reason"/>. Nothing more of it reaches the
    /// caller: none of its messages still on the way, and no <see cref="IServerTransportEvents.Disconnected"/>.</summary>
    void Disconnect(int peer, string reason);

    /// <summary>Send what was queued now rather than on the transport's next tick.</summary>
    void Flush();

    /// <summary>Messages queued for sending to <paramref name="peer"/> and not yet acknowledged.</summary>
    int PendingMessages(int peer);
}

/// <summary>Receives a connection's events while <see cref="IClientTransport.Poll"/> runs.</summary>
public interface IClientTransportEvents
{
    void Connected();
    void Received(ReadOnlySpan<byte> message);
    void Disconnected(string reason);
}

public interface IClientTransport : IDisposable
{
    void Poll(IClientTransportEvents events);
    void Send(ReadOnlySpan<byte> message);
    void Disconnect();

    /// <summary>Send what was queued now rather than on the transport's next tick.</summary>
    void Flush();
}

public sealed class TransportException(string message, Exception? inner = null) : Exception(message, inner);
