using Tavrolo.Game.Match;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>A player floods dice and moves out of turn, as fast as the server lets it, while another board is
/// deaf for seconds at a time: whole boards over the real game server on loopback.</summary>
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
        var g = new LaggedBoards(Players, seed) { LaggingSeat = 1, LagFrames = 60 };
        return (g, new Flooder(g, 2), 1);
    }

    [Fact]
    public void A_flood_of_relays_out_of_turn_while_a_board_is_deaf_keeps_every_board_in_step_to_the_end()
    {
        var (g, flood, deaf) = Game(seed: 3);
        using var _ = g;
        var all = Enumerable.Range(0, Players).ToList();
        var mostHeld = 0;
        var over = g.RunUntil(() => all.All(i => g.Seats[i].Lm?.GameOver != false), 30_000, () =>
        {
            flood.Frame();
            mostHeld = Math.Max(mostHeld, g.Seats[deaf].Lm?.HeldRelayCount ?? 0);
        });
        Assert.True(over && all.All(i => g.Seats[i].Lm is not null),
            $"the game did not finish\n{g.Trails()}\ndeaf seat's log:\n{g.Seats[deaf].Log.Tail()}");
        Assert.Equal(0, g.Rig.NetServer.Counters.DisconnectedForFlooding);
        var first = g.FirstDifference(all);
        Assert.True(first == 0, $"the boards part at checkpoint {first}\n{g.Trails()}");
        Assert.True(g.CommonCheckpoints(all) > 200, $"only {g.CommonCheckpoints(all)} checkpoints in common");
        Assert.All(all, i => Assert.Equal(g.Lm(0).Places.Finishers, g.Lm(i).Places.Finishers));
        Assert.All(all, i => Assert.Equal(0, g.Lm(i).lockstep!.Divergences));
        Assert.DoesNotContain(all, i => g.Lm(i).StreamBroken);
        // The flood was real: the deaf board held more at once than a board behind by a turn or two ever does, and
        // every board dropped the flood's relays (the same ones) where it waited for another player.
        Assert.True(mostHeld > 100, $"the deaf board held at most {mostHeld} relays at once");
        Assert.True(flood.Sent > 1000, $"only {flood.Sent} relays flooded");
        var dropped = g.Lm(0).RelaysDropped;
        Assert.True(dropped >= flood.Sent * 9 / 10, $"{dropped} of {flood.Sent} relays dropped");
        Assert.Equal(dropped, g.Lm(deaf).RelaysDropped);
    }

    [Fact]
    public void A_board_that_holds_more_of_one_players_relays_than_it_can_leaves_the_game_and_the_others_play_on_in_step()
    {
        var (g, flood, deaf) = Game(seed: 4);
        using var _ = g;
        var lm = g.Lm(deaf);
        var leaver = g.Seats[deaf].Local!.playerIndex;
        // A small limit stands in for a lag of minutes.
        lm.HeldRelaysPerSenderLimit = 40;
        var rest = new[] { 0, 2 };
        Assert.True(g.RunUntil(() => lm.StreamBroken, 3000, flood.Frame), "the deaf board never gave up\n" + g.Trails());
        Assert.True(lm.OutOfStepPanel!.ActiveSelf);
        Assert.Equal(0, lm.HeldRelayCount);
        Assert.Equal(0, g.Rig.NetServer.Counters.DisconnectedForFlooding);
        // It left the match: the others see an ordinary departure and go on together.
        Assert.True(g.RunUntil(() => rest.All(i => g.Lm(i).PlayersSkippped.Contains(leaver)), 600, flood.Frame),
            "the departure never took effect\n" + g.Trails());
        var at = g.CommonCheckpoints(rest);
        g.RunUntil(() => rest.All(i => g.Lm(i).GameOver) || g.CommonCheckpoints(rest) > at + 100, 20_000, flood.Frame);
        Assert.True(g.CommonCheckpoints(rest) > at + 20, $"the game stalled after the departure\n{g.Trails()}");
        var first = g.FirstDifference(rest);
        Assert.True(first == 0, $"the boards part at checkpoint {first}\n{g.Trails()}");
        // After its notice the board goes back to the menu.
        Assert.True(g.RunUntil(() => g.Seats[deaf].Lm is null, 60), "the board that left stayed open");
    }
}
