using System.Diagnostics;

namespace Tavrolo.Desktop.Hosting;

/// <summary>
/// When the steps of a start happened, in milliseconds after the process started, from whichever thread did them.
/// Logged once after the first frame, so a slow start shows where its time went.
/// </summary>
public static class StartupTimeline
{
    private static readonly object Gate = new();
    private static readonly List<(string What, double Ms)> Marks = new();
    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime;
    private static bool closed;

    /// <summary>The time since the process started.</summary>
    public static TimeSpan SinceProcessStart() => DateTime.Now - ProcessStart;

    /// <summary>Notes that a step has just finished; ignored once the timeline has been logged.</summary>
    public static void Mark(string what)
    {
        var ms = SinceProcessStart().TotalMilliseconds;
        lock (Gate)
            if (!closed) Marks.Add((what, ms));
    }

    /// <summary>The steps so far in the order they happened, as one line; later marks are ignored.</summary>
    public static string Close()
    {
        lock (Gate)
        {
            closed = true;
            return string.Join(", ", Marks.OrderBy(m => m.Ms).Select(m => $"{m.What} {m.Ms:F0}"));
        }
    }
}
