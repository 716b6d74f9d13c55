using Tavrolo.Platform;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Match;

/// <summary>
/// Plays a checked replay on the board, one choice of its log at a time, with the board's own die, walks and
/// captures: at 1x, 2x or 4x, paused, or a move forward or back at once (the board is put at the state the rules give
/// for that point). After every choice the board's state is held against the replay's; where they differ the
/// replay's stands.
/// </summary>
public sealed class ReplayPlayer : Component
{
    public static readonly float[] Speeds = [1f, 2f, 4f];

    private R.Replay? replay;
    private LevelManager? board;
    private int next;
    private float wait;
    private bool rolling;
    private bool walking;

    public R.Replay? Replay => replay;

    /// <summary>Stopped: nothing more is shown until play or a step.</summary>
    public bool Paused { get; private set; }

    public float Speed { get; private set; } = 1f;

    /// <summary>Choices of the log shown so far; the board stands at <c>States[Shown]</c> once nothing moves.</summary>
    public int Shown => next;

    /// <summary>A roll or a walk is under way.</summary>
    public bool Busy => rolling || walking;

    public bool AtEnd => replay is not null && next >= replay.Log.Choices.Count && !Busy;

    /// <summary>Moves shown so far, and in the whole match.</summary>
    public int MovesShown => replay is null ? 0 : MovesBefore(next);

    public int MoveCount => replay is null ? 0 : MovesBefore(replay.Log.Choices.Count);

    /// <summary>What the check of the dice said (a replay is only shown when every roll was checked).</summary>
    public string Verdict => replay?.Verdict.ToString() ?? "";

    /// <summary>Starts showing <paramref name="shown"/> on <paramref name="on"/> from its first turn.</summary>
    public void Show(R.Replay shown, LevelManager on)
    {
        replay = shown;
        board = on;
        Jump(0);
        Paused = false;
    }

    public void TogglePause()
    {
        if (replay is null) return;
        if (Paused && AtEnd) Jump(0);
        Paused = !Paused;
    }

    /// <summary>The next speed of <see cref="Speeds"/>, round again after the fastest.</summary>
    public void NextSpeed() => SetSpeed(Speeds[(Array.IndexOf(Speeds, Speed) + 1) % Speeds.Length]);

    public void SetSpeed(float speed)
    {
        Speed = Array.IndexOf(Speeds, speed) >= 0 ? speed : 1f;
        if (board is null) return;
        board.TokenMoveSpeed = BoardTimings.TokenMoveSpeed * Speed;
        board.DeadTokenGoingBackToSpawnPointMoveSpeed = BoardTimings.DeadTokenGoingBackToSpawnPointMoveSpeed * Speed;
    }

    /// <summary>Paused, the board one move on (a move under way is shown finished).</summary>
    public void StepForward()
    {
        if (replay is null) return;
        Paused = true;
        var from = walking ? next - 1 : next;
        for (var i = from + 1; i <= replay.Log.Choices.Count; i++)
            if (IsStop(i))
            {
                Jump(i);
                return;
            }
    }

    /// <summary>Paused, the board one move back (a move under way is undone).</summary>
    public void StepBack()
    {
        if (replay is null) return;
        Paused = true;
        var from = walking ? next - 1 : next;
        var target = 0;
        for (var i = from - 1; i > 0; i--)
            if (IsStop(i))
            {
                target = i;
                break;
            }
        if (walking && IsStop(from)) target = from;
        Jump(target);
    }

    /// <summary>The points a step stops at: the start, after every move or departure, and the end (the last move's
    /// stop is the end itself when only the pause after it follows).</summary>
    private bool IsStop(int i)
    {
        var choices = replay!.Log.Choices;
        if (i == 0 || i == choices.Count) return true;
        if (choices[i - 1].Kind is not (R.ChoiceKind.Move or R.ChoiceKind.Leave or R.ChoiceKind.TimeUp)) return false;
        for (var k = i; k < choices.Count; k++)
            if (choices[k].Kind != R.ChoiceKind.Continue) return true;
        return false;
    }

    private int MovesBefore(int count)
    {
        var moves = 0;
        for (var k = 0; k < count && k < replay!.Log.Choices.Count; k++)
            if (replay.Log.Choices[k].Kind == R.ChoiceKind.Move) moves++;
        return moves;
    }

