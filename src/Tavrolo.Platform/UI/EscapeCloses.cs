namespace Tavrolo.Platform;

/// <summary>
/// Esc as a desktop player expects it: the topmost open dialog or panel (the one shown last among those that answer
/// Esc or Enter) runs its close action, once per press: a Back, a Cancel, or the question before leaving. A dialog on
/// top that has no close action keeps the press from the screen beneath it.
/// </summary>
public sealed class EscapeCloses : DialogKey
{
    public Action? Close { get; set; }

    internal override bool Answers => Close is not null;

    protected override void Update()
    {
        var input = Engine.Input;
        if (Close is null || !input.WasPressed(Key.Escape)) return;
        if (!IsTop() || !input.Consume(Key.Escape)) return;
        Close();
    }
}
