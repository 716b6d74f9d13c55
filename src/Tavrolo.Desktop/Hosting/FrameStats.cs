using System.Diagnostics;

namespace Tavrolo.Desktop.Hosting;

/// <summary>
/// What a frame of the game costs the main thread: the engine step with its drawing calls, not the wait for the
/// next frame. Logged once when the window closes, so a benchmark run can read it.
/// </summary>
internal sealed class FrameStats
{
    private readonly List<double> costs = new(4096);
    private long started;
    private long presentStarted;
    private readonly long loopStarted = Stopwatch.GetTimestamp();
    private double presentMs;
    private double sleptMs;

    private long drawStarted;
    private double drawMs;

    public void BeginDraw() => drawStarted = Stopwatch.GetTimestamp();

    /// <summary>The renderer's walk over the scene and its draw calls, part of the frame cost.</summary>
    public void EndDraw() => drawMs += Stopwatch.GetElapsedTime(drawStarted).TotalMilliseconds;

    public void BeginPresent() => presentStarted = Stopwatch.GetTimestamp();

    /// <summary>The buffer swap: the graphics driver's work, which a software renderer does on the CPU.</summary>
    public void EndPresent() => presentMs += Stopwatch.GetElapsedTime(presentStarted).TotalMilliseconds;

    public void Slept(TimeSpan wait) => sleptMs += wait.TotalMilliseconds;

    public void BeginFrame() => started = Stopwatch.GetTimestamp();

    /// <summary>Frames after which the process's CPU use is counted: start-up (loading, compiling) is left out.</summary>
    public const int WarmFrames = 120;

    private long warmAt;
    private TimeSpan warmCpu;

    public void EndFrame()
    {
        if (costs.Count < 1_000_000)
            costs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        if (costs.Count == WarmFrames)
        {
            warmAt = Stopwatch.GetTimestamp();
            warmCpu = Process.GetCurrentProcess().TotalProcessorTime;
        }
    }

    /// <summary>The whole process's CPU time (the graphics driver's threads too) since frame <see cref="WarmFrames"/>, in % of one core.</summary>
    public string CpuSinceWarm() => warmAt == 0 ? "not counted (too few frames)"
        : (100 * (Process.GetCurrentProcess().TotalProcessorTime - warmCpu).TotalSeconds / Stopwatch.GetElapsedTime(warmAt).TotalSeconds).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + "% of a core";

    public string Summary()
    {
        var sorted = costs.Order().ToArray();
        var loopMs = Stopwatch.GetElapsedTime(loopStarted).TotalMilliseconds;
        double Percentile(double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        return $"Frame cost over {sorted.Length} frames: mean {sorted.Average():F3} ms, p50 {Percentile(0.5):F3} ms, p99 {Percentile(0.99):F3} ms, of which drawing {drawMs / sorted.Length:F3} ms; "
            + $"buffer swaps {presentMs / sorted.Length:F3} ms per frame; asleep {100 * sleptMs / loopMs:F0}% of {loopMs / 1000:F1} s; "
            + $"CPU from frame {WarmFrames} on: {CpuSinceWarm()}";
    }
}
