namespace Tavrolo.Platform;

/// <summary>
/// Esc as a desktop player expects it: the topmost open dialog or panel that has one of these (the one made last
/// among those shown) runs its close action, once per press: a Back, a Cancel, or the question before leaving.
/// </summary>
public sealed class EscapeCloses : Component
{
    public Action? Close { get; set; }

    protected override void Update()
    {
        var input = Engine.Input;
        if (Close is null || !input.WasPressed(Key.Escape)) return;
        var top = Engine.FindAll<EscapeCloses>().LastOrDefault(e => e.IsActiveAndEnabled && e.Close is not null);
        if (top != this || !input.Consume(Key.Escape)) return;
        Close();
    }
}
