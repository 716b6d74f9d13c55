/*
 * Checks how MultiplayerManager sets up the board for local, computer and online games: which box
 * belongs to which turn, what the player panels show, which objects are hidden and how far the
 * board is turned. Most tests build a BoardRig with a mode and a number of players and read the
 * result of its start. Whatever the manager needs at that moment is put in through the beforeStart
 * callback, because setting it later would miss the start. The rotation test and the one without a
 * menu use a rig with no mode.
 */
using Tavrolo.Game.Net;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Tests.Match.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Match;

public sealed class MultiplayerManagerTests
{
    /// <summary>
    /// The board turns by (own - 3) * 90 degrees and the blinkables by the opposite angle, given as
    /// 0 to 270. Decorations add 90 for each box after the first: with own box 2 the board is at
    /// -90, the blinkables at 90 and box 3's decorations at 90 + 180 = 270. Panels follow in box
    /// order from Place3, so box 3 then sits at Place4.
    /// </summary>
    [Theory]
    // own box -> board turn, decorations of box1..box4, blinkables, places of box1..box4' panels
    [InlineData(1, -180f, "180 270 0 90", 180f, "Place3 Place4 Place1 Place2")]
    [InlineData(2, -90f, "90 180 270 0", 90f, "Place2 Place3 Place4 Place1")]
    [InlineData(3, 0f, "0 90 180 270", 0f, "Place1 Place2 Place3 Place4")]
    [InlineData(4, 90f, "270 0 90 180", 270f, "Place4 Place1 Place2 Place3")]
    public void The_own_box_sits_at_place_3_and_the_board_turns_to_put_it_there(int own, float board, string decorations, float blinkables, string places)
    {
        using var rig = new BoardRig(mode: null);
        var mm = rig.Mm;
        using (rig.Engine.Enter())
        {
            // WhichBoxIControl has to be set first, as the positions are worked out from it.
            rig.Lm.WhichBoxIControl = $"box{own}";
            mm.SetBoxInfoPosition();
        }
        Assert.Equal(board, mm.Board!.LocalRotation);
        Assert.Equal(board, mm.waypoints!.LocalRotation);
        // Single fails if the decorations of one box do not share one angle.
        var decoTurns = Enumerable.Range(1, 4).Select(b => mm.Decorations(b).Select(d => d!.LocalRotation).Distinct().Single());
        Assert.Equal(decorations, string.Join(" ", decoTurns.Select(r => r.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.All(Enumerable.Range(1, 4), b => Assert.Equal(blinkables, mm.Blinkable(b)!.LocalRotation));
        Assert.Equal(places, string.Join(" ", Enumerable.Range(1, 4).Select(b => mm.PanelOfBox(b)!.SceneObject.Parent!.Name)));
    }

    [Theory]
    // players, turn -> panel of that turn ("" for none)
    [InlineData(2, 1, "Box1PlayerInfo")]
    [InlineData(2, 2, "Box3PlayerInfo")]
    [InlineData(2, 3, "")]
    [InlineData(3, 2, "Box2PlayerInfo")]
    [InlineData(3, 3, "Box3PlayerInfo")]
    [InlineData(3, 4, "")]
    [InlineData(4, 4, "Box4PlayerInfo")]
    [InlineData(4, 0, "")]
    [InlineData(4, 5, "")]
    public void Each_turn_number_has_its_panel(int players, int turn, string panel)
    {
        // Two players sit opposite each other, so turn 2 belongs to box 3; with three or four
        // players the turn number is the box number. Numbers below 1 or above the number of
        // players have no panel.
        using var rig = new BoardRig("local", players);
        Assert.Equal(panel, rig.Mm.PanelOfTurn(turn)?.Name ?? "");
    }

    [Fact]
    public void A_turn_number_outside_the_table_changes_nothing()
    {
        using var rig = new BoardRig("local", 2);
        var current = rig.Mm.CurrentBoxInfo;
        using (rig.Engine.Enter())
        {
            // In a game of two, 3 is the first turn number without a panel. Both calls must leave
            // the current panel as it was and start no dice animation on the unused boxes.
            rig.Mm.SelectPlayerToAllowDiceRollOffline(3);
            rig.Mm.StartDiceRollAniamtionOffline(3);
        }
        Assert.Same(current, rig.Mm.CurrentBoxInfo);
        Assert.False(rig.Mm.Box2PlayerInfo!.DiceAnimated!.ActiveSelf);
        Assert.False(rig.Mm.Box4PlayerInfo!.DiceAnimated!.ActiveSelf);
    }

    [Fact]
    public void A_local_game_of_three_names_the_boxes_from_the_fields_and_hides_box4()
    {
        var bar = (SceneObject?)null;
        // The second name is left empty, so box 2 falls back to player2. The callback also keeps
        // the bar in a local variable, so that its state can be checked after the start.
        using var rig = new BoardRig("local", 3, setup: new FixedLocalGameSetup("ann", "", "cy"),
            beforeStart: p => p.MultiplayerManager.ForthPositionBar = bar = new SceneObject("ForthPositionBar", p.Screen));
        var mm = rig.Mm;
        Assert.True(mm.OfflineLocal);
        Assert.Equal(["ann", "player2", "cy"], new[] { mm.Box1PlayerInfo!, mm.Box2PlayerInfo!, mm.Box3PlayerInfo! }.Select(p => p.ShownName));
        Assert.False(mm.Box4PlayerInfo!.SceneObject.ActiveSelf);
        Assert.False(bar!.ActiveSelf);
        Assert.Equal(3, rig.Lm.PlayersLimit);
        Assert.True(rig.Lm.Enabled);
        // A local game rolls with the offline dice, so the online one stays hidden.
        Assert.True(mm.Box1PlayerInfo!.DiceOffline!.ActiveSelf);
        Assert.False(mm.Box1PlayerInfo!.Dice!.ActiveSelf);
    }

    [Fact]
    public void A_local_game_of_two_gives_field_2_to_box3()
    {
        // Names follow the turns, not the boxes: the second field belongs to turn 2, which is box
        // 3 in a game of two.
        using var rig = new BoardRig("local", 2, setup: new FixedLocalGameSetup("ann", "bo"));
        Assert.Equal("bo", rig.Mm.Box3PlayerInfo!.ShownName);
        Assert.False(rig.Mm.Box2PlayerInfo!.SceneObject.ActiveSelf);
        Assert.False(rig.Mm.Box4PlayerInfo!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_computer_game_of_two_shows_the_user_and_one_computer_name()
    {
        SceneObject? third = null, fourth = null, lost = null;
        using var rig = new BoardRig("computer", 2, beforeStart: p =>
        {
            p.MultiplayerManager.ThirdPositionBar = third = new SceneObject("ThirdPositionBar", p.Screen);
            p.MultiplayerManager.ForthPositionBar = fourth = new SceneObject("ForthPositionBar", p.Screen);
            p.MultiplayerManager.LostText2nd = lost = new SceneObject("LostText2nd", p.Screen);
            // The text starts hidden, so finding it active below proves that the manager switched
            // it on.
            lost.SetActive(false);
        });
        var mm = rig.Mm;
        Assert.True(mm.OfflineBots);
        Assert.Equal("You", mm.Box1PlayerInfo!.ShownName);
        Assert.Contains(mm.Box3PlayerInfo!.ShownName, MultiplayerManager.DefaultNames);
        Assert.False(mm.Box2PlayerInfo!.SceneObject.ActiveSelf);
        Assert.False(mm.Box4PlayerInfo!.SceneObject.ActiveSelf);
        Assert.False(third!.ActiveSelf);
        Assert.False(fourth!.ActiveSelf);
        Assert.True(lost!.ActiveSelf);
        // The user plays box 1, which needs a half turn to come to Place3.
        Assert.Equal(-180f, mm.Board!.LocalRotation);
    }

    [Fact]
    public void A_computer_game_of_four_switches_the_three_computer_boxes_on()
    {
        using var rig = new BoardRig("computer", 4);
        var mm = rig.Mm;
        // Box 1 belongs to the user, so its bot stays off.
        Assert.False(mm.Box1Bot!.Enabled);
        Assert.True(mm.Box2Bot!.Enabled && mm.Box3Bot!.Enabled && mm.Box4Bot!.Enabled);
        Assert.All(new[] { 2, 3, 4 }, b => Assert.Contains(mm.PanelOfBox(b)!.ShownName, MultiplayerManager.DefaultNames));
    }

    [Fact]
    public void The_display_names_are_32_lowercase_names_one_of_them_twice()
    {
        var names = MultiplayerManager.DefaultNames;
        Assert.Equal(32, names.Length);
        // One name is in the list twice, so picking different entries does not guarantee different
        // names. Adding, removing or replacing a name has to keep both counts or change them here.
        Assert.Equal(31, names.Distinct().Count());
        Assert.All(names, n => Assert.Equal(n.ToLowerInvariant(), n));
    }

    [Fact]
    public void Without_a_menu_controller_no_mode_is_handed_over()
    {
        using var rig = new BoardRig(mode: null);
        // Half a second of frames gives a late start the chance to show itself.
        rig.RunFor(0.5f);
        Assert.False(rig.Lm.Enabled);
        Assert.False(rig.Mm.online || rig.Mm.OfflineLocal || rig.Mm.OfflineBots);
        Assert.Equal(0f, rig.Mm.Board!.LocalRotation);
    }

    /// <summary>
    /// A lobby entry without a picture; the manager gets just an index, a photo id and a name.
    /// </summary>
    private sealed record Entry(int PlayerIndex, long PhotoId, string EntryName) : IOnlineLobbyEntry
    {
        public Picture? EntryPhoto => null;
    }

    [Theory]
    // players, this client's index -> own box, label, board turn, place of box1's panel
    [InlineData(2, 2, "box3", "p2", 0f, "Place1")]
    [InlineData(2, 1, "box1", "p1", -180f, "Place3")]
    [InlineData(4, 2, "box2", "p2", -90f, "Place2")]
    [InlineData(4, 4, "box4", "p4", 90f, "Place4")]
    public void Online_the_own_box_follows_the_player_index(int players, int index, string box, string label, float turn, string place1)
    {
        // The rig is built as a local game, but OnlineMode takes precedence and the match comes up
        // online.
        using var rig = new BoardRig("local", players, configure: m => m.OnlineMode = true, beforeStart: p =>
        {
            // The photo ids are 100 plus the player index, so a panel showing 102 must have been
            // filled from player 2.
            p.MultiplayerManager.uiplayers = Enumerable.Range(1, players).Select(i => (IOnlineLobbyEntry)new Entry(i, 100 + i, $"p{i}name")).ToList();
            p.MultiplayerManager.OnlinePlayerIndex = index;
        });
        var mm = rig.Mm;
        Assert.Empty(rig.Errors);
        Assert.True(mm.online && rig.Lm.isOnline);
        Assert.Equal(box, rig.Lm.WhichBoxIControl);
        Assert.Equal(label, mm.WhichPlayerAmi);
        Assert.Equal(turn, mm.Board!.LocalRotation);
        Assert.Equal(place1, mm.Box1PlayerInfo!.SceneObject.Parent!.Name);
        Assert.Equal(players, rig.Lm.PlayersLimit);
        // Player 2's panel is box 3's in a game of two and box 2's in a game of four.
        var secondPanel = mm.PanelOfBox(MultiplayerManager.BoxOfTurn(players, 2))!;
        Assert.Equal("p2name", secondPanel.ShownName);
        Assert.Equal(102, secondPanel.photoid);
        Assert.True(secondPanel.SceneObject.ActiveSelf);
        Assert.False(secondPanel.DiceOffline!.ActiveSelf);
    }
}
