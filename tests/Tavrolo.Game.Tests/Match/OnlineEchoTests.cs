using Tavrolo.Game.Net;
using Tavrolo.Game.Match;
using Tavrolo.Game.Tests.Match.Support;

using R = Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Match;

/// <summary>The acting client of an online game applies its own choice at once and ignores the echo of it.</summary>
public sealed class OnlineEchoTests
{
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
    public void A_token_chosen_from_a_rest_point_moves_once_and_the_echo_only_clears_the_flag()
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
            Assert.Same(rig.Token(1, 1), rig.Lm.TokenToMove);
            Assert.True(rest.movedAlrready);
            Assert.Contains("rest wp9 box1token1", relay.Sent);
            Assert.DoesNotContain(relay.Sent, s => s.StartsWith("move"));
            using (rig.Engine.Enter()) rest.DoAfterPressing("box1token1"); // the server's echo
            Assert.False(rest.movedAlrready);
            Assert.Equal([rig.Token(1, 2)], rest.TokensOnMe);
            Assert.True(rig.RunUntil(() => rig.Token(1, 1).Holder == rig.Track(11), 5));
        }
    }

    [Fact]
    public void A_move_is_applied_at_once_relayed_and_its_echo_ignored()
    {
        var (rig, relay) = OnlineTurnOfBox1(3, r =>
        {
            r.PlaceOnTrack(r.Token(1, 1), 20);
            r.PlaceOnTrack(r.Token(1, 2), 30);
        });
        using (rig)
        {
            using (rig.Engine.Enter()) rig.Token(1, 2).Clicked();
            Assert.Same(rig.Token(1, 2), rig.Lm.TokenToMove);
            Assert.Equal(["chance", "move 2 normal"], relay.Sent);
            Assert.True(rig.Box(1).iMoved);
            using (rig.Engine.Enter()) rig.Box(1).WhichTokenToMoveforAllOtherClients(2, "normal");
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
            rig.Lm.MyOnlinePlayerId = 2;
            rig.Stage((ref R.GameState s) => R.GameSetup.SetValue(ref s, 5, R.Phase.AwaitMove));
            rig.Box(1).WhichTokenToMoveforAllOtherClients(3, "normal");
        }
        Assert.True(rig.RunUntil(() => rig.Token(1, 3).Holder == rig.Track(46), 5));
    }
}
