using Tavrolo.Game.Match;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView;

/// <summary>
/// "Name's turn" in the colour of that player's tokens, beside the board's turn label. It follows the turn engine
/// (the player whose turn it is) and the names on the panels, and is empty before the first turn and once the game
/// is over.
/// </summary>
public sealed class TurnLabel : Component
{
    public LevelManager? Board;
    public Text? Label;

    private int shownBox = -1;
    private string shownName = "";

    /// <summary>The box whose turn is shown, 0 for none.</summary>
    public int ShownBox => Math.Max(0, shownBox);

    protected override void LateUpdate()
    {
        if (Board is not { } lm || Label is null) return;
        // The player who rolls, also while he moves his partner's tokens.
        var box = lm.HasRuleGame && !lm.GameOver ? Tavrolo.Rules.Board.BoxOfTurn(lm.PlayersLimit, lm.RuleState.Turn) : 0;
        var name = box > 0 ? BoardPlayers.NameOfBox(lm.multiplayerManager, box) : "";
        if (box == shownBox && name == shownName) return;
        shownBox = box;
        shownName = name;
        Label.Content = box > 0 ? BoardNewsText.Turn(name) : "";
        Label.KeepEnd = TurnPrompt.WordsAfter(name, Label.Content);
        if (box > 0) Label.Color = BoardPlayers.ColourOfBox(lm.multiplayerManager, box);
    }
}
