/*
 * Tests how finishes and departures turn into places, and what the winner panel then shows. Most
 * tests build an EndRig, replay a short event script through Play and read the panel; the rig
 * applies each event to the rules at once, so no turns run in between. Finishers fill places from
 * the front and online leavers from the back, until one player remains and takes the gap. The last
 * test exercises Standings, the record of places, without a board.
 */
using Tavrolo.Game.Match;
using Tavrolo.Game.Tests.GameEnd.Support;

namespace Tavrolo.Game.Tests.GameEnd;

public sealed class PlacementTests
{
    /// <summary>Plays a list of events: "F2" turn 2 finishes, "L3" turn 3 leaves the match.</summary>
    private static void Play(EndRig rig, string events)
    {
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The turn is a single digit character, so '3' - '0' gives 3; a letter other than F
            // counts as a departure.
            var turn = e[1] - '0';
            if (e[0] == 'F') rig.Finish(turn);
            else rig.Leave(turn);
        }
    }

    /// <summary>
    /// In the row "L2 F1 F3", turn 2 leaves and takes place 4, turns 1 and 3 finish on places 1 and
    /// 2, and turn 4, the only one left, gets place 3: "1,3,4,2". An underscore is a place still
    /// open.
    /// </summary>
    [Theory]
    // players, online, events (by turn number) -> turn numbers on places 1..n, game over (and winner panel open)
    [InlineData(2, false, "F1", "1,2", true)]
    [InlineData(2, false, "F2", "2,1", true)]
    [InlineData(3, false, "F2", "2,_,_", false)]
    [InlineData(3, false, "F2 F3", "2,3,1", true)]
    [InlineData(4, false, "F3", "3,_,_,_", false)]
    [InlineData(4, false, "F3 F1", "3,1,_,_", false)]
    [InlineData(4, false, "F3 F1 F4", "3,1,4,2", true)]
    [InlineData(4, false, "F3 F3 F1", "3,1,_,_", false)]   // a box cannot finish twice
    [InlineData(4, false, "L2", "_,_,_,_", false)]         // offline nobody leaves
    [InlineData(2, true, "L2", "1,2", true)]
    [InlineData(2, true, "L1", "2,1", true)]
    [InlineData(2, true, "F2 L1", "2,1", true)]            // the loser leaving a decided game changes nothing
    [InlineData(3, true, "L3", "_,_,3", false)]
    [InlineData(3, true, "L3 F1", "1,2,3", true)]
    [InlineData(3, true, "L1 L2", "3,2,1", true)]
    [InlineData(4, true, "L2", "_,_,_,2", false)]
    [InlineData(4, true, "L2 L2", "_,_,_,2", false)]       // a second notice for the same player changes nothing
    [InlineData(4, true, "L2 F1 F3", "1,3,4,2", true)]
    [InlineData(4, true, "F1 L3 F4", "1,4,2,3", true)]
    [InlineData(4, true, "L1 L2 L3", "4,3,2,1", true)]
    [InlineData(4, true, "F4 F2 F1", "4,2,1,3", true)]
    public void Places_and_the_end_of_the_game(int players, bool online, string events, string places, bool over)
    {
        using var rig = new EndRig(players, online);

        Play(rig, events);

        Assert.Equal(places, rig.PlacesShown());
        Assert.Equal(over, rig.Turns.GameOver);
        Assert.Equal(over, rig.Winner.IsOpen);
    }

    /// <summary>
    /// The last row has a winner who never finished: turns 1 to 3 leave and fill places 4, 3 and 2,
    /// so turn 4 is left with the first.
    /// </summary>
    [Theory]
    [InlineData(2, "F2", 2)]
    [InlineData(4, "F3 F1 F4", 3)]
    [InlineData(4, "L1 L2 L3", 4)]
    public void Only_the_first_place_shows_the_won_mark_and_leavers_show_left(int players, string events, int winner)
    {
        using var rig = new EndRig(players, online: true);

        Play(rig, events);

        for (var t = 1; t <= players; t++)
        {
            Assert.Equal(t == winner, rig.Panel(t).WonObj!.ActiveSelf);
            Assert.Equal(events.Contains($"L{t}"), rig.Panel(t).LeftObj!.ActiveSelf);
        }
        // The rig names panels by box, while the winner is given as a turn number, so the turn
        // must be mapped to its box for this player count.
        Assert.Equal($"name{MultiplayerManager.BoxOfTurn(players, winner)} wins!", rig.Winner.WinnerTitle!.Content);
    }

    [Theory]
    // players, own index, events -> winning effect and "won" text on this client, own bar marked at place
    [InlineData(2, 1, "F1", true, 1)]
    [InlineData(2, 2, "F1", false, 2)]
    [InlineData(2, 1, "L2", true, 1)]
    [InlineData(4, 2, "F2 F1 F3", true, 1)]
    [InlineData(4, 1, "F2 F1 F3", false, 2)]
    public void Online_the_winner_sees_the_effect_and_everyone_their_own_bar(int players, int me, string events, bool effect, int ownPlace)
    {
        using var rig = new EndRig(players, online: true);
        // The own id has to be set before the events, because the last of them ends the game and
        // opens the panel that depends on it.
        rig.Turns.MyOnlinePlayerId = me;

        Play(rig, events);

        Assert.Equal(effect, rig.Winner.WinParticles!.ActiveSelf);
        if (players == 2) Assert.Equal(effect, rig.Winner.Wontext!.ActiveSelf);
        Assert.True(rig.Winner.YellowWinnerBar!.ActiveSelf);
        // The marker is a single object hung under the bar of the own place, so its parent tells
        // which place was marked.
        Assert.Same(rig.Winner.Bar(ownPlace)!.SceneObject, rig.Winner.YellowWinnerBar.Parent);
    }

    /// <summary>
    /// The rupee rows expect 10 for a prize of 1000 and of 700 alike, so that amount does not
    /// follow the prize set here; the gold amount does.
    /// </summary>
    [Theory]
    // mode, game type, prize -> gold badge, rupee badge, amount shown
    [InlineData("local", "gold", 900, false, false, "")]
    [InlineData("computer", "gold", 900, true, false, "900")]
    [InlineData("computer", "gold", 0, false, false, "")]
    [InlineData("computer", "rupee", 1000, false, true, "10")]
    [InlineData("online", "gold", 700, true, false, "700")]
    [InlineData("online", "rupee", 700, false, true, "10")]
    public void The_first_place_shows_the_prize_of_the_game(string mode, string type, int prize, bool gold, bool rupee, string amount)
    {
        using var rig = new EndRig(2, online: mode == "online", computer: mode == "computer");
        rig.Menu.gameType = type == "rupee" ? Tavrolo.Game.Menu.GameType.rupee : Tavrolo.Game.Menu.GameType.gold;
        rig.Menu.GoldToWinner = prize;
        rig.Turns.GoldToWinner = prize;

        Play(rig, "F2");

        var bar = rig.Winner.FirstPlayerPosition!;
        Assert.Equal((gold, rupee), (bar.GoldBadge!.ActiveSelf, bar.RupeeBadge!.ActiveSelf));
        // The text is compared only when its badge shows, so the empty amounts in the table are
        // never checked.
        if (gold) Assert.Equal(amount, bar.GoldBadgeText!.Content);
        if (rupee) Assert.Equal(amount, bar.RupeeBadgeText!.Content);
    }

    [Fact]
    public void Offline_there_is_no_effect_and_no_own_bar()
    {
        using var rig = new EndRig(2, computer: true);

        Play(rig, "F1");

        // Turn 1 wins here, yet the effect stays off, unlike the online case with the same event.
        Assert.False(rig.Winner.WinParticles!.ActiveSelf);
        Assert.False(rig.Winner.YellowWinnerBar!.ActiveSelf);
    }

    [Fact]
    public void Finishers_are_counted_in_games_of_three_and_four()
    {
        using var rig = new EndRig(4);

        Play(rig, "F2 F4");

        Assert.Equal(2, rig.Turns.PlayersFinishedGame);
        Assert.Equal([2, 4], rig.Turns.playerIdFinishedGame);
        // Finishers join the same skip list as leavers, which is how the turn order passes over
        // both.
        Assert.Equal([2, 4], rig.Turns.PlayersSkippped);
    }

    [Fact]
    public void Online_the_bars_say_what_each_player_won_or_lost_of_the_fee_and_the_prize()
    {
        using var rig = new EndRig(4, online: true);
        rig.Do(() =>
        {
            // The fee is read from the menu and the prize from the turn engine, so both objects
            // need a value.
            rig.Menu.GoldToLoose = 1000;
            rig.Turns.GoldToWinner = 1900;
            rig.Turns.MyOnlinePlayerId = 3;
        });

        // Turn 1 wins, 3 comes second, 4 is left with third and 2 has left. Only first place is
        // paid, so turn 3 loses the fee although it finished.
        Play(rig, "L2 F1 F3");

        Assert.True(rig.Winner.IsOpen);
        // ToDictionary throws on a repeated key, so this also fails if one player stands on two
        // bars.
        var said = rig.Winner.playerPositions.ToDictionary(p => p.playerId, p => p.TurnText!.Content);
        Assert.Equal("Won 1,900 coins", said[1]);
        Assert.Equal("Left: the 1,000 coins fee is lost", said[2]);
        Assert.Equal("Lost the 1,000 coins fee", said[3]);
        Assert.Equal("Lost the 1,000 coins fee", said[4]);
        Assert.True(rig.Winner.PlayAgainButton!.SceneObject.ActiveSelf); // a public coins match searches again
    }

    [Fact]
    public void The_bars_copy_name_photo_and_turn_number_of_the_panel()
    {
        using var rig = new EndRig(3);
        var photo = new Tavrolo.Platform.Picture("face7", 8, 8, _ => { });
        rig.Do(() => rig.Panel(2).SetBoxPlayerInfo(photo, "meera"));

        // One finish does not end a game of three, so the bar must be filled at the finish itself,
        // not when the panel opens.
        Play(rig, "F2");

        var bar = rig.Winner.FirstPlayerPosition!;
        Assert.Equal(("meera", 2), (bar.NameText!.Content, bar.playerId));
        Assert.Same(photo, bar.Dp!.Picture);
    }

    [Theory]
    // players -> third bar, fourth bar, crown of the second, "Lost" on the second
    [InlineData(2, false, false, false, true)]
    [InlineData(3, true, false, true, false)]
    [InlineData(4, true, true, true, false)]
    public void The_winner_panel_shows_the_bars_of_the_player_count(int players, bool third, bool fourth, bool crown, bool lost)
    {
        using var rig = new EndRig(players);

        // All but the last turn finish, which ends the game; with two players the second place is
        // therefore the loser, hence "Lost" instead of a crown.
        for (var t = 1; t < players; t++) rig.Finish(t);

        Assert.True(rig.Winner.IsOpen);
        Assert.Equal((third, fourth, crown, lost),
            (rig.Winner.ThirdPositionBar!.ActiveSelf, rig.Winner.ForthPositionBar!.ActiveSelf, rig.Winner.Crown2nd!.ActiveSelf, rig.Winner.LostText2nd!.ActiveSelf));
    }

    [Fact]
    public void Standings_note_each_place_the_rules_give_once()
    {
        var s = new Standings(4);

        // The arguments are place, then turn: turn 2 leaves and takes place 4.
        s.Record(4, 2, finished: false);
        s.Record(1, 3, finished: true);
        s.Record(2, 3, finished: true);   // a turn already placed keeps its place
        s.Record(4, 1, finished: false);  // a place already taken keeps its turn
        s.Record(3, 1, finished: false);
        s.Record(2, 4, finished: true);
        s.Record(5, 4, finished: true);   // no such place

        // Places 1 to 4 hold turns 3, 4, 1 and 2; the three refused calls left no trace here or in
        // the two lists, which keep the order of recording.
        Assert.Equal([3, 4, 1, 2], Enumerable.Range(1, 4).Select(s.TurnAt));
        Assert.Equal([3, 4], s.Finishers);
        Assert.Equal([2, 1], s.Leavers);
        // Zero means that a turn has no place.
        Assert.Equal(0, s.PlaceOf(5));
    }
}
