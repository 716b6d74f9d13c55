namespace Tavrolo.Platform;

/// <summary>A pending delayed call; cancel it through its component or directly.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Component owner, Action action, double due, float repeat, long order)
    {
        Owner = owner;
        Order = order;
        Action = action;
        Due = due;
        Repeat = repeat;
    }

    public Component Owner { get; }
    public Action Action { get; }
    internal double Due { get; set; }
    internal float Repeat { get; }
    internal long Order { get; }
    public bool Cancelled { get; private set; }
    public void Cancel() => Cancelled = true;
}

/// <summary>Delayed calls in due order; calls due at the same time run in the order they were made.</summary>
internal sealed class DelayedCallQueue
{
    private readonly Engine engine;
    private readonly List<DelayedCall> pending = new();
    private readonly List<DelayedCall> due = new();
    private long made;

    public DelayedCallQueue(Engine engine) => this.engine = engine;

    public DelayedCall Add(Component owner, Action action, float seconds, float repeat)
    {
        var call = new DelayedCall(owner, action, engine.Clock.Time + Math.Max(0, seconds), repeat, made++);
        pending.Add(call);
        return call;
    }

    public void Step()
    {
        var now = engine.Clock.Time;
        due.Clear();
        foreach (var c in pending)
        {
            // An object destroyed earlier in this frame is gone for its calls, though it is removed at the frame's end.
            if (c.Owner.IsDestroyed || c.Owner.SceneObject.IsDoomed) c.Cancel();
            else if (!c.Cancelled && Clock.Reached(now, c.Due)) due.Add(c);
        }
        // List.Sort is not stable: the order in which calls were made breaks ties.
        if (due.Count > 1) due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var call in due)
        {
            if (call.Cancelled) continue;
            if (call.Owner.IsDestroyed || call.Owner.SceneObject.IsDoomed) { call.Cancel(); continue; }
            if (call.Repeat > 0) call.Due += call.Repeat;
            else call.Cancel();
            engine.Guard(call.Action, $"delayed call of {call.Owner.GetType().Name} on '{call.Owner.SceneObject.Name}'");
        }
        pending.RemoveAll(static c => c.Cancelled);
    }

    public void Cancel(Component owner, Action action)
    {
        foreach (var c in pending)
            if (c.Owner == owner && c.Action.Equals(action)) c.Cancel();
    }

    public void CancelAll(Component owner)
    {
        foreach (var c in pending) if (c.Owner == owner) c.Cancel();
    }

    public bool IsPending(Component owner, Action action)
    {
        foreach (var c in pending)
            if (!c.Cancelled && c.Owner == owner && c.Action.Equals(action)) return true;
        return false;
    }
}
