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
        var (row, buttons) = Row(card, prefix, centre, localOrComptuterHandler.OfferedVariants, rowHeight, 28, setup.VariantSelectionBtClicked);
        var line = Line(card, prefix, centre, rowHeight, localOrComptuterHandler.VariantLine(setup.Variant));
        setup.VariantButtons.Add(buttons);
        setup.VariantLines.Add(line);
        setup.VariantSelectionBtClicked(setup.ChosenVariant);
        return (row, line.SceneObject);
    }

    /// <summary>The same row for an online card, whose choice is its own <paramref name="choice"/>.</summary>
    public static (SceneObject Row, SceneObject? Line) Add(SceneObject card, string prefix, Vector2 centre, VariantChoice choice,
        float rowHeight = 64, bool line = true)
    {
        var (row, buttons) = Row(card, prefix, centre, choice.Offered, rowHeight, 30, choice.Choose);
        choice.Buttons = buttons;
        if (line) choice.Line = Line(card, prefix, centre, rowHeight, choice.LineOf(choice.Chosen));
        choice.Choose(choice.Chosen);
        return (row, choice.Line?.SceneObject);
    }

    /// <summary>The buttons of <paramref name="offered"/> side by side across the row, 10 apart.</summary>
    private static (SceneObject Row, Button[] Buttons) Row(SceneObject card, string prefix, Vector2 centre, Variant[] offered, float rowHeight,
        int fontSize, Action<Variant> click)
    {
        var row = new SceneObject(prefix + "VariantRow", card) { Size = new Vector2(600, rowHeight), LocalPosition = new Vector3(centre, 0) };
        var buttons = new Button[offered.Length];
        var width = (600f - 10 * (offered.Length - 1)) / offered.Length;
        for (var k = 0; k < offered.Length; k++)
        {
            var v = offered[k];
            var name = Label(v);
            buttons[k] = Ui.Button(row, prefix + name + "VariantBt", name, new Vector2((k - (offered.Length - 1) / 2f) * (width + 10), 0),
                new Vector2(width, rowHeight), MenuArt.Look(MenuButtonStyle.Purple), () => click(v), fontSize: fontSize);
        }
        return (row, buttons);
    }

    /// <summary>The line under the row that says what the chosen rule set changes.</summary>
    private static Text Line(SceneObject card, string prefix, Vector2 centre, float rowHeight, string text)
    {
        var line = Ui.Label(card, prefix + "VariantLine", text, centre + new Vector2(0, -rowHeight / 2 - 24), new Vector2(620, 38), 25, MenuArt.Muted);
        line.Wrap = false;
        return line;
    }

    /// <summary>A rule set's button text.</summary>
    public static string Label(Variant variant) => VariantChoice.Title(variant);
}
