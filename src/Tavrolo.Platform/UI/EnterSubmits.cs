namespace Tavrolo.Platform;

/// <summary>
/// Enter as a desktop player expects it: the topmost open dialog (the one made last among those shown that close on
/// Esc or submit on Enter) presses its main button, once per press: Play, Save, Join, Continue. The first of
/// <see cref="Buttons"/> that is shown is the one pressed (a dialog may swap one for another), and nothing happens
/// while it is inert. A focused field with an Enter action of its own takes the press first.
/// </summary>
public sealed class EnterSubmits : Component
{
    private readonly List<Button> buttons = new();

    public IList<Button> Buttons => buttons;

    protected override void Update()
    {
        var input = Engine.Input;
        if (buttons.Count == 0 || !input.WasPressed(Key.Enter)) return;
        if (TopDialog(Engine) != this || !input.Consume(Key.Enter)) return;
        buttons.FirstOrDefault(b => b.IsActiveAndEnabled)?.Click();
    }

    /// <summary>The last made of the shown dialogs; a panel opened over this one without an Enter action keeps
    /// the press from reaching the one beneath.</summary>
    private EnterSubmits? TopDialog(Engine engine)
    {
        var top = engine.FindAll<Component>().LastOrDefault(c => c is EscapeCloses or EnterSubmits && c.IsActiveAndEnabled);
        if (top is null) return null;
        if (top == this) return this;
        // A screen's Esc (made with its title bar) on this dialog's own object or one that holds it is not over it.
        for (var o = SceneObject; o is not null; o = o.Parent)
            if (o == top.SceneObject) return this;
        return null;
    }
}
