/*
 * Plays single turns on a BoardRig and checks which tokens may move, what moves by itself and when
 * the turn passes. A typical test places tokens, feeds a die value with Accept, runs simulated
 * time and then reads the level manager, the box or its bot. Others stage the rule state directly
 * or call the bot's methods, to look at the choice apart from the roll. Several pauses are checked
 * from both sides, just before and just after they end. The last tests cover what surrounds a
 * turn: the screen staying awake, the die animation and the blinking panels.
 */
using Tavrolo.Platform;
using Tavrolo.Game.Scenes;
using Tavrolo.Game.Match;
using Tavrolo.Game.Tests.Match.Support;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Match;

public sealed class PlayerTurnTests
{
    [Fact]
    public void Two_in_spawn_and_two_on_the_track_with_a_three_report_twice_and_wait_for_a_choice()
    {
        using var rig = new BoardRig("local", 4);
        rig.PlaceOnTrack(rig.Token(1, 1), 20);
        rig.PlaceOnTrack(rig.Token(1, 2), 30);
        rig.Accept(3);
        // Token n has bit n - 1 in the mask, so 0b0011 means tokens 1 and 2; the two in spawn
        // cannot leave with a 3.
        Assert.Equal(0b0011, rig.Lm.MovableTokens(rig.Box(1)));
        rig.RunFor(1);
        Assert.Null(rig.Lm.TokenToMove);
        Assert.True(rig.Token(1, 1).AllowUseThisToken && rig.Token(1, 2).AllowUseThisToken);
        Assert.True(rig.Token(1, 1).autoScaleChanger!.SceneObject.ActiveSelf);
        Assert.False(rig.Token(1, 3).AllowUseThisToken);
    }

    /// <summary>
    /// The pause is bracketed by two runs of 0.1 s: no token is chosen at 0.1 s, and the token is
    /// chosen by 0.2 s.
    /// </summary>
    [Fact]
    public void The_only_movable_token_moves_by_itself_after_0_15_s()
    {
        using var rig = new BoardRig("local", 4);
        rig.PlaceOnTrack(rig.Token(1, 1), 20);
        rig.Accept(5);
        rig.RunFor(0.1f);
        Assert.Null(rig.Lm.TokenToMove);
        rig.RunFor(0.1f);
        Assert.Equal(rig.Token(1, 1), rig.Lm.TokenToMove);
    }

    /// <summary>
    /// With three tokens finished, the 6 has one possible move, 20 to 26. The turn must still be
    /// box 1's after the usual pause, with the die free to roll again.
    /// </summary>
    [Fact]
    public void The_last_token_with_a_six_moves_by_itself_and_the_box_rolls_again()
    {
        using var rig = new BoardRig("local", 4);
        for (var n = 1; n <= 3; n++) rig.Finish(rig.Token(1, n));
        rig.PlaceOnTrack(rig.Token(1, 4), 20);
        rig.Accept(6);
        Assert.True(rig.RunUntil(() => rig.Token(1, 4).Holder == rig.Track(26), 5));
        rig.RunFor(rig.Lm.ChanceDelay + 0.1f);
        Assert.Equal(1, rig.Lm.whichPlayerTurn);
        Assert.True(rig.Lm.AllowDiceRoll);
    }

    /// <summary>
    /// All four tokens are in spawn, so a 5 moves nothing and the rules settle at once. The turn
    /// itself waits for ChanceDelay: it is still box 1's 0.05 s before the end and box 2's 0.05 s
    /// after it, when the message is cleared too.
    /// </summary>
    [Fact]
    public void With_nothing_movable_Cant_Move_shows_and_the_turn_passes_after_the_pause()
    {
        using var rig = new BoardRig("local", 4);
        rig.Accept(5);
        Assert.Equal("Cant Move", rig.Box(1).Cantmoveindicator!.Content);
        Assert.Equal(R.Phase.Settled, rig.Lm.RuleState.Phase);
        rig.RunFor(rig.Lm.ChanceDelay - 0.05f);
        Assert.Equal(1, rig.Lm.whichPlayerTurn);
        rig.RunFor(0.1f);
        Assert.Equal(2, rig.Lm.whichPlayerTurn);
        Assert.Equal("", rig.Box(1).Cantmoveindicator!.Content);
    }

