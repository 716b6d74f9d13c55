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
        NativeHeap.MapLargeBlocksApart();
        // What can refuse the start is asked before anything starts.
        IReadOnlyList<ScriptStep>? steps = null;
        string? refused = null;
        if (settings.ScriptPath is { } scriptPath)
        {
            try
            {
                steps = ScriptedInput.Load(scriptPath);
            }
            catch (FormatException e)
            {
                refused = e.Message;
            }
        }
        var (missing, displayHold) = refused is null ? DisplayCheck.Probe(Environment.GetEnvironmentVariable) : (null, null);
        if (refused is not null || missing is not null)
        {
            using var refusing = EngineFactory.Create(settings, "client.log");
            if (refused is not null) refusing.Log.Error(refused);
            else ReportNoWindow(refusing.Log, missing!);
            return 1;
        }

        // The window opens on this thread while the game is put together on others: the engine and its services
        // (the embedded backend among them), the scenes laid out for the window's shape, and what the first frame
        // shows rasterised (pictures, glyphs). The first frame needs both, and neither needs the other.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var launch = new Launch();
        var starting = Task.Run(() => launch.Start(settings, compose));
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, "Tavrolo");
        displayHold?.Dispose();
        StartupTimeline.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            string? failed = null;
            try
            {
                starting.Wait();
            }
            catch (AggregateException e)
            {
                failed = e.InnerException?.Message;
            }
            var message = "The game window could not be opened on this display.";
            if (launch.Engine is { } started)
            {
                ReportNoWindow(started.Log, message);
                if (failed is not null) started.Log.Error($"Putting the game together failed as well: {failed}");
            }
            else
            {
                Console.Error.WriteLine($"{message} {DisplayCheck.Ways}");
            }
            launch.Dispose();
            return 1;
        }
        Raylib.SetWindowMinSize(320, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself by sleeping (FramePacer): raylib's own limiter finishes each wait in a busy loop.
        Raylib.SetTargetFPS(0);
        var pacer = new FramePacer(60);
        var input = new RaylibInput();
        var stats = new FrameStats();
        try
        {
            starting.GetAwaiter().GetResult();
        }
        catch
        {
            launch.Dispose();
            Raylib.CloseWindow();
            throw;
        }
        StartupTimeline.Mark("game ready");
        using var engine = launch.Engine!;
        using var signals = launch.Signals!;
        var log = engine.Log;
        var renderer = launch.Renderer!;
        var audio = launch.Audio!;
        var device = launch.Device!;
        var script = steps is null ? null : new ScriptRunner(steps, log) { Resize = Raylib.SetWindowSize };
        // A scripted run ends at --frames or after its last step; a plain screenshot run at --frames (default 60).
        int? lastFrame = script is not null ? settings.FrameLimit ?? Math.Max(1, script.LastFrame)
            : settings.ScreenshotPath is not null ? settings.ScreenshotFrames : null;
        // Laid out for the window asked for; a window that came out another size is laid out again here.
        var canvas = ScreenCanvas.Of(engine);
        using (engine.Enter()) canvas.Resize(Letterbox.CanvasFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        var letterbox = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), canvas.Size);
        var drawn = 0;
        void DrawFrame()
        {
            stats.BeginDraw();
            if (drawn == 0) StartupTimeline.Mark("first draw begins");
            renderer.Draw(engine, letterbox);
            if (drawn++ == 0) StartupTimeline.Mark("first draw ends");
            stats.EndDraw();
        }
        engine.Render += DrawFrame;
        // The first frame was stepped while the window opened: only its drawing is left.
        var firstStepped = launch.SteppedFirstFrame;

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
                if (firstStepped)
                {
                    firstStepped = false;
                    using (engine.Enter()) DrawFrame();
                }
                else
                {
                    // A script counts in frames, so its frames are of one length whatever the machine manages.
                    engine.Step(script is not null ? 1f / 60f : MathF.Min(elapsed, 0.1f));
                }
                stats.EndFrame();
                (audio as RaylibAudio)?.KeepMusicPlaying();
                device.ShakeWindow();
                frames++;
                if (frames == 1)
                {
                    log.Info($"First frame drawn {StartupTimeline.SinceProcessStart().TotalMilliseconds:F0} ms after start");
                    log.Info($"Start-up steps (ms after start): {StartupTimeline.Close()}");
                    renderer.ReleasePrepared();
                }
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

    /// <summary>What is put together beside the opening window, and how.</summary>
    private sealed class Launch : IDisposable
    {
        public Engine? Engine { get; private set; }
        public UiRenderer? Renderer { get; private set; }
        public IAudioService? Audio { get; private set; }
        public DesktopDevice? Device { get; private set; }
        public StopSignals? Signals { get; private set; }

        /// <summary>Whether the first frame has been stepped (not drawn) already.</summary>
        public bool SteppedFirstFrame { get; private set; }

        /// <summary>
        /// Puts the game together; unless a script drives the run (it counts frames from the first), also steps the
        /// first frame, with its drawing only rasterising what it shows, for the window to draw it once open.
        /// </summary>
        public void Start(AppSettings settings, Action<Engine, AppSettings> compose)
        {
            var engine = Engine = EngineFactory.Create(settings, "client.log");
            var log = engine.Log;
            StartupTimeline.Mark("engine");
            var renderer = Renderer = new UiRenderer(log);
            // The letters every screen starts with are rasterised beside the composing.
            var fonts = Task.Run(() => renderer.PrepareFonts([]));
            Device = new DesktopDevice(log);
            engine.Services.Set<IDevice>(Device);
            Audio = RaylibAudio.Open(log);
            engine.Services.Set(Audio);
            engine.Services.Set<IShareService>(new ClipboardShare(log));
            Signals = new StopSignals(log);
            using var scope = engine.Enter();
            compose(engine, settings);
            StartupTimeline.Mark("scenes composed");
            var canvas = ScreenCanvas.Of(engine);
            canvas.Resize(Letterbox.CanvasFor(settings.WindowWidth, settings.WindowHeight));
            fonts.GetAwaiter().GetResult();
            var letterbox = Letterbox.Fit(settings.WindowWidth, settings.WindowHeight, canvas.Size);
            if (settings.ScriptPath is not null)
            {
                renderer.Prepare(engine, letterbox);
                return;
            }
            void Prepare() => renderer.Prepare(engine, letterbox);
            var composed = System.Diagnostics.Stopwatch.GetTimestamp();
            engine.Render += Prepare;
            engine.Step(MathF.Min((float)System.Diagnostics.Stopwatch.GetElapsedTime(composed).TotalSeconds, 0.1f));
            engine.Render -= Prepare;
            SteppedFirstFrame = true;
            StartupTimeline.Mark("first frame stepped");
        }

        /// <summary>Lets go of what was started when the window is not going to show it.</summary>
        public void Dispose()
        {
            Renderer?.Dispose();
            (Audio as IDisposable)?.Dispose();
            Signals?.Dispose();
            Engine?.Dispose();
        }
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
        var saved = ScreenCapture.Save(path, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (saved) log.Info($"Screenshot saved to {path}");
        else log.Error($"Screenshot could not be saved to {path}");
        return saved;
    }
}
