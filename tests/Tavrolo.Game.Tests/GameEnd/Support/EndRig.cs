using Tavrolo.Game.Account;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Tests.GameEnd.Support;

/// <summary>
/// The parts of a board that the end of a game touches: the turn engine (held still, so no turn runs by itself),
/// the scene set-up desk, the four player panels and the winner panel, with the menu's mode record and a profile.
/// Built on a given engine (for example a client rig's, which talks to the real backend) or a fresh headless one.
/// </summary>
public sealed class EndRig : IDisposable
{
    private readonly bool ownsEngine;

    public EndRig(int players, bool online = false, bool computer = false, Engine? engine = null, bool disposeEngine = false)
    {
        ownsEngine = engine is null || disposeEngine;
        Engine = engine ?? HeadlessServices.CreateEngine(seed: 5);
        using (Engine.Enter())
        {
            Profile = UserInfo.instance ?? UserInfo.Create();
            Menu = new SceneObject("MenuScreenHandler").AddComponent<MenuScreenHandler>();
            if (online) Menu.OnlineMode = true;
            else if (computer) Menu.OfflineBotMode = true;
            else Menu.OfflineLocalPlayerMode = true;
            Menu.OfflineLocalPlayersCount = players;

            var board = new SceneObject("Board");
            Turns = board.AddComponent<LevelManager>();
            Turns.Enabled = false; // the rules are driven by hand
            Turns.PlayersLimit = players;
            Turns.SetRuleState(R.GameRules.NewGame(players, 5));
            Turns.isOnline = online;
            Desk = board.AddComponent<MultiplayerManager>();
            Desk.Enabled = false;
            Desk.levelManager = Turns;
            Desk.online = online;
            Desk.OfflineBots = computer;
            Desk.OfflineLocal = !online && !computer;
            Turns.multiplayerManager = Desk;
            for (var b = 1; b <= 4; b++)
            {
                var panel = BoxPanels.Create(new SceneObject($"Place{b}"), b, Turns);
                panel.SetBoxPlayerInfo(null, $"name{b}");
                switch (b)
                {
                    case 1: Desk.Box1PlayerInfo = panel; break;
                    case 2: Desk.Box2PlayerInfo = panel; break;
                    case 3: Desk.Box3PlayerInfo = panel; break;
                    default: Desk.Box4PlayerInfo = panel; break;
                }
            }
            Winner = WinCanvasPanel.Create(null, Turns);
            Turns.WinCanvasPanel = Winner;
            Turns.WinParticles = Winner.WinParticles;
        }
    }

    public Engine Engine { get; }
    public UserInfo Profile { get; }
    public MenuScreenHandler Menu { get; }
    public LevelManager Turns { get; }
    public MultiplayerManager Desk { get; }
    public WinCanvasPanel Winner { get; }

    /// <summary>The panel of turn number <paramref name="turn"/>.</summary>
    public BoxInfo Panel(int turn) => Desk.PanelOfTurn(turn)!;

    public void Do(Action act)
    {
        using (Engine.Enter()) act();
    }

    /// <summary>Turn number <paramref name="turn"/> brings its last token home on its own turn: three of its tokens
    /// are finished, the last walks the one step from its home column to the finish.</summary>
    public void Finish(int turn) => Do(() =>
    {
        var s = Turns.RuleState;
        var box = R.Board.BoxOfTurn(s.Players, turn);
        for (var t = 1; t <= 3; t++) R.GameSetup.PutToken(ref s, box, t, R.Place.Finished);
        R.GameSetup.PutToken(ref s, box, 4, R.Place.Home, R.Board.FinishIndex - 1);
        R.GameSetup.SetTurn(ref s, turn, turn);
        R.GameSetup.SetValue(ref s, 1, R.Phase.AwaitMove);
        Turns.SetRuleState(s);
        Assert.Equal(R.Refusal.None, Turns.ApplyRule(R.Choice.Move(4)));
        Turns.WinOrLooseHandling();
    });

    /// <summary>Turn number <paramref name="turn"/>'s departure takes effect (on a live board it waits for its point
    /// of the turn; here the rules are driven by hand).</summary>
    public void Leave(int turn, long photoId = 0) => Do(() => Turns.ApplyDeparture(turn, photoId));

    /// <summary>The turn number on each place's bar ("_" for an empty one), as "1,3,_,_".</summary>
    public string PlacesShown() => string.Join(",", Winner.playerPositions.Take(Turns.PlayersLimit).Select(p => p.IsFilled ? p.playerId.ToString() : "_"));

    public void Dispose()
    {
        if (ownsEngine) Engine.Dispose();
    }
}
