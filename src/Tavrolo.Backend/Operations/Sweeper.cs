using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Endpoints;
using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Operations;

/// <summary>Removes, once an hour, what the sessions' ends, the request IDs and the address limits no longer need, and
/// the replays of matches that ended longer ago than they are kept.
/// Every instance sweeps; the deletes are the same whichever runs them.</summary>
public sealed class Sweeper(IOperationsStore store, IBackendStore data, BackendOptions options, ILogger<Sweeper> log) : BackgroundService
{
    public static readonly TimeSpan Every = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every, options.Clock);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await SweepOnceAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
            {
                log.LogWarning("Sweep failed, tried again in {Every}: {Reason}", Every, e.Message);
            }
        }
    }

    /// <summary>One sweep, as of the options' clock.</summary>
    public async Task SweepOnceAsync(CancellationToken ct)
    {
        var now = options.Clock.GetUtcNow().ToUnixTimeSeconds();
        var longestWindow = (long)Math.Max(options.SignInWindow.TotalSeconds, options.GuestReservationWindow.TotalSeconds);
        await store.SweepAsync(now - (long)options.SessionIdle.TotalSeconds, now - (long)RequestIds.Kept.TotalSeconds, now - 2 * longestWindow, ct);
        await data.SweepMatchLogsAsync(now - (long)ReplayEndpoints.Kept.TotalSeconds, ct);
    }
}
