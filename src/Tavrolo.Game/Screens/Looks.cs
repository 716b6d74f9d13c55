using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens;

/// <summary>
/// How a button looks: its face painted for the button's size, and its label. A screen keeps its looks as values
/// (the menu's green, the login's Facebook blue) and every button of that kind takes one.
/// </summary>
public sealed record ButtonLook(Func<int, int, Picture?> Face)
{
    public float FontSize { get; init; } = 32;
    public Color TextColor { get; init; } = Color.White;
    public Color? Outline { get; init; }
    public bool Bold { get; init; } = true;

    /// <summary>How much smaller than the button the label's rectangle is.</summary>
    public Vector2 Inset { get; init; } = new(24, 12);

    /// <summary>A look whose face is one picture, whatever the button's size.</summary>
    public static ButtonLook Of(Picture? face) => new((_, _) => face);
}

/// <summary>How a text field looks: its box painted for the field's size, and the typed and placeholder texts.</summary>
public sealed record FieldLook(Func<int, int, Picture?> Box)
{
    public float FontSize { get; init; } = 28;
    public Color TextColor { get; init; } = Color.Black;
    public Color PlaceholderColor { get; init; } = Color.Hex("#8a8fa0");

    /// <summary>How much smaller than the box the texts' rectangle is.</summary>
    public Vector2 Inset { get; init; } = new(36, 8);

    /// <summary>The typed text stays on one line (shrinking to fit) instead of wrapping.</summary>
    public bool SingleLine { get; init; }
}
