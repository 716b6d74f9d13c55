using Tavrolo.Game.Match;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>A member who keeps his connection but never plays his own turn, over the real game server on loopback
/// with whole boards: the server removes him like a dropped connection and the others play on in step; a member who
/// plays slowly is never removed; and a member cannot have another removed by his silence or by what he sends.</summary>
[Collection(SoakCollection.Name)]
public sealed class SilentMemberTests
{
    private static int[] Others(LaggedBoards g, int seat) => Enumerable.Range(0, g.Seats.Count).Where(i => i != seat).ToArray();

    private static int MembersOnServer(LaggedBoards g) => g.Rig.Registry.matches.Single().players.Count;

    /// <summary>While the seat is silent, the hostile's own words: whenever the server asks, it answers that it waits
    /// for <paramref name="named"/>; and once, when its own turn comes, it claims that turn for
    /// <paramref name="named"/>.</summary>
    private sealed class Liar(LaggedBoards g, int seat, int named)
    {
        private bool claimed;
        private int frames;

        public void Frame()
        {
            var s = g.Seats[seat];
            if (s.Lm is not { } lm || s.Local is not { } me || lm.GameOver) return;
            var say = new List<Action<Tavrolo.Game.Net.Player>>();
            if (!claimed && lm.whichPlayerTurn == me.playerIndex && lm.onlinePhase == OnlineTurnPhase.WaitingForDie)
            {
                claimed = true;
                say.Add(p => p.CmdCheckWhichPlayerTurnServer(named));
            }
            if (++frames % 10 == 0) say.Add(p => p.CmdAwaitedTurn(named));
            if (say.Count == 0) return;
            g.Transports[seat].Silent = false;
            foreach (var words in say) LaggedBoards.Do(s, words);
            g.Transports[seat].Silent = true;
        }
    }

    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(3, 0, 2)]
    [InlineData(4, 2, 3)]
    public void A_member_who_sends_nothing_is_removed_in_his_turn_and_the_others_play_on_in_step(int players, int silentSeat, int seed)
    {
        using var g = new LaggedBoards(players, seed);
        var silent = g.Seats[silentSeat].Local!.playerIndex;
        var rest = Others(g, silentSeat);
        g.Transports[silentSeat].Silent = true;
        Assert.True(g.RunUntil(() => rest.All(i => g.Lm(i).PlayersSkippped.Contains(silent)), 3000),
            $"the silent member was never removed\n{g.Trails()}\nserver:\n{string.Join("\n", g.Rig.ServerLog.Lines.TakeLast(10).Select(l => l.Line))}");
        Assert.Equal(1, g.Rig.Registry.silentMembersRemoved);
        Assert.Equal(players - 1, MembersOnServer(g));
        Assert.DoesNotContain(g.Rig.Registry.matches.Single().players, p => p.playerIndex == silent);
        // His turn had really been waited for: the boards had given it to him and heard nothing.
        Assert.True(g.Rig.ServerLog.Contains($"waited for player {silent} beyond"), "the server never asked about the silent member");
        var at = g.CommonCheckpoints(rest);
        g.RunUntil(() => rest.All(i => g.Lm(i).GameOver) || g.CommonCheckpoints(rest) > at + 100, 20_000);
        g.AssertSameBoards(rest, at + (players > 2 ? 20 : 0));
        if (players == 2) Assert.True(g.Lm(rest[0]).GameOver, "the last player's game did not end");
        Assert.Equal(1, g.Rig.Registry.silentMembersRemoved);
        // The removed member's own board lost its connection, as with any dropped connection.
        Assert.True(g.RunUntil(() => g.Seats[silentSeat].Manager.Client?.IsConnected != true, 100), "the silent member is still connected");
    }

    [Fact]
    public void Members_who_always_take_the_whole_turn_while_a_board_lags_are_never_removed()
    {
        // Every seat plays only when the server forces its turn, the slowest honest play there is, and one board is
        // deaf for half a second at a time. The grace of 3 s over the turn's time covers the lag and the walk after a
        // move (a captured token's way home takes up to 6 s on these boards) but not a whole turn and its walk.
        using var g = new LaggedBoards(3, seed: 5, timeGiven: 5f, turnGrace: 3f) { LaggingSeat = 1, LagFrames = 5 };
        var all = Enumerable.Range(0, 3).ToList();
        g.RunUntil(() => all.Any(i => g.Seats[i].Lm?.GameOver != false) || g.CommonCheckpoints(all) > 100, 8000);
        Assert.Equal(0, g.Rig.Registry.silentMembersRemoved);
        Assert.Equal(0, g.Rig.Registry.silenceQuestions);
        Assert.Equal(3, MembersOnServer(g));
        g.AssertSameBoards(all, 100);
        Assert.True(all.All(i => g.Lm(i).ForcedTurnsPlayed > 3), "the turns were not forced");
    }

    [Fact]
    public void In_a_game_of_three_a_member_who_claims_another_players_turn_in_his_own_is_removed_himself()
    {
        using var g = new LaggedBoards(3, seed: 6);
        const int hostile = 1;
        var liar = new Liar(g, hostile, named: g.Seats[2].Local!.playerIndex);
        var hostileIndex = g.Seats[hostile].Local!.playerIndex;
        var rest = Others(g, hostile);
        g.Transports[hostile].Silent = true;
        Assert.True(g.RunUntil(() => rest.All(i => g.Lm(i).PlayersSkippped.Contains(hostileIndex)), 3000, liar.Frame),
            $"the liar was never removed\n{g.Trails()}");
        Assert.Equal(1, g.Rig.Registry.silentMembersRemoved);
        var at = g.CommonCheckpoints(rest);
        g.RunUntil(() => rest.All(i => g.Lm(i).GameOver) || g.CommonCheckpoints(rest) > at + 100, 20_000, liar.Frame);
        g.AssertSameBoards(rest, at + 20);
        Assert.Equal(1, g.Rig.Registry.silentMembersRemoved);
        Assert.Equal(2, MembersOnServer(g));
    }

    [Fact]
    public void In_a_game_of_two_a_member_who_claims_the_other_players_turn_in_his_own_cannot_have_him_removed()
    {
        using var g = new LaggedBoards(2, seed: 7);
        const int hostile = 0;
        var liar = new Liar(g, hostile, named: g.Seats[1].Local!.playerIndex);
        g.Transports[hostile].Silent = true;
        // Two minutes of the liar's stall: the server asks again and again, and the honest answer always outweighs
        // the lie, so nobody is removed on one member's word.
        g.RunUntil(() => false, 1200, liar.Frame);
        var asked = g.Rig.Registry.silenceQuestions;
        Assert.True(asked >= 2, $"the server asked {asked} times\n{g.Trails()}");
        Assert.Equal(0, g.Rig.Registry.silentMembersRemoved);
        Assert.Equal(2, MembersOnServer(g));
        Assert.True(g.Seats[1].Manager.Client?.IsConnected, "the honest member was dropped");
    }
}
