/*
 * Drives one listener and six clients over loopback from a single test method, run once with one
 * socket and once with three. PollAll pumps the server and then each client, and Until repeats it
 * until a condition holds or twenty seconds pass. ServerSide and ClientSide record the callbacks
 * that polling hands them, and the assertions read those records. The stages build on each other:
 * connect, send numbered messages, then have the server end one connection.
 */
using System.Diagnostics;
using Tavrolo.Net;

namespace Tavrolo.Game.Tests.Net;

/// <summary>The threaded listener on real loopback sockets: its sends leave the caller's loop in one batch per
/// flush, on a thread of each socket's own.</summary>
public sealed class ServerSendTests
{
    private sealed class ServerSide : IServerTransportEvents
    {
        /// <summary>
        /// Filled in the order the connections are reported, which need not be the order of the
        /// clients list.
        /// </summary>
        public readonly List<int> Peers = new();
        public readonly List<(int Peer, byte Value)> Got = new();
        public readonly List<int> Ended = new();

        /// <summary>
        /// Null lets the connection in; the test needs all six accepted.
        /// </summary>
        public string? CheckHandshake(ReadOnlySpan<byte> handshake, string remote) => null;
        public void Connected(int peer, string remote) => Peers.Add(peer);
        public void Received(int peer, ReadOnlySpan<byte> message) => Got.Add((peer, message[0]));
        public void Disconnected(int peer, string reason) => Ended.Add(peer);
    }

    private sealed class ClientSide : IClientTransportEvents
    {
        public bool IsConnected;
        public readonly List<int> Got = new();
        /// <summary>
        /// A set, so that one entry after many messages proves that no message meant for another
        /// peer arrived here.
        /// </summary>
        public readonly HashSet<int> AddressedTo = new();
        public readonly List<string> Ended = new();

        public void Connected() => IsConnected = true;

        public void Received(ReadOnlySpan<byte> message)
        {
            // A message is eight bytes: the running number, then the peer it was sent to. ToInt32
            // reads just the first four bytes of the span it is given.
            Got.Add(BitConverter.ToInt32(message));
            AddressedTo.Add(BitConverter.ToInt32(message[4..]));
        }
        public void Disconnected(string reason) => Ended.Add(reason);
    }

    private static void Until(Func<bool> condition, Action poll, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(20), $"no {what}");
            poll();
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Each_connection_reads_what_was_sent_to_it_in_order_over_many_flushes_and_a_disconnect_ends_it_quietly(int sockets)
    {
        var transport = new LiteNetTransport { Sockets = sockets };
        using var server = transport.Listen("127.0.0.1", 0);
        var s = new ServerSide();
        // Port 0 has the system pick a free port, read back from server.Port. ToList matters: a
        // lazy Select would connect again at each enumeration.
        var clients = Enumerable.Range(0, 6).Select(i => (Link: transport.Connect("127.0.0.1", server.Port, [(byte)i]), Side: new ClientSide())).ToList();
        try
        {
            void PollAll()
            {
                server.Poll(s);
                server.Flush();
                foreach (var (link, side) in clients)
                {
                    link.Poll(side);
                    link.Flush();
                }
            }
            Until(() => s.Peers.Count == clients.Count && clients.All(c => c.Side.IsConnected), PollAll, "six connections");

            // Interleaved over the connections, a few hundred messages a flush.
            const int Each = 1500;
            for (var n = 0; n < Each; n++)
            {
                foreach (var peer in s.Peers) server.Send(peer, [.. BitConverter.GetBytes(n), .. BitConverter.GetBytes(peer)]);
                // Flushes after n = 99, 199 and so on to 1499: fifteen batches of 600 messages,
                // 100 for each of six peers.
                if (n % 100 == 99) server.Flush();
            }
            server.Flush();
            Until(() => clients.All(c => c.Side.Got.Count == Each), PollAll, "every message at every client");
            foreach (var (_, side) in clients)
            {
                Assert.Equal(Enumerable.Range(0, Each), side.Got);
                Assert.Single(side.AddressedTo);
            }

            // What the first client sent before it heard of its end is not told, nor is the end itself.
            var gone = s.Peers[0];
            // Peer numbers are the server's, so the matching client is found by the number its
            // messages carried.
            var (firstLink, firstSide) = clients.Single(c => c.Side.AddressedTo.Contains(gone));
            for (var i = 0; i < 20; i++) firstLink.Send([7]);
            firstLink.Flush();
            Thread.Sleep(50); // let the messages reach the server's socket before it lets the connection go
            server.Disconnect(gone, "bye");
            server.Flush();
            Until(() => firstSide.Ended.Count == 1, PollAll, "the end at the first client");
            Assert.Equal("closed by the other side: bye", firstSide.Ended[0]);
            // One more round gives a late message or end callback its chance to show up before the
            // two absence checks.
            PollAll();
            Assert.DoesNotContain(s.Got, g => g.Peer == gone);
            Assert.DoesNotContain(gone, s.Ended);
        }
        finally
        {
            foreach (var (link, _) in clients) link.Dispose();
        }
    }
}
