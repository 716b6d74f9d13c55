using Tavrolo.Game.Match;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>A player floods dice and moves out of turn, as fast as the server lets it, while another board is
/// deaf for seconds at a time; and a board that falls too far behind: whole boards over the real game server on
/// loopback.</summary>
[Collection(SoakCollection.Name)]
public sealed class RelayFloodTests
{
    private const int Players = 3;

    /// <summary>Floods from one seat: every frame in which its own board waits for another player (and for no echo
    /// of its own), it sends dice and moves of its own player, as many as the server's budget of 60 commands and
    /// 20 a second leaves after its ordinary commands, with a margin. Its moves come before its next real roll, so
    /// no board can ever apply one; its dice show no face, as a die of 1 to 6 sent just before its own turn would
    /// be applied as its roll by the boards that hear it after the turn has passed to it (its own board alone would
    /// be wrong, and would then play a game of its own).</summary>
    private sealed class Flooder(LaggedBoards g, int seat)
    {
        private double tokens = 60;
        private long lastSent;
        private int n;
        private static readonly string[] Kinds = ["normal", "outOfSpawn", "insideHome", "cantMove", "normal"];

        public int Sent { get; private set; }

        public void Frame()
        {
            var s = g.Seats[seat];
            if (s.Manager.Client is not { } client || s.Lm is not { } lm || s.Local is not { } me) return;
            tokens = Math.Min(60, tokens + 20 * LaggedBoards.Frame) - (client.CommandsSent - lastSent);
            lastSent = client.CommandsSent;
            if (lm.GameOver || lm.whichPlayerTurn == me.playerIndex || lm.OwnActionAwaitingEcho
                || lm.onlinePhase is not (OnlineTurnPhase.WaitingForDie or OnlineTurnPhase.WaitingForMove)) return;
            var budget = Math.Clamp((int)(tokens - 12), 0, 6);
            LaggedBoards.Do(s, p =>
            {
                for (var i = 0; i < budget; i++, n++)
                {
                    if (n % 3 == 0) p.CmdRollDiceOnsver(n % 2 == 0 ? 0 : 7, p.playerIndex);
                    else p.CmdWhichToMoveforAllClients(1 + n % 4, Kinds[n % Kinds.Length]);
                }
            });
            Sent += budget;
        }
    }

    private static (LaggedBoards G, Flooder F, int Deaf) Game(int seed)
    {
        // The turn's time outlasts the deaf spells, so the deaf board's player plays his own turns late, never too late.
        var g = new LaggedBoards(Players, seed, timeGiven: 8f) { LaggingSeat = 1, LagFrames = 60 };
        return (g, new Flooder(g, 2), 1);
    }

    [Fact]
    public void A_flood_of_requests_out_of_turn_is_refused_by_the_server_and_never_reaches_a_board()
    {
        var (g, flood, deaf) = Game(seed: 3);
        using var _ = g;
        var all = Enumerable.Range(0, Players).ToList();
        var honest = new[] { 0, deaf };
        var mostHeld = 0;
        var over = g.RunUntil(() => honest.All(i => g.Seats[i].Lm?.GameOver != false), 30_000, () =>
        {
            flood.Frame();
            mostHeld = Math.Max(mostHeld, g.Seats[deaf].Lm?.HeldRelayCount ?? 0);
        });
        Assert.True(over && honest.All(i => g.Seats[i].Lm is not null),
            $"the game did not finish\n{g.Trails()}\ndeaf seat's log:\n{g.Seats[deaf].Log.Tail()}");
        // The server refused every request of the flood; a peer that keeps sending what the rules refuse is dropped
        // like one that keeps sending malformed messages, and the others finish the game in step.
        Assert.True(flood.Sent > 10, $"only {flood.Sent} requests flooded");
        Assert.True(g.Rig.NetServer.Counters.Refusals.Values.Sum() > 10, "the flood was not refused");
        Assert.Equal(1, g.Rig.NetServer.Counters.DisconnectedForMalformed);
        Assert.Equal(0, g.Rig.NetServer.Counters.DisconnectedForFlooding);
        var first = g.FirstDifference(honest);
        Assert.True(first == 0, $"the boards part at checkpoint {first}\n{g.Trails()}");
        Assert.True(g.CommonCheckpoints(honest) > 100, $"only {g.CommonCheckpoints(honest)} checkpoints in common");
        Assert.All(honest, i => Assert.Equal(g.Lm(0).Places.Finishers, g.Lm(i).Places.Finishers));
        Assert.All(honest, i => Assert.Equal(0, g.Lm(i).lockstep!.Divergences));
        // Nothing of the flood was relayed: a deaf board holds only a turn or two of honest play.
        Assert.All(honest, i => Assert.Equal(0, g.Lm(i).RelaysDropped));
        Assert.True(mostHeld < 40, $"the deaf board held {mostHeld} relays at once");
    }

    [Fact]
    public void A_board_that_holds_more_of_one_players_relays_than_it_can_leaves_the_game_and_the_others_play_on_in_step()
    {
        var (g, _, deaf) = Game(seed: 4);
        using var __ = g;
        var lm = g.Lm(deaf);
        var leaver = g.Seats[deaf].Local!.playerIndex;
        // A small limit stands in for a lag of minutes: six seconds deaf hold more of one player's honest relays.
        lm.HeldRelaysPerSenderLimit = 2;
        var rest = new[] { 0, 2 };
        Assert.True(g.RunUntil(() => lm.StreamBroken, 3000), "the deaf board never gave up\n" + g.Trails());
        Assert.True(lm.OutOfStepPanel!.ActiveSelf);
        Assert.Equal(0, lm.HeldRelayCount);
        Assert.Equal(0, g.Rig.NetServer.Counters.DisconnectedForFlooding);
        // It left the match: the others see an ordinary departure and go on together.
        Assert.True(g.RunUntil(() => rest.All(i => g.Lm(i).PlayersSkippped.Contains(leaver)), 600),
            "the departure never took effect\n" + g.Trails());
        var at = g.CommonCheckpoints(rest);
        g.RunUntil(() => rest.All(i => g.Lm(i).GameOver) || g.CommonCheckpoints(rest) > at + 100, 20_000);
        Assert.True(g.CommonCheckpoints(rest) > at + 20, $"the game stalled after the departure\n{g.Trails()}");
        var first = g.FirstDifference(rest);
        Assert.True(first == 0, $"the boards part at checkpoint {first}\n{g.Trails()}");
        // After its notice the board goes back to the menu.
        Assert.True(g.RunUntil(() => g.Seats[deaf].Lm is null, 60), "the board that left stayed open");
    }
}
