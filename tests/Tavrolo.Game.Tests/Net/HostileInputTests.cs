/*
 * Sends handmade bytes over a loopback connection to a running server engine and reads the
 * server's counters to see what was refused and why. The message and flood tests build a begun
 * match with MatchNextDoor, then add a RawPeer through Connect, which returns only once the server
 * has given the peer an object. Command then addresses messages by that object's id and by a call
 * index looked up with CallIndex. StillPlays makes one more move in the match at the end, so a
 * refusal that also harmed the players would fail the test. The last two tests need no match and
 * cover the handshake and repeated connects.
 */
using Tavrolo.Game.Net;
using Tavrolo.Net;

namespace Tavrolo.Game.Tests.Net;

/// <summary>
/// A hostile peer on the real socket: whatever it sends is refused and counted, the loop goes on, and the match
/// next door keeps playing. A peer that keeps at it, or floods commands, is dropped.
/// </summary>
public sealed class HostileInputTests
{
    /// <summary>A raw connection that speaks the handshake and then sends whatever bytes a test gives it.</summary>
    private sealed class RawPeer : IClientTransportEvents, IDisposable
    {
        private readonly IClientTransport connection;
        /// <summary>
        /// Zero means that no object has been assigned yet, which is the condition Connect waits
        /// on.
        /// </summary>
        public uint OwnNetId;
        /// <summary>
        /// The rig reads both counts through OtherPeers. Sent rises once per Send call, so the
        /// handshake is not in it.
        /// </summary>
        public long Sent, Received;
        public bool Connected, Closed;
        public string CloseReason = "";

        /// <summary>Neither connected nor refused yet.</summary>
        public bool Connecting => !Connected && !Closed;

        /// <summary>
        /// Without an argument the peer presents the current "name/version" and is let in; a test
        /// passes another text to be refused.
        /// </summary>
        public RawPeer(int port, string? handshake = null) =>
            connection = new LiteNetTransport().Connect("127.0.0.1", port, System.Text.Encoding.UTF8.GetBytes(
                handshake ?? $"{GameNetworkManager.GameProtocol.Name}/{GameNetworkManager.GameProtocol.Version}"));

        public void Poll()
        {
            connection.Flush();
            connection.Poll(this);
        }

        public void Send(byte[] bytes)
        {
            connection.Send(bytes);
            connection.Flush();
            Sent++;
        }

        void IClientTransportEvents.Connected() => Connected = true;
        void IClientTransportEvents.Disconnected(string reason)
        {
            Closed = true;
            CloseReason = reason;
        }

        void IClientTransportEvents.Received(ReadOnlySpan<byte> message)
        {
            Received++;
            // Only the first matching message sets the id, so later ones cannot replace it. The id
            // is taken from one byte and the flag from the byte right after, which fits only ids
            // that take a single byte on the wire.
            if (message[0] == 10 && OwnNetId == 0 && message[2] == 1) OwnNetId = message[1];
        }

        public void Dispose() => connection.Dispose();
    }

    /// <summary>
    /// Looks the index up in the call table of a Player made in a throwaway engine, so the tests
    /// hold no fixed numbers that would go stale when calls are added. Single throws if the name is
    /// missing or occurs twice.
    /// </summary>
    private static int CallIndex(string name)
    {
        using var engine = new Tavrolo.Platform.Engine(new Tavrolo.Platform.EngineOptions { LogSink = new Tavrolo.Platform.MemoryLogSink() });
        using var scope = engine.Enter();
        var player = new Tavrolo.Platform.SceneObject("p").AddComponent<Player>();
        return player.Calls.Calls.Single(c => c.Name == name).Index;
    }

    /// <summary>
    /// Lays out a command as the kind byte 1, the target object's id, the call index and then the
    /// arguments. Nothing checks that the arguments fit the call, which lets a test write wrong
    /// ones.
    /// </summary>
    private static byte[] Command(uint netId, int call, Action<NetWriter>? args = null)
    {
        var w = new NetWriter();
        w.Byte(1);
        w.VarUInt(netId);
        w.VarUInt((uint)call);
        args?.Invoke(w);
        return w.Written.ToArray();
    }