    /// <summary>
    /// Both rows leave one token in the home column with a value it cannot use: 3 + 4 and 1 + 6
    /// each come to 7. The second row shows that a 6 brings no further roll when it cannot be
    /// played.
    /// </summary>
    [Theory]
    // finished tokens, home index of the last one, die -> the turn passes
    [InlineData(3, 3, 4)]
    [InlineData(3, 1, 6)]
    public void A_box_whose_tokens_cannot_use_the_value_passes(int finished, int home, int die)
    {
        using var rig = new BoardRig("local", 4);
        for (var n = 1; n <= finished; n++) rig.Finish(rig.Token(1, n));
        for (var n = finished + 1; n <= 4; n++) rig.PlaceInHome(rig.Token(1, n), home);
        rig.Accept(die);
        Assert.Equal("Cant Move", rig.Box(1).Cantmoveindicator!.Content);
        rig.RunFor(rig.Lm.ChanceDelay + 0.1f);
        Assert.Equal(2, rig.Lm.whichPlayerTurn);
    }

    /// <summary>
    /// Tokens at home indexes 0 and 2 cannot use the 6 and the other two are finished, so
    /// anotherChance must stay false; otherwise the box would keep the turn with nothing to move.
    /// </summary>
    [Fact]
    public void A_six_with_every_unfinished_token_in_the_home_column_passes_without_another_roll()
    {
        using var rig = new BoardRig("local", 4);
        rig.PlaceInHome(rig.Token(1, 1), 0);
        rig.PlaceInHome(rig.Token(1, 2), 2);
        rig.Finish(rig.Token(1, 3));
        rig.Finish(rig.Token(1, 4));
        rig.Accept(6);
        Assert.False(rig.Box(1).anotherChance);
        rig.RunFor(rig.Lm.ChanceDelay + 0.1f);
        Assert.Equal(2, rig.Lm.whichPlayerTurn);
    }

    /// <summary>
    /// Half a second before PlayerChanceTime ends nothing has been rolled or chosen. After it the
    /// roll is made for the player, so its value is not known to the test.
    /// </summary>
    [Fact]
    public void A_timed_out_turn_before_rolling_rolls_and_the_computer_chooses()
    {
        using var rig = new BoardRig("local", 4);
        rig.PlaceOnTrack(rig.Token(1, 1), 20);
        rig.PlaceOnTrack(rig.Token(1, 2), 40);
        rig.RunFor(rig.Lm.PlayerChanceTime - 0.5f);
        Assert.Null(rig.Lm.TokenToMove);
        Assert.True(rig.Lm.AllowDiceRoll);
        // Either sign will do: a token being chosen or the turn having already gone on.
        Assert.True(rig.RunUntil(() => rig.Lm.TokenToMove is not null || rig.Lm.whichPlayerTurn != 1, 3));
        // The bot acts for the player just this once. It must be off again afterwards, and the
        // turn is counted as forced.
        Assert.False(rig.Box(1).bot.Enabled);
        Assert.Equal(1, rig.Mm.Box1PlayerInfo!.ForcedTurns);
    }

    /// <summary>
    /// Here the 3 is already accepted and two tokens could use it, so the timeout has only the
    /// choice left to make.
    /// </summary>
    [Fact]
    public void A_timed_out_turn_after_rolling_lets_the_computer_choose()
    {
        using var rig = new BoardRig("local", 4);
        rig.PlaceOnTrack(rig.Token(1, 1), 20);
        rig.PlaceOnTrack(rig.Token(1, 2), 40);
        rig.Accept(3);
        rig.RunFor(rig.Lm.PlayerChanceTime - 0.5f);
        Assert.Null(rig.Lm.TokenToMove);
        Assert.True(rig.RunUntil(() => rig.Lm.TokenToMove is not null, 2));
        Assert.False(rig.Box(1).bot.Enabled);
    }

    [Fact]
    public void A_computer_box_plays_its_turn_without_a_touch()
    {
        using var rig = new BoardRig("computer", 2);
        using (rig.Engine.Enter())
        {
            // The turn is staged as settled on turn 1, so that the pass to the next player starts
            // from a finished turn.
            rig.Stage((ref R.GameState s) =>
            {
                R.GameSetup.SetTurn(ref s, 1, 1);
                R.GameSetup.SetValue(ref s, 3, R.Phase.Settled);
            });
            rig.Box(1).GiveChanceToNextPlayerOffline();
        }
        // With two players the second turn belongs to box 3, not box 2.
        Assert.Equal(3, rig.Lm.playerhandler!.BoxNumber);
        Assert.True(rig.Box(3).bot.Enabled);
        // Placed before the computer rolls, so that it has a token on the track to move.
        rig.PlaceOnTrack(rig.Token(3, 1), 30);
        rig.RunFor(0.65f);
        Assert.False(rig.Lm.AllowDiceRoll); // rolled by itself
        Assert.True(rig.RunUntil(() => rig.Lm.whichPlayerTurn == 1 || rig.Lm.TokenToMove is not null, 3));
    }

