using System.Collections.Concurrent;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Operations;

/// <summary>
/// Limits per client address over fixed windows: guest numbers (each a future account, free to ask for) and sign-in
/// attempts (each a guess at a token). On a database that several instances share the count is kept there, so an
/// address meets one limit however the proxy spreads its requests; on SQLite, one instance, it is kept in this process.
/// The address is the connection's, or the client a known proxy names (see <see cref="ForwardedClients"/>).
/// </summary>
public sealed class AddressLimits(IOperationsStore store, BackendOptions options, ILogger<AddressLimits> log)
{
    public const string GuestReservations = "guest-reservations";
    public const string SignIns = "sign-ins";

    // Windows of the past are swept once this many counts are kept in this process.
    private const int SweepAbove = 10_000;

    private readonly ConcurrentDictionary<(string Bucket, string Address, long Window), long> local = new();
    private long refused;

    /// <summary>Requests refused by a limit since the process started.</summary>
    public long Refused => Interlocked.Read(ref refused);

    /// <summary>Puts the limit of <paramref name="bucket"/> on the endpoint: beyond it, 429 with <paramref name="refusal"/>.
    /// A limit turned off costs the endpoint nothing.</summary>
    public static RouteHandlerBuilder Limit(IEndpointRouteBuilder routes, RouteHandlerBuilder endpoint, string bucket, string refusal) =>
        LimitOf(routes.ServiceProvider.GetRequiredService<BackendOptions>(), bucket).Limit <= 0 ? endpoint : endpoint.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var limits = http.RequestServices.GetRequiredService<AddressLimits>();
            if (await limits.AllowAsync(bucket, http, http.RequestAborted))
            {
                return await next(context);
            }

            return Results.Text(refusal, "text/plain; charset=utf-8", statusCode: StatusCodes.Status429TooManyRequests);
        });

    public async Task<bool> AllowAsync(string bucket, HttpContext http, CancellationToken ct)
    {
        var (limit, window) = LimitOf(options, bucket);
        if (limit <= 0)
        {
            return true;
        }

        var address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        var seconds = Math.Max(1, (long)window.TotalSeconds);
        var now = options.Clock.GetUtcNow().ToUnixTimeSeconds();
        var start = now - now % seconds;
        var uses = store.SharedByInstances
            ? await store.CountAddressUseAsync(bucket, address, start, ct)
            : CountHere(bucket, address, start);
        if (uses <= limit)
        {
            return true;
        }

        Interlocked.Increment(ref refused);
        log.LogInformation("Refused {Bucket} for {Address}: over {Limit} in the window", bucket, address, limit);
        return false;
    }

    private static (int Limit, TimeSpan Window) LimitOf(BackendOptions options, string bucket) => bucket == GuestReservations
        ? (options.GuestReservationsPerWindow, options.GuestReservationWindow)
        : (options.SignInsPerWindow, options.SignInWindow);

    private long CountHere(string bucket, string address, long start)
    {
        if (local.Count > SweepAbove)
        {
            foreach (var key in local.Keys)
            {
                if (key.Window < start)
                {
                    local.TryRemove(key, out _);
                }
            }
        }

        return local.AddOrUpdate((bucket, address, start), 1, static (_, n) => n + 1);
    }
}
