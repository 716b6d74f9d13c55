/*
 * Runs a hand-polled LiteNetTransport server and client on the test's own thread, so a test
 * decides which end moves and when. Both tests first alternate the two ends through `Until` until
 * the handshake is done, then drive one end alone to see what a single flush or poll brings. The
 * two event classes record the callbacks in lists, and the assertions read those.
 */
using System.Diagnostics;
using Tavrolo.Net;

namespace Tavrolo.Game.Tests.Net;

/// <summary>The transport without threads of its own, on real loopback sockets: everything moves inside the caller's
/// polls and flushes, so what one side flushed is there at the other side's next poll.</summary>
public sealed class HandPolledTransportTests
{
    private sealed class ServerSide : IServerTransportEvents
    {
        public readonly List<int> Peers = new();
        public readonly List<byte> Got = new();
        public readonly List<string> Ended = new();

        public string? CheckHandshake(ReadOnlySpan<byte> handshake, string remote) => null;
        public void Connected(int peer, string remote) => Peers.Add(peer);
        /// <summary>
        /// Keeps the first byte alone, which is the whole of these one-byte test messages; an empty
        /// message would throw here.
        /// </summary>
        public void Received(int peer, ReadOnlySpan<byte> message) => Got.Add(message[0]);
        public void Disconnected(int peer, string reason) => Ended.Add(reason);
    }

    private sealed class ClientSide : IClientTransportEvents
    {
        public bool IsConnected;
        public readonly List<byte> Got = new();
        public readonly List<string> Ended = new();

        public void Connected() => IsConnected = true;
        public void Received(ReadOnlySpan<byte> message) => Got.Add(message[0]);
        public void Disconnected(string reason) => Ended.Add(reason);
    }

    private static readonly LiteNetTransport HandPolled = new() { HandPolled = true, DisconnectTimeoutMs = 400 };

    /// <summary>
    /// Tests the condition before polling, so one that already holds costs no poll; the ten-second
    /// limit turns a hang into a named failure.
    /// </summary>
    private static void Until(Func<bool> condition, Action poll, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(10), $"no {what}");
            poll();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Messages_flushed_by_one_side_are_read_in_order_by_the_others_next_poll()
    {
        using var server = HandPolled.Listen("127.0.0.1", 0);
        var s = new ServerSide();
        using var client = HandPolled.Connect("127.0.0.1", server.Port, [1]);
        var c = new ClientSide();
        Until(() => c.IsConnected && s.Peers.Count == 1, () =>
        {
            client.Poll(c);
            client.Flush();
            server.Poll(s);
            server.Flush();
        }, "connection");

        // 0 to 199 fits in a byte without wrapping, so a lost, repeated or swapped message changes
        // the compared sequence.
        for (var i = 0; i < 200; i++) client.Send([(byte)i]);
        client.Flush();
        server.Poll(s);
        Assert.Equal(Enumerable.Range(0, 200).Select(i => (byte)i), s.Got);

        // Counts down from 255 to 56, so the replies cannot pass for an echo of what the client
        // sent.
        for (var i = 0; i < 200; i++) server.Send(s.Peers[0], [(byte)(255 - i)]);
        server.Flush();
        client.Poll(c);
        Assert.Equal(Enumerable.Range(0, 200).Select(i => (byte)(255 - i)), c.Got);
    }

    [Fact]
    public void A_connection_whose_server_went_silent_ends_at_a_poll_even_when_a_flush_found_the_timeout()
    {
        var server = HandPolled.Listen("127.0.0.1", 0);
        var s = new ServerSide();
        using var client = HandPolled.Connect("127.0.0.1", server.Port, [1]);
        var c = new ClientSide();
        Until(() => c.IsConnected, () =>
        {
            client.Poll(c);
            client.Flush();
            server.Poll(s);
            server.Flush();
        }, "connection");
        // The server is never polled again: no ping, no answer. Only flushes run on the client meanwhile.
        var wall = Stopwatch.StartNew();
        // 700 ms outlasts the 400 ms disconnect timeout, so it has run out before the client polls
        // again.
        while (wall.ElapsedMilliseconds < 700)
        {
            client.Flush();
            Thread.Sleep(5);
        }
        // A flush must not raise the callback itself; the end is held until the poll below, which
        // reports it once.
        Assert.Empty(c.Ended);
        client.Poll(c);
        Assert.Equal(["timed out"], c.Ended);
        server.Dispose();
    }
}
