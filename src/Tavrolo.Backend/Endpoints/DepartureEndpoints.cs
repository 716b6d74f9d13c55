using System.Security.Cryptography;
using System.Text;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Endpoints;

/// <summary>
/// The loss of a player who leaves a begun online match. No other player may write it (changes to an account come
/// only from its holder), so the game server reports it: each player shows the game server a match ticket, which
/// the backend signed for the player's own account; when the player leaves a begun match the server sends that
/// ticket with the match ID and the service key, and the backend records one online loss per account and match.
/// Without a service key both endpoints answer 404.
/// </summary>
public static class DepartureEndpoints
{
    public const string ServiceKeyHeader = "X-Service-Key";

    public static void Map(IEndpointRouteBuilder ludo)
    {
        ludo.MapPost("ludo/matchticket.php", TicketAsync);
        ludo.MapPost("ludo/serverdeparture.php", DepartureAsync);
    }

    /// <summary>A ticket for the bearer's own account: "account id.signature".</summary>
    private static async Task<IResult> TicketAsync(HttpContext http, AccountHolder holder, BackendOptions options, CancellationToken ct)
    {
        if (options.ServiceKey.Length == 0) return Answers.NotFound("no match tickets here");
        var form = await Form.ReadAsync(http.Request, ct);
        var userId = form.AccountId("userid");
        if (!await holder.HoldsAsync(http.Request, userId, ct)) return Answers.Unauthorized();
        return Answers.Text(userId + "." + Sign(options.ServiceKey, userId));
    }

    private static async Task<IResult> DepartureAsync(HttpContext http, IBackendStore store, BackendOptions options, ILoggerFactory logs,
        CancellationToken ct)
    {
        if (options.ServiceKey.Length == 0) return Answers.NotFound("no departure reports here");
        if (!SameSecret(http.Request.Headers[ServiceKeyHeader].ToString(), options.ServiceKey)) return Answers.Unauthorized();
        var form = await Form.ReadAsync(http.Request, ct);
        var ticket = form.Text("ticket", 200);
        var matchId = form.Text("matchid", 16);
        if (ReadTicket(options.ServiceKey, ticket) is not { } userId) return Answers.Unauthorized();
        var recorded = await store.RecordDepartureLossAsync(userId, matchId, ct);
        logs.CreateLogger("Tavrolo.Backend.Departures").LogInformation("Departure from match {Match}: {Outcome}.", matchId,
            recorded ? "loss recorded" : "already recorded or no statistics");
        return Answers.Text(recorded ? "loss recorded" : "nothing recorded");
    }

    /// <summary>The account a ticket was signed for, or null for a ticket this backend did not sign.</summary>
    public static string? ReadTicket(string key, string ticket)
    {
        var dot = ticket.LastIndexOf('.');
        if (dot <= 0) return null;
        var userId = ticket[..dot];
        if (!AccountIds.IsGuestId(userId) && !AccountIds.IsSocialId(userId)) return null;
        return SameSecret(ticket[(dot + 1)..], Sign(key, userId)) ? userId : null;
    }

    public static string Sign(string key, string userId) =>
        Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes("match-ticket:" + userId)));

    private static bool SameSecret(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
}
