using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Hosting;

/// <summary>
/// Refunds the fees of matches a game server reported begun and never ended (its server died, its report was lost)
/// once their server has been quiet about them for <see cref="BackendOptions.MatchRefundAfter"/>: a game server says
/// every few minutes which of its matches still run, so a long match is not refunded while it is played. Looks once a
/// minute; each match is refunded once, whichever backend on the database looks first. A backend counts only the
/// quiet it listened to: for that long after it started (the servers' word may have gone unheard while it was down)
/// it refunds nothing.
/// </summary>
public sealed class StaleMatchRefunds(IBackendStore store, BackendOptions options, TimeProvider clock, ILogger<StaleMatchRefunds> log)
    : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly DateTimeOffset listeningSince = clock.GetUtcNow();

    /// <summary>One look: the number of matches refunded.</summary>
    public async Task<int> RunOnceAsync(CancellationToken ct)
    {
        var cutAt = clock.GetUtcNow().Subtract(options.MatchRefundAfter);
        if (cutAt < listeningSince) return 0;
        var cut = cutAt.ToUnixTimeMilliseconds();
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
