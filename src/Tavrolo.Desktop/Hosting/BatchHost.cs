/*
 * Runs the engine as a server process and turns the outcome into an exit code. Services and stop
 * signals are set up before the caller's compose callback builds the game on the engine. One loop
 * then steps the engine until the cancellation source shared by both signal handlers, or the
 * device's quit flag, ends it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tavrolo.Game.Net;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Hosting;

/// <summary>
/// The headless role: no window and no audio, the engine stepped at a fixed rate until Ctrl+C or SIGTERM.
/// </summary>
public static class BatchHost
{
    public const int TicksPerSecond = 60;
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(1);

    public static int Run(AppSettings settings, Action<Engine, AppSettings> compose)
    {
        using var engine = EngineFactory.Create(settings, "server.log");
        engine.Services.Set<IAudioService>(new SilentAudio());
        var device = new RecordingDevice();
        engine.Services.Set<IDevice>(device);

        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Suppresses the default termination, so the loop can end by itself and the engine is
            // disposed.
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Cancel();
        });

        compose(engine, settings);
        engine.Log.Info($"Tavrolo server running headless at {TicksPerSecond} ticks per second.");

        var tick = TimeSpan.FromSeconds(1.0 / TicksPerSecond);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var next = last + tick;
        while (!stop.IsCancellationRequested && !device.QuitRequested)
        {
            var now = clock.Elapsed;
            // Caps the game time of one step: after a 2 s stall the game advances 0.25 s.
            engine.Step((float)Math.Min((now - last).TotalSeconds, 0.25));
            last = now;
            // Until the next tick the network is polled every millisecond: a relay need not wait for a frame.
            while (next - clock.Elapsed > TimeSpan.Zero && !stop.IsCancellationRequested)
            {
                engine.RunBetweenFrames();
                // Waiting on the token's handle instead of sleeping lets a stop signal end the
                // pause at once.
                stop.Token.WaitHandle.WaitOne(PollInterval);
            }
            next += tick;
            // Smaller lags are made up by ticks with no polling wait between them.
            if (clock.Elapsed - next > TimeSpan.FromSeconds(1)) next = clock.Elapsed + tick; // fell behind: don't race
        }

        Console.CancelKeyPress -= onCancel;
        // Checked however the loop ended: the first recorded start failure makes the exit code 3.
        if (engine.FindAll<GameNetworkManager>().Select(m => m.ServerStartFailure).FirstOrDefault(f => f is not null) is { } failure)
        {
            Console.Error.WriteLine(failure);
            engine.Log.Info("Tavrolo server stopped: it could not listen.");
            return 3;
        }
        engine.Log.Info("Tavrolo server stopped.");
        return 0;
    }
}