    private void Jump(int index)
    {
        if (replay is null || board is null) return;
        if (rolling) board.multiplayerManager?.ForceTurnOffDiceAnimationOffline(board.RuleState.Turn);
        rolling = false;
        walking = false;
        next = Math.Clamp(index, 0, replay.Log.Choices.Count);
        board.ShowState(replay.States[next]);
        ShowTurn();
        wait = BoardTimings.ChanceDelay;
    }

    protected override void Update()
    {
        if (replay is null || board is null) return;
        if (walking)
        {
            if (board.moveStatus != MoveStatus.stop || board.TokenWhichgotkilled is not null) return;
            walking = false;
            HoldToReplay();
            wait = BoardTimings.ChanceDelay;
        }
        if (Paused && !rolling || next >= replay.Log.Choices.Count) return;
        if (wait > 0)
        {
            wait -= Clock.DeltaTime * Speed;
            if (wait > 0) return;
        }
        ShowNext();
    }

    private void ShowNext()
    {
        var lm = board!;
        var choice = replay!.Log.Choices[next];
        var turn = lm.RuleState.Turn;
        switch (choice.Kind)
        {
            case R.ChoiceKind.Roll or R.ChoiceKind.RollStartingWith or R.ChoiceKind.Accept:
                if (!rolling)
                {
                    rolling = true;
                    lm.PlaySound(lm.DiceRollSound);
                    lm.multiplayerManager?.StartDiceRollAniamtionOffline(turn);
                    wait = BoardTimings.RollWait;
                    return;
                }
                rolling = false;
                lm.multiplayerManager?.ForceTurnOffDiceAnimationOffline(turn);
                lm.ApplyRule(choice);
                next++;
                HoldToReplay();
                if (lm.DiceFace(lm.Steps) is { } face)
                    foreach (var die in lm.DicesOffline) die.Picture = face;
                // Nothing to move: the value stays in sight a little longer, as the board's "Cant Move" does.
                wait = lm.RuleState.Phase == R.Phase.Settled ? 2 * BoardTimings.ChanceDelay : PlayerHandler.AutoMoveDelay;
                return;
            case R.ChoiceKind.Move:
                var box = lm.RuleState.CurrentBox;
                next++;
                if (box is >= 1 and <= 4 && choice.Value is >= 1 and <= 4 && lm.Boxes[box - 1] is { } handler)
                {
                    handler.TokenReached = false;
                    if (lm.BeginMove(handler.tokens[choice.Value - 1]))
                    {
                        walking = true;
                        return;
                    }
                }
                HoldToReplay();
                return;
            case R.ChoiceKind.Continue:
                lm.ApplyRule(choice);
                next++;
                if (lm.LastEvent(R.RuleEventKind.TurnGiven) is not null) lm.ReachCheckpoint(CheckpointKind.Turn);
                HoldToReplay();
                ShowTurn();
                wait = 0;
                return;
            default:
                // A departure or the end of a timed game: shown at once, tokens and marks as the rules leave them.
                lm.ApplyRule(choice);
                next++;
                lm.ShowState(lm.RuleState);
                HoldToReplay();
                ShowTurn();
                wait = BoardTimings.ChanceDelay;
                return;
        }
    }

    /// <summary>The board's state must be the replay's at this point; where it is not, the replay's is shown.</summary>
    private void HoldToReplay()
    {
        var lm = board!;
        var expected = replay!.States[next];
        if (lm.RuleState.Hash == expected.Hash) return;
        Log.Warn($"the replay's board differs after choice {next}; shown as the replay has it");
        lm.ShowState(expected);
    }

    private void ShowTurn()
    {
        var lm = board!;
        if (lm.multiplayerManager is not { } desk) return;
        if (lm.RuleState.GameOver) desk.StopBoxBlinkingAll();
        else desk.ShowTurnInReplay(lm.RuleState.Turn);
    }

    protected override void OnDestroy()
    {
        if (board is null) return;
        board.TokenMoveSpeed = BoardTimings.TokenMoveSpeed;
        board.DeadTokenGoingBackToSpawnPointMoveSpeed = BoardTimings.DeadTokenGoingBackToSpawnPointMoveSpeed;
    }
}
