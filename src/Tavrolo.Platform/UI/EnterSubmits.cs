namespace Tavrolo.Platform;

/// <summary>
/// Enter as a desktop player expects it: the topmost open dialog (the one shown last among those that close on Esc or
/// submit on Enter) presses its main button, once per press: Play, Save, Join, Continue. The first of
/// <see cref="Buttons"/> that is shown is the one pressed (a dialog may swap one for another), and nothing happens
/// while it is inert. A panel opened over this one without an Enter action keeps the press from reaching it. A
/// focused field with an Enter action of its own takes the press first.
/// </summary>
public sealed class EnterSubmits : DialogKey
{
    private readonly List<Button> buttons = new();

    public IList<Button> Buttons => buttons;

    internal override bool Answers => buttons.Count > 0;

    protected override void Update()
    {
        var input = Engine.Input;
        if (buttons.Count == 0 || !input.WasPressed(Key.Enter)) return;
        if (!IsTop() || !input.Consume(Key.Enter)) return;
        buttons.FirstOrDefault(b => b.IsActiveAndEnabled)?.Click();
    }
}
