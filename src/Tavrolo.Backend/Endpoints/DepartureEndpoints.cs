using System.Security.Cryptography;
using System.Text;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;
using Tavrolo.Contracts;

namespace Tavrolo.Backend.Endpoints;

/// <summary>
/// Online matches as the game servers report them. Each player gets from the backend a match ticket for his own
/// account, one match and its entry fee, signed with a key only the backend holds (<see cref="MatchTickets"/>), and
/// shows it to the game server. The server, proven by the service key, reports the match begun (the members' tickets:
/// each one's fee is booked), ended (the winner's and the losers' tickets: the prize and the match's score) and a
/// member gone from a begun match (his ticket: one online loss). The service key alone proves only a game server: no
/// report names an account except through a ticket. Without a service key these endpoints answer 404.
/// </summary>
public static class DepartureEndpoints
{
    public const string ServiceKeyHeader = "X-Service-Key";

    /// <summary>Most members of one match.</summary>
    private const int MaxMembers = 4;

    public static void Map(IEndpointRouteBuilder ludo)
    {
        ludo.MapPost("ludo/matchticket.php", TicketAsync);
        ludo.MapPost("ludo/serverdeparture.php", DepartureAsync);
        ludo.MapPost("ludo/matchbegun.php", BegunAsync);
        ludo.MapPost("ludo/matchended.php", EndedAsync);
    }

    /// <summary>A ticket for the bearer's own account, one match and the fee of the ladder it plays for.</summary>
    private static async Task<IResult> TicketAsync(HttpContext http, AccountHolder holder, BackendOptions options, MatchTickets tickets,
        CancellationToken ct)
    {
        if (options.ServiceKey.Length == 0) return Answers.NotFound("no match tickets here");
        var form = await Form.ReadAsync(http.Request, ct);
        var userId = form.AccountId("userid");
        var matchId = MatchId(form);
        var fee = form.NonNegativeInt64("fee");
        if (Economy.PrizeFor(Economy.OnlineLadder, fee) is null) throw new BadFieldException("malformed field fee");
        if (!await holder.HoldsAsync(http.Request, userId, ct)) return Answers.Unauthorized();
        return Answers.Text(tickets.Issue(userId, matchId, fee));
    }

    private static async Task<IResult> DepartureAsync(HttpContext http, IBackendStore store, BackendOptions options, MatchTickets tickets,
        ILoggerFactory logs, CancellationToken ct)
    {
        if (options.ServiceKey.Length == 0) return Answers.NotFound("no departure reports here");
        if (!FromGameServer(http, options)) return Answers.Unauthorized();
        var form = await Form.ReadAsync(http.Request, ct);
        var matchId = MatchId(form);
        if (tickets.Read(form.Text("ticket", 200)) is not { } ticket || ticket.MatchId != matchId) return Answers.Unauthorized();
        var recorded = await store.RecordDepartureLossAsync(ticket.AccountId, matchId, ct);
        logs.CreateLogger("Tavrolo.Backend.Departures").LogInformation("Departure from match {Match}: {Outcome}.", matchId,
            recorded ? "loss recorded" : "already recorded, ended, or no statistics");
        return Answers.Text(recorded ? "loss recorded" : "nothing recorded");
    }

    /// <summary>
    /// A match begun: the fee of each member whose ticket is for this match, unexpired and of the match's fee, is
    /// booked once. A member who holds too little is not charged and plays for no prize. Reported again (a repeat from
    /// the server's outbox), it books nothing more.
    /// </summary>
    private static async Task<IResult> BegunAsync(HttpContext http, IBackendStore store, BackendOptions options, MatchTickets tickets,
        TimeProvider clock, CancellationToken ct)
    {
        if (options.ServiceKey.Length == 0) return Answers.NotFound("no match reports here");
        if (!FromGameServer(http, options)) return Answers.Unauthorized();
        var form = await Form.ReadAsync(http.Request, ct);
        var matchId = MatchId(form);
        var shown = Tickets(form, "tickets");
        var read = shown.Select(tickets.Read).Where(t => t is not null && t.MatchId == matchId && !t.ExpiredAt(clock.GetUtcNow())).ToList();
        if (read.Count == 0) return Answers.BadRequest("no valid ticket for this match");
        var fee = read[0]!.Fee;
        var members = read.Where(t => t!.Fee == fee).Select(t => t!.AccountId).ToList();
        var outcome = await store.BeginMatchAsync(new MatchBegin(matchId, fee, false, members, form.Variant("variant")),
            clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        return Answers.Text(outcome.AlreadyReported ? "already begun" : $"begun: {outcome.Charged.Count} charged, {outcome.Refused.Count} refused");
    }

    /// <summary>A match's end: the winner's ticket (or none, when nobody's win is agreed) and the losers'.</summary>
    private static async Task<IResult> EndedAsync(HttpContext http, IBackendStore store, BackendOptions options, MatchTickets tickets,
        CancellationToken ct)
    {
        if (options.ServiceKey.Length == 0) return Answers.NotFound("no match reports here");
        if (!FromGameServer(http, options)) return Answers.Unauthorized();
        var form = await Form.ReadAsync(http.Request, ct);
        var matchId = MatchId(form);
        string Account(string ticket) => tickets.Read(ticket) is { } t && t.MatchId == matchId ? t.AccountId : "";
        var winnerTicket = form.Text("winner", 200);
        var winner = winnerTicket.Length == 0 ? "" : Account(winnerTicket);
        var losers = Tickets(form, "losers").Select(Account).Where(a => a.Length > 0).ToList();
        // The winner's partner in two against two; a report from before has none.
        var partnerTicket = form.Has("partner") ? form.Text("partner", 200) : "";
        var partner = partnerTicket.Length == 0 || winner.Length == 0 ? "" : Account(partnerTicket);
        return await store.EndMatchAsync(new MatchEnd(matchId, winner, losers, partner), ct) switch
        {
            MatchEndOutcome.Booked => Answers.Text("match ended"),
            MatchEndOutcome.AlreadyEnded => Answers.Text("already ended"),
            _ => Answers.NotFound("match never begun"),
        };
    }

    private static string MatchId(Form form)
    {
        var id = form.Text("matchid", 16);
        return MatchIdForm.IsValid(id) ? id : throw new BadFieldException("malformed field matchid");
    }

    private static string[] Tickets(Form form, string name)
    {
        var text = form.Text(name, (MaxMembers * 201) + MaxMembers);
        var list = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return list.Length <= MaxMembers ? list : throw new BadFieldException($"malformed field {name}");
    }

    private static bool FromGameServer(HttpContext http, BackendOptions options) =>
        CryptographicOperations.FixedTimeEquals(
            Encoding.UTF8.GetBytes(http.Request.Headers[ServiceKeyHeader].ToString()), Encoding.UTF8.GetBytes(options.ServiceKey));
}
