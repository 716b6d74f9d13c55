using System.Collections;

namespace Tavrolo.Platform;

/// <summary>What a routine may yield besides null (next frame), an IEnumerator (nested) or a Routine (wait for it).</summary>
public abstract class Wait
{
    /// <summary>Resume once this many seconds of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, scaled: true);

    /// <summary>Resume once this many real seconds have passed, ignoring the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, scaled: false);

    /// <summary>Resume after this frame's rendering.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();

    /// <summary>Resume on the first frame at which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    internal sealed class WaitSeconds(float seconds, bool scaled) : Wait
    {
        public float Duration { get; } = seconds;
        public bool Scaled { get; } = scaled;
    }

    internal sealed class WaitEndOfFrame : Wait;

    internal sealed class WaitUntil(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}

public enum RoutinePhase { Frame, EndOfFrame }

/// <summary>A running routine. <see cref="IsRunning"/> turns false when it ends or is stopped.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    internal long ReadyFrame;             // earliest frame in which it may resume
    internal double ResumeAt = double.NegativeInfinity;
    internal bool ResumeScaled = true;
    internal RoutinePhase Phase = RoutinePhase.Frame;
    internal Func<bool>? Until;
    internal Routine? WaitingFor;
}

internal sealed class RoutineRunner
{
    private readonly Engine engine;
    private readonly List<Routine> running = new();
    private readonly List<Routine> buffer = new();
    private RoutinePhase? stepping;

    public RoutineRunner(Engine engine) => this.engine = engine;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner);
        routine.Frames.Push(body);
        running.Add(routine);
        Advance(routine); // runs to its first yield at once
        return routine;
    }

    public void Stop(Routine routine)
    {
        routine.IsRunning = false;
        routine.Frames.Clear();
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running) if (r.Owner == owner) Stop(r);
    }

    public void Step(RoutinePhase phase)
    {
        buffer.Clear();
        buffer.AddRange(running);
        var clock = engine.Clock;
        stepping = phase;
        try
        {
            foreach (var r in buffer)
            {
                if (!r.IsRunning || r.Phase != phase || r.ReadyFrame > clock.FrameCount) continue;
                if (r.WaitingFor is { IsRunning: true }) continue;
                r.WaitingFor = null;
                if (r.Until is { } until)
                {
                    bool ready;
                    try { ready = until(); }
                    catch (Exception e)
                    {
                        engine.Log.Error($"routine condition of {r.Owner.GetType().Name} failed: {e}");
                        Stop(r);
                        continue;
                    }
                    if (!ready) continue;
                    r.Until = null;
                }
                var now = r.ResumeScaled ? clock.Time : clock.UnscaledTime;
                if (!Clock.Reached(now, r.ResumeAt)) continue;
                r.ResumeAt = double.NegativeInfinity;
                Advance(r);
            }
        }
        finally
        {
            stepping = null;
        }
        running.RemoveAll(static r => !r.IsRunning);
    }

    private void Advance(Routine r)
    {
        var frame = engine.Clock.FrameCount;
        r.Phase = RoutinePhase.Frame;
        r.ReadyFrame = frame + 1;
        while (r.IsRunning && r.Frames.Count > 0)
        {
            var top = r.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                engine.Log.Error($"routine of {r.Owner.GetType().Name} on '{r.Owner.SceneObject.Name}' failed: {e}");
                Stop(r);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                r.Frames.Pop();
                continue; // the parent resumes in the same frame
            }
            switch (top.Current)
            {
                case Wait.WaitSeconds w:
                    r.ResumeScaled = w.Scaled;
                    r.ResumeAt = (w.Scaled ? engine.Clock.Time : engine.Clock.UnscaledTime) + w.Duration;
                    return;
                case Wait.WaitEndOfFrame:
                    r.Phase = RoutinePhase.EndOfFrame;
                    // Yielded before this frame's end: resume at the end of this very frame.
                    if (stepping != RoutinePhase.EndOfFrame) r.ReadyFrame = frame;
                    return;
                case Wait.WaitUntil u:
                    r.Until = u.Condition;
                    r.ReadyFrame = frame; // checked from this frame's routine step on
                    return;
                case Routine other:
                    r.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                default:
                    return; // null or any other value: the next frame
            }
        }
        r.IsRunning = false;
    }
}
