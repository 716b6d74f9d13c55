using Tavrolo.Game.Match;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>Boards that hear the server's relays at different moments still reach the same positions in the same
/// order: whole boards over the real game server on loopback, one of them deaf now and then.</summary>
[Collection(SoakCollection.Name)]
public sealed class RelayOrderTests
{
    [Theory]
    [InlineData(4, 0, 1)]
    [InlineData(4, 2, 2)]
    [InlineData(3, 1, 3)]
    [InlineData(2, 1, 5)]
    public void A_board_that_hears_the_relays_late_applies_each_at_its_own_point_and_reaches_the_same_positions(int players, int lagging, int seed)
    {
        using var g = new LaggedBoards(players, seed) { LaggingSeat = lagging, LagFrames = 5 };
        var all = Enumerable.Range(0, players).ToList();
        g.RunUntil(() => g.Seats.Any(s => s.Lm!.GameOver) || g.CommonCheckpoints(all) > 200, 20_000);
        g.AssertSameBoards(all, 100);
        // The lag was real: the deaf board held relays it heard before it had reached their point of the turn.
        Assert.True(g.Lm(lagging).RelaysHeldBack >= 5, $"only {g.Lm(lagging).RelaysHeldBack} relays were held back");
        Assert.All(all, i => Assert.Equal(0, g.Lm(i).RelaysDropped));
    }

    [Fact]
    public void A_player_who_leaves_while_its_pass_is_pending_leaves_at_the_same_point_on_every_board()
    {
        using var g = new LaggedBoards(4, seed: 7) { LaggingSeat = 3, LagFrames = 4 };
        var leaver = g.SeatOf(2);
        var moved = false;
        g.Lm(0).Checkpoint += c => moved |= c.Kind == CheckpointKind.Move && c.Snapshot.WhichPlayerTurn == 2 && g.Lm(0).CheckpointCount > 40;
        // Player 2's move has just come to rest on the first board: its pass (or another chance) is pending there,
        // while the deaf board may not even have heard of the move.
        Assert.True(g.RunUntil(() => moved, 5000), "player 2 never moved");
        g.Leave(leaver);
        var rest = new[] { 0, 1, 2, 3 }.Where(i => i != leaver).ToArray();
        Assert.True(g.RunUntil(() => rest.All(i => g.Lm(i).PlayersSkippped.Contains(2)), 2000), "the departure never took effect\n" + g.Trails());
        var at = g.CommonCheckpoints(rest);
        g.RunUntil(() => g.CommonCheckpoints(rest) > at + 100 || rest.Any(i => g.Lm(i).GameOver), 20_000);
        g.AssertSameBoards(rest, at + 20);
        Assert.DoesNotContain(rest, i => g.Lm(i).DueDepartureCount > 0);
    }

    [Fact]
    public void A_die_held_for_a_player_who_then_leaves_is_applied_and_the_turn_passes_without_a_stall()
    {
        using var g = new LaggedBoards(3, seed: 5) { LaggingSeat = 2, LagFrames = 8 };
        const int leaver = 0; // the host is player 1
        var rolled = false;
        g.Lm(leaver).DieValueAccepted += (_, _) => rolled |= g.Lm(leaver).CheckpointCount > 30;
        Assert.True(g.RunUntil(() => rolled, 5000), "player 1 never rolled");
        // Player 1 rolled and leaves before it moves; the deaf board still has the value to come.
        g.Leave(leaver);
        var rest = new[] { 1, 2 };
        var at = g.CommonCheckpoints(rest);
        Assert.True(g.RunUntil(() => g.CommonCheckpoints(rest) > at + 60 || rest.Any(i => g.Lm(i).GameOver), 20_000),
            "a board stalled after the departure\n" + g.Trails());
        g.AssertSameBoards(rest, at + 20);
        Assert.All(rest, i => Assert.Equal(0, g.Lm(i).HeldRelayCount > 8 ? 1 : 0));
    }

    [Fact]
    public void A_roll_asked_for_out_of_turn_is_refused_by_the_server_and_nobody_waits_for_it()
    {
        using var g = new LaggedBoards(3, seed: 9) { LaggingSeat = 0, LagFrames = 5 };
        var all = new[] { 0, 1, 2 };
        var third = g.SeatOf(3);
        Assert.True(g.RunUntil(() => g.CommonCheckpoints(all) > 30 && g.Lm(third).whichPlayerTurn == 1, 5000), "the game did not start");
        // Player 3 asks for a roll while it is player 1's turn: the server refuses it and relays nothing.
        LaggedBoards.Do(g.Seats[third], p => p.CmdRollDiceOnsver(4, 3));
        var at = g.CommonCheckpoints(all);
        Assert.True(g.RunUntil(() => g.CommonCheckpoints(all) > at + 60 || all.Any(i => g.Lm(i).GameOver), 20_000), "a board stalled\n" + g.Trails());
        g.AssertSameBoards(all, at + 20);
        Assert.Equal(1, g.Rig.NetServer.Counters.RefusedFor("a roll the rules do not allow now"));
        Assert.Equal(1, g.Seats[third].Local!.RefusalsHeard);
        Assert.All(all, i => Assert.Equal(0, g.Lm(i).RelaysDropped));
    }

    [Fact]
    public void A_late_turn_echo_and_a_forced_turn_out_of_turn_roll_nothing()
    {
        using var g = new LaggedBoards(3, seed: 11);
        var all = new[] { 0, 1, 2 };
        var third = g.SeatOf(3);
        Assert.True(g.RunUntil(() => g.CommonCheckpoints(all) > 30 && g.Lm(third).whichPlayerTurn == 1
            && g.Lm(third).onlinePhase == OnlineTurnPhase.WaitingForDie, 5000), "the game did not start");
        var forced = g.Lm(third).ForcedTurnsPlayed;
        // During player 1's turn the server answers player 3 "turn 3" and later forces its turn, as an echo that
        // comes late (or a timer of an earlier turn) would.
        LaggedBoards.Do(g.Seats[third], p =>
        {
            p.CmdCheckWhichPlayerTurnServer(3);
            p.CmdStartChanceTimer();
        });
        Assert.True(g.RunUntil(() => g.Lm(third).whichPlayerTurn != 1, 200), "player 1's turn never ended");
        Assert.Equal(forced, g.Lm(third).ForcedTurnsPlayed);
        var at = g.CommonCheckpoints(all);
        g.RunUntil(() => g.CommonCheckpoints(all) > at + 40 || all.Any(i => g.Lm(i).GameOver), 20_000);
        g.AssertSameBoards(all, at + 10);
        Assert.All(all, i => Assert.Equal(0, g.Lm(i).RelaysDropped));
    }
}
