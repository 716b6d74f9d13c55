using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Operations;

/// <summary>
/// What a load balancer asks: "/healthz" answers while the process serves at all; "/readyz" only while the database
/// answers too, so an instance that lost its database is taken out of rotation without being restarted.
/// </summary>
public static class Health
{
    private const string Ready = "ready";

    /// <summary>Longest wait for the database's answer; a database slower than this counts as gone.</summary>
    public static readonly TimeSpan DatabaseTimeout = TimeSpan.FromSeconds(3);

    public static void Register(IServiceCollection services) =>
        services.AddHealthChecks().AddCheck<DatabaseCheck>("database", tags: [Ready], timeout: DatabaseTimeout);

    public static void Map(WebApplication app)
    {
        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/readyz", new HealthCheckOptions { Predicate = check => check.Tags.Contains(Ready) });
    }

    private sealed class DatabaseCheck(IOperationsStore store, ILogger<DatabaseCheck> log) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(DatabaseTimeout);
            try
            {
                await store.PingAsync(timeout.Token);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever the driver throws (refused connection, timeout, broken pool), the answer is the same: not ready.
                log.LogWarning("Database not answering: {Reason}", e.Message);
                return HealthCheckResult.Unhealthy("the database does not answer");
            }
        }
    }
}
