using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Tavrolo.Platform;

/// <summary>
/// One game world: its objects, scenes, clock, input, services and single instances, stepped one frame at a time.
/// Several engines may live in one process (a server and clients in a test); the one whose frame is running is
/// <see cref="Current"/> on that thread.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? current;

    /// <summary>The engine whose frame (or scope from <see cref="Enter"/>) is running on this thread.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine is current on this thread.");

    /// <summary>The current engine, or null when none is.</summary>
    public static Engine? CurrentOrNull => current;

    private readonly List<Component> componentBuffer = new();
    private readonly List<Component> liveComponents = new();
    // The frame only walks the components it has work for: those that override Update or LateUpdate, and those
    // that are active and enabled and have not started yet. All lists are in the order the components came.
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> toStart = new();
    private long nextOrder;
    private readonly Dictionary<Type, object> instances = new();
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private bool inFrame;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    internal bool InFrame => inFrame;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Clock = new Clock();
        Random = new Random(Options.RandomSeed ?? System.Random.Shared.Next());
        Log = new Log(Options.LogSink ?? new ConsoleLogSink());
        Services = new ServiceRegistry();
        Input = new Input(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCallQueue(this);
        current = this;
    }

    public EngineOptions Options { get; }
    public Clock Clock { get; }
    public Random Random { get; set; }
    public Log Log { get; }
    public ServiceRegistry Services { get; }
    public Input Input { get; }
    public SceneManager Scenes { get; }
    internal RoutineRunner Routines { get; }
    internal DelayedCallQueue DelayedCalls { get; }

    /// <summary>Called after LateUpdate with the engine current; the desktop host draws here.</summary>
    public event Action? Render;

    /// <summary>Work that may also run while the loop waits for its next frame (the network's polling), so a
    /// message need not wait a whole frame; hosts call <see cref="RunBetweenFrames"/>.</summary>
    public event Action? BetweenFrames;

    /// <summary>Called at the start of every frame in which time passes, before the clock moves: a host that steps
    /// the clock by hand (a test) holds time here while an answer from outside is still on its way.</summary>
    public Action? BeforeTimePasses { get; set; }

    /// <summary>Run the <see cref="BetweenFrames"/> work on this thread with the engine current; not inside a frame.</summary>
    public void RunBetweenFrames()
    {
        if (IsDisposed || inFrame || BetweenFrames is not { } work) return;
        using var scope = Enter();
        Guard(work, "work between frames");
    }

    private string? dataPath;

    /// <summary>The device's persistent data folder (created on first use).</summary>
    public string DataPath
    {
        get
        {
            dataPath ??= Options.DataPath ?? Path.Combine(Path.GetTempPath(), "tavrolo-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dataPath);
            return dataPath;
        }
    }

    /// <summary>True while the program runs headless (the game server).</summary>
    public bool IsBatchMode => Options.BatchMode;

    public bool IsDisposed { get; private set; }

    /// <summary>Make this engine current on this thread until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly Engine? previous;
        internal Scope(Engine? previous) => this.previous = previous;
        public void Dispose() => current = previous;
    }

    // ---- single instances ------------------------------------------------------------------------------

    /// <summary>The engine's single instance of <typeparamref name="T"/>, or null.</summary>
    public T? Instance<T>() where T : class =>
        instances.TryGetValue(typeof(T), out var value) ? (T)value : null;

    public void SetInstance<T>(T? value) where T : class
    {
        if (value is null) instances.Remove(typeof(T));
        else instances[typeof(T)] = value;
    }

    // ---- work handed over from other threads -----------------------------------------------------------

    /// <summary>Queue work from any thread; it runs on the main loop at the start of the next frame.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    // ---- the frame -------------------------------------------------------------------------------------

    /// <summary>
    /// Run one frame of <paramref name="deltaSeconds"/> real seconds. The order is fixed:
    /// 1. clock; 2. work posted from other threads; 3. pending scene loads; 4. input (touches, keys);
    /// 5. Start of components that have not started; 6. Update; 7. routines; 8. delayed calls;
    /// 9. LateUpdate; 10. render; 11. end-of-frame routines; 12. destruction of objects destroyed this frame.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(Engine));
        if (deltaSeconds > 0) BeforeTimePasses?.Invoke();
        using var scope = Enter();
        inFrame = true;
        try
        {
            Clock.Advance(deltaSeconds);
            RunPosted();
            Scenes.ApplyPendingLoads();
            Input.Dispatch();
            StartPending();
            ForEachLive(updaters, static c => c.InvokeUpdate(), "Update");
            Routines.Step(RoutinePhase.Frame);
            DelayedCalls.Step();
            ForEachLive(lateUpdaters, static c => c.InvokeLateUpdate(), "LateUpdate");
            if (Render is { } render) Guard(render, "render");
            Routines.Step(RoutinePhase.EndOfFrame);
            FlushDestroyed();
            Input.EndFrame();
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>Step frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> have passed.</summary>
    public void RunFor(float seconds, float frameSeconds = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(seconds / frameSeconds - 1e-4f);
        for (var i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Step frames until <paramref name="condition"/> holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f, float frameSeconds = 1f / 60f)
    {
        for (float t = 0; t <= maxSeconds; t += frameSeconds)
        {
            if (condition()) return true;
            Step(frameSeconds);
        }
        return condition();
    }

    // Only what was queued before the frame began: work that posts more work (a poll) runs once per frame
    // instead of holding the frame forever.
    private void RunPosted()
    {
        for (var n = mainThreadQueue.Count; n > 0 && mainThreadQueue.TryDequeue(out var work); n--) Guard(work, "posted work");
    }

    private void StartPending()
    {
        // A Start may activate more objects: theirs run in this frame too, before any Update.
        while (toStart.Count > 0)
        {
            componentBuffer.Clear();
            componentBuffer.AddRange(toStart);
            var started = 0;
            foreach (var c in componentBuffer)
            {
                if (c.HasStarted || !c.IsActiveAndEnabled) continue;
                c.InvokeStart();
                started++;
            }
            if (started == 0) break;
        }
    }

    /// <summary>Call <paramref name="call"/> on every active and enabled component of <paramref name="list"/> in
    /// order, starting first those that have not started (also those of no list, which only need their Start).</summary>
    private void ForEachLive(List<Component> list, Action<Component> call, string phase)
    {
        componentBuffer.Clear();
        MergeInOrder(list, toStart, componentBuffer);
        foreach (var c in componentBuffer)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (!c.HasStarted) c.InvokeStart();
            if (!c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { Log.Error($"{phase} of {c.GetType().Name} on '{c.SceneObject.Name}' failed: {e}"); }
        }
    }

    private static void MergeInOrder(List<Component> a, List<Component> b, List<Component> into)
    {
        if (b.Count == 0)
        {
            into.AddRange(a);
            return;
        }
        int i = 0, j = 0;
        while (i < a.Count || j < b.Count)
        {
            if (j >= b.Count || (i < a.Count && a[i].Order < b[j].Order)) into.Add(a[i++]);
            else if (i >= a.Count || b[j].Order < a[i].Order) into.Add(b[j++]);
            else
            {
                into.Add(a[i++]);
                j++;
            }
        }
    }

    internal void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"{what} failed: {e}"); }
    }

    internal void Register(Component component)
    {
        component.Order = nextOrder++;
        liveComponents.Add(component);
        var (update, late) = FrameWork.Of(component.GetType());
        if (update) updaters.Add(component);
        if (late) lateUpdaters.Add(component);
    }

    internal void Unregister(Component component)
    {
        RemoveInOrder(liveComponents, component);
        RemoveInOrder(updaters, component);
        RemoveInOrder(lateUpdaters, component);
        RemoveInOrder(toStart, component);
    }

    /// <summary>The component became active and enabled, or started: whether it still waits for its Start.</summary>
    internal void StartWaits(Component component, bool waits)
    {
        var i = IndexInOrder(toStart, component);
        if (waits && i < 0) toStart.Insert(~i, component);
        else if (!waits && i >= 0) toStart.RemoveAt(i);
    }

    /// <summary>Index of <paramref name="c"/> in a list kept in arrival order, or the complement of its place.</summary>
    private static int IndexInOrder(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var order = list[mid].Order;
            if (order == c.Order) return mid;
            if (order < c.Order) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    private static void RemoveInOrder(List<Component> list, Component c)
    {
        var i = IndexInOrder(list, c);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>Which per-frame methods a component type overrides, found once per type.</summary>
    private static class FrameWork
    {
        private static readonly ConcurrentDictionary<Type, (bool Update, bool Late)> known = new();

        public static (bool Update, bool Late) Of([DynamicallyAccessedMembers(Component.LookedUp)] Type type)
        {
            if (known.TryGetValue(type, out var found)) return found;
            return known.GetOrAdd(type, (Overrides(type, "Update"), Overrides(type, "LateUpdate")));
        }

        // Every class on the way up is a component, whose methods are kept for this look-up (see Component).
        [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The base classes are components too.")]
        private static bool Overrides([DynamicallyAccessedMembers(Component.LookedUp)] Type type, string name)
        {
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                var m = t.GetMethod(name, flags, null, Type.EmptyTypes, null);
                if (m is { IsVirtual: true } && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
            }
            return false;
        }
    }

    internal void QueueDestroy(SceneObject obj)
    {
        if (inFrame) pendingDestroy.Add(obj);
        else obj.DestroyNow();
    }

    private void FlushDestroyed()
    {
        if (pendingDestroy.Count == 0) return;
        for (var i = 0; i < pendingDestroy.Count; i++) pendingDestroy[i].DestroyNow();
        pendingDestroy.Clear();
    }

    /// <summary>All live components of type <typeparamref name="T"/> in creation order (a new list).</summary>
    public List<T> FindAll<T>() where T : Component
    {
        var found = new List<T>();
        foreach (var c in liveComponents) if (c is T t) found.Add(t);
        return found;
    }

    public T? FindFirst<T>() where T : Component
    {
        foreach (var c in liveComponents) if (c is T t && c.SceneObject.ActiveInHierarchy) return t;
        return null;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        using (Enter()) Scenes.UnloadAll();
        IsDisposed = true;
        if (current == this) current = null;
        foreach (var service in Services.All().OfType<IDisposable>())
        {
            try { service.Dispose(); }
            catch (Exception e) { Log.Error($"disposing {service.GetType().Name} failed: {e}"); }
        }
    }
}

public sealed class EngineOptions
{
    public bool BatchMode { get; init; }
    /// <summary>A fixed seed makes every draw of the engine's random source repeatable.</summary>
    public int? RandomSeed { get; init; }
    public ILogSink? LogSink { get; init; }
    /// <summary>The device's persistent data folder; a fresh temporary folder when not given.</summary>
    public string? DataPath { get; init; }
}
