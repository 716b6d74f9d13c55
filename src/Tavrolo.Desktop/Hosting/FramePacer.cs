using System.Diagnostics;

namespace Tavrolo.Desktop.Hosting;

/// <summary>
/// Holds the window loop to a frame rate by sleeping out the rest of each frame, so a waiting game uses no CPU.
/// A frame that overran does not make the next ones hurry: the schedule restarts from now.
/// </summary>
internal sealed class FramePacer(int framesPerSecond)
{
    private readonly long frameTicks = Stopwatch.Frequency / framesPerSecond;
    private long nextFrame = Stopwatch.GetTimestamp();

    /// <summary>Sleeps until the next frame is due; returns how long it slept.</summary>
    public TimeSpan WaitForNextFrame()
    {
        nextFrame += frameTicks;
        var now = Stopwatch.GetTimestamp();
        if (nextFrame <= now)
        {
            nextFrame = now;
            return TimeSpan.Zero;
        }
        var wait = TimeSpan.FromSeconds((nextFrame - now) / (double)Stopwatch.Frequency);
        Thread.Sleep(wait);
        return wait;
    }
}
