using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Tests.Match.Support;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Match;

/// <summary>Two against two on the board: a player whose four are home rolls and moves his partner's tokens (by
/// hand, by the computer, by the timer's forced turn), partners share a square, and the winner panel is by team.</summary>
public sealed class TeamsBoardTests
{
    private static BoardRig TeamsRig(string mode) =>
        new(mode, 4, setup: new FixedLocalGameSetup { Variant = R.Variant.Teams });

    /// <summary>Box 1's four home, box 3's first two tokens on track squares <paramref name="first"/> and 44, and
    /// turn 1 on.</summary>
    private static void Box1HomeBox3Out(BoardRig rig, int first = 30)
    {
        for (var n = 1; n <= 4; n++) rig.Finish(rig.Token(1, n));
        rig.PlaceOnTrack(rig.Token(3, 1), first);
        rig.PlaceOnTrack(rig.Token(3, 2), 44);
        rig.SetTurn(1, 1);
    }

    [Theory]
    [InlineData("local")]
    [InlineData("computer")] // the partner is a computer: his tokens are the player's to choose while the player moves them
    public void A_player_whose_four_are_home_chooses_and_moves_his_partners_tokens(string mode)
    {
        using var rig = TeamsRig(mode);
        var moves = new List<LevelManager.PlayedMove>();
        rig.Lm.MoveBegun += moves.Add;
        Box1HomeBox3Out(rig);
        Assert.Equal(3, rig.Lm.RuleState.CurrentBox);

        rig.Accept(3);
        rig.RunFor(1);
        Assert.Null(rig.Lm.TokenToMove);
        foreach (var n in new[] { 1, 2 })
        {
            var t = rig.Token(3, n);
            Assert.True(t.AllowUseThisToken, $"{t.Name} is not offered");
            Assert.True(t.autoScaleChanger!.SceneObject.ActiveSelf, $"{t.Name} is not highlighted");
            Assert.True(t.button!.Interactable, $"{t.Name} takes no touch");
        }
        Assert.All(rig.Box(1).tokens, t => Assert.False(t.AllowUseThisToken));
        // The board names the player who rolled, in his colour, while he moves his partner's tokens.
        Assert.Equal(1, rig.Parts.TurnIndicator.SceneObject.GetComponent<Tavrolo.Game.BoardView.TurnLabel>()!.ShownBox);

        rig.Token(3, 2).Clicked();
        Assert.True(rig.RunUntil(() => rig.Idle && rig.Lm.RuleState.Phase != R.Phase.AwaitMove, 5), "the partner's token did not move");
        Assert.Equal(new LevelManager.PlayedMove(1, 3, 3, 2), Assert.Single(moves));
        Assert.Equal("T47", SceneReading.Ruled(rig.Lm.TokenStateOf(3, 2)));
        Assert.Empty(SceneReading.Differences(rig.Lm));
        Assert.True(rig.RunUntil(() => rig.Lm.whichPlayerTurn == 2, 3), "the turn did not pass");
        Assert.False(rig.Box(1).bot.Enabled);
    }

    [Fact]
    public void The_roll_his_last_token_home_earns_goes_to_his_partners_tokens()
    {
        using var rig = TeamsRig("local");
        for (var n = 1; n <= 3; n++) rig.Finish(rig.Token(1, n));
        rig.PlaceInHome(rig.Token(1, 4), 4);
        rig.PlaceOnTrack(rig.Token(3, 1), 30);
        rig.SetTurn(1, 1);
        rig.Accept(1);
        Assert.True(rig.RunUntil(() => rig.Token(1, 4).finished && rig.Lm.AllowDiceRoll, 5), "no roll after the last token came home");
        Assert.Equal((1, 3), (rig.Lm.whichPlayerTurn, rig.Lm.RuleState.CurrentBox));
        Assert.Same(rig.Box(1), rig.Lm.playerhandler);

        rig.Accept(2); // the partner's only token on the track moves by itself
        Assert.True(rig.RunUntil(() => rig.Token(3, 1).Holder == rig.Track(32), 5), "the partner's token did not move");
        Assert.Empty(SceneReading.Differences(rig.Lm));
    }

    [Fact]
    public void The_player_takes_his_computer_partners_token_off_a_rest_point()
    {
        using var rig = TeamsRig("computer");
        Box1HomeBox3Out(rig, first: 22); // a rest point
        rig.Accept(3);
        rig.RunFor(1);
        Assert.True(rig.Token(3, 1).AllowUseThisToken);

        using (rig.Engine.Enter()) rig.Rest(22).OnPressed();
        Assert.True(rig.RunUntil(() => rig.Idle && rig.Lm.RuleState.Phase != R.Phase.AwaitMove, 5), "the token did not leave the rest point");
        Assert.Equal("T25", SceneReading.Ruled(rig.Lm.TokenStateOf(3, 1)));
        Assert.DoesNotContain(rig.Token(3, 1), rig.Rest(22).TokensOnMe);
        Assert.Empty(SceneReading.Differences(rig.Lm));
    }