    private static RawPeer Connect(OnlineRig rig)
    {
        var peer = new RawPeer(rig.Port);
        // The rig waits for this peer's messages as for its own clients'.
        rig.OtherPeers.Add((() => peer.Sent, () => peer.Received, () => peer.Connecting, peer.Poll));
        Assert.True(rig.RunUntil(() =>
        {
            peer.Poll();
            return peer.OwnNetId != 0;
        }), "the raw peer did not get its object");
        return peer;
    }

    /// <summary>Two players in a begun match, to show that the hostile peer touches nothing of theirs.</summary>
    private static OnlineRig MatchNextDoor()
    {
        // The order matters: the search can only find a match that the server has already
        // registered, and a match of one does not begin, so each call gets its own step.
        var rig = new OnlineRig(2);
        rig[0].Do(p => p.HostGame(true));
        rig.Step();
        rig[1].Do(p => p.SearchGame());
        rig.Step();
        rig[0].Do(p => p.BeginGame());
        rig.Step();
        return rig;
    }

    private static void StillPlays(OnlineRig rig)
    {
        // Both boards are cleared first, so the single call found on the watcher's board can only
        // come from the move made here.
        rig[0].Board.Calls.Clear();
        rig[1].Board.Calls.Clear();
        var (actor, relay) = rig.PlayOneStep();
        var watcher = actor == rig[0] ? rig[1] : rig[0];
        Assert.True(rig.RunUntil(() => watcher.Board.Calls.Count > 0), "the match next door stopped");
        Assert.StartsWith(relay, Assert.Single(watcher.Board.Calls));
    }

