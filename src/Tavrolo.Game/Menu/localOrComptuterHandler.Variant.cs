using Tavrolo.Platform;
using Tavrolo.Rules;

namespace Tavrolo.Game.Menu;

/// <summary>The rule set of the local and computer games: chosen on either set-up screen, read by the board.</summary>
public sealed partial class localOrComptuterHandler
{
    /// <summary>The rule sets the set-up screens offer, in the order of their buttons ("Teams" only for four players).</summary>
    public static readonly Variant[] OfferedVariants = [Variant.Classic, Variant.Quick, Variant.Master, Variant.Teams];

    /// <summary>The variant buttons of both screens (one list per screen, in the order of <see cref="OfferedVariants"/>)
    /// and the line under them that says what the chosen one changes.</summary>
    public readonly List<Button[]> VariantButtons = new();
    public readonly List<Text> VariantLines = new();

    /// <summary>The computer screen's chooser, hidden for the timed rupee game, which is played by the classic rules.</summary>
    public readonly List<SceneObject> TimedGameHides = new();

    private Variant chosen = Variant.Classic;

    /// <summary>The rule set of the game to start: the one chosen, classic in the timed rupee game.</summary>
    public Variant Variant => RupeeTimerGame ? Variant.Classic : chosen;

    /// <summary>The rule set chosen on the screens.</summary>
    public Variant ChosenVariant => chosen;

    /// <summary>What a rule set changes, in one line.</summary>
    public static string VariantLine(Variant variant) => variant switch
    {
        Variant.Quick => "One token starts out; two tokens home wins",
        Variant.Master => "Capture once before any token may go home",
        Variant.Teams => "Two against two: partners sit opposite",
        _ => "The usual game: all four tokens home",
    };

    /// <summary>A rule set's button; one the chosen number of players cannot play (two against two needs four)
    /// does nothing.</summary>
    public void VariantSelectionBtClicked(Variant variant)
    {
        if (!OfferedVariants.Contains(variant) || !variant.Allows(playersVersusComputer)) return;
        chosen = variant;
        MarkVariant();
    }

    /// <summary>The number of players changed: a rule set it cannot play falls back to the classic one, and the
    /// buttons say which rule sets it can.</summary>
    private void FitVariantToPlayers()
    {
        if (!chosen.Allows(playersVersusComputer)) chosen = Variant.Classic;
        MarkVariant();
    }

    private void MarkVariant()
    {
        foreach (var row in VariantButtons)
            for (var k = 0; k < row.Length && k < OfferedVariants.Length; k++)
            {
                var playable = OfferedVariants[k].Allows(playersVersusComputer);
                row[k].Interactable = playable;
                Mark(row[k], OfferedVariants[k] == chosen);
                if (!playable && row[k].TargetGraphic is { } graphic) graphic.Color = UnmarkedCountColor.WithAlpha(0.35f);
            }
        foreach (var line in VariantLines) line.Content = VariantLine(chosen);
    }
}