    [Fact]
    public void A_computer_player_whose_four_are_home_plays_his_partners_tokens()
    {
        using var rig = TeamsRig("computer");
        var moves = new List<LevelManager.PlayedMove>();
        rig.Lm.MoveBegun += moves.Add;
        using (rig.Engine.Enter())
        {
            for (var n = 1; n <= 4; n++) rig.Finish(rig.Token(3, n));
            rig.PlaceOnTrack(rig.Token(1, 1), 20);
            rig.SetTurn(3, 3);
            rig.Lm.ChosenPlayerTurnOffline(rig.Box(3));
        }
        Assert.True(rig.RunUntil(() => moves.Count > 0, 10), "the computer did not move");
        var move = moves[0];
        Assert.Equal((3, 1), (move.Turn, move.Box));
        Assert.True(rig.RunUntil(() => rig.Idle && rig.Lm.RuleState.Phase != R.Phase.AwaitMove, 5), "the walk did not end");
        Assert.Empty(SceneReading.Differences(rig.Lm));
        Assert.False(rig.Box(1).bot.Enabled); // the user's own box is still the user's
    }

    [Fact]
    public void A_forced_turn_moves_the_partners_token_and_leaves_the_next_turn_to_the_player()
    {
        using var rig = TeamsRig("local");
        var moves = new List<LevelManager.PlayedMove>();
        rig.Lm.MoveBegun += moves.Add;
        Box1HomeBox3Out(rig);
        Assert.True(rig.RunUntil(() => moves.Count > 0, rig.Lm.PlayerChanceTime + 3), "the timer's computer did not move");
        Assert.Equal((1, 3), (moves[0].Turn, moves[0].Box));
        Assert.True(rig.RunUntil(() => rig.Idle && rig.Lm.RuleState.Phase != R.Phase.AwaitMove, 5), "the walk did not end");
        Assert.False(rig.Box(1).bot.Enabled, "the computer goes on playing box 1's turns");
        Assert.False(rig.Box(3).bot.Enabled);
    }

    [Theory]
    // this client's player -> how box 3's token reaches its board: box 1's own click, asked of the server and made
    // when the server relays it, or the relayed move alone
    [InlineData(1)]
    [InlineData(2)]
    public void Online_the_move_for_the_partner_is_made_relayed_and_applied_on_every_board(int me)
    {
        using var rig = TeamsRig("local");
        Box1HomeBox3Out(rig);
        // The partner's box has moved before: its report of that move must not stand for this one.
        rig.Box(3).TokenReached = true;
        var reached = 0;
        rig.Lm.Checkpoint += c => reached += c.Kind == CheckpointKind.Move ? 1 : 0;
        var relay = new OnlineEchoTests.RecordingRelay();
        using (rig.Engine.Enter())
        {
            var lm = rig.Lm;
            lm.isOnline = true;
            lm.onlineRelay = relay;
            lm.MyOnlinePlayerId = me;
            rig.Stage((ref R.GameState s) => R.GameSetup.SetValue(ref s, 3, R.Phase.AwaitMove));
            lm.IsMyTurn = me == 1;
            rig.Box(1).checkWhichTokenCanMoveOnline();
            if (me == 1)
            {
                rig.Token(3, 2).Clicked();
                Assert.True(rig.Box(1).iMoved);
                Assert.Null(lm.TokenToMove);
            }
            lm.WhichTokenToMoveforAllOtherClients(2, "normal", 1);
        }
        rig.Step();
        Assert.Same(rig.Token(3, 2), rig.Lm.TokenToMove);
        Assert.Equal(me == 1 ? ["chance", "move 2 normal"] : [], relay.Sent.Where(m => m.StartsWith("chance") || m.StartsWith("move")));
        Assert.False(rig.Box(1).iMoved);
        Assert.True(rig.RunUntil(() => rig.Token(3, 2).Holder == rig.Track(47), 5), "the partner's token did not walk");
        Assert.Equal("T47", SceneReading.Ruled(rig.Lm.TokenStateOf(3, 2)));
        Assert.True(rig.RunUntil(() => reached == 1, 2), "the move was not reported complete");
    }

    [Theory]
    // the box whose token stands where box 1's lands -> captured
    [InlineData(3, false)] // the partner: they share the square
    [InlineData(2, true)]
    public void Partners_share_a_square_and_opponents_are_captured(int other, bool captured)
    {
        using var rig = TeamsRig("local");
        rig.PlaceOnTrack(rig.Token(1, 1), 20);
        rig.PlaceOnTrack(rig.Token(other, 1), 23);
        rig.Accept(3);
        Assert.True(rig.RunUntil(() => rig.Lm.RuleState.Phase == R.Phase.Settled && rig.Idle, 5), "the move did not end");

        Assert.Equal("T23", SceneReading.Ruled(rig.Lm.TokenStateOf(1, 1)));
        Assert.Equal(captured ? "S" : "T23", SceneReading.Ruled(rig.Lm.TokenStateOf(other, 1)));
        Assert.Empty(SceneReading.Differences(rig.Lm));
        if (captured) return;
        // Side by side on the square, each at the size of a pair.
        var (mine, partners) = (rig.Token(1, 1).SceneObject, rig.Token(other, 1).SceneObject);
        Assert.Equal(mine.Parent, partners.Parent);
        Assert.NotEqual(mine.LocalPosition.X, partners.LocalPosition.X);
        Assert.Equal(RestPointTokenHandler.SlotPlacement(2, 1).Scale, mine.LocalScale.X, 3);
        Assert.Equal(RestPointTokenHandler.SlotPlacement(2, 2).Scale, partners.LocalScale.X, 3);
    }

