using Tavrolo.Game.Menu;
using Tavrolo.Platform;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Match;

/// <summary>The board showing a replay: nobody plays a turn on it; the replay's player hands it one choice of the log
/// at a time, and can put the board at any state of the game at once.</summary>
public sealed partial class LevelManager
{
    /// <summary>The replay this board shows; null for a game being played.</summary>
    public ReplayPlayer? Replay { get; private set; }

    private bool StartReplayIfAsked()
    {
        if (MenuScreenHandler.instance?.localOrComptuterHandler is not ReplaySetup setup) return false;
        DisableDiceTouchOnAllBoxesOffline();
        BuildPlayers();
        RuleLog = null;
        RuleState = setup.Replay.States[0];
        RuleEvents.Clear();
        HideTokensNotInPlay();
        Replay = SceneObject.AddComponent<ReplayPlayer>();
        Replay.Show(setup.Replay, this);
        return true;
    }

    /// <summary>The board at <paramref name="state"/> at once: any walk stops, every token stands on its square (those
    /// sharing a rest point or the finish in the order they arrived), the places and marks are those of the state.</summary>
    public void ShowState(in R.GameState state)
    {
        RuleState = state;
        RuleEvents.Clear();
        moveEvents.Clear();
        ClearPendingPath();
        TokenToMove = null;
        moveStatus = MoveStatus.stop;
        killStatus = KillStatus.stop;
        TokenWhichgotkilled = null;
        ReturningSpawnWaypoints = null;
        ReturnWaypointsready = false;
        ReturningSpawnWaypointsNumber = 1;
        captureWaypoint = null;
        lastWaypoint = null;
        IsOnRestPoint = false;
        RestpointToknCurrentlyOn = null;

        var holders = new List<RestPointTokenHandler>(RestPoints);
        for (var b = 1; b <= 4; b++)
            if (HomeColumn(b) is { Count: > R.Board.FinishIndex } column && column[R.Board.FinishIndex].GetComponent<RestPointTokenHandler>() is { } finish)
                holders.Add(finish);
        foreach (var h in holders) h.TokensOnMe.Clear();

        var shared = new List<(RestPointTokenHandler Holder, Token Token, int Order)>();
        var plain = new HashSet<SceneObject>();
        foreach (var box in BoxesInPlay(PlayersLimit))
        {
            foreach (var t in Boxes[box - 1].tokens)
            {
                var at = state.Token(box, t.TokenNumber);
                t.DisableTouchOnToken();
                t.SetTouch(false);
                switch (at.Place)
                {
                    case R.Place.Track when at.Index >= 0 && at.Index < Waypoints.Count:
                        var square = Waypoints[at.Index];
                        if (square.GetComponent<RestPointTokenHandler>() is { } rest) shared.Add((rest, t, state.ArrivalOf(box, t.TokenNumber)));
                        else
                        {
                            t.HoldBy(square);
                            plain.Add(square);
                        }
                        break;
                    case R.Place.Home when HomeColumn(box) is var column && at.Index >= 0 && at.Index < column.Count:
                        t.HoldBy(column[at.Index]);
                        plain.Add(column[at.Index]);
                        break;
                    // A token home at the finish; a leaver's tokens (out of play, never in the column) stand in spawn.
                    case R.Place.Finished when at.LimitCrossed && HomeColumn(box) is { Count: > R.Board.FinishIndex } column
                        && column[R.Board.FinishIndex].GetComponent<RestPointTokenHandler>() is { } finish:
                        shared.Add((finish, t, state.ArrivalOf(box, t.TokenNumber)));
                        break;
                    default:
                        t.ResetMe();
                        break;
                }
            }
        }
        foreach (var (holder, token, _) in shared.OrderBy(s => s.Order)) holder.AddTokens(token);
        foreach (var square in plain) Match.Waypoints.LayOutPlain(square);

        for (var turn = 1; turn <= PlayersLimit; turn++)
        {
            PanelOfTurn(turn)?.ClearMarks();
            BoardMark(turn, won: true)?.SetActive(false);
            BoardMark(turn, won: false)?.SetActive(false);
        }
        for (var turn = 1; turn <= PlayersLimit; turn++)
        {
            if (state.PlaceOf(turn) == 1 && state.GameOver) MarkWinner(turn);
            else if (state.IsSkipped(turn) && Left(state, turn)) MarkLeaver(turn);
        }
        if (state.Steps is >= 1 and <= 6 && DiceFace(state.Steps) is { } face)
            foreach (var die in DicesOffline) die.Picture = face;
    }

    /// <summary>Whether turn <paramref name="turn"/> went out of the game by leaving (its tokens out of play, not home).</summary>
    private static bool Left(in R.GameState state, int turn)
    {
        var box = R.Board.BoxOfTurn(state.Players, turn);
        for (var n = 1; n <= 4; n++)
            if (state.Token(box, n) is { Place: R.Place.Finished, LimitCrossed: false }) return true;
        return false;
    }
}
