using Tavrolo.Game.Match;
using Tavrolo.Game.Net;
using Tavrolo.Net;
using Tavrolo.Soak;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>Spectators of a friends' match over the real game server on loopback with whole boards: a spectator gets
/// the match's state and then every relay, holds the players' board after each of them, cannot act, and is no
/// member; the match takes only so many.</summary>
[Collection(SoakCollection.Name)]
public sealed class SpectatorTests
{
    private static Tavrolo.Game.Net.Match TheMatch(LaggedBoards g) => g.Rig.Registry.matches.Single();

    private static string Hash(LevelManager lm) => BoardHash.Format(BoardSnapshot.Read(lm).Hash);

    private static string Lines(LaggedBoards g) =>
        $"{g.Trails()}\nserver:\n{string.Join("\n", g.Rig.ServerLog.Lines.TakeLast(12).Select(l => l.Line))}";

    private static SoakSeat Spectator(LaggedBoards g, int players, int seed)
    {
        var transport = new SilenceableTransport(new LiteNetTransport { HandPolled = true });
        var seat = new SoakSeat(seed, g.Rig.Port, players, 4, transport) { ChanceDelay = 0.15f, PlaysOwnTurns = false };
        g.Seats.Add(seat);
        g.Transports.Add(transport);
        g.Hashes.Add(new List<ulong>());
        Assert.True(g.RunUntil(() => seat.Local is not null, 300), "the spectator did not connect");
        return seat;
    }

    [Fact]
    public void A_spectator_sees_the_players_board_after_every_relay_and_a_move_or_roll_of_his_is_refused_and_counted()
    {
        using var g = new LaggedBoards(2, seed: 4);
        for (var i = 0; i < 60; i++) g.Step();
        var watcher = Spectator(g, 2, 91);
        LaggedBoards.Do(watcher, p => p.CmdWatch(TheMatch(g).matchID));
        Assert.True(g.RunUntil(() => watcher.Lm is { Rebuilt: true }, 600), "the spectator's board was not built\n" + Lines(g));
        var w = g.Seats.Count - 1;
        Assert.True(watcher.Lm!.Spectating);
        Assert.True(watcher.Lm.WatchingBanner?.ActiveInHierarchy, "no \"Watching\" banner");
        Assert.Equal(2, TheMatch(g).players.Count);
        Assert.Single(TheMatch(g).spectators);

        // After every move the boards come to rest on, the spectator's board is the players' (and the server's).
        var compared = 0;
        var last = -1;
        Assert.True(g.RunUntil(() => compared >= 12, 6000, () =>
        {
            var lm = g.Lm(0);
            if (lm.CheckpointCount == last || lm.moveStatus != MoveStatus.stop || watcher.Lm!.moveStatus != MoveStatus.stop
                || lm.onlinePhase != OnlineTurnPhase.WaitingForDie || watcher.Lm.onlinePhase != OnlineTurnPhase.WaitingForDie) return;
            var server = BoardHash.Format(BoardSnapshot.Of(TheMatch(g).referee!.State).Hash);
            if (Hash(lm) != server || Hash(g.Lm(1)) != server) return;
            Assert.True(Hash(watcher.Lm) == server, $"the spectator's board parts from the players' at checkpoint {lm.CheckpointCount}\n{Lines(g)}\nspectator:\n{watcher.Log.Tail()}");
            last = lm.CheckpointCount;
            compared++;
        }), $"only {compared} positions compared\n" + Lines(g));

        // A roll, a move and a chat of his are refused and counted; the players' boards hear none of them.
        var refused = g.Rig.NetServer.Counters.RefusedFor("a roll the rules do not allow now") + g.Rig.NetServer.Counters.RefusedFor("a move the rules do not allow")
            + g.Rig.NetServer.Counters.RefusedFor("another player's index");
        var turn = TheMatch(g).referee!.State.Turn;
        LaggedBoards.Do(watcher, p => p.rollDiceOnline(6, 0));
        LaggedBoards.Do(watcher, p => p.CmdWhichToMoveforAllClients(1, "outOfSpawn"));
        LaggedBoards.Do(watcher, p => p.CmdSendChatToServer("hi", 0));
        g.Step();
        Assert.Equal(refused + 3, g.Rig.NetServer.Counters.RefusedFor("a roll the rules do not allow now") + g.Rig.NetServer.Counters.RefusedFor("a move the rules do not allow")
            + g.Rig.NetServer.Counters.RefusedFor("another player's index"));
        Assert.Equal(0, TheMatch(g).referee!.Refusals);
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
        if (how == "a public match") TheMatch(g).publicMatch = true;
        var id = how == "no such match" ? (TheMatch(g).matchID == "ZZZZZ" ? "YYYYY" : "ZZZZZ") : TheMatch(g).matchID;
        var watcher = Spectator(g, 2, 92);
        LaggedBoards.Do(watcher, p => p.CmdWatch(id));
        Assert.True(g.RunUntil(() => watcher.Local!.RejoinRefusal is not null, 100), "the watch was not answered");
        Assert.Equal(1, registry.refusedWatches);
        Assert.Equal(1, g.Rig.NetServer.Counters.RefusedFor("a watch refused"));
        Assert.Empty(TheMatch(g).spectators);
        Assert.Null(watcher.Lm);
        Assert.False(watcher.Local!.Watching);
    }
}
