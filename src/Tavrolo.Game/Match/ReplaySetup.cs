using Tavrolo.Game.Menu;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Match;

/// <summary>A board that shows a checked replay instead of a game being played: its players' names by seat and its
/// rule set. The board plays nobody's turns; <see cref="ReplayPlayer"/> shows every choice of the log.</summary>
public sealed class ReplaySetup(R.Replay replay) : ILocalGameSetup
{
    public R.Replay Replay { get; } = replay;

    /// <summary>Name field k is seat k's (the board seats them in turn order as a local game does).</summary>
    public string PlayerNameField(int field) => field >= 1 && field <= Replay.Names.Count ? Replay.Names[field - 1] : "";

    public bool RupeeTimerGame => false;

    public ComputerLevel ComputerLevel => ComputerLevel.Easy;

    public R.Variant Variant => Replay.Log.Variant;
}
