/*
 * Builds the whole board through BoardRig and checks what its panels, chat, notices and winner
 * panel show in offline, online and finished games. The rig's mode, player count and seed choose
 * the case, and the configure and beforeStart hooks set what must be in place before the board
 * starts. The tests then step the rig, tap scene objects or call a component, and read the panels
 * back. Turns and boxes are numbered apart: with two players, turn 2 belongs to box 3, so a panel
 * is asked for either by box or by turn.
 */
using Tavrolo.Game.Net;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Game.Tests.Match.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Panels;

/// <summary>The panels, chat, notices and winner panel as the board scene composes them.</summary>
public sealed class BoardPanelsTests
{
    [Fact]
    public void The_own_box_sits_at_the_bottom_right_and_the_panel_of_the_turn_blinks_with_its_bar_running()
    {
        using var rig = new BoardRig("computer", 4);
        var mm = rig.Mm;

        // Boxes keep their order round the places, starting from the own one: box 1 in Place3, box
        // 2 in Place4, then box 3 wraps to Place1.
        Assert.Equal(["Place3", "Place4", "Place1", "Place2"],
            Enumerable.Range(1, 4).Select(b => mm.PanelOfBox(b)!.SceneObject.Parent!.Name));
        var own = mm.PanelOfBox(1)!;
        Assert.Equal("Left", own.TimeBar!.Parent!.Name);
        Assert.True(own.downChatPoisiton!.ActiveSelf);

        Assert.True(own.TimeBar.ActiveInHierarchy);
        Assert.True(own.startTimerOffline);
        // The set ends with both values only if the dark box was seen on and off within the 60
        // steps. Order puts false before true, which fixes the order expected below.
        var seen = new HashSet<bool>();
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            seen.Add(own.DarkBlinkBox!.ActiveSelf);
        }
        Assert.Equal([false, true], seen.Order());
        Assert.All(new[] { 2, 3, 4 }, b => Assert.False(mm.PanelOfBox(b)!.DarkBlinkBox!.ActiveSelf));
        Assert.True(own.GreenBoxBarBox!.FillAmount < 1f);
    }

    [Fact]
    public void Offline_the_chat_is_hidden_and_the_winner_panel_and_notices_wait()
    {
        using var rig = new BoardRig("local", 3);

        Assert.False(rig.Parts.Chaticon!.ActiveSelf);
        Assert.False(rig.Lm.WinCanvasPanel!.IsOpen);
        Assert.False(rig.Lm.DisconenctWarningPanel!.ActiveSelf);
        Assert.False(rig.Lm.KickedDcPanel!.ActiveSelf);
        Assert.False(rig.Parts.ForthPositionBar!.ActiveSelf);
    }

    /// <summary>
    /// The positional properties fulfil most of the interface, and only the photo needs a member of
    /// its own; null means the entry has no picture.
    /// </summary>
    private sealed record Entry(int PlayerIndex, long PhotoId, string EntryName) : IOnlineLobbyEntry
    {
        public Picture? EntryPhoto => null;
    }

    [Fact]
    public void Online_the_chat_is_shown_and_the_second_of_two_players_speaks_from_box_three()
    {
        // The rig is built as a "local" game; the OnlineMode flag makes it an online one, and the
        // two entries supply the names.
        using var rig = new BoardRig("local", 2, configure: m => m.OnlineMode = true, beforeStart: p =>
        {
            p.MultiplayerManager.uiplayers = [new Entry(1, 0, "asha"), new Entry(2, 0, "ravi")];
            p.MultiplayerManager.OnlinePlayerIndex = 1;
        });
        var chat = rig.Parts.Chaticon!.GetComponent<ChatControler>()!;

        Assert.True(rig.Parts.Chaticon.ActiveInHierarchy);
        // The 2 is the speaker's player index, not a box. The component is called directly, so the
        // engine's scope has to be entered by hand.
        using (rig.Engine.Enter()) chat.ShowEmojiMsg("emoji_wink", 2);

        var box3 = rig.Mm.PanelOfBox(3)!;
        Assert.Equal("ravi", box3.ShownName);
        Assert.Equal("Place1", box3.SceneObject.Parent!.Name); // the owner of box1 sees box3 across the board, at the top
        Assert.True(box3.AnimatedEffectedUp!.ActiveInHierarchy);
        Assert.Equal("emoji_wink", box3.EmojisImgUp!.Picture!.Name);
    }

    [Fact]
    public void The_leave_control_asks_first_and_stay_closes_the_question()
    {
        using var rig = new BoardRig("local", 2);
        var leave = rig.Parts.Screen.Find("LeaveGameBt")!;

        rig.Engine.Input.Tap(leave);
        rig.Step();
        Assert.True(rig.Lm.DisconenctWarningPanel!.ActiveSelf);

        rig.Engine.Input.Tap(rig.Lm.DisconenctWarningPanel.Find("StayBt")!);
        rig.Step();
        Assert.False(rig.Lm.DisconenctWarningPanel.ActiveSelf);
    }

    [Fact]
    public void The_idle_kick_shows_its_notice_only_online()
    {
        using var rig = new BoardRig("local", 2);
        var idle = rig.Parts.Screen.Find("AutokickIdle")!.GetComponent<AutokickIdle>()!;
        // With a limit of 5 s, the 6 s offline pass it without a notice. Online, 4.5 s after the
        // tap is still below it, and one second more makes 5.5 s and brings the notice.
        idle.IdleSeconds = 5;

        rig.RunFor(6);
        Assert.False(rig.Lm.KickedDcPanel!.ActiveSelf);

        rig.Menu!.OnlineMode = true;
        rig.Engine.Input.Tap(new System.Numerics.Vector2(0, 0)); // any input starts the count again
        rig.RunFor(4.5f);
        Assert.False(rig.Lm.KickedDcPanel.ActiveSelf);
        rig.RunFor(1);
        Assert.True(rig.Lm.KickedDcPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(4, 7)]
    public void A_game_between_computers_ends_on_the_winner_panel_with_every_place_filled(int players, int seed)
    {
        using var rig = new BoardRig("computer", players, seed, beforeStart: p => p.LevelManager.PlayerChanceTime = 1);
        // Six times the normal speed, together with the chance time of 1 set above, keeps a whole
        // game short enough to run to its end here.
        rig.Engine.Clock.TimeScale = 6;

        Assert.True(rig.RunUntil(() => rig.Lm.WinCanvasPanel!.IsOpen, maxSeconds: 3000), "the game did not end");

        var panel = rig.Lm.WinCanvasPanel!;
        // Only the first entries, one for each player, are read. Sorted, they must be exactly 1 to
        // players, so nobody is missing or placed twice; unsorted, they keep the finishing order,
        // so the first is the winner.
        var places = panel.playerPositions.Take(players).Select(p => p.playerId).ToList();
        Assert.Equal(Enumerable.Range(1, players).Order(), places.Order());
        var winner = places[0];
        Assert.Equal(rig.Lm.PlayersSkippped[0], winner);
        Assert.True(rig.Mm.PanelOfTurn(winner)!.WonObj!.ActiveSelf);
        // Decorations are looked up by box while the winner is a turn number, hence the
        // conversion. Single also fails if a second yard carries the mark.
        Assert.Equal(MultiplayerManager.BoxOfTurn(players, winner),
            Enumerable.Range(1, 4).Single(b => rig.Mm.Decorations(b)[4]!.ActiveSelf)); // the won mark of the winner's yard
        Assert.Equal(WinCanvasPanel.TitleFor(rig.Mm.PanelOfTurn(winner)!.ShownName), panel.WinnerTitle!.Content);
        Assert.Equal(players == 4, panel.ForthPositionBar!.ActiveSelf);
        Assert.True(rig.Lm.GameOver);

        // Nothing moves on: no blinking, bars frozen, no new turn.
        var turn = rig.Lm.whichPlayerTurn;
        // ToList is needed: a lazy query would read the bars again at the comparison and so
        // compare them with themselves.
        var fills = Enumerable.Range(1, 4).Select(b => rig.Mm.PanelOfBox(b)!.GreenBoxBarBox!.FillAmount).ToList();
        rig.RunFor(5);
        Assert.Equal(turn, rig.Lm.whichPlayerTurn);
        Assert.Equal(fills, Enumerable.Range(1, 4).Select(b => rig.Mm.PanelOfBox(b)!.GreenBoxBarBox!.FillAmount));
        Assert.All(Enumerable.Range(1, 4), b => Assert.False(rig.Mm.PanelOfBox(b)!.AskedtoBlink));
    }
}
