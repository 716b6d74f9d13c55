using Tavrolo.Net;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>A client's transport that can be silenced: while <see cref="Silent"/> its messages to the server are
/// thrown away, while the connection itself lives on (it is polled, acknowledges what arrives and hears everything),
/// as a hostile or frozen client that keeps its connection but sends nothing would.</summary>
public sealed class SilenceableTransport(ITransport inner) : ITransport
{
    public bool Silent { get; set; }

    /// <summary>Messages thrown away so far.</summary>
    public long Dropped { get; private set; }

    public IServerTransport Listen(string address, int port) => inner.Listen(address, port);

    public IClientTransport Connect(string host, int port, ReadOnlySpan<byte> handshake) => new Connection(this, inner.Connect(host, port, handshake));

    private sealed class Connection(SilenceableTransport owner, IClientTransport inner) : IClientTransport
    {
        public void Poll(IClientTransportEvents events) => inner.Poll(events);

        public void Send(ReadOnlySpan<byte> message)
        {
            if (owner.Silent) owner.Dropped++;
            else inner.Send(message);
        }

        public void Disconnect() => inner.Disconnect();
        public void Flush() => inner.Flush();
        public void Dispose() => inner.Dispose();
    }
}
