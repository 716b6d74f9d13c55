namespace Tavrolo.Platform;

/// <summary>
/// The engine's time. Advanced only by <see cref="Engine.Step"/>, so game code never reads the wall clock and a
/// test drives time frame by frame.
/// </summary>
public sealed class Clock
{
    private float timeScale = 1f;

    /// <summary>Scaled duration of the present frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Duration of the present frame in real seconds, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplier of game time; 0 pauses scaled time (routines' waits and delayed calls).</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Whether <paramref name="now"/> has reached <paramref name="due"/>. Frame lengths and delays are
    /// floats (0.2f three times falls short of 0.6f by 1.5e-8), so a due time that the frames reach on paper
    /// counts as reached; the slack is far below any frame length.</summary>
    internal static bool Reached(double now, double due) => now >= due - (1e-6 + Math.Abs(due) * 2.5e-7);

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * timeScale;
        UnscaledTime += realSeconds;
        Time += DeltaTime;
        FrameCount++;
    }
}
