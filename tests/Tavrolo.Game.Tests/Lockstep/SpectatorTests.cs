using Tavrolo.Game.Match;
using Tavrolo.Game.Net;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>Spectators of a friends' match over the real game server on loopback with whole boards: a spectator gets
/// the match's state and then every relay, holds the players' board after each of them, cannot act, and is no
/// member; the match takes only so many.</summary>
[Collection(SoakCollection.Name)]
public sealed class SpectatorTests
{
    private static string Hash(LevelManager lm) => BoardHash.Format(BoardSnapshot.Read(lm).Hash);

    [Fact]
    public void A_spectator_sees_the_players_board_after_every_relay_and_a_move_or_roll_of_his_is_refused_and_counted()
    {
        using var g = new LaggedBoards(2, seed: 4);
        for (var i = 0; i < 60; i++) g.Step();
        var watcher = g.AddSeat(91, 2, playsOwnTurns: false);
        LaggedBoards.Do(watcher, p => p.CmdWatch(g.TheMatch.matchID));
        Assert.True(g.RunUntil(() => watcher.Lm is { Rebuilt: true }, 600), "the spectator's board was not built\n" + g.TrailsAndServer());
        var w = g.Seats.Count - 1;
        Assert.True(watcher.Lm!.Spectating);
        Assert.True(watcher.Lm.WatchingBanner?.ActiveInHierarchy, "no \"Watching\" banner");
        Assert.Equal(2, g.TheMatch.players.Count);
        Assert.Single(g.TheMatch.spectators);

        // After every move the boards come to rest on, the spectator's board is the players' (and the server's).
        var compared = 0;
        var last = -1;
        Assert.True(g.RunUntil(() => compared >= 12, 6000, () =>
        {
            var lm = g.Lm(0);
            if (lm.CheckpointCount == last || lm.moveStatus != MoveStatus.stop || watcher.Lm!.moveStatus != MoveStatus.stop
                || lm.onlinePhase != OnlineTurnPhase.WaitingForDie || watcher.Lm.onlinePhase != OnlineTurnPhase.WaitingForDie) return;
            var server = BoardHash.Format(BoardSnapshot.Of(g.TheMatch.referee!.State).Hash);
            if (Hash(lm) != server || Hash(g.Lm(1)) != server) return;
            Assert.True(Hash(watcher.Lm) == server, $"the spectator's board parts from the players' at checkpoint {lm.CheckpointCount}\n{g.TrailsAndServer()}\nspectator:\n{watcher.Log.Tail()}");
            last = lm.CheckpointCount;
            compared++;
        }), $"only {compared} positions compared\n" + g.TrailsAndServer());

        // A roll, a move and a chat of his are refused and counted; the players' boards hear none of them.
        var refused = g.Rig.NetServer.Counters.RefusedFor("a roll the rules do not allow now") + g.Rig.NetServer.Counters.RefusedFor("a move the rules do not allow")
            + g.Rig.NetServer.Counters.RefusedFor("another player's index");
        var turn = g.TheMatch.referee!.State.Turn;
        LaggedBoards.Do(watcher, p => p.rollDiceOnline(6, 0));
        LaggedBoards.Do(watcher, p => p.CmdWhichToMoveforAllClients(1, "outOfSpawn"));
        LaggedBoards.Do(watcher, p => p.CmdSendChatToServer("hi", 0));
        g.Step();
        Assert.Equal(refused + 3, g.Rig.NetServer.Counters.RefusedFor("a roll the rules do not allow now") + g.Rig.NetServer.Counters.RefusedFor("a move the rules do not allow")
            + g.Rig.NetServer.Counters.RefusedFor("another player's index"));
        Assert.Equal(0, g.TheMatch.referee!.Refusals);
        Assert.Equal(0, g.Lm(0).RequestsRefused + g.Lm(1).RequestsRefused);
        _ = turn;
        Assert.Equal(0, watcher.Log.Errors);
    }

    [Theory]
    [InlineData("the spectators complete")]
    [InlineData("a public match")]
    [InlineData("no such match")]
    public void A_watch_the_server_does_not_allow_is_refused_and_counted(string how)
    {
        using var g = new LaggedBoards(2, seed: 6);
        var registry = g.Rig.Registry;
        registry.spectatorsPerMatch = how == "the spectators complete" ? 0 : 20;
        if (how == "a public match") g.TheMatch.publicMatch = true;
        var id = how == "no such match" ? (g.TheMatch.matchID == "ZZZZZ" ? "YYYYY" : "ZZZZZ") : g.TheMatch.matchID;
        var watcher = g.AddSeat(92, 2, playsOwnTurns: false);
        LaggedBoards.Do(watcher, p => p.CmdWatch(id));
        Assert.True(g.RunUntil(() => watcher.Local!.RejoinRefusal is not null, 100), "the watch was not answered");
        Assert.Equal(1, registry.refusedWatches);
        Assert.Equal(1, g.Rig.NetServer.Counters.RefusedFor("a watch refused"));
        Assert.Empty(g.TheMatch.spectators);
        Assert.Null(watcher.Lm);
        Assert.False(watcher.Local!.Watching);
    }
}
