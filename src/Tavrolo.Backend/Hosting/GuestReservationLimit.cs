using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Tavrolo.Backend.Hosting;

/// <summary>
/// Guest numbers cost nothing to ask for, so one address asking for many is refused (429) for the rest of the
/// window: a number is a future account, and a flood of them only fills the table.
/// </summary>
public static class GuestReservationLimit
{
    public const string Policy = "guest-reservations";

    private static long refused;

    /// <summary>Reservations refused by the limit since the process started.</summary>
    public static long Refused => Interlocked.Read(ref refused);

    public static void Register(IServiceCollection services, BackendOptions options)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = async (context, ct) =>
            {
                Interlocked.Increment(ref refused);
                var http = context.HttpContext;
                http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(GuestReservationLimit).FullName!)
                    .LogInformation("Guest reservation refused for {Address}: too many in the window", http.Connection.RemoteIpAddress);
                http.Response.ContentType = "text/plain; charset=utf-8";
                await http.Response.WriteAsync("too many guest reservations; try again later", ct);
            };
            limiter.AddPolicy(Policy, http => options.GuestReservationsPerWindow <= 0
                ? RateLimitPartition.GetNoLimiter("off")
                : RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.GuestReservationsPerWindow,
                    Window = options.GuestReservationWindow,
                    QueueLimit = 0,
                }));
        });
    }
}
