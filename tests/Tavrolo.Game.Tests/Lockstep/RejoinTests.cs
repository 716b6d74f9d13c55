using Tavrolo.Game.Match;
using Tavrolo.Game.Net;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>A member whose connection drops in a running game, over the real game server on loopback with whole
/// boards: his seat is held, the computer plays his turns alike on every board, and his new connection gets the
/// match's state back, builds its board from it and plays on; nobody else's key opens his seat, and after the grace
/// he has left.</summary>
[Collection(SoakCollection.Name)]
public sealed class RejoinTests
{
    private static string ServerHash(LaggedBoards g) => BoardHash.Format(BoardSnapshot.Of(g.TheMatch.referee!.State).Hash);

    /// <summary>The object holding each token on a board at rest (a waypoint, a home square, a yard slot).</summary>
    private static string TokenSquares(LevelManager lm) =>
        string.Join(" ", lm.Boxes.SelectMany(b => b.tokens).Select(t => $"{t.SceneObject.Name}@{t.SceneObject.Parent?.Name}"));

    /// <summary>Drops seat <paramref name="seat"/> in the middle of his own turn (his roll is in, his move is not).</summary>
    private static (int Player, string Key) DropMidTurn(LaggedBoards g, int seat)
    {
        var player = g.Seats[seat].Local!.playerIndex;
        var key = g.Seats[seat].Local!.rejoinKey;
        Assert.Equal(64, key.Length);
        g.Seats[seat].PlaysOwnTurns = false;
        Assert.True(g.RunUntil(() => g.TheMatch.referee!.State is { Turn: var t } s && t == player && s.Phase == Tavrolo.Rules.Phase.AwaitRoll, 3000),
            "his turn never came\n" + g.TrailsAndServer());
        using (g.Seats[seat].Engine.Enter()) g.Seats[seat].Lm!.rollDiceOnline();
        g.Step();
        g.Seats[seat].Drop();
        Assert.True(g.RunUntil(() => g.TheMatch.held.Count == 1, 100), "his seat was not held\n" + g.TrailsAndServer());
        return (player, key);
    }

    [Fact]
    public void A_member_dropped_mid_turn_has_two_turns_played_by_the_computer_then_comes_back_with_the_servers_hash_and_plays_on()
    {
        using var g = new LaggedBoards(2, seed: 3);
        var registry = g.Rig.Registry;
        for (var i = 0; i < 200; i++) g.Step();
        var notices = new List<string>();
        g.Lm(0).SeatNotice += (_, text) => notices.Add(text);
        var (player, key) = DropMidTurn(g, 1);
        // Every other board says the computer plays for him, and takes no departure.
        Assert.Contains(1, g.Lm(0).HeldSeats.Select(s => s == player ? 1 : 0));
        Assert.Empty(g.Lm(0).PlayersSkippped);
        Assert.True(g.RunUntil(() => registry.heldTurnsPlayed >= 2 && g.TheMatch.referee!.State.Turn != player, 3000),
            "the computer did not play two of his turns\n" + g.TrailsAndServer());
        Assert.Empty(g.Lm(0).PlayersSkippped);
        // The notice came at the drop and again at his next turn, which the computer played.
        Assert.True(notices.Count >= 2, $"{notices.Count} notices");
        Assert.All(notices, n => Assert.Equal(LevelManager.ReconnectingText("seat"), n));

        var back = g.AddSeat(77, 2);
        // The restarted window has the same data folder: what the client remembered of its match.
        var kept = g.Seats[1].Engine.Services.Get<Tavrolo.Platform.IPreferenceStore>();
        var prefs = back.Engine.Services.Get<Tavrolo.Platform.IPreferenceStore>();
        foreach (var k in new[] { RejoinMemory.MatchKey, RejoinMemory.SeatKey, RejoinMemory.ServerKey, RejoinMemory.UntilKey, RejoinMemory.DiceSeedKey })
            prefs.SetString(k, kept.GetString(k));
        Assert.Equal((g.TheMatch.matchID, key), RejoinMemory.Of(back.Engine)!.Pending);
        LaggedBoards.Do(back, p => p.CmdRejoin(g.TheMatch.matchID, key));
        var seat = g.Seats.Count - 1;
        Assert.True(g.RunUntil(() => back.Lm is { Rebuilt: true }, 600), "his board was not rebuilt\n" + g.TrailsAndServer());
        Assert.Equal(player, back.Local!.playerIndex);
        Assert.Equal(ServerHash(g), BoardHash.Format(BoardSnapshot.Read(back.Lm!).Hash));
        Assert.Equal(1, registry.rejoined);
        Assert.Contains(back.Log.Tail().Split('\n'), l => l.Contains("the board is rebuilt at"));
        // He plays his own turns again: the server rolls for his seat only at his request from here.
        var played = registry.heldTurnsPlayed;
        var movesBefore = back.Moves;
        Assert.True(g.RunUntil(() => back.Moves > movesBefore + 2, 3000), "he did not play on\n" + g.TrailsAndServer());
        Assert.Equal(played, registry.heldTurnsPlayed);
        // At rest, both boards hold the server's position.
        Assert.True(g.RunUntil(() => new[] { 0, seat }.All(i => g.Seats[i].Lm is { moveStatus: MoveStatus.stop, TokenWhichgotkilled: null } lm && lm.onlinePhase == OnlineTurnPhase.WaitingForDie)
            && BoardHash.Format(BoardSnapshot.Read(g.Lm(0)).Hash) == ServerHash(g)
            && BoardHash.Format(BoardSnapshot.Read(g.Lm(seat)).Hash) == ServerHash(g), 3000), "the boards are not the server's\n" + g.TrailsAndServer());
        // Every token stands on the same square on both boards (none was left in its yard by the rebuild).
        Assert.Equal(TokenSquares(g.Lm(0)), TokenSquares(g.Lm(seat)));
        Assert.Equal(0, g.Lm(seat).RelaysDropped);
        Assert.Equal(0, g.Lm(0).RelaysDropped);
        Assert.Empty(g.Lm(0).PlayersSkippped);
        // At the end both boards check every roll, those drawn while he was away included.
        Assert.True(g.RunUntil(() => g.Lm(0).DiceVerdict is not null && g.Lm(seat).DiceVerdict is not null, 40_000), "the game did not end\n" + g.TrailsAndServer());
        Assert.Equal("Every roll checked", g.Lm(0).DiceVerdict);
        Assert.Equal("Every roll checked", g.Lm(seat).DiceVerdict);
    }