    public static TheoryData<string, string> Cases() => new()
    {
        { "truncated", "truncated" },
        { "unknown kind", "unknown kind" },
        { "unknown call", "unknown call" },
        { "wrong type", "wrong type" },
        { "text too long", "bad text" },
        { "not utf-8", "bad text" },
        { "left over", "malformed" },
        { "another's object", "not its own object" },
        { "a broadcast sent up", "unknown call" },
        { "bad match id", "bad match ID" },
        { "oversized", "too long" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_message_is_refused_and_counted_and_the_server_goes_on(string kind, string reason)
    {
        using var rig = MatchNextDoor();
        using var peer = Connect(rig);
        var own = peer.OwnNetId;
        var chat = CallIndex("CmdSendChatToServer");
        // This id belongs to a live object of another player, so the refusal is about ownership
        // and not about an unknown id.
        var other = rig.ServerPlayerOf(rig[0]).NetId;
        // Each message departs from a valid one in a single respect. "truncated" loses its only
        // argument byte and ends after the call index; "left over" has one integer too many. In
        // "not utf-8" the text bytes are C3 28: C3 opens a two-byte sequence, but 28 cannot
        // continue one.
        byte[] message = kind switch
        {
            "truncated" => Command(own, chat, w => w.Byte(1))[..^1],
            "unknown kind" => [99, 1, 2],
            "unknown call" => Command(own, 200),
            "wrong type" => Command(own, chat, w => { w.Int(3); w.Int(1); }),
            "text too long" => Command(own, chat, w => { w.Text(new string('x', 500)); w.Int(1); }),
            "not utf-8" => Command(own, chat, w => { w.Byte(1); w.VarUInt(2); w.Byte(0xC3); w.Byte(0x28); w.Int(1); }),
            "left over" => Command(own, chat, w => { w.Text("hi"); w.Int(0); w.Int(7); }),
            "another's object" => Command(other, chat, w => { w.Text("hi"); w.Int(1); }),
            "a broadcast sent up" => Command(own, CallIndex("RpcChatRecieved"), w => { w.Text("hi"); w.Int(1); }),
            "bad match id" => Command(own, CallIndex("CmdHostGame"), w => { w.Text("ab$de"); w.Bool(true); }),
            "oversized" => Command(own, chat, w => { w.Text(new string('x', 60)); for (var i = 0; i < 300; i++) w.Int(i); }),
            _ => throw new ArgumentException(kind),
        };
        peer.Send(message);
        Assert.True(rig.RunUntil(() => rig.NetServer.Counters.RefusedFor(reason) == 1), $"not refused as {reason}: "
            + string.Join(", ", rig.NetServer.Counters.Refusals.Select(r => $"{r.Key}={r.Value}")));
        // The total is also one, so the message was not counted a second time under another
        // reason.
        Assert.Equal(1, rig.NetServer.Counters.MalformedMessages);
        Assert.Empty(rig[0].Chat.Calls);
        // Two players and the peer: one bad message does not cost the connection.
        Assert.Equal(3, rig.NetServer.ConnectionCount);
        StillPlays(rig);
    }

    [Fact]
    public void A_peer_that_keeps_sending_bad_messages_is_dropped_and_logged_without_a_line_per_message()
    {
        using var rig = MatchNextDoor();
        using var peer = Connect(rig);
        // Kind 99 is refused as unknown, as in the case above, so all forty count as malformed and
        // together lead to the drop.
        for (var i = 0; i < 40; i++) peer.Send([99, (byte)i]);
        Assert.True(rig.RunUntil(() =>
        {
            peer.Poll();
            return peer.Closed;
        }, maxSeconds: 20), "the peer was not dropped: " + string.Join(" / ", rig.ServerLog.Lines.Select(l => l.Line)));
        // The drop is counted once, however many bad messages were still on their way.
        Assert.Equal(1, rig.NetServer.Counters.DisconnectedForMalformed);
        Assert.Equal(2, rig.NetServer.ConnectionCount);
        var lines = rig.ServerLog.Lines.Where(l => l.Line.Contains("Dropped a message")).Select(l => l.Line).ToList();
        Assert.True(lines.Count <= 2, string.Join(" / ", lines));
        StillPlays(rig);
    }

    [Fact]
    public void A_peer_that_floods_commands_is_dropped()
    {
        using var rig = MatchNextDoor();
        using var peer = Connect(rig);
        var timer = CallIndex("CmdStartChanceTimer");
        // These commands are well formed and aimed at the peer's own object, so only their number
        // can be the reason for the drop. The malformed counter staying at zero below confirms it.
        for (var i = 0; i < 500; i++) peer.Send(Command(peer.OwnNetId, timer));
        Assert.True(rig.RunUntil(() =>
        {
            peer.Poll();
            return peer.Closed;
        }, maxSeconds: 20), "the flooding peer was not dropped: " + string.Join(" / ", rig.ServerLog.Lines.Select(l => l.Line)));
        Assert.Equal(1, rig.NetServer.Counters.DisconnectedForFlooding);
        Assert.Equal(0, rig.NetServer.Counters.DisconnectedForMalformed);
        StillPlays(rig);
    }

    [Fact]
    public void A_client_of_another_version_is_refused_with_a_clear_line_on_both_sides()
    {
        using var rig = new OnlineRig(0);
        using var peer = new RawPeer(rig.Port, "tavrolo/0");
        // Registered by hand because Connect would wait for an object, and a refused peer gets
        // none.
        rig.OtherPeers.Add((() => peer.Sent, () => peer.Received, () => peer.Connecting, peer.Poll));
        Assert.True(rig.RunUntil(() =>
        {
            peer.Poll();
            return peer.Closed;
        }));
        Assert.Contains($"expected tavrolo version {GameNetworkManager.GameProtocol.Version}, got 'tavrolo/0'", peer.CloseReason);
        Assert.Contains(rig.ServerLog.Lines, l => l.Line.Contains("Refused a client") && l.Line.Contains("tavrolo/0"));
        Assert.Equal(1, rig.NetServer.Counters.HandshakesRefused);
        Assert.Equal(0, rig.NetServer.ConnectionCount);
    }

    [Fact]
    public void A_client_never_holds_two_connections()
    {
        using var rig = new OnlineRig(1);
        var client = rig[0];
        // Two further calls on the rig's client must neither open a second connection nor spawn a
        // second player object. The two steps after them give an extra connection time to show up.
        client.Connect();
        client.Connect();
        rig.Step();
        rig.Step();
        Assert.Equal(1, rig.NetServer.ConnectionCount);
        Assert.Single(client.Manager.Client!.Objects);
    }
}
