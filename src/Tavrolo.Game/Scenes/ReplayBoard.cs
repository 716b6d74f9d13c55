using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

/// <summary>Opens a board that shows a checked replay: its players by seat, its rule set, nobody's turns to play.
/// No account or network is needed.</summary>
public static class ReplayBoard
{
    public static void Start(Engine engine, Tavrolo.Rules.Replay replay)
    {
        using var scope = engine.Enter();
        // A menu controller made for the board, as a quick game makes one; a board opened from the menu keeps its own.
        var menu = MenuScreenHandler.instance;
        if (menu is not null) menu.DisableMenuObjects();
        else menu = new SceneObject("ReplayMenu").AddComponent<MenuScreenHandler>();
        menu.OnlineMode = false;
        menu.FriendOnlineMode = false;
        menu.OfflineBotMode = false;
        menu.OfflineLocalPlayerMode = true;
        menu.OfflineLocalPlayersCount = replay.Log.Players;
        menu.GoldToWinner = 0;
        menu.localOrComptuterHandler = new ReplaySetup(replay);
        engine.Scenes.Load(BuildIndex.Board, LoadMode.Additive);
    }
}
