/*
 * Checks one player's panel on the board: its blinking highlight, its turn-time bar, its won or
 * left mark, the side its parts take, and its chat and emoji bubble. Each test calls the panel
 * through rig.Do, moves the engine's clock with Step or RunFor, and then reads the panel's state.
 * The rig's TurnEngine counts the turns a panel forces and can declare the game over. The expected
 * times rest on the rig's 2 s turn, a blink interval of 0.4 s and 60 steps to the second.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Game.Tests.Panels.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Panels;

/// <summary>
/// xUnit creates a new instance for each test case, so each one has its own rig with a fresh clock
/// and counters, released by Dispose.
/// </summary>
public sealed class BoxInfoTests : IDisposable
{
    /// <summary>
    /// A 2 s turn keeps the runs short; the durations and bar fills expected in the timer tests
    /// follow from it, so changing it means changing them.
    /// </summary>
    private readonly PanelRig rig = new(chanceTime: 2f);
    private BoxInfo Box1 => rig.Panel(1);

    public void Dispose() => rig.Dispose();

    /// <summary>The times (since the first step) at which the highlight changed, over <paramref name="seconds"/>.</summary>
    private List<(double At, bool On)> WatchHighlight(BoxInfo panel, float seconds, double from)
    {
        var changes = new List<(double, bool)>();
        var last = panel.DarkBlinkBox!.ActiveSelf;
        // Rounded, since a product such as 1.7f * 60 may fall just below a whole number and a
        // plain cast would lose a frame.
        var frames = (int)MathF.Round(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            rig.Step();
            var now = panel.DarkBlinkBox.ActiveSelf;
            Assert.Equal(now, panel.OtherThemeBlinkable!.ActiveSelf); // both highlights always switch together
            // Times are rounded to hundredths so that sums of frame times compare equal to values
            // like 0.4.
            if (now != last) changes.Add((Math.Round(rig.Engine.Clock.Time - from, 2), now));
            last = now;
        }
        return changes;
    }

    [Fact]
    public void Every_panels_name_lies_clear_of_its_photo_and_its_die()
    {
        // The horizontal extent is the centre plus and minus half the scaled width; the absolute
        // scale keeps Left below Right on a mirrored object.
        static (float Left, float Right) Span(SceneObject o) =>
            (o.WorldPosition.X - o.Size.X * MathF.Abs(o.LossyScale.X) / 2, o.WorldPosition.X + o.Size.X * MathF.Abs(o.LossyScale.X) / 2);
        for (var b = 1; b <= 4; b++)
        {
            var panel = rig.Panel(b).SceneObject;
            var name = Span(panel.Find("NameText")!);
            foreach (var other in new[] { "PhotoFrame", "DiceSpawn" })
            {
                var part = Span(panel.Find(other)!);
                // Clear means wholly to one side of the other part; touching edges are allowed.
                Assert.True(name.Right <= part.Left || name.Left >= part.Right, $"box {b}: the name {name} runs into the {other} {part}");
            }
        }
    }

    [Fact]
    public void Starting_to_blink_again_keeps_one_routine_with_one_rhythm()
    {
        var start = rig.Engine.Clock.Time;
        rig.Do(Box1.StartToBlink);
        var first = Box1.BlinkRoutine;
        rig.Step();
        // The repeats come a frame after the first start, so a restarted or second routine would
        // shift or add changes in the list below.
        rig.Do(Box1.StartToBlink);
        rig.Do(Box1.StartToBlink);

        Assert.Same(first, Box1.BlinkRoutine);
        // 1.7 s takes in the four switches at multiples of 0.4 s and ends before the fifth at 2.0.
        var changes = WatchHighlight(Box1, 1.7f, start);
        Assert.Equal([(0.4, true), (0.8, false), (1.2, true), (1.6, false)], changes);
    }

    [Fact]
    public void Stop_then_start_within_the_interval_leaves_only_the_new_routine()
    {
        var start = rig.Engine.Clock.Time;
        rig.Do(Box1.StartToBlink);
        var first = Box1.BlinkRoutine!;
        // 0.2 s and then 0.1 s put the restart at 0.3 s, before the first routine's switch at 0.4
        // s, so a stop that left it alive would be noticed.
        rig.RunFor(0.2f);
        rig.Do(Box1.StopBlinking);
        rig.RunFor(0.1f);
        var restart = rig.Engine.Clock.Time - start;
        rig.Do(Box1.StartToBlink);

        Assert.False(first.IsRunning);
        Assert.NotSame(first, Box1.BlinkRoutine);
        var changes = WatchHighlight(Box1, 1.0f, start + restart);
        // The first routine would have shown the highlight 0.1 s after the restart; only the new rhythm is seen.
        Assert.Equal([(0.4, true), (0.8, false)], changes);
    }

    [Fact]
    public void Stopping_hides_both_highlights_and_clears_the_request()
    {
        rig.Do(Box1.StartToBlink);
        // At 0.5 s the highlight is lit, between its switches at 0.4 and 0.8 s, so the stop has
        // something to hide.
        rig.RunFor(0.5f);
        Assert.True(Box1.DarkBlinkBox!.ActiveSelf);

        rig.Do(Box1.StopBlinking);
        // One second is longer than two intervals, enough for a routine still alive to switch
        // again.
        rig.RunFor(1f);

        Assert.False(Box1.DarkBlinkBox.ActiveSelf);
        Assert.False(Box1.OtherThemeBlinkable!.ActiveSelf);
        Assert.False(Box1.blink);
        Assert.False(Box1.AskedtoBlink);
        Assert.Null(Box1.BlinkRoutine);
    }

    [Fact]
    public void The_panel_starts_with_the_turn_time()
    {
        Assert.Equal(2f, Box1.time);
        // The speed is the share of the bar used per second: 1 / 2 s = 0.5.
        Assert.Equal(0.5f, Box1.speed);
        Assert.False(Box1.DarkBlinkBox!.ActiveSelf);
        Assert.False(Box1.TimeBar!.ActiveSelf);
    }

    [Fact]
    public void An_emptied_offline_bar_forces_the_turn_once_and_stays_stopped()
    {
        rig.Do(() => Box1.StartTimer(online: false));
        rig.RunFor(1f);
        // After 1 s the fill is 1 - 1 * 0.5 = 0.5; the range allows for a frame more or less.
        Assert.InRange(Box1.GreenBoxBarBox!.FillAmount, 0.49f, 0.51f);
        Assert.Equal(0, rig.TurnEngine.ForcedTurns);

        rig.RunFor(1.05f);
        Assert.Equal(1, rig.TurnEngine.ForcedTurns);
        Assert.False(Box1.startTimerOffline);
        // On running out the time returns to 2 at once, while the bar itself stays empty until
        // ResetTimer.
        Assert.Equal(2f, Box1.time);

        // Five seconds would hold two more full turns, so a timer still running would raise the
        // count.
        rig.RunFor(5f);
        Assert.Equal(1, rig.TurnEngine.ForcedTurns);
        Assert.Equal(0f, Box1.GreenBoxBarBox.FillAmount);
        Assert.Equal(2f, Box1.time);

        // The next turn's reset and start run the bar again from full.
        rig.Do(() =>
        {
            Box1.ResetTimer();
            Box1.StartTimer(online: false);
        });
        rig.RunFor(2.05f);
        Assert.Equal(2, rig.TurnEngine.ForcedTurns);
    }

    [Fact]
    public void An_emptied_online_bar_only_stops_the_server_forces_the_turn()
    {
        rig.Do(() => Box1.StartTimer(online: true));
        rig.RunFor(2.1f);

        // The online timer stops just as the offline one does but forces no turn from the panel.
        Assert.Equal(0, rig.TurnEngine.ForcedTurns);
        Assert.False(Box1.startTimerOnline);
        Assert.Equal(2f, Box1.time);
    }

    [Fact]
    public void Game_over_freezes_a_running_bar()
    {
        rig.Do(() => Box1.StartTimer(online: false));
        rig.RunFor(0.5f);
        rig.TurnEngine.Over = true;
        // One step lets the panel meet the end of the game before its fill and time are noted.
        rig.Step();
        var frozen = Box1.GreenBoxBarBox!.FillAmount;
        var time = Box1.time;

        rig.RunFor(5f);

        Assert.Equal(frozen, Box1.GreenBoxBarBox.FillAmount);
        Assert.Equal(time, Box1.time);
        Assert.Equal(0, rig.TurnEngine.ForcedTurns);
        // The timer is held and not cancelled: its flag stays set although nothing advances.
        Assert.True(Box1.startTimerOffline);
    }

    [Fact]
    public void A_reset_fills_the_bar_and_hides_it()
    {
        rig.Do(() => Box1.StartTimer(online: true));
        Assert.True(Box1.TimeBar!.ActiveSelf);
        rig.RunFor(1f);

        // Reset halfway through, when the bar is about half empty, so the refill to 1 is a real
        // change; unlike running out, a reset also hides the bar.
        rig.Do(Box1.ResetTimer);

        Assert.False(Box1.startTimerOnline);
        Assert.Equal(1f, Box1.GreenBoxBarBox!.FillAmount);
        Assert.Equal(2f, Box1.time);
        Assert.False(Box1.TimeBar.ActiveSelf);
    }

    /// <summary>
    /// "left" and "lost" share one mark and write the message into it as it is. "draw" shows
    /// neither mark, and the capital in "Left" tells that the text was not touched.
    /// </summary>
    [Theory]
    [InlineData("won", true, false, "Left")]
    [InlineData("left", false, true, "left")]
    [InlineData("lost", false, true, "lost")]
    [InlineData("draw", false, false, "Left")]
    public void Marks_follow_the_message(string msg, bool wonShown, bool leftShown, string leftText)
    {
        rig.Do(() => Box1.WonLeftOrLost(msg));

        Assert.Equal(wonShown, Box1.WonObj!.ActiveSelf);
        Assert.Equal(leftShown, Box1.LeftObj!.ActiveSelf);
        Assert.Equal(leftText, Box1.LeftOrLostText!.Content);
    }

    [Fact]
    public void A_player_who_left_shows_left_and_its_bar_and_blinking_stop()
    {
        rig.Do(() =>
        {
            Box1.StartTimer(online: true);
            Box1.StartToBlink();
        });
        // Half a second is past the first switch at 0.4 s, so both the bar and the highlight are
        // on when the player leaves.
        rig.RunFor(0.5f);

        rig.Do(Box1.OnDisconnected);
        rig.RunFor(1f);

        Assert.False(Box1.startTimerOnline);
        Assert.False(Box1.TimeBar!.ActiveSelf);
        Assert.True(Box1.LeftObj!.ActiveSelf);
        Assert.Equal("Left", Box1.LeftOrLostText!.Content);
        Assert.False(Box1.DarkBlinkBox!.ActiveSelf);
        Assert.False(Box1.AskedtoBlink);
    }

    [Theory]
    [InlineData("Place1", "Right", true)]
    [InlineData("Place2", "Left", true)]
    [InlineData("Place3", "Left", false)]
    [InlineData("Place4", "Right", false)]
    public void The_holders_name_chooses_the_bar_side_and_bubble(string holder, string barSide, bool up)
    {
        // The last digit gives the zero-based index: "Place3" gives '3' - '1' = 2.
        var panel = rig.Panels[holder[^1] - '1'];
        rig.Do(() =>
        {
            // One object of each direction is switched on first, so the check that all six are
            // hidden tests the method whichever side it chooses.
            panel.AnimatedEffectedUp!.SetActive(true);
            panel.ChatBoxexsDownParent!.SetActive(true);
            panel.SetMychildBoxesPosition();
        });

        Assert.Equal(barSide, panel.TimeBar!.Parent!.Name);
        Assert.Equal(up, panel.upChatPosition!.ActiveSelf);
        Assert.Equal(!up, panel.downChatPoisiton!.ActiveSelf);
        // The five Selected references must all point to the same side, or a bubble would open
        // partly above and partly below.
        Assert.Same(up ? panel.AnimatedEffectedUp : panel.AnimatedEffectedDown, panel.SelectedAnimatedEffect);
        Assert.Same(up ? panel.ChatBoxexsUpParent : panel.ChatBoxexsDownParent, panel.SelectedChatBoxParent);
        Assert.Same(up ? panel.EmojiBoxesUpParent : panel.EmojiBoxesDownParent, panel.SelectedEmojiBoxParent);
        Assert.Same(up ? panel.ChatTxtImgUp : panel.ChatTxtImgDown, panel.SelectedChatImg);
        Assert.Same(up ? panel.EmojisImgUp : panel.EmojisImgDown, panel.SelectedEmojiImg);
        SceneObject?[] hidden = [panel.AnimatedEffectedUp, panel.AnimatedEffectedDown, panel.ChatBoxexsUpParent,
            panel.EmojiBoxesUpParent, panel.ChatBoxexsDownParent, panel.EmojiBoxesDownParent];
        Assert.All(hidden, o => Assert.False(o!.ActiveSelf));
    }

    [Fact]
    public void Another_holder_changes_neither_side_nor_bubble()
    {
        BoxInfo panel = null!;
        rig.Do(() => panel = BoxPanels.Create(new SceneObject("Elsewhere"), 2, rig.TurnEngine));
        // The bubble is set to down beforehand; a holder name that is not one of the four places
        // must leave that choice and the bar's side alone.
        rig.Do(() => panel.SelectBubble(up: false));

        rig.Do(panel.SetMychildBoxesPosition);

        Assert.Equal("Left", panel.TimeBar!.Parent!.Name);
        Assert.False(panel.upChatPosition!.ActiveSelf);
        Assert.Same(panel.AnimatedEffectedDown, panel.SelectedAnimatedEffect);
    }

    [Fact]
    public void A_bubble_shows_for_its_time_and_a_second_one_meanwhile_is_dropped()
    {
        var chats = ChatArt.ChatPictures();
        var emojis = ChatArt.EmojiPictures();
        rig.Do(Box1.SetMychildBoxesPosition); // Place1: up

        rig.Do(() => Box1.ShowChat(chats[0]));
        rig.RunFor(1f);
        // Both requests arrive 1 s into the first bubble and are dropped, not queued: the first
        // picture stays and the emoji image remains empty.
        rig.Do(() => Box1.ShowEmoji(emojis[0]));
        rig.Do(() => Box1.ShowChat(chats[1]));

        Assert.True(Box1.AnimatedEffectedUp!.ActiveSelf);
        Assert.True(Box1.ChatBoxexsUpParent!.ActiveSelf);
        Assert.False(Box1.EmojiBoxesUpParent!.ActiveSelf);
        Assert.Same(chats[0], Box1.ChatTxtImgUp!.Picture);
        Assert.Equal("Hello!", Box1.ChatTxtImgUp.SceneObject.Find(ChatArt.CaptionName)!.GetComponent<Text>()!.Content);
        Assert.Null(Box1.EmojisImgUp!.Picture);

        rig.RunFor(7.75f); // 8.75 s after the first
        Assert.True(Box1.ShowingChatOrEmoji);
        // The bubble ends between 8.75 and 8.85 s after it opened, so the dropped requests did not
        // prolong it.
        rig.RunFor(0.1f);
        Assert.False(Box1.ShowingChatOrEmoji);
        Assert.False(Box1.AnimatedEffectedUp.ActiveSelf);

        // With the first bubble over a new one is accepted, and showing an emoji leaves the chat
        // box hidden.
        rig.Do(() => Box1.ShowEmoji(emojis[2]));
        Assert.True(Box1.EmojiBoxesUpParent.ActiveSelf);
        Assert.False(Box1.ChatBoxexsUpParent.ActiveSelf);
        Assert.Same(emojis[2], Box1.EmojisImgUp.Picture);
    }

    [Theory]
    [InlineData(0, 1)] // sound on (the preference stores 1 for off)
    [InlineData(1, 0)]
    public void A_bubble_plays_the_pop_up_sound_only_with_sound_on(int soundOff, int played)
    {
        rig.Prefs.SetInt(PrefKeys.IsSoundOn, soundOff);

        rig.Do(() => Box1.ShowEmoji(ChatArt.EmojiPictures()[0]));

        // Counted, not just looked for, so a sound played twice would fail too.
        Assert.Equal(played, rig.Audio.Played.Count(n => n == "popup"));
    }
}
