using Tavrolo.Game.Match;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView;

/// <summary>
/// Tells a player at a glance that it is their turn and what to do: "Your turn" by their panel (in a local game the
/// name of the player on turn, since everyone at the table is a user), and a pulsing ring on their die until it is
/// tapped. Computer boxes and other online players get neither. The turn label of the board stays as it is.
/// </summary>
public sealed class TurnPrompt : Component
{
    public const string YourTurn = "Your turn";

    public LevelManager? Board;
    public BoxInfo?[] Panels = new BoxInfo?[4];
    public Text?[] Prompts = new Text?[4];
    public Image?[] DieHints = new Image?[4];

    /// <summary>The screen is laid out wide: the panels stand in columns beside the board.</summary>
    public bool Wide;

    /// <summary>The board's turn label ("Name's turn"): it gives way while a prompt stands in its band.</summary>
    public Text? TurnLabel;

    /// <summary>Where a panel's prompt stands from the panel's centre. Beside the board (a wide window) it faces the
    /// middle of the screen: below the top panels, above the bottom ones. Upright the board's edge comes close to the
    /// panels, so the prompts go on their outer side: under the bottom panels, above the top ones in the turn
    /// label's band (the label, which says the same, gives way).</summary>
    public static System.Numerics.Vector2 Offset(bool wide, bool top) => new(-20, wide ? (top ? -92 : 92) : (top ? 92 : -92));

    /// <summary>The prompt of a box: "Your turn", or in a local game "Name's turn".</summary>
    public static string PromptFor(bool localGame, string name) =>
        localGame && name.Length > 0 ? $"{name}'s turn" : YourTurn;

    /// <summary>How many characters of <paramref name="text"/> follow the <paramref name="name"/> it starts with
    /// ("'s turn"): a long name is shortened before them, they stay whole. 0 when the text is not the name's.</summary>
    public static int WordsAfter(string name, string text) =>
        name.Length > 0 && text.Length > name.Length && text.StartsWith(name, StringComparison.Ordinal) && text[name.Length] == '\''
            ? text.Length - name.Length
            : 0;

    /// <summary>Whether box <paramref name="b"/> is played by a person at this device: every box of a local game,
    /// the user's box against the computer (the computer's boxes stay the computer's while their tokens move), and
    /// this device's own player online.</summary>
    private static bool PlayedHere(LevelManager lm, int b)
    {
        if (lm.isOnline) return lm.MyOnlinePlayerId == lm.whichPlayerTurn; // both turn numbers
        return lm.multiplayerManager is not { OfflineBots: true } || !LevelManager.ComputerBoxes(lm.PlayersLimit).Contains(b);
    }

    // After the frame's routines and delayed calls: the turn passes in those, and the prompt drawn this frame is the
    // one of the player whose turn it now is.
    protected override void LateUpdate()
    {
        var lm = Board;
        if (lm is null) return;
        var local = !lm.isOnline && lm.multiplayerManager is { OfflineBots: false };
        var pulse = 0.55f + 0.45f * MathF.Sin((float)(Engine.Clock.Time * Math.PI * 2 / 1.1));
        var boxOfTurn = MultiplayerManager.BoxOfTurn(lm.PlayersLimit, lm.whichPlayerTurn); // with two players, turn 2 is box 3
        var inLabelBand = false;
        for (var b = 1; b <= 4; b++)
        {
            var box = lm.Boxes[b - 1];
            var onTurn = !lm.GameOver && box is not null && lm.playerhandler == box && boxOfTurn == b
                         && !box.bot.Enabled && PlayedHere(lm, b);
            if (Prompts[b - 1] is { } prompt)
            {
                // By the panel wherever it stands (online the panels take their places by the own seat).
                var top = false;
                if (Panels[b - 1]?.SceneObject.Parent is { } place)
                {
                    if (prompt.SceneObject.Parent != place) prompt.SceneObject.SetParent(place);
                    top = place.LocalPosition.Y > 0;
                    var at = new System.Numerics.Vector3(Offset(Wide, top), prompt.SceneObject.LocalPosition.Z);
                    if (prompt.SceneObject.LocalPosition != at) prompt.SceneObject.LocalPosition = at;
                }
                if (prompt.SceneObject.ActiveSelf != onTurn) prompt.SceneObject.SetActive(onTurn);
                inLabelBand |= onTurn && top && !Wide;
                if (onTurn)
                {
                    var name = Panels[b - 1]?.ShownName ?? "";
                    prompt.Content = PromptFor(local, name);
                    prompt.KeepEnd = WordsAfter(name, prompt.Content);
                }
            }
            if (DieHints[b - 1] is { } hint)
            {
                var waiting = onTurn && lm.AllowDiceRoll;
                if (hint.SceneObject.ActiveSelf != waiting) hint.SceneObject.SetActive(waiting);
                if (waiting) hint.Color = hint.Color.WithAlpha(pulse);
            }
        }
        if (TurnLabel is { } label && label.SceneObject.ActiveSelf == inLabelBand) label.SceneObject.SetActive(!inLabelBand);
    }
}
