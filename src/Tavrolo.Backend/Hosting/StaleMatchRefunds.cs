using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Hosting;

/// <summary>
/// Refunds the fees of matches a game server reported begun and never ended (its server died, its report was lost)
/// once they are <see cref="BackendOptions.MatchRefundAfter"/> old. Looks once a minute; each match is refunded once,
/// whichever backend on the database looks first.
/// </summary>
public sealed class StaleMatchRefunds(IBackendStore store, BackendOptions options, TimeProvider clock, ILogger<StaleMatchRefunds> log)
    : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    /// <summary>One look: the number of matches refunded.</summary>
    public async Task<int> RunOnceAsync(CancellationToken ct)
    {
        var cut = clock.GetUtcNow().Subtract(options.MatchRefundAfter).ToUnixTimeMilliseconds();
        var refunded = await store.RefundStaleMatchesAsync(cut, ct);
        if (refunded > 0) log.LogInformation("Refunded the fees of {Count} matches begun and never ended.", refunded);
        return refunded;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await RunOnceAsync(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Looking for matches to refund failed; trying again in a minute.");
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
