using System.Runtime.InteropServices;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Hosting;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM asking the window to close: the frame loop sees the request, leaves, and the program
/// shuts down the ordinary way (window closed, embedded services stopped, exit code 0).
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly Log log;
    private volatile string? received;

    public StopSignals(Log log)
    {
        this.log = log;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGTERM; Ctrl+C still arrives as SIGINT there.
            }
        }
    }

    /// <summary>Set from the signal's thread; the frame loop polls it.</summary>
    public bool Requested => received is not null;

    /// <summary>Raised on the signal's thread, for a loop that sleeps and must be woken.</summary>
    public event Action? Arrived;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true; // the loop ends the program itself, after cleaning up
        if (received is not null) return;
        received = context.Signal.ToString();
        log.Info($"{received} received: closing the window.");
        Arrived?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
