using Tavrolo.Platform;
using Tavrolo.Rules;

namespace Tavrolo.Game.Menu;

/// <summary>The rule-set choice of an online set-up card: its buttons (in the order of <see cref="Offered"/>), the
/// line that says what the chosen one changes, and the choice itself (classic until another is clicked).</summary>
public sealed class VariantChoice
{
    /// <summary>The rule sets a public match offers: those every match size plays.</summary>
    public static readonly Variant[] OnlineVariants = [Variant.Classic, Variant.Quick, Variant.Master];

    /// <summary>A friends' match may also be two against two: it begins once four are in.</summary>
    public static readonly Variant[] FriendsVariants = [Variant.Classic, Variant.Quick, Variant.Master, Variant.Teams];

    public VariantChoice(Variant[]? offered = null) => Offered = offered ?? OnlineVariants;

    public Variant[] Offered { get; }

    public Variant Chosen { get; private set; } = Variant.Classic;

    public Button[] Buttons = [];
    public Text? Line;

    /// <summary>What the line under the buttons says for a rule set.</summary>
    public Func<Variant, string> LineOf = localOrComptuterHandler.VariantLine;

    /// <summary>Run after every choice (the set-up hands it to the mode record).</summary>
    public Action<Variant>? Chose;

    public void Choose(Variant variant)
    {
        if (!Offered.Contains(variant)) return;
        Chosen = variant;
        for (var k = 0; k < Buttons.Length && k < Offered.Length; k++)
            if (Buttons[k].TargetGraphic is { } graphic) graphic.Color = Offered[k] == variant ? SetupChoices.Marked : SetupChoices.Unmarked;
        if (Line is not null) Line.Content = LineOf(variant);
        Chose?.Invoke(variant);
    }

    /// <summary>Back to the classic rules (the card opens afresh).</summary>
    public void Reset() => Choose(Variant.Classic);

    /// <summary>The name of a rule set on its button and on the versus panel.</summary>
    public static string Title(Variant variant) => variant switch
    {
        Variant.Quick => "Quick",
        Variant.Master => "Master",
        Variant.Teams => "Teams",
        _ => "Classic",
    };
}
