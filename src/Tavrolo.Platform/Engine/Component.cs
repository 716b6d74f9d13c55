using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Tavrolo.Platform;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake (once, when first attached to an active object or
/// when the object first becomes active), OnEnable/OnDisable (each time it becomes active-and-enabled or stops
/// being so), Start (once, before its first Update), Update and LateUpdate (every frame while active and enabled),
/// OnDestroy (once). Delayed calls and routines die with the component; routines also stop when the object
/// becomes inactive.
/// The engine looks once per class for the frame methods it overrides, so the methods of every component class
/// are kept in a trimmed build.
/// </summary>
[DynamicallyAccessedMembers(LookedUp)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes LookedUp =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool enabled = true;
    private bool awoken;
    private bool isLive; // OnEnable has run without a matching OnDisable
    private SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public Engine Engine => SceneObject.Engine;
    public Clock Clock => SceneObject.Engine.Clock;
    public Log Log => SceneObject.Engine.Log;

    public string Name => SceneObject.Name;
    public bool HasStarted { get; private set; }

    /// <summary>Place in the order the engine's components came, which is the order of every frame's calls.</summary>
    internal long Order { get; set; }
    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner is not null) RefreshLive();
        }
    }

    public bool IsActiveAndEnabled => isLive;

    // ---- overridables ----------------------------------------------------------------------------------

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }

    // ---- engine side -----------------------------------------------------------------------------------

    internal void Attach(SceneObject obj)
    {
        owner = obj;
        obj.Engine.Register(this);
        if (obj.ActiveInHierarchy) HierarchyActiveChanged(true);
    }

    internal void HierarchyActiveChanged(bool active)
    {
        if (active && !awoken)
        {
            awoken = true;
            Run(Awake, nameof(Awake));
            if (IsDestroyed) return;
        }
        if (!active) Engine.Routines.StopAll(this);
        RefreshLive();
    }

    private void RefreshLive()
    {
        var live = !IsDestroyed && enabled && owner is { ActiveInHierarchy: true } && awoken;
        if (live == isLive) return;
        isLive = live;
        if (!HasStarted && owner is not null) owner.Engine.StartWaits(this, live);
        if (live) Run(OnEnable, nameof(OnEnable));
        else Run(OnDisable, nameof(OnDisable));
    }

    internal void InvokeStart()
    {
        HasStarted = true;
        owner?.Engine.StartWaits(this, false);
        Run(Start, nameof(Start));
    }

    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();

    private void Run(Action step, string name)
    {
        try { step(); }
        catch (Exception e) { owner?.Engine.Log.Error($"{name} of {GetType().Name} on '{owner?.Name}' failed: {e}"); }
    }

    /// <summary>Remove this component from its object and end it.</summary>
    public void Destroy()
    {
        if (IsDestroyed || owner is null) return;
        owner.RemoveComponent(this);
        DestroyFromOwner();
    }

    internal void DestroyFromOwner()
    {
        if (IsDestroyed) return;
        if (isLive)
        {
            isLive = false;
            Run(OnDisable, nameof(OnDisable));
        }
        IsDestroyed = true;
        var engine = SceneObject.Engine;
        engine.Routines.StopAll(this);
        engine.DelayedCalls.CancelAll(this);
        engine.Unregister(this);
        if (awoken) Run(OnDestroy, nameof(OnDestroy));
    }

    // ---- delayed calls ---------------------------------------------------------------------------------

    /// <summary>Call <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public DelayedCall Invoke(Action action, float seconds) => Engine.DelayedCalls.Add(this, action, seconds, repeat: 0);

    /// <summary>Call after <paramref name="seconds"/>, then every <paramref name="repeatSeconds"/>.</summary>
    public DelayedCall InvokeRepeating(Action action, float seconds, float repeatSeconds) =>
        Engine.DelayedCalls.Add(this, action, seconds, Math.Max(repeatSeconds, 1e-4f));

    /// <summary>Cancel every pending call of <paramref name="action"/> made by this component.</summary>
    public void CancelInvoke(Action action) => Engine.DelayedCalls.Cancel(this, action);

    public void CancelInvoke() => Engine.DelayedCalls.CancelAll(this);

    public bool IsInvoking(Action action) => Engine.DelayedCalls.IsPending(this, action);

    // ---- routines --------------------------------------------------------------------------------------

    /// <summary>Start a routine: it runs to its first yield now, then resumes once per frame after Update.
    /// Yield null for the next frame, <see cref="Wait.Seconds"/>, <see cref="Wait.EndOfFrame"/>, another
    /// IEnumerator (runs nested) or a <see cref="Routine"/> (waits for it).</summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        if (IsDestroyed || owner is null || !owner.ActiveInHierarchy)
        {
            owner?.Engine.Log.Warn($"{GetType().Name} on '{owner?.Name}' cannot start a routine while inactive.");
            return null;
        }
        return Engine.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Engine.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    // ---- shortcuts on the owner ------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Vector3 LocalPosition { get => SceneObject.LocalPosition; set => SceneObject.LocalPosition = value; }
    public Vector3 WorldPosition { get => SceneObject.WorldPosition; set => SceneObject.WorldPosition = value; }
}
