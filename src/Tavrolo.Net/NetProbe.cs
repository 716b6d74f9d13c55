using System.Diagnostics;

namespace Tavrolo.Net;

/// <summary>Asks whether a server answers at an address: a connection with the handshake, closed at once.</summary>
public static class NetProbe
{
    private sealed class Outcome : IClientTransportEvents
    {
        public bool Connected, Ended, Refused;
        void IClientTransportEvents.Connected() => Connected = true;
        void IClientTransportEvents.Received(ReadOnlySpan<byte> message) { }
        void IClientTransportEvents.Disconnected(string reason)
        {
            Ended = true;
            Refused = reason.StartsWith("refused", StringComparison.Ordinal);
        }
    }

    /// <summary>True when a server accepted the connection, or answered it with a refusal (another version).</summary>
    public static bool Answers(ITransport transport, NetProtocol protocol, string host, int port, TimeSpan timeout)
    {
        IClientTransport connection;
        try { connection = transport.Connect(host, port, protocol.Handshake()); }
        catch (TransportException) { return false; }
        var outcome = new Outcome();
        var clock = Stopwatch.StartNew();
        try
        {
            while (clock.Elapsed < timeout && !outcome.Connected && !outcome.Ended)
            {
                connection.Poll(outcome);
                Thread.Sleep(5);
            }
            if (outcome.Connected) connection.Disconnect();
        }
        finally
        {
            connection.Dispose();
        }
        return outcome.Connected || outcome.Refused;
    }
}
