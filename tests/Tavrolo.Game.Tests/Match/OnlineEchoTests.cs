/*
 * Checks how an online turn of box 1 reaches the board when the relay only writes down what it is
 * asked. OnlineTurnOfBox1 stages a turn whose die value is already known, and a test then presses
 * a rest point or clicks a token. That sends a request and raises a waiting flag, but the token
 * stays put until the test itself makes the call that stands for the server's answer. The last
 * test uses no relay and lets client 2 receive a move of box 1. Direct calls on board objects run
 * inside Engine.Enter, while time is run outside it.
 */
using Tavrolo.Game.Net;
using Tavrolo.Game.Match;
using Tavrolo.Game.Tests.Match.Support;

using R = Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Match;

/// <summary>The acting client of an online game applies its own choice at once and ignores the echo of it.</summary>
public sealed class OnlineEchoTests
{
    /// <summary>
    /// Turns each request into one line of text, so a test can compare names, arguments and order
    /// at once. It sends nothing back, which leaves the moment of the server's answer to the test.
    /// </summary>
    internal sealed class RecordingRelay : IOnlineTurnRelay
    {
        public List<string> Sent { get; } = new();
        public void CmdChanceTaken() => Sent.Add("chance");
        public void CmdWhichToMoveforAllClients(int tokenNumber, string keyword) => Sent.Add($"move {tokenNumber} {keyword}");
        public void CmdCheckWhichPlayerTurnServer(int turn) => Sent.Add($"turn {turn}");
        public void CmdStartChanceTimer() => Sent.Add("timer");
        public void CmdTellServerToMoveTokenFromRestPoint(string restPointName, string tokenName) => Sent.Add($"rest {restPointName} {tokenName}");
        public void rollDiceOnline(int step, int FromPlayerId) => Sent.Add($"roll {step} {FromPlayerId}");
    }

    /// <summary>
    /// Places the tokens first, then goes online as player 1 and stages the value in AwaitMove, so
    /// that checkWhichTokenCanMoveOnline, called last, finds all of it in place. The caller owns
    /// the returned rig and disposes it. The engine scope ends on return, so callers enter it
    /// again.
    /// </summary>
    private static (BoardRig Rig, RecordingRelay Relay) OnlineTurnOfBox1(int steps, Action<BoardRig> place)
    {
        var rig = new BoardRig("local", 4);
        place(rig);
        var relay = new RecordingRelay();
        using var scope = rig.Engine.Enter();
        var lm = rig.Lm;
        lm.isOnline = true;
        lm.onlineRelay = relay;
        lm.MyOnlinePlayerId = 1;
        rig.Stage((ref R.GameState s) => R.GameSetup.SetValue(ref s, steps, R.Phase.AwaitMove));
        lm.IsMyTurn = true;
        rig.Box(1).checkWhichTokenCanMoveOnline();
        return (rig, relay);
    }

    [Fact]
    public void A_token_chosen_from_a_rest_point_is_asked_of_the_server_and_leaves_once_its_answer_comes()
    {
        var (rig, relay) = OnlineTurnOfBox1(2, r =>
        {
            r.PlaceOnTrack(r.Token(1, 1), 9);
            r.PlaceOnTrack(r.Token(1, 2), 9);
        });
        using (rig)
        {
            var rest = rig.Rest(9);
            using (rig.Engine.Enter()) rest.OnPressed();
            Assert.True(rest.movedAlrready);
            Assert.Contains("rest wp9 box1token1", relay.Sent);
            Assert.DoesNotContain(relay.Sent, s => s.StartsWith("move"));
            // Nothing moves before the server's answer, and the rest point cannot be asked twice.
            rig.RunFor(1);
            Assert.Equal([rig.Token(1, 1), rig.Token(1, 2)], rest.TokensOnMe);
            using (rig.Engine.Enter()) rest.OnPressed();
            Assert.Single(relay.Sent, s => s.StartsWith("rest", StringComparison.Ordinal));
            using (rig.Engine.Enter()) rest.DoAfterPressing("box1token1"); // the server's answer
            Assert.Same(rig.Token(1, 1), rig.Lm.TokenToMove);
            Assert.False(rest.movedAlrready);
            Assert.Equal([rig.Token(1, 2)], rest.TokensOnMe);
            // The staged 2 takes token 1 from square 9 to square 11.
            Assert.True(rig.RunUntil(() => rig.Token(1, 1).Holder == rig.Track(11), 5));
        }
    }

    [Fact]
    public void A_move_is_asked_of_the_server_and_made_once_its_answer_comes()
    {
        var (rig, relay) = OnlineTurnOfBox1(3, r =>
        {
            r.PlaceOnTrack(r.Token(1, 1), 20);
            r.PlaceOnTrack(r.Token(1, 2), 30);
        });
        using (rig)
        {
            using (rig.Engine.Enter()) rig.Token(1, 2).Clicked();
            Assert.Equal(["chance", "move 2 normal"], relay.Sent);
            Assert.True(rig.Box(1).iMoved);
            rig.RunFor(1);
            Assert.Equal(rig.Track(30), rig.Token(1, 2).Holder);
            // While the first request waits for its answer, a click on the other movable token
            // must add nothing to Sent.
            using (rig.Engine.Enter()) rig.Token(1, 1).Clicked();
            Assert.Equal(["chance", "move 2 normal"], relay.Sent);
            using (rig.Engine.Enter()) rig.Box(1).WhichTokenToMoveforAllOtherClients(2, "normal"); // the server's answer
            Assert.Same(rig.Token(1, 2), rig.Lm.TokenToMove);
            Assert.False(rig.Box(1).iMoved);
            Assert.True(rig.RunUntil(() => rig.Token(1, 2).Holder == rig.Track(33), 5));
            Assert.Equal(rig.Track(20), rig.Token(1, 1).Holder);
        }
    }

    [Fact]
    public void Another_client_moves_the_token_when_the_relay_arrives()
    {
        using var rig = new BoardRig("local", 4);
        rig.PlaceOnTrack(rig.Token(1, 3), 41);
        using (rig.Engine.Enter())
        {
            rig.Lm.isOnline = true;
            // This client is player 2, so the move of box 1 is not its own; the 5 takes token 3
            // from 41 to 46.
            rig.Lm.MyOnlinePlayerId = 2;
            rig.Stage((ref R.GameState s) => R.GameSetup.SetValue(ref s, 5, R.Phase.AwaitMove));
            rig.Box(1).WhichTokenToMoveforAllOtherClients(3, "normal");
        }
        Assert.True(rig.RunUntil(() => rig.Token(1, 3).Holder == rig.Track(46), 5));
    }
}
