using System.Diagnostics;
using Raylib_cs;

// The floor of the window benchmark: a raylib window of the game's kind (resizable, vsync asked for) that only
// clears itself, paced to 60 frames a second by sleeping, as the game's loop is. What this costs is what any
// window costs on this machine; the game's figures are read against it.
//   Tavrolo.WindowFloor [frames] [width] [height]
var frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 600;
var width = args.Length > 1 && int.TryParse(args[1], out var w) && w > 0 ? w : 540;
var height = args.Length > 2 && int.TryParse(args[2], out var h) && h > 0 ? h : 960;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "Tavrolo floor");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("no window could be opened");
    return 2;
}

Raylib.SetTargetFPS(0);
var frameTicks = Stopwatch.Frequency / 60;
var next = Stopwatch.GetTimestamp();
// Counted from the same frame on as the game counts its own, leaving start-up out.
const int warmFrames = 120;
long warmAt = 0;
var warmCpu = TimeSpan.Zero;
for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    if (i == warmFrames)
    {
        warmAt = Stopwatch.GetTimestamp();
        warmCpu = Process.GetCurrentProcess().TotalProcessorTime;
    }

    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(12, 12, 16, 255));
    Raylib.EndDrawing();
    next += frameTicks;
    var now = Stopwatch.GetTimestamp();
    if (next <= now) next = now;
    else Thread.Sleep(TimeSpan.FromSeconds((next - now) / (double)Stopwatch.Frequency));
}

if (warmAt != 0)
{
    var cpu = 100 * (Process.GetCurrentProcess().TotalProcessorTime - warmCpu).TotalSeconds / Stopwatch.GetElapsedTime(warmAt).TotalSeconds;
    Console.WriteLine(FormattableString.Invariant($"CPU from frame {warmFrames} on: {cpu:F1}% of a core"));
}

Raylib.CloseWindow();
return 0;
