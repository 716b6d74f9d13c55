using Tavrolo.Game.Match;

namespace Tavrolo.Game.Tests.Online;

/// <summary>The online turn on every board of a match: the turn confirmed by the server, the die asked for by the
/// roller and applied as relayed on every board, forced turns, and the same turns on every board.</summary>
public sealed class OnlineTurnTests
{
    [Fact]
    public void The_turn_label_and_the_die_follow_the_servers_answer()
    {
        using var boards = new OnlineBoards(2);
        boards.Step();
        var a = boards.Board(1).Lm;
        var b = boards.Board(2).Lm;
        Assert.Equal("box1  turn", a.TurnIndicator!.Content);
        Assert.Equal("box1  turn", b.TurnIndicator!.Content);
        Assert.True(a.AllowDiceRoll);
        Assert.False(b.AllowDiceRoll);
        Assert.True(boards.Board(1).Mm.PanelOfTurn(1)!.Dice!.ActiveInHierarchy);
    }

    [Fact]
    public void The_rollers_value_is_the_relayed_one_and_is_applied_once_on_every_board()
    {
        using var boards = new OnlineBoards(2);
        boards.Step();
        var a = boards.Board(1).Lm;
        var b = boards.Board(2).Lm;
        using (boards.Board(1).Engine.Enter()) a.rollingDiceOnline(6);
        // A request: nothing stands until the relay's value comes back, and the die cannot be rolled again.
        Assert.Equal(0, a.Steps);
        Assert.True(a.DiceRolledForMe);
        Assert.False(a.AllowDiceRoll);
        using (boards.Board(1).Engine.Enter()) a.rollingDiceOnline(5);
        Assert.NotEqual(6, b.Steps);
        boards.Step(); // the broadcast reaches both boards
        Assert.Equal(6, a.Steps);
        Assert.Same(a.DiceFace(6), a.Dice[0].Picture);
        Assert.False(a.DiceRolledForMe);
        Assert.Equal(6, b.Steps);
        Assert.Same(b.DiceFace(6), b.Dice[0].Picture);
        boards.RunUntil(() => a.Boxes[0].tokens.Any(t => t.AllowUseThisToken), 2);
        Assert.All(a.Boxes[0].tokens, t => Assert.True(t.AllowUseThisToken));
        Assert.All(b.Boxes[0].tokens, t => Assert.False(t.AllowUseThisToken));
    }

    [Fact]
    public void A_value_that_moves_nothing_passes_the_turn_once_on_every_board()
    {
        using var boards = new OnlineBoards(2);
        boards.Step();
        var a = boards.Board(1).Lm;
        var b = boards.Board(2).Lm;
        using (boards.Board(1).Engine.Enter()) a.rollingDiceOnline(3); // every token at home: nothing can move
        Assert.True(boards.RunUntil(() => a.whichPlayerTurn == 2 && b.whichPlayerTurn == 2, 5));
        boards.RunUntil(() => false, 3);
        // Applied twice, the roller would count eight reports and pass the turn a second time.
        Assert.Equal(2, a.whichPlayerTurn);
        Assert.Equal(["turn 1", "turn 2"], boards.Clients[0].TurnsSeen.Select(t => t[..6]));
        Assert.Equal(boards.Clients[0].TurnsSeen, boards.Clients[1].TurnsSeen);
        Assert.True(b.AllowDiceRoll);
    }

    [Fact]
    public void An_idle_players_turn_is_played_by_the_server_after_the_chance_timer_and_applied_alike_on_every_board()
    {
        using var boards = new OnlineBoards(2, timeGiven: 20.5f);
        boards.Step();
        var a = boards.Board(1).Lm;
        var b = boards.Board(2).Lm;
        Assert.False(boards.RunUntil(() => boards.Hub.Forced > 0, 20.3f));
        Assert.True(boards.RunUntil(() => boards.Hub.Forced > 0, 0.5f));
        Assert.InRange(boards.Hub.Forced, 1, 2); // both boards' timers ran out; only the acting one is played for
        Assert.False(a.AllowDiceRoll);
        Assert.True(a.ServerPlaysOwnTurn);
        boards.Step(); // the server's value comes
        Assert.InRange(a.Steps, 1, 6);
        boards.RunUntil(() => false, 4);
        Assert.Equal(a.Steps, b.Steps);
        Assert.Equal(RelayHub.Snapshot(boards.Board(1)), RelayHub.Snapshot(boards.Board(2)));
        Assert.Equal(boards.Clients[0].TurnsSeen, boards.Clients[1].TurnsSeen);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_game_played_by_touch_on_one_board_and_forced_turns_on_the_others_stays_the_same_everywhere(int players)
    {
        using var boards = new OnlineBoards(players, timeGiven: 1.5f);
        var done = boards.RunUntil(() => boards.Clients.All(c => c.Rig.Lm.GameOver), 60 * 60, () => boards.TouchLikeAPlayer(1));
        Assert.True(done, "the game did not end");
        var turns = boards.Clients[0].TurnsSeen;
        Assert.True(turns.Count > 20);
        foreach (var c in boards.Clients.Skip(1)) Assert.Equal(turns, c.TurnsSeen);
        foreach (var c in boards.Clients) Assert.Empty(c.Rig.Errors);
    }

    [Theory]
    [InlineData(false)] // the notice comes before the own roll: the server's value is looked at afterwards
    [InlineData(true)] // the notice comes while the own tokens are offered
    public void After_the_time_up_notice_the_own_tokens_are_not_offered_to_the_finger(bool rolledFirst)
    {
        using var boards = new OnlineBoards(2);
        boards.Step();
        for (var i = 1; i <= 2; i++)
        {
            var rig = boards.Board(i);
            for (var n = 1; n <= 2; n++) rig.PlaceOnTrack(rig.Token(1, n), 4 + 6 * n); // any value moves either
        }
        var a = boards.Board(1).Lm;
        void ServerDie(int value)
        {
            foreach (var c in boards.Clients)
                using (c.Rig.Engine.Enter()) c.Rig.Lm.BraodcastStepsOfDiceRolled(value, 1, "");
        }
        if (rolledFirst)
        {
            ServerDie(3);
            Assert.True(boards.RunUntil(() => a.Boxes[0].tokens.Any(t => t.AllowUseThisToken), 2), "the own tokens were not offered");
        }
        using (boards.Board(1).Engine.Enter()) a.ForcerollDiceOnline(1); // the server plays the turn from here
        if (!rolledFirst) ServerDie(3);
        // Until the server's move comes, nothing of the own box is offered: no pulse, no touch target.
        boards.RunUntil(() => false, 1.5f);
        Assert.Equal(Tavrolo.Rules.Phase.AwaitMove, a.RuleState.Phase);
        Assert.All(a.Boxes[0].tokens, t =>
        {
            Assert.False(t.AllowUseThisToken, $"token {t.TokenNumber} may be chosen");
            Assert.False(t.autoScaleChanger!.SceneObject.ActiveSelf, $"token {t.TokenNumber} pulses");
            Assert.False(t.button!.Interactable, $"token {t.TokenNumber} takes touches");
        });
    }
}