    /// <summary>
    /// Draws 2000 choices with four choosable tokens and compares the counts with an even split of
    /// 500 each. A chi-square test measures the gap: counts of 530, 470, 500 and 500 give 900 / 500
    /// twice, or 3.6, well under the limit.
    /// </summary>
    [Fact]
    public void The_computer_picks_each_choosable_token_equally_often()
    {
        using var rig = new BoardRig("local", 4);
        var box = rig.Box(1);
        var bot = box.bot;
        var counts = new int[4];
        const int draws = 2000;
        using var scope = rig.Engine.Enter();
        for (var i = 0; i < draws; i++)
        {
            // A new seed for each draw, 1000 to 2999, keeps the draws different from one another
            // and the whole result the same on each run.
            rig.Engine.Random = new Random(1000 + i);
            for (var n = 1; n <= 3; n++) rig.PlaceInSpawn(rig.Token(1, n));
            rig.PlaceOnTrack(rig.Token(1, 4), 20);
            rig.Stage((ref R.GameState s) =>
            {
                R.GameSetup.SetTurn(ref s, 1, 1);
                // With a 6 the three tokens in spawn can leave and the one on the track can walk,
                // so all four are real choices.
                R.GameSetup.SetValue(ref s, 6, R.Phase.AwaitMove);
            });
            foreach (var t in box.tokens) t.AllowUseThisToken = true;
            // Cleared on each round, because a choice marks the chance as taken and the next one
            // would then do nothing.
            bot.chancetaken = false;
            bot.movingByBot();
            var chosen = rig.Lm.TokenToMove!;
            counts[chosen.TokenNumber - 1]++;
            // Put the board back as it was.
            rig.Lm.moveStatus = MoveStatus.stop;
            rig.Lm.moveWaypoints.Clear();
            rig.Lm.TokenToMove = null;
            foreach (var t in box.tokens) t.ResetMe();
        }
        var expected = draws / 4.0;
        var chi = counts.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 16.27, $"chi-square {chi:F2} for {string.Join(",", counts)}"); // 3 degrees of freedom, p = 0.001
    }

    /// <summary>
    /// In the first two rows a 3 reaches the opponent from one token alone: 20 + 3 = 23 for token
    /// 1, 40 + 3 = 43 for token 2. A bot that ignored the opponent would not tell these rows apart.
    /// </summary>
    [Theory]
    // box1's tokens on the track ("token:square"), an opponent of box2 on a square (or -1), die -> Hard's choice
    [InlineData("1:20 2:40", 23, 3, 1)]   // the capture
    [InlineData("1:20 2:40", 43, 3, 2)]   // the other capture
    [InlineData("1:49 2:11", -1, 4, 1)]   // into the home column, out of reach
    public void A_hard_computer_plays_the_move_the_rules_search_finds(string own, int opponent, int die, int expected)
    {
        using var rig = new BoardRig("computer", 4);
        foreach (var p in own.Split(' ').Select(x => x.Split(':').Select(int.Parse).ToArray()))
            rig.PlaceOnTrack(rig.Token(1, p[0]), p[1]);
        if (opponent >= 0) rig.PlaceOnTrack(rig.Token(2, 1), opponent);
        rig.Accept(die);
        var bot = rig.Box(1).bot;
        using var scope = rig.Engine.Enter();
        // The search is run on its own first, on the same state, because the bot's move changes
        // it. Comparing both with the expected token shows whether a failure lies in the search or
        // in the bot's use of it.
        var searched = new R.StrongPlayer().Choose(in rig.Lm.RuleState);
        bot.Level = Tavrolo.Game.Menu.ComputerLevel.Hard;
        bot.chancetaken = false;
        bot.movingByBot();
        Assert.Equal(expected, searched);
        Assert.Equal(expected, rig.Lm.TokenToMove?.TokenNumber);
    }

    [Fact]
    public void A_second_choice_for_the_same_value_does_nothing()
    {
        using var rig = new BoardRig("local", 4);
        rig.PlaceOnTrack(rig.Token(1, 1), 20);
        rig.PlaceOnTrack(rig.Token(1, 2), 40);
        rig.Accept(3);
        using var scope = rig.Engine.Enter();
        rig.Box(1).bot.movingByBot();
        var first = rig.Lm.TokenToMove;
        Assert.NotNull(first);
        // The first choice takes every token of the box out of the choice (and marks the chance taken), so a
        // second choice for the same value finds nothing to move.
        Assert.All(rig.Box(1).tokens, t => Assert.False(t.AllowUseThisToken));
        Assert.True(rig.Box(1).bot.chancetaken);
        rig.Box(1).bot.movingByBot();
        Assert.Same(first, rig.Lm.TokenToMove);
    }

    /// <summary>
    /// The pause depends on the mode. Each row finds no choice 0.05 s before its pause ends and a
    /// choice 0.05 s after, for example at 0.45 s and 0.55 s against the computer.
    /// </summary>
    [Theory]
    [InlineData("computer", 0.5f)] // the computer's own pause in a game against it
    [InlineData("local", 0.2f)]    // a timed-out player's choice made for him
    public void The_choice_for_a_box_comes_after_its_pause_and_not_before(string mode, float pause)
    {
        using var rig = new BoardRig(mode, 2);
        rig.PlaceOnTrack(rig.Token(1, 1), 20);
        rig.PlaceOnTrack(rig.Token(1, 2), 40);
        rig.Accept(3);
        Assert.Null(rig.Lm.TokenToMove); // two tokens can move: the box chooses
        using (rig.Engine.Enter()) rig.Box(1).bot.WhichtokencanIMove();

        rig.RunFor(pause - 0.05f);
        Assert.Null(rig.Lm.TokenToMove);
        rig.RunFor(0.1f);
        Assert.NotNull(rig.Lm.TokenToMove);
    }

    [Fact]
    public void The_screen_is_kept_awake_while_the_board_is_up_and_let_sleep_once_it_is_gone()
    {
        using var rig = new BoardRig("local", 2);
        var device = rig.Engine.Services.Get<IDevice>();
        Assert.True(device.KeepScreenAwake);

        // The device is fetched before the board goes, and one step follows the unload so that the
        // engine can finish it before the flag is read.
        using (rig.Engine.Enter()) rig.Engine.Scenes.Unload(rig.Engine.Scenes.Get(BuildIndex.Board)!);
        rig.Step();

        Assert.False(device.KeepScreenAwake);
    }

    /// <summary>
    /// The still die and the animated one swap places, so exactly one shows at each check: the
    /// animated one at 0.45 s, the still one at 0.55 s.
    /// </summary>
    [Fact]
    public void The_die_shows_again_half_a_second_after_its_roll_animation_began()
    {
        using var rig = new BoardRig("local", 2);
        var panel = rig.Mm.PanelOfTurn(1)!;
        using (rig.Engine.Enter()) rig.Mm.StartDiceRollAniamtionOffline(1);
        Assert.Equal((false, true), (panel.DiceOffline!.ActiveSelf, panel.DiceAnimated!.ActiveSelf));

        rig.RunFor(0.45f);
        Assert.Equal((false, true), (panel.DiceOffline.ActiveSelf, panel.DiceAnimated.ActiveSelf));
        rig.RunFor(0.1f);
        Assert.Equal((true, false), (panel.DiceOffline.ActiveSelf, panel.DiceAnimated.ActiveSelf));
    }

    [Fact]
    public void At_the_pass_the_old_box_stops_blinking_and_its_die_is_out_of_reach()
    {
        using var rig = new BoardRig("local", 2);
        var first = rig.Mm.PanelOfTurn(1)!;
        var second = rig.Mm.PanelOfTurn(2)!;
        Assert.True(first.blink);

        rig.Accept(2); // every token in spawn: nothing moves, the turn passes
        rig.RunFor(rig.Lm.ChanceDelay + 0.1f);

        Assert.Equal(2, rig.Lm.whichPlayerTurn);
        Assert.False(first.blink);
        Assert.True(second.blink);
        Assert.False(DieInReach(first));
        Assert.True(DieInReach(second));
    }

    /// <summary>
    /// In reach means that the die exists, is active along with its parents and has a button that
    /// accepts presses. A missing die or button counts as out of reach.
    /// </summary>
    private static bool DieInReach(Tavrolo.Game.BoardView.BoxInfo panel) =>
        panel.DiceOffline is { ActiveInHierarchy: true } die && die.GetComponent<Button>() is { Interactable: true };

    /// <summary>
    /// The bot is switched on by hand, yet a 2 gives it nothing to choose with all tokens in spawn.
    /// The turn must still pass through the ordinary pause rather than wait for the bot.
    /// </summary>
    [Fact]
    public void With_no_choosable_token_the_computer_does_nothing_and_the_counting_passes()
    {
        using var rig = new BoardRig("local", 4);
        using (rig.Engine.Enter()) rig.Box(1).bot.Enabled = true;
        rig.Accept(2);
        rig.RunFor(0.3f);
        Assert.Null(rig.Lm.TokenToMove);
        rig.RunFor(rig.Lm.ChanceDelay);
        Assert.Equal(2, rig.Lm.whichPlayerTurn);
    }
}
