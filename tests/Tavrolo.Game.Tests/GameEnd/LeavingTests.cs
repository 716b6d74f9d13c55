using Tavrolo.Game.Net;
using Tavrolo.Game.Ads;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Game.Tests.GameEnd.Support;
using Tavrolo.Game.Tests.Match.Support;
using Tavrolo.Platform;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Tests.GameEnd;

public sealed class LeavingTests
{
    private sealed record Entry(int PlayerIndex, long PhotoId, string EntryName) : IOnlineLobbyEntry
    {
        public Picture? EntryPhoto => null;
    }

    /// <summary>
    /// The lobby list and the own index go in through beforeStart, so they are already in place
    /// when the board starts; with four players the list holds p1name to p4name.
    /// </summary>
    private static BoardRig OnlineBoard(int players, int myIndex) =>
        new("local", players, configure: m => m.OnlineMode = true, beforeStart: p =>
        {
            p.MultiplayerManager.uiplayers = Enumerable.Range(1, players).Select(i => (IOnlineLobbyEntry)new Entry(i, 0, $"p{i}name")).ToList();
            p.MultiplayerManager.OnlinePlayerIndex = myIndex;
        });

    [Fact]
    public void Four_players_online_one_leaves_during_its_own_turn_and_the_next_turn_starts_at_once()
    {
        using var rig = OnlineBoard(4, myIndex: 3);
        Assert.Equal(1, rig.Lm.whichPlayerTurn);
        rig.Lm.AllowDiceRoll = true;
        rig.Lm.IsMyTurn = true;

        using var scope = rig.Engine.Enter();
        rig.Lm.OnDisconnectingOfPlayers(1, 0);

        Assert.Equal(2, rig.Lm.whichPlayerTurn);
        Assert.False(rig.Lm.AllowDiceRoll);
        Assert.Equal([1], rig.Lm.PlayersSkippped);
        // The first of four to leave gets the last place at once, although the game goes on.
        Assert.Equal(1, rig.Lm.WinCanvasPanel!.ForthPlayerPosition!.playerId);
        var leaver = rig.Mm.PanelOfTurn(1)!;
        Assert.True(leaver.LeftObj!.ActiveSelf);
        Assert.Equal("Left", leaver.LeftOrLostText!.Content);
        Assert.True(rig.Mm.PlayerLeftGameBox1!.ActiveSelf);
        // A leaver's tokens are flagged finished yet stand on their spawn spots, so the finished
        // flag alone does not mean that a token came home.
        Assert.All(rig.Box(1).tokens, t => Assert.True(t.finished && t.InsideSpawnLocation && t.Holder == t.MyInsideSpawnPosition));
        Assert.False(rig.Lm.GameOver);

        // The turn order passes over the leaver from now on: player 4's move is over and the turn passes.
        rig.SetTurn(4, 4);
        // The phase must be Settled for the turn to be over; after turn 4 the order would wrap to
        // 1, but 1 is in the skip list, so 2 is expected.
        rig.Stage((ref R.GameState s) => R.GameSetup.SetValue(ref s, 3, R.Phase.Settled));
        rig.Lm.ChoosePlayerturnOnline();
        Assert.Equal(2, rig.Lm.whichPlayerTurn);
    }

    [Fact]
    public void A_departure_offline_is_ignored()
    {
        using var rig = new EndRig(4);

        rig.Leave(2);

        Assert.Empty(rig.Turns.PlayersSkippped);
        Assert.False(rig.Panel(2).LeftObj!.ActiveSelf);
    }

    /// <summary>
    /// The link is registered before the rig is built on the engine. Passing an engine in would
    /// normally leave it to the caller, so disposeEngine hands it to the rig, and disposing the rig
    /// is enough.
    /// </summary>
    private static (EndRig Rig, StandInGameServerLink Link, List<int> Loaded) LeavingRig(bool online)
    {
        var engine = HeadlessServices.CreateEngine(seed: 9);
        var loaded = new List<int>();
        var link = new StandInGameServerLink { PretendConnected = true };
        engine.Services.Set<IGameServerLink>(link);
        engine.Scenes.Register(BuildIndex.Menu, "menu", _ => loaded.Add(BuildIndex.Menu));
        var rig = new EndRig(2, online, engine: engine, disposeEngine: true);
        return (rig, link, loaded);
    }

    [Fact]
    public void Leaving_an_offline_game_shows_the_menu_again_and_keeps_the_connection()
    {
        var (rig, link, loaded) = LeavingRig(online: false);
        using var _ = rig;
        SceneObject menuCanvas = null!;
        rig.Do(() =>
        {
            menuCanvas = new SceneObject("MenuCanvas");
            menuCanvas.SetActive(false);
            rig.Menu.objectsToDisable.Add(menuCanvas);
            rig.Menu.networkManager = link;
        });

        rig.Do(rig.Turns.DisconnectFromGame);
        // The menu's own objects, hidden under the board, show again at once, before the fresh menu loads.
        Assert.True(menuCanvas.ActiveSelf);
        // The load is checked only after this one frame, whereas the canvas above had to be
        // visible before it.
        rig.Engine.Step(1f / 60f);

        Assert.Equal([BuildIndex.Menu], loaded);
        Assert.Equal((0, false), (link.ClientStops, link.Destroyed));
    }

    [Fact]
    public void Leaving_an_online_game_stops_the_connection_and_loads_a_fresh_menu()
    {
        var (rig, link, loaded) = LeavingRig(online: true);
        using var _ = rig;
        rig.Do(() => rig.Menu.networkManager = link);

        rig.Do(rig.Turns.DisconnectFromGame);
        rig.Engine.Step(1f / 60f);

        Assert.Equal([BuildIndex.Menu], loaded);
        Assert.Equal((1, true), (link.ClientStops, link.Destroyed));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_idle_kick_notice_is_for_online_games_and_its_control_goes_to_the_menu(bool online, bool noticed)
    {
        var (rig, link, loaded) = LeavingRig(online);
        using var _ = rig;
        rig.Do(() =>
        {
            // The panel starts hidden, so finding it active later shows that the kick itself
            // opened it.
            rig.Turns.KickedDcPanel = new SceneObject("KickedDcPanel");
            rig.Turns.KickedDcPanel.SetActive(false);
            rig.Menu.networkManager = link;
        });

        rig.Do(rig.Turns.KickingForIdle);
        Assert.Equal(noticed, rig.Turns.KickedDcPanel!.ActiveSelf);
        rig.Do(rig.Turns.MainMenuAfterKicked);
        rig.Engine.Step(1f / 60f);

        // Offline, the same two calls must do nothing: no notice, no menu load, and a link left
        // intact.
        Assert.Equal(online ? [BuildIndex.Menu] : [], loaded);
        Assert.Equal(online, link.Destroyed);
    }
}