    [Fact]
    public void The_team_with_all_eight_home_wins_and_the_panels_show_the_teams()
    {
        using var rig = TeamsRig("local");
        Assert.All(Enumerable.Range(1, 4), b =>
            Assert.Equal(Teams.Label(Teams.OfBox(b)), rig.Mm.PanelOfBox(b)!.TeamText!.Content));
        Assert.True(rig.Mm.PanelOfBox(2)!.TeamText!.SceneObject.ActiveSelf);
        for (var n = 1; n <= 4; n++) rig.Finish(rig.Token(1, n));
        for (var n = 1; n <= 3; n++) rig.Finish(rig.Token(3, n));
        rig.PlaceInHome(rig.Token(3, 4), 4);
        rig.Finish(rig.Token(2, 1));
        rig.SetTurn(1, 1);
        rig.Accept(1);
        Assert.True(rig.RunUntil(() => rig.Lm.WinCanvasPanel!.IsOpen, 5), "the winner panel did not open");

        var panel = rig.Lm.WinCanvasPanel!;
        Assert.Equal("Team 1 wins!", panel.WinnerTitle!.Content);
        // box 1 was home first, then his partner; the other team by tokens home
        Assert.Equal([1, 3, 2, 4], Enumerable.Range(1, 4).Select(p => panel.Bar(p)!.playerId));
        Assert.Equal(["Team 1", "Team 1", "Team 2", "Team 2"], Enumerable.Range(1, 4).Select(p => panel.Bar(p)!.TeamText!.Content));
        Assert.Equal([true, true, false, false], Enumerable.Range(1, 4).Select(p => panel.Bar(p)!.WonMark!.ActiveSelf));
        Assert.Equal(["Won the game", "Won the game", "No coins lost", "No coins lost"],
            Enumerable.Range(1, 4).Select(p => panel.Bar(p)!.TurnText!.Content));
        Assert.Equal([true, false, true, false], Enumerable.Range(1, 4).Select(b => rig.Mm.PanelOfBox(b)!.WonObj!.ActiveSelf));
    }

    [Theory]
    [InlineData(3, 1, 2)] // his computer partner home first, the user's last token ends the game: the user's bar is second
    [InlineData(1, 3, 1)] // the user home first
    [InlineData(2, 4, 1)] // the other team wins: the badge stays on its first place
    public void Against_the_computer_the_prize_badge_is_on_the_users_bar_when_his_team_wins(int first, int last, int badgePlace)
    {
        using var rig = new BoardRig("computer", 4, setup: new FixedLocalGameSetup { Variant = R.Variant.Teams },
            configure: m => m.GoldToWinner = 500);
        for (var n = 1; n <= 4; n++) rig.Finish(rig.Token(first, n));
        for (var n = 1; n <= 3; n++) rig.Finish(rig.Token(last, n));
        rig.PlaceInHome(rig.Token(last, 4), 4);
        rig.SetTurn(last, last % 4 + 1); // with four players turn b is box b
        using (rig.Engine.Enter()) rig.Lm.ChosenPlayerTurnOffline(rig.Box(last));
        rig.Box(last).bot.Enabled = false; // the last token home moves by itself: the only one that can
        rig.Accept(1);
        Assert.True(rig.RunUntil(() => rig.Lm.WinCanvasPanel!.IsOpen, 10), "the winner panel did not open");

        var panel = rig.Lm.WinCanvasPanel!;
        Assert.Equal(first, panel.Bar(1)!.playerId);
        var badge = panel.Bar(1)!.GoldBadge!;
        Assert.True(badge.ActiveInHierarchy, "no prize badge is shown");
        Assert.Equal("500", panel.Bar(1)!.GoldBadgeText!.Content);
        var shownOn = Enumerable.Range(1, 4).Single(p => badge.Parent == panel.Bar(p)!.SceneObject);
        Assert.Equal(badgePlace, shownOn);
        Assert.Equal(new System.Numerics.Vector3(WinCanvasPanel.BarSize.X / 2 - 70, 0, 0), badge.LocalPosition);
    }

    [Fact]
    public void A_classic_board_shows_no_teams()
    {
        using var rig = new BoardRig("local", 4);
        Assert.All(Enumerable.Range(1, 4), b => Assert.False(rig.Mm.PanelOfBox(b)!.TeamText!.SceneObject.ActiveSelf));
    }
}
