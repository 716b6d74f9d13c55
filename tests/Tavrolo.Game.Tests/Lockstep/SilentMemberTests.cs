using Tavrolo.Game.Match;
using Tavrolo.Game.Net;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>The server's turn clock over the real game server on loopback with whole boards: a member who keeps his
/// connection but sends nothing has his turns played by the server, legally and alike on every board, and is removed
/// after three of them in a row; a turn he plays himself starts his count again; a board that lags is never played
/// for; and no member's word about another's turn removes anyone.</summary>
[Collection(SoakCollection.Name)]
public sealed class SilentMemberTests
{
    private static int[] Others(LaggedBoards g, int seat) => Enumerable.Range(0, g.Seats.Count).Where(i => i != seat).ToArray();

    private static int MembersOnServer(LaggedBoards g) => g.Rig.Registry.matches.Single().players.Count;

    private static RefereedMatch Referee(LaggedBoards g) => g.Rig.Registry.matches.Single().referee!;

    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(3, 0, 2)]
    [InlineData(4, 2, 3)]
    public void A_silent_members_turns_are_played_by_the_server_and_after_three_in_a_row_he_is_removed_as_after_a_dropped_connection(
        int players, int silentSeat, int seed)
    {
        using var g = new LaggedBoards(players, seed);
        var silent = g.Seats[silentSeat].Local!.playerIndex;
        var rest = Others(g, silentSeat);
        var referee = Referee(g);
        g.Transports[silentSeat].Silent = true;
        Assert.True(g.RunUntil(() => rest.All(i => g.Lm(i).PlayersSkippped.Contains(silent)), 3000),
            $"the silent member was never removed\n{g.Trails()}\nserver:\n{string.Join("\n", g.Rig.ServerLog.Lines.TakeLast(10).Select(l => l.Line))}");
        Assert.Equal(1, g.Rig.Registry.idleMembersRemoved);
        Assert.Equal(3, referee.ForcedTurns);
        Assert.Equal(3, g.Rig.Registry.forcedTurns);
        Assert.Equal(players - 1, MembersOnServer(g));
        Assert.True(g.Rig.ServerLog.Contains($"player {silent} \""), "he did not leave through the departure path");
        // His own board heard every turn the server played for him, and then the removal, with the idle notice.
        Assert.Equal(3, g.Lm(silentSeat).ForcedTurnsPlayed);
        Assert.True(g.Lm(silentSeat).KickedDcPanel!.ActiveSelf, "the removed member's board shows no idle notice");
        Assert.False(g.Lm(silentSeat).ConnectionLostPanel?.ActiveSelf ?? false);
        Assert.True(g.RunUntil(() => g.Seats[silentSeat].Manager.Client?.IsConnected != true, 100), "the silent member is still connected");
        // The others play on to the end, in step: every move the server made was legal and stands in its log, and
        // every remaining board checks every roll once the seed is revealed.
        Assert.True(g.RunUntil(() => rest.All(i => g.Lm(i).DiceVerdict is not null), 40_000), "the game did not end\n" + g.Trails());
        g.AssertSameBoards(rest, players > 2 ? 40 : 5);
        Assert.Null(referee.Log.Replay(out var final));
        Assert.True(final.GameOver);
        Assert.All(rest, i =>
        {
            Assert.Equal("Every roll checked", g.Lm(i).DiceVerdict);
            Assert.Equal(0, g.Lm(i).RelaysDropped);
            Assert.Equal(0, g.Lm(i).ForcedTurnsPlayed);
        });
        Assert.Equal(1, g.Rig.Registry.idleMembersRemoved);
    }

    [Fact]
    public void Two_turns_played_by_the_server_and_then_one_of_his_own_keep_a_member_in_the_game()
    {
        using var g = new LaggedBoards(3, seed: 8);
        const int seat = 1;
        var member = g.Seats[seat].Local!.playerIndex;
        var referee = Referee(g);
        for (var round = 0; round < 3; round++)
        {
            g.Transports[seat].Silent = true;
            Assert.True(g.RunUntil(() => referee.ForcedInARow(member) == 2, 3000), $"round {round}: two turns were not played for him\n{g.Trails()}");
            g.Transports[seat].Silent = false;
            // His next turn is his own: once it is over his count starts again.
            Assert.True(g.RunUntil(() => referee.ForcedInARow(member) == 0, 3000), $"round {round}: he did not play his turn\n{g.Trails()}");
        }
        Assert.Equal(6, referee.ForcedTurns);
        Assert.Equal(0, g.Rig.Registry.idleMembersRemoved);
        Assert.Equal(3, MembersOnServer(g));
        var all = Enumerable.Range(0, 3).ToList();
        var at = g.CommonCheckpoints(all);
        g.RunUntil(() => all.Any(i => g.Lm(i).GameOver) || g.CommonCheckpoints(all) > at + 20, 5000);
        g.AssertSameBoards(all, at + 10);
    }

    [Fact]
    public void Members_who_play_their_own_turns_while_a_board_lags_are_never_played_for()
    {
        // One board is deaf for half a second at a time: its claims, rolls and moves come late, never too late.
        using var g = new LaggedBoards(3, seed: 5) { LaggingSeat = 1, LagFrames = 5 };
        var all = Enumerable.Range(0, 3).ToList();
        g.RunUntil(() => all.Any(i => g.Seats[i].Lm?.GameOver != false) || g.CommonCheckpoints(all) > 100, 8000);
        Assert.Equal(0, Referee(g).ForcedTurns);
        Assert.Equal(0, g.Rig.Registry.idleMembersRemoved);
        Assert.Equal(3, MembersOnServer(g));
        g.AssertSameBoards(all, 100);
        Assert.All(all, i => Assert.Equal(0, g.Lm(i).ForcedTurnsPlayed));
    }

    [Fact]
    public void A_move_that_reaches_the_server_after_it_played_the_turn_is_refused_and_the_board_takes_the_servers_move()
    {
        using var g = new LaggedBoards(3, seed: 9);
        var all = Enumerable.Range(0, 3).ToList();
        const int seat = 1;
        var s = g.Seats[seat];
        var me = s.Local!.playerIndex;
        var referee = Referee(g);
        var raced = 0;
        for (var round = 0; round < 40 && raced < 4; round++)
        {
            // His own roll, and a value that lets several tokens move (none of them out of a rest point).
            s.PlaysOwnTurns = false;
            Assert.True(g.RunUntil(() => s.Lm!.AllowDiceRoll && s.Lm.whichPlayerTurn == me || s.Lm.GameOver, 3000), "his turn never came\n" + g.Trails());
            if (s.Lm!.GameOver) break;
            using (s.Engine.Enter()) s.Lm.rollDiceOnline();
            Assert.True(g.RunUntil(() => s.Lm.onlinePhase is OnlineTurnPhase.WaitingForMove or OnlineTurnPhase.Playing || s.Lm.whichPlayerTurn != me, 100),
                "the value was not looked at");
            var movable = s.Lm.playerhandler!.tokens.Where(t => t.AllowUseThisToken && !t.IsOnRestPoint).ToList();
            if (s.Lm.onlinePhase == OnlineTurnPhase.WaitingForMove && s.Lm.whichPlayerTurn == me && movable.Count >= 2)
            {
                // His touch goes out only once the server has played the turn for him.
                var forced = referee.ForcedTurns;
                g.Transports[seat].Silent = true;
                using (s.Engine.Enter()) movable[^1].Clicked();
                Assert.True(g.RunUntil(() => referee.ForcedTurns > forced, 100), "the server did not play the turn");
                g.Transports[seat].Silent = false;
                using (s.Engine.Enter()) s.Lm.onlineRelay!.CmdWhichToMoveforAllClients(movable[^1].TokenNumber, movable[^1].MoveKeyword());
                raced++;
            }
            // A turn of his own then starts his count of turns played for him again.
            s.PlaysOwnTurns = true;
            Assert.True(g.RunUntil(() => referee.ForcedInARow(me) == 0 || s.Lm.GameOver, 3000), "he did not play a turn of his own");
        }
        Assert.True(raced >= 2, $"only {raced} races");
        Assert.True(s.Local!.RefusalsHeard >= raced);
        Assert.Equal(0, g.Rig.NetServer.Counters.DisconnectedForMalformed);
        Assert.Equal(0, g.Rig.Registry.idleMembersRemoved);
        g.AssertSameBoards(all, 20);
        Assert.All(all, i => Assert.Equal(0, g.Lm(i).RelaysDropped));
    }

    [Theory]
    [InlineData(2, 7)]
    [InlineData(3, 6)]
    public void A_members_word_on_another_players_turn_is_refused_and_counted_and_removes_nobody(int players, int seed)
    {
        using var g = new LaggedBoards(players, seed);
        const int hostile = 0;
        var named = g.Seats[1].Local!.playerIndex;
        var claimed = false;
        var frames = 0;
        // The hostile plays his own turns, and says all along that the match waits for another member: once as his
        // turn choice in his own turn, and as the old answer to a forced turn every five seconds (the refusals stay
        // below what gets a connection dropped for bad input).
        void Say()
        {
            var s = g.Seats[hostile];
            if (s.Lm is not { } lm || lm.GameOver) return;
            if (!claimed && lm.whichPlayerTurn == lm.MyOnlinePlayerId && lm.onlinePhase == OnlineTurnPhase.WaitingForDie)
            {
                claimed = true;
                LaggedBoards.Do(s, p => p.CmdCheckWhichPlayerTurnServer(named));
            }
            if (++frames % 50 == 0) LaggedBoards.Do(s, p => p.CmdAwaitedTurn(named));
        }
        var all = Enumerable.Range(0, players).ToList();
        g.RunUntil(() => all.Any(i => g.Lm(i).GameOver) || frames >= 500 && g.CommonCheckpoints(all) > 80, 4000, Say);
        Assert.True(claimed, "the hostile never had his turn");
        Assert.True(g.Rig.NetServer.Counters.RefusedFor("a word on another player's turn") >= 9, g.Trails());
        Assert.Equal(0, g.Rig.Registry.idleMembersRemoved);
        Assert.Equal(players, MembersOnServer(g));
        Assert.All(g.Seats, s => Assert.True(s.Manager.Client?.IsConnected));
        g.AssertSameBoards(all, 60);
    }
}
