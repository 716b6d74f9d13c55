namespace Tavrolo.Platform;

/// <summary>
/// The open dialogs and panels that answer Esc or Enter, in the order they were shown: the one shown last is on top,
/// whenever it was made. A dialog opened over a screen is over it even when the screen was made after it, and a
/// screen opened again comes back over the dialogs that stayed open beneath it.
/// </summary>
public abstract class DialogKey : Component
{
    /// <summary>When this one was last shown, on the engine's count of shown dialogs.</summary>
    internal long ShownAt { get; private set; }

    /// <summary>Whether it has an action for its key yet; one without stays out of the stack.</summary>
    internal abstract bool Answers { get; }

    protected override void OnEnable() => ShownAt = DialogStack.Next(Engine);

    /// <summary>
    /// Whether this one gets the press. The topmost open one answers its own key. When the topmost answers only the
    /// other key, the press goes to the nearest one it belongs to: Esc to the screen that holds a form with an Enter
    /// action, Enter to the form inside a dialog whose Esc is on top (its title bar's Back made on the screen).
    /// </summary>
    protected bool IsTop()
    {
        var top = DialogStack.Top(Engine);
        if (top is null) return false;
        if (top == this || top.GetType() == GetType()) return top == this;
        DialogKey? best = null;
        foreach (var key in Engine.FindAll<DialogKey>())
        {
            if (key.GetType() != GetType() || !key.IsActiveAndEnabled || !key.Answers) continue;
            var related = this is EscapeCloses ? Holds(key.SceneObject, top.SceneObject) : Holds(top.SceneObject, key.SceneObject);
            if (related && (best is null || key.ShownAt > best.ShownAt)) best = key;
        }
        return best == this;
    }

    private static bool Holds(SceneObject outer, SceneObject inner)
    {
        for (var o = inner; o is not null; o = o.Parent)
            if (o == outer) return true;
        return false;
    }
}

internal static class DialogStack
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Counter> Counts = new();

    private sealed class Counter
    {
        public long Value;
    }

    public static long Next(Engine engine) => ++Counts.GetOrCreateValue(engine).Value;

    /// <summary>The open one shown last, or null when none is open.</summary>
    public static DialogKey? Top(Engine engine)
    {
        DialogKey? top = null;
        foreach (var key in engine.FindAll<DialogKey>())
            if (key.IsActiveAndEnabled && key.Answers && (top is null || key.ShownAt > top.ShownAt)) top = key;
        return top;
    }
}

/// <summary>
/// A passing notice ("Purchased!", the daily gift, a warning strip) that goes as soon as a dialog opens after it: a
/// notice never covers a dialog the player has to answer.
/// </summary>
public sealed class NoticeGivesWay : Component
{
    private long shownAt;

    protected override void OnEnable() => shownAt = DialogStack.Next(Engine);

    protected override void Update()
    {
        if (DialogStack.Top(Engine) is { } top && top.ShownAt > shownAt) SceneObject.SetActive(false);
    }
}
