/*
 * Checks who gets the turn next, who takes which place and what ends a game, without the variants.
 * The tests arrange a position, fix the value with Accept instead of rolling, and then call Move,
 * Continue, Leave or TimeUp. A game can end by a last token coming home, by players leaving or by
 * the clock, and each way fills the places differently. Places hold turn numbers, with 0 for a
 * place not yet taken.
 */
using static Tavrolo.Rules.Tests.Arrange;

namespace Tavrolo.Rules.Tests;

/// <summary>The turn order, players who are out, the places and the end of a game.</summary>
public sealed class TurnAndPlaceTests
{
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(-1, false)]
    public void A_game_has_two_to_four_players_and_the_first_turn_is_turn_one(int players, bool allowed)
    {
        Assert.Equal(allowed, GameRules.TryNewGame(players, 1, out var s));
        // After a refusal there is no game to look at, so only the refusal itself is checked.
        if (!allowed) return;
        Assert.Equal((1, 1, Phase.AwaitRoll), (s.Turn, s.NextTurn, s.Phase));
        // All four boxes are checked whatever the number of players, so a box that nobody plays
        // must also have its tokens in spawn.
        for (var b = 1; b <= 4; b++)
            for (var t = 1; t <= 4; t++) Assert.Equal(Place.Spawn, s.Token(b, t).Place);
    }

    /// <summary>Turn numbers given one after the other when nobody can move, from turn 1.</summary>
    public static TheoryData<string, int, int[], int[]> Orders => new()
    {
        { "two players take turns", 2, [], [2, 1, 2] },
        { "three players wrap to the first after the third", 3, [], [2, 3, 1, 2] },
        { "four players, the second and third out: 1 then 4 then 1", 4, [2, 3], [4, 1, 4] },
        { "four players, the first out: 2, 3, 4, 2", 4, [1], [2, 3, 4, 2] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_turn_goes_round_passing_over_players_who_are_out(string name, int players, int[] skipped, int[] turns)
    {
        Assert.NotNull(name);
        // When turn 1 is out, the first expected turn is reached by the block below and then cut
        // off: for [2, 3, 4, 2] the loop checks only 3, 4, 2.
        var start = skipped.Contains(1) ? 2 : 1;
        var s = Position(players, 1, [], skipped);
        if (start != 1)
        {
            // Give the first turn the way a game does when turn 1 is out.
            Accept(ref s, 1);
            Continue(ref s);
            Assert.Equal(2, s.Turn);
            turns = turns[1..];
        }
        foreach (var expected in turns)
        {
            // Every token is still in spawn and a 1 moves none of them, so Continue can follow at
            // once without a Move.
            Accept(ref s, 1);
            var e = Continue(ref s);
            Assert.Equal(expected, s.Turn);
            Assert.Equal(expected, e.Events.Single().Turn);
        }
    }

    /// <summary>
    /// One finishing move with the standing before and after it. PlacesBefore and Places are
    /// indexed by place minus one and hold turn numbers; the two Skipped lists hold turn numbers in
    /// the order the players went out. NextTurn is compared only while the game goes on, so the 0
    /// in finished games is a filler.
    /// </summary>
    public sealed record Finish(string Name, int Players, int Turn, Put[] Tokens, int[] SkippedBefore, int[] PlacesBefore,
        int[] Places, int[] Skipped, bool Over, int NextTurn)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Three tokens are finished and the fourth stands on H4, so a value of 1 takes it to H5 and
    /// brings the last one home.
    /// </summary>
    private static Put[] LastTokenNeedsOne(int box) => [F(box, 1), F(box, 2), F(box, 3), H(box, 4, 4)];

    /// <summary>
    /// With two players turn 2 plays box 3, which is why the first row gives box 3 its tokens. The
    /// last player left gets a place but is not added to Skipped. In the last row turn 4 already
    /// holds place 4, so the finisher, turn 2, takes place 2 and turn 3 the remaining place 3.
    /// </summary>
    public static TheoryData<Finish> Finishes => new()
    {
        new("two players: the first home wins, the other is second, the game is over", 2, 2, LastTokenNeedsOne(3), [], [],
            [2, 1], [2], true, 0),
        new("three players: the first home is first and the game goes on", 3, 2, LastTokenNeedsOne(2), [], [],
            [2, 0, 0], [2], false, 3),
        new("three players: the second home is second, the one left third, the game is over", 3, 3, LastTokenNeedsOne(3),
            [1], [1, 0, 0], [1, 3, 2], [1, 3], true, 0),
        new("four players: the second home is second and the game goes on without both", 4, 1, LastTokenNeedsOne(1), [3],
            [3, 0, 0, 0], [3, 1, 0, 0], [3, 1], false, 2),
        new("four players: the third home is third and the one left fourth", 4, 4, LastTokenNeedsOne(4), [1, 2],
            [1, 2, 0, 0], [1, 2, 4, 3], [1, 2, 4], true, 0),
        new("four players, one gone from the bottom: the two still in take places 2 and 3", 4, 2, LastTokenNeedsOne(2),
            [1, 4], [1, 0, 0, 4], [1, 2, 3, 4], [1, 4, 2], true, 0),
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void A_player_with_every_token_home_takes_the_next_place_from_the_top(Finish c)
    {
        var s = Position(c.Players, c.Turn, c.Tokens, c.SkippedBefore);
        // The players who are out and the places they hold are arranged separately, so both must
        // be given and must agree.
        for (var p = 0; p < c.PlacesBefore.Length; p++) GameSetup.SetPlace(ref s, p + 1, c.PlacesBefore[p]);
        Accept(ref s, 1);
        var events = Move(ref s, 4);
        Assert.Equal(c.Places, Enumerable.Range(1, c.Players).Select(s.TurnAtPlace).ToArray());
        Assert.Equal(c.Skipped, Enumerable.Range(0, s.SkippedCount).Select(s.SkippedAt).ToArray());
        Assert.Equal(c.Over, s.GameOver);
        Assert.Equal(c.Over, events.Events.Any(e => e.Kind == RuleEventKind.GameOver));
        // Bringing the last token home gives no extra turn, since the player has nothing left to
        // move.
        Assert.False(s.AnotherTurn);
        // The move has already set GameOver; the phase is checked only after Continue.
        Continue(ref s);
        if (c.Over)
        {
            Assert.Equal(Phase.Over, s.Phase);
            var none = new NoEvents();
            Assert.Equal(Refusal.GameOver, GameRules.Roll(ref s, ref none));
        }
        else Assert.Equal(c.NextTurn, s.Turn);
    }

    [Fact]
    public void A_player_who_leaves_in_his_own_turn_passes_it_at_once_and_takes_the_last_place()
    {
        var s = Position(4, 2, [T(2, 1, 20), H(2, 2, 2), T(1, 1, 5)]);
        // The value is accepted but not yet moved, so the departure falls in the middle of a turn.
        Accept(ref s, 3);
        var events = new EventList();
        Assert.Equal(Refusal.None, GameRules.Leave(ref s, 2, ref events));
        Assert.Equal("Left,Placed,TurnGiven", Kinds(events));
        Assert.Equal(3, s.Turn);
        Assert.Equal(Phase.AwaitRoll, s.Phase);
        Assert.Equal(2, s.TurnAtPlace(4));
        Assert.True(s.IsSkipped(2));
        // Its tokens are out of play; the other boxes' stay.
        for (var t = 1; t <= 4; t++) Assert.Equal(Place.Finished, s.Token(2, t).Place);
        Assert.Equal("T5", At(in s, 1, 1));
        Assert.False(s.GameOver);

        var before = s.Hash;
        Assert.Equal(Refusal.NoSuchPlayer, GameRules.Leave(ref s, 2, ref events)); // the same departure again
        Assert.Equal(Refusal.NoSuchPlayer, GameRules.Leave(ref s, 5, ref events));
        // A refused departure must leave the state as it was, so the hash is compared with the one
        // taken before both refusals.
        Assert.Equal(before, s.Hash);

        // Another leaves while it is not its turn: the turn stays; with one player left he is first.
        Assert.Equal(Refusal.None, GameRules.Leave(ref s, 1, ref events));
        Assert.Equal(3, s.Turn);
        // Places for leavers fill from the bottom: place 4 is taken by turn 2, so turn 1 gets
        // place 3 and turn 4 then place 2.
        Assert.Equal(1, s.TurnAtPlace(3));
        Assert.Equal(Refusal.None, GameRules.Leave(ref s, 4, ref events));
        Assert.True(s.GameOver);
        Assert.Equal([3, 4, 1, 2], Enumerable.Range(1, 4).Select(s.TurnAtPlace).ToArray());
        // Leave reaches the final phase by itself, with no Continue after it.
        Assert.Equal(Phase.Over, s.Phase);
    }

    [Fact]
    public void In_a_game_of_two_the_one_who_stays_wins()
    {
        var s = Position(2, 1, [T(1, 1, 20)]);
        var events = new EventList();
        Assert.Equal(Refusal.None, GameRules.Leave(ref s, 2, ref events));
        Assert.True(s.GameOver);
        Assert.Equal(1, s.TurnAtPlace(1));
        Assert.Equal(2, s.TurnAtPlace(2));
        Assert.Equal(Refusal.GameOver, GameRules.Leave(ref s, 1, ref events));
    }

    [Fact]
    public void When_the_clock_runs_out_the_game_ends_with_no_winner_and_no_move_is_taken()
    {
        var s = Position(4, 1, [T(1, 1, 20)]);
        Accept(ref s, 3);
        var events = new EventList();
        Assert.Equal(Refusal.None, GameRules.TimeUp(ref s, ref events));
        Assert.True(s.GameOver);
        // Running out of time gives nobody a place, so each one stays 0 although the game is over.
        Assert.Equal([0, 0, 0, 0], Enumerable.Range(1, 4).Select(s.TurnAtPlace).ToArray());
        Assert.Equal(Refusal.GameOver, GameRules.Move(ref s, 1, ref events));
        Assert.Equal("T20", At(in s, 1, 1));
    }
}
