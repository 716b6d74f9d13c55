namespace Tavrolo.Game.Menu;

/// <summary>
/// What the board reads from the local and computer set-up screen: the typed names, whether the computer game
/// is a timed rupee game, how the computer plays and the rule set. The set-up screen implements it; quick starts use <see cref="FixedLocalGameSetup"/>.
/// </summary>
public interface ILocalGameSetup
{
    /// <summary>The text typed in name field 1 to 4 (empty when nothing was typed or the field does not exist).</summary>
    string PlayerNameField(int field);

    bool RupeeTimerGame { get; }

    /// <summary>How the computer plays in a game against the computer.</summary>
    ComputerLevel ComputerLevel { get; }

    /// <summary>The rule set of the game (classic unless chosen).</summary>
    Tavrolo.Rules.Variant Variant => Tavrolo.Rules.Variant.Classic;
}

/// <summary>The computer opponents of the set-up screen.</summary>
public enum ComputerLevel : byte
{
    /// <summary>Picks one of the movable tokens at random.</summary>
    Easy = 0,
    /// <summary>Searches the next moves and the die's answers for the best one.</summary>
    Hard = 1,
}

/// <summary>A set-up with fixed names, for starts that skip the set-up screen.</summary>
public sealed class FixedLocalGameSetup : ILocalGameSetup
{
    private readonly string[] names;

    public FixedLocalGameSetup(params string[] names) => this.names = names;

    public bool RupeeTimerGame { get; init; }

    public ComputerLevel ComputerLevel { get; init; }

    public Tavrolo.Rules.Variant Variant { get; init; }

    public string PlayerNameField(int field) => field >= 1 && field <= names.Length ? names[field - 1] ?? "" : "";
}
