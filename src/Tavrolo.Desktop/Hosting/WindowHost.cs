using Raylib_cs;
using Tavrolo.Desktop.Audio;
using Tavrolo.Desktop.Rendering;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Hosting;

/// <summary>
/// The client role: a resizable window showing a canvas of the window's shape, mouse and keyboard as input,
/// sounds through the audio device. With a screenshot path it renders a number of frames, saves a PNG and exits.
/// </summary>
public static class WindowHost
{
    public static int Run(AppSettings settings, Action<Engine, AppSettings> compose)
    {
        using var engine = EngineFactory.Create(settings, "client.log");
        var log = engine.Log;
        ScriptRunner? script = null;
        if (settings.ScriptPath is { } scriptPath)
        {
            try
            {
                script = new ScriptRunner(ScriptedInput.Load(scriptPath), log);
            }
            catch (FormatException e)
            {
                log.Error(e.Message);
                return 1;
            }
        }
        // A scripted run ends at --frames or after its last step; a plain screenshot run at --frames (default 60).
        int? lastFrame = script is not null ? settings.FrameLimit ?? Math.Max(1, script.LastFrame)
            : settings.ScreenshotPath is not null ? settings.ScreenshotFrames : null;
        var device = new DesktopDevice(log);
        engine.Services.Set<IDevice>(device);

        var (missing, displayHold) = DisplayCheck.Probe(Environment.GetEnvironmentVariable);
        if (missing is not null)
        {
            ReportNoWindow(log, missing);
            return 1;
        }

        var audio = RaylibAudio.Open(log);
        engine.Services.Set(audio);
        engine.Services.Set<IShareService>(new ClipboardShare(log));
        using var signals = new StopSignals(log);
        // The scenes and the services behind them (the embedded backend among them) are put together while the
        // window and its fonts open: the first frame needs both, and neither needs the other.
        var composing = Task.Run(() =>
        {
            using var scope = engine.Enter();
            compose(engine, settings);
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, "Tavrolo");
        displayHold?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            ReportNoWindow(log, "The game window could not be opened on this display.");
            try
            {
                composing.Wait();
            }
            catch (AggregateException e)
            {
                log.Error($"Putting the game together failed as well: {e.InnerException?.Message}");
            }

            (audio as IDisposable)?.Dispose();
            return 1;
        }
        Raylib.SetWindowMinSize(320, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself by sleeping (FramePacer): raylib's own limiter finishes each wait in a busy loop.
        Raylib.SetTargetFPS(0);
        var pacer = new FramePacer(60);

        var renderer = new UiRenderer(log);
        var input = new RaylibInput();
        var stats = new FrameStats();
        composing.GetAwaiter().GetResult();
        // Composed on the upright canvas; laid out for the window's shape once the composing thread is done.
        var canvas = ScreenCanvas.Of(engine);
        using (engine.Enter()) canvas.Resize(Letterbox.CanvasFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        var letterbox = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), canvas.Size);
        engine.Render += () =>
        {
            stats.BeginDraw();
            renderer.Draw(engine, letterbox);
            stats.EndDraw();
        };

        // Scripted runs look at screens frame by frame: every frame is drawn. Otherwise a frame that would draw
        // what is already shown is left undrawn, and the loop only steps the game (routines and timers) and input.
        renderer.AlwaysDraw = script is not null;
        renderer.DrawPartsOnly = settings.DrawChangedParts;
        var backend = engine.Services.TryGet<EmbeddedBackend>();

        var frames = 0;
        var exitCode = 0;
        var lastStep = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            while (!Raylib.WindowShouldClose() && !device.QuitRequested && !signals.Requested)
            {
                // The canvas follows the window's shape; every screen is laid out again when it changes.
                var shape = Letterbox.CanvasFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (shape != canvas.Size)
                    using (engine.Enter()) canvas.Resize(shape);
                letterbox = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), canvas.Size);
                input.Poll(engine, letterbox);
                backend?.Watch();
                script?.BeforeStep(engine, frames + 1);
                if (frames + 1 >= lastFrame) renderer.RedrawNextFrame();
                var stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
                var elapsed = (float)System.Diagnostics.Stopwatch.GetElapsedTime(lastStep, stepStart).TotalSeconds;
                lastStep = stepStart;
                renderer.NewFrame();
                stats.BeginFrame();
                // A script counts in frames, so its frames are of one length whatever the machine manages.
                engine.Step(script is not null ? 1f / 60f : MathF.Min(elapsed, 0.1f));
                stats.EndFrame();
                (audio as RaylibAudio)?.KeepMusicPlaying();
                device.ShakeWindow();
                frames++;
                if (frames == 1)
                    log.Info($"First frame drawn {FrameStats.SinceProcessStart().TotalMilliseconds:F0} ms after start");
                if (!renderer.Drew)
                {
                    // Nothing new to show: input still arrives, and the shown frame stays up.
                    Raylib.PollInputEvents();
                    if (frames >= lastFrame) break;
                    stats.Slept(pacer.WaitForNextFrame());
                    continue;
                }
                foreach (var shot in script?.ScreenshotsAt(frames) ?? [])
                    if (!SaveScreenshot(shot, log)) exitCode = 3;
                if (frames >= lastFrame)
                {
                    if (settings.ScreenshotPath is { } path && !SaveScreenshot(path, log)) exitCode = 3;
                    renderer.Present();
                    break;
                }
                stats.BeginPresent();
                renderer.Present();
                stats.EndPresent();
                stats.Slept(pacer.WaitForNextFrame());
            }
        }
        finally
        {
            renderer.Dispose();
            (audio as IDisposable)?.Dispose();
            Raylib.CloseWindow();
        }
        if (frames > 0)
            log.Info($"{stats.Summary()}; {renderer.PicturesRasterised} pictures rasterised; {renderer.FramesSkipped} frames left undrawn "
                     + $"(unchanged), still layer drawn {renderer.LayerRedraws} times whole and {renderer.LayerPartRedraws} in parts; {renderer.WholeFrames} frames drawn whole, "
                     + $"{renderer.FramesDrawnInParts} in changed parts only ({renderer.PixelsDrawn / Math.Max(1, renderer.FramesDrawnInParts)} pixels each)");
        log.Info("Tavrolo closed.");
        return exitCode;
    }

    private static void ReportNoWindow(Log log, string what)
    {
        var message = $"{what} {DisplayCheck.Ways}";
        log.Error(message);
        Console.Error.WriteLine(message);
    }

    private static bool SaveScreenshot(string path, Log log)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var saved = Raylib.ExportImage(image, path);
            if (saved) log.Info($"Screenshot saved to {path}");
            else log.Error($"Screenshot could not be saved to {path}");
            return saved;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
