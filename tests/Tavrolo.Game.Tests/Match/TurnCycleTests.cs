/*
 * Checks the offline turn and die cycle: who gets the next turn, when a roll is taken, which die
 * values are thrown away for stacking two own tokens, and how a timed game runs out. Each test
 * builds its own BoardRig, whose constructor loads the board and steps one frame, so the first
 * turn is already given when the body starts. Tests then stage rule state or place tokens, and
 * either drive the LevelManager directly inside Engine.Enter or step the manual clock. The
 * stacking tests go through Roll, which records the die's events.
 */
using Tavrolo.Game.Match;
using Tavrolo.Game.Tests.Match.Support;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Match;

public sealed class TurnCycleTests
{
    /// <summary>
    /// Nextturn is a zero-based position in the turn order, while the expected numbers count from
    /// 1. With four players, 2 and 3 skipped and Nextturn 1, positions 1 and 2 are passed over and
    /// position 3 gives turn 4, then the order wraps to 1. A value equal to the player count, as in
    /// the first row, wraps to turn 1.
    /// </summary>
    [Theory]
    // players, skipped turn numbers, Nextturn before -> turn numbers of the next choices
    [InlineData(3, "", 3, "1 2 3 1")]
    [InlineData(4, "2 3", 1, "4 1 4 1")]
    [InlineData(2, "", 1, "2 1 2")]
    [InlineData(4, "1", 0, "2 3 4 2")]
    [InlineData(3, "3", 2, "1 2 1")]
    public void The_turn_goes_round_and_skips_players_who_are_out(int players, string skipped, int nextturn, string expected)
    {
        using var rig = new BoardRig("local", players);
        using var scope = rig.Engine.Enter();
        var lm = rig.Lm;
        rig.Stage((ref R.GameState s) =>
        {
            foreach (var t in skipped.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)) R.GameSetup.Skip(ref s, t);
            R.GameSetup.SetTurn(ref s, 1, nextturn);
        });
        var seen = new List<int>();
        foreach (var _ in expected.Split(' '))
        {
            // A move without another roll is over.
            rig.Stage((ref R.GameState s) => R.GameSetup.SetValue(ref s, 3, R.Phase.Settled));
            lm.ChoosePlayerturnOffline();
            seen.Add(lm.whichPlayerTurn);
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void With_every_player_skipped_the_choice_ends_without_a_turn()
    {
        using var rig = new BoardRig("local", 2);
        using var scope = rig.Engine.Enter();
        rig.Stage((ref R.GameState s) =>
        {
            R.GameSetup.Skip(ref s, 1);
            R.GameSetup.Skip(ref s, 2);
            R.GameSetup.SetValue(ref s, 3, R.Phase.Settled);
        });
        // Cleared first because the rig's opening turn left it true; a choice that handed out a
        // turn would set it again.
        rig.Lm.AllowDiceRoll = false;
        rig.Lm.ChoosePlayerturnOffline();
        Assert.False(rig.Lm.AllowDiceRoll);
    }

    [Fact]
    public void The_first_turn_goes_to_box1_and_boxes_out_of_play_hide_their_tokens()
    {
        using var rig = new BoardRig("local", 2);
        Assert.Equal(1, rig.Lm.whichPlayerTurn);
        Assert.Same(rig.Box(1), rig.Lm.playerhandler);
        Assert.True(rig.Lm.AllowDiceRoll && rig.Lm.IsMyTurn);
        Assert.Equal("box1 Turn", rig.Parts.TurnIndicator.Content);
        // Two players sit opposite each other in boxes 1 and 3, so turn 2 belongs to box 3 and
        // boxes 2 and 4 are out of play.
        Assert.All(rig.Box(2).tokens.Concat(rig.Box(4).tokens), t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.All(rig.Box(3).tokens, t => Assert.True(t.SceneObject.ActiveSelf));
        Assert.Equal([rig.Box(1), rig.Box(3)], rig.Lm.Players);
    }

    [Fact]
    public void A_roll_takes_0_6_s_plays_its_sound_once_and_shows_the_face_on_every_offline_die()
    {
        // A game whose die shows 4 first.
        var seed = Enumerable.Range(0, 200).Select(i => (ulong)i).First(sd =>
        {
            var s = R.GameRules.NewGame(4, sd);
            var none = new R.NoEvents();
            R.GameRules.Roll(ref s, ref none);
            return s.Steps == 4;
        });
        // The seed has to be set before the board's first step, when the game starts, so that the
        // board repeats the roll found above.
        using var rig = new BoardRig("local", 4, beforeStart: p => p.LevelManager.GameSeed = seed);
        var die = rig.Mm.Box1PlayerInfo!.DiceOffline!;
        rig.Engine.Input.Tap(die);
        // The second tap lands while the first roll is pending and must not add a second sound.
        rig.Engine.Input.Tap(die);
        rig.Step();
        Assert.Equal(["dice-roll"], rig.Audio.Played);
        // With the single step above this makes about 0.567 s, just short of 0.6; the next 0.1 s
        // goes past it. The die stays free until the roll ends, and only then is the value set.
        rig.RunFor(0.55f);
        Assert.True(rig.Lm.AllowDiceRoll);
        rig.RunFor(0.1f);
        Assert.False(rig.Lm.AllowDiceRoll);
        Assert.Equal(4, rig.Lm.Steps);
        Assert.All(rig.Lm.DicesOffline, d => Assert.Equal(rig.Lm.DicePng4, d.Picture));
    }

    [Fact]
    public void A_roll_asked_for_while_the_die_is_not_free_does_nothing()
    {
        using var rig = new BoardRig("local", 4);
        using (rig.Engine.Enter())
        {
            rig.Lm.AllowDiceRoll = false;
            rig.Lm.rollDiceOffline();
        }
        rig.RunFor(1);
        Assert.Empty(rig.Audio.Played);
        Assert.False(rig.Mm.Box1PlayerInfo!.DiceAnimated!.ActiveSelf);
    }

    /// <summary>Rolls with a first throw of <paramref name="first"/>: every value the die drew, and the draws the
    /// re-roll threw away before the value that stood.</summary>
    private static (List<int> Drawn, int ThrownAway) Roll(BoardRig rig, int first)
    {
        var drawn = new List<int>();
        // Stays -1 unless DieValueAccepted fires, so a count of 0 proves that the first throw was
        // accepted.
        var thrownAway = -1;
        rig.Lm.DieDrawn += drawn.Add;
        rig.Lm.DieValueAccepted += (_, n) => thrownAway = n;
        // Starts at the point where the value is known, skipping the 0.6 s of animation; the
        // events are raised during the call, so the results can be read straight after it.
        using (rig.Engine.Enter()) rig.Lm.rollingDiceOffline(first);
        return (drawn, thrownAway);
    }

    [Fact]
    public void A_value_that_would_stack_two_own_tokens_is_redrawn()
    {
        using var rig = new BoardRig("local", 4);
        // Token 1 on 10 would land on token 2 at 13 with a 3; no other value joins the two.
        rig.PlaceOnTrack(rig.Token(1, 1), 10);
        rig.PlaceOnTrack(rig.Token(1, 2), 13);
        var (drawn, thrownAway) = Roll(rig, 3);
        // Only 3 stacks: it is thrown away, and the value that stands is another one.
        Assert.NotEqual(3, rig.Lm.Steps);
        Assert.True(thrownAway >= 1);
        Assert.Equal(3, drawn[0]);
        Assert.Equal(rig.Lm.Steps, drawn[^1]);
        Assert.False(rig.Lm.AllowDiceRoll);
        // Both tokens can use the new value, so the rules wait for a choice.
        Assert.Equal(R.Phase.AwaitMove, rig.Lm.RuleState.Phase);
    }

    [Fact]
    public void When_every_value_stacks_the_redraws_end_at_the_bound_and_the_last_value_stands()
    {
        using var rig = new BoardRig("local", 4);
        // Gaps between the four tokens cover 1 to 6.
        rig.PlaceOnTrack(rig.Token(1, 1), 2);
        rig.PlaceOnTrack(rig.Token(1, 2), 3);
        rig.PlaceOnTrack(rig.Token(1, 3), 6);
        rig.PlaceOnTrack(rig.Token(1, 4), 8);
        var (drawn, thrownAway) = Roll(rig, 1);
        Assert.False(rig.Lm.AllowDiceRoll);
        Assert.Equal(R.GameRules.MaxReRolls, thrownAway);
        // The first throw counts as one draw, and each re-roll adds at least one and at most two.
        Assert.InRange(drawn.Count, R.GameRules.MaxReRolls + 1, 2 * R.GameRules.MaxReRolls + 1);
        Assert.Equal(rig.Lm.Steps, drawn[^1]);
    }

    [Theory]
    [InlineData(true)]  // onto a rest point: tokens of a box may share it, the value stands
    [InlineData(false)] // from a rest point onto a plain square holding an own token: redrawn
    public void The_stacking_test_counts_rest_points_as_free_and_looks_at_tokens_resting_on_them(bool ontoRest)
    {
        using var rig = new BoardRig("local", 4);
        // Picks a rest point with plain squares three before and three after it, so that a 3
        // crosses between the two kinds in both cases. Starting at 5 keeps the lower neighbour at
        // index 2 or above.
        var rest = Enumerable.Range(5, 40).First(i => rig.Track(i).GetComponent<RestPointTokenHandler>() is not null
            && rig.Track(i + 3).GetComponent<RestPointTokenHandler>() is null && rig.Track(i - 3).GetComponent<RestPointTokenHandler>() is null);
        if (ontoRest)
        {
            rig.PlaceOnTrack(rig.Token(1, 1), rest - 3);
            rig.PlaceOnTrack(rig.Token(1, 2), rest);
        }
        else
        {
            rig.PlaceOnTrack(rig.Token(1, 1), rest);
            rig.PlaceOnTrack(rig.Token(1, 2), rest + 3);
        }
        var (_, thrownAway) = Roll(rig, 3);
        if (ontoRest)
        {
            Assert.Equal(0, thrownAway);
            Assert.Equal(3, rig.Lm.Steps);
        }
        else
        {
            Assert.True(thrownAway >= 1);
            Assert.NotEqual(3, rig.Lm.Steps);
        }
    }

    [Fact]
    public void The_stacking_test_looks_only_at_the_first_token_held_by_the_destination()
    {
        using var rig = new BoardRig("local", 4);
        // Placing order matters here: box 2's token must arrive on 13 before box 1's to be the
        // first one held.
        rig.PlaceOnTrack(rig.Token(2, 1), 13);
        rig.PlaceOnTrack(rig.Token(1, 2), 13);
        rig.PlaceOnTrack(rig.Token(1, 1), 10);
        // Square 13's first token is box2's: a 3 captures it rather than stacking on box1's own token.
        var (_, thrownAway) = Roll(rig, 3);
        Assert.Equal(0, thrownAway);
        Assert.True(R.GameRules.TryPlan(in rig.Lm.RuleState, 1, out var plan));
        Assert.Equal((2, 1), (plan.CapturedBox, plan.CapturedToken));
    }

    [Fact]
    public void The_clock_of_a_timed_game_counts_down_in_time_span_form_and_ends_the_game_at_zero()
    {
        using var rig = new BoardRig("computer", 2, setup: new Tavrolo.Game.Menu.FixedLocalGameSetup { RupeeTimerGame = true });
        Assert.True(rig.Parts.Clock.ActiveSelf);
        // Eight minutes less the rig's one frame of 1/60 s is 7:59.9833333. TimeSpan's default
        // form writes seven decimals, and drops them at a whole second, hence the bare 00:00:00 at
        // the end.
        Assert.Matches(@"^00:07:59\.98\d{5}$", rig.Parts.ClockTimeText.Content);
        // At this speed eight minutes pass in about 24 s of stepping, inside the limit of 30.
        rig.Engine.Clock.TimeScale = 20;
        Assert.True(rig.RunUntil(() => rig.Lm.GameOver, 30));
        Assert.True(rig.Parts.YouranOutOfCanvasPanel.ActiveSelf);
        var shown = rig.Parts.ClockTimeText.Content;
        Assert.Equal("00:00:00", shown);
        // Another second shows that the clock stays at zero after the game is over.
        rig.RunFor(1);
        Assert.Equal(shown, rig.Parts.ClockTimeText.Content);
    }

    [Fact]
    public void An_untimed_game_has_no_clock()
    {
        using var rig = new BoardRig("computer", 2);
        Assert.False(rig.Parts.Clock.ActiveSelf);
        Assert.False(rig.Lm.startTimer);
    }
}