    [Theory]
    [InlineData("after the grace")]
    [InlineData("another's key")]
    public void A_rejoin_with_a_key_that_opens_no_held_seat_is_refused_and_counted(string how)
    {
        using var g = new LaggedBoards(3, seed: 5);
        var registry = g.Rig.Registry;
        registry.rejoinGraceSeconds = 30;
        for (var i = 0; i < 100; i++) g.Step();
        var (player, key) = DropMidTurn(g, 2);
        var id = g.TheMatch.matchID;
        if (how == "after the grace")
        {
            Assert.True(g.RunUntil(() => registry.heldSeatsExpired == 1, 600), "the seat was never given up\n" + g.TrailsAndServer());
            // Every board takes his departure, as before holding seats.
            Assert.True(g.RunUntil(() => new[] { 0, 1 }.All(i => g.Lm(i).PlayersSkippped.Contains(player)), 300), "no board took his departure\n" + g.TrailsAndServer());
        }
        else key = g.Seats[0].Local!.rejoinKey;
        var other = g.AddSeat(77, 3);
        LaggedBoards.Do(other, p => p.CmdRejoin(id, key));
        Assert.True(g.RunUntil(() => other.Local!.RejoinRefusal is not null, 100), "the rejoin was not answered");
        Assert.Equal(Player.NoSeatHeld, other.Local!.RejoinRefusal);
        Assert.Equal(1, registry.refusedRejoins);
        Assert.Equal(1, g.Rig.NetServer.Counters.RefusedFor("a rejoin the server does not hold a seat for"));
        Assert.Null(other.Lm);
        Assert.True(g.Rig.NetServer.Objects.OfType<Player>().Single(p => p.NetId == other.Local.NetId).playerIndex < 1, "the refused client got a seat");
        Assert.DoesNotContain(g.TheMatch.players, p => p.NetId == other.Local.NetId);
        if (how == "another's key")
        {
            // The member whose key it is keeps his seat, and the held seat stays held.
            Assert.Equal(1, g.Seats[0].Local!.playerIndex);
            Assert.Single(g.TheMatch.held);
        }
    }
}
