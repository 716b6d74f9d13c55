using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;
using Tavrolo.Rules;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The row of rule-set buttons on a set-up card ("Classic", "Quick", "Master", and "Teams" for four players)
/// with the line under it that says what the chosen one changes.</summary>
internal static class VariantChooser
{
    /// <summary>Builds the row centred on <paramref name="centre"/> of <paramref name="card"/>; the line sits below it.
    /// Returns the row and the line, for a wide layout to move.</summary>
    public static (SceneObject Row, SceneObject Line) Add(SceneObject card, string prefix, Vector2 centre, localOrComptuterHandler setup,
        float rowHeight = 64)
    {
        var row = new SceneObject(prefix + "VariantRow", card) { Size = new Vector2(600, rowHeight), LocalPosition = new Vector3(centre, 0) };
        var offered = localOrComptuterHandler.OfferedVariants;
        var buttons = new Button[offered.Length];
        // Side by side across the row, 10 apart.
        var width = (600f - 10 * (offered.Length - 1)) / offered.Length;
        for (var k = 0; k < offered.Length; k++)
        {
            var v = offered[k];
            var name = Label(v);
            buttons[k] = Ui.Button(row, prefix + name + "VariantBt", name, new Vector2((k - (offered.Length - 1) / 2f) * (width + 10), 0),
                new Vector2(width, rowHeight), MenuArt.Look(MenuButtonStyle.Purple), () => setup.VariantSelectionBtClicked(v), fontSize: 28);
        }
        var line = Ui.Label(card, prefix + "VariantLine", localOrComptuterHandler.VariantLine(setup.Variant),
            centre + new Vector2(0, -rowHeight / 2 - 24), new Vector2(620, 38), 25, MenuArt.Muted);
        line.Wrap = false;
        setup.VariantButtons.Add(buttons);
        setup.VariantLines.Add(line);
        setup.VariantSelectionBtClicked(setup.ChosenVariant);
        return (row, line.SceneObject);
    }

    /// <summary>A rule set's button text.</summary>
    public static string Label(Variant variant) => variant switch
    {
        Variant.Quick => "Quick",
        Variant.Master => "Master",
        Variant.Teams => "Teams",
        _ => "Classic",
    };
}
