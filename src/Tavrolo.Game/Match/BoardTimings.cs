namespace Tavrolo.Game.Match;

/// <summary>
/// The pace of a game, in one place. The pause after a move is short enough that a turn never drags and long
/// enough to see where the token landed; the turn time leaves a thinking player room without stalling the table.
/// </summary>
public static class BoardTimings
{
    /// <summary>Seconds between the end of a move and the next roll or the next player.</summary>
    public const float ChanceDelay = 0.45f;

    /// <summary>Seconds a player has for a turn before the computer plays it.</summary>
    public const int PlayerChanceTime = 12;

    /// <summary>Wait between the touch on the die and its value.</summary>
    public const float RollWait = 0.6f;

    /// <summary>Board units per second of a walking token, and of a captured token going home.</summary>
    public const float TokenMoveSpeed = 2f;
    public const float DeadTokenGoingBackToSpawnPointMoveSpeed = 5f;

    /// <summary>Length of a timed game.</summary>
    public static readonly TimeSpan TimedGame = TimeSpan.FromMinutes(8);
}
