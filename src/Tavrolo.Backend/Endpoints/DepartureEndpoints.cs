using System.Globalization;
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
/// shows it to the game server, which checks it here before the match begins. The server, proven by the service key,
/// reports the match begun (the members' tickets: each one's fee is booked), ended (every seat's place as its referee
/// decided it: the prize, the match's score, the counters, and the log) and a member gone from the game under way
/// (his ticket: one online loss). The service key alone proves only a game server: no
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
        ludo.MapPost("ludo/checkticket.php", CheckTicketAsync);
        ludo.MapPost("ludo/matchalive.php", AliveAsync);
    }

    /// <summary>Most matches one report of running matches names.</summary>
    public const int MaxRunningPerReport = 1000;

    /// <summary>
    /// The game server's word, every few minutes, that its paid matches still run ("matches": "ID:commitment" entries,
    /// comma-separated): a match it names is not refunded until it has been quiet for the refund time. A lost report is
    /// harmless (the next one comes long before that). "running N": how many of them are begun and not ended here.
    /// </summary>
    private static async Task<IResult> AliveAsync(HttpContext http, IBackendStore store, BackendOptions options, TimeProvider clock,
        CancellationToken ct)
    {
        if (options.ServiceKey.Length == 0) return Answers.NotFound("no match reports here");
        if (!FromGameServer(http, options)) return Answers.Unauthorized();
        var form = await Form.ReadAsync(http.Request, ct);
        var entries = form.Text("matches", MaxRunningPerReport * 72).Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (entries.Length > MaxRunningPerReport) throw new BadFieldException("malformed field matches");
        var keys = new List<string>(entries.Length);
        foreach (var entry in entries)
        {
            var parts = entry.Split(':');
            if (parts.Length != 2 || !MatchIdForm.IsValid(parts[0])) throw new BadFieldException("malformed field matches");
            keys.Add(MatchKey(parts[0], parts[1]));
        }
        var running = await store.MatchesRunningAsync(keys, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        return Answers.Text("running " + running.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The game server asks, before it admits a member to a paid match, whether the ticket he showed is good: this
    /// backend's, for this match, unexpired, and its account holds the fee. "valid FEE", or "refused: why".
    /// </summary>
    private static async Task<IResult> CheckTicketAsync(HttpContext http, IBackendStore store, BackendOptions options, MatchTickets tickets,
        TimeProvider clock, CancellationToken ct)
    {
        if (options.ServiceKey.Length == 0) return Answers.NotFound("no match tickets here");
        if (!FromGameServer(http, options)) return Answers.Unauthorized();
        var form = await Form.ReadAsync(http.Request, ct);
        var matchId = MatchId(form);
        if (tickets.Read(form.Text("ticket", 200)) is not { } ticket || ticket.MatchId != matchId || ticket.ExpiredAt(clock.GetUtcNow()))
            return Answers.Text("refused: no valid ticket for this match");
        if (await store.FindBalanceAsync(ticket.AccountId, ct) is not { } balance) return Answers.Text("refused: no such account");
        // A free match's ticket only names its account: it pays for no seat in a match with a fee.
        if (ticket.Fee == 0) return Answers.Text("refused: a free match's ticket");
        if (balance.Gold < ticket.Fee) return Answers.Text("refused: too little gold for the entry fee");
        return Answers.Text("valid " + ticket.Fee.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A ticket for the bearer's own account, one match and the fee of the ladder it plays for, or no fee: a free
    /// online match's ticket books nothing and only names the account (its replay is kept for him).</summary>
    private static async Task<IResult> TicketAsync(HttpContext http, AccountHolder holder, BackendOptions options, MatchTickets tickets,
        CancellationToken ct)
    {
        if (options.ServiceKey.Length == 0) return Answers.NotFound("no match tickets here");
        var form = await Form.ReadAsync(http.Request, ct);
        var userId = form.AccountId("userid");
        var matchId = MatchId(form);
        var fee = form.NonNegativeInt64("fee");
        var free = fee == 0 && !ComputerGame(form);
        if (!free && Economy.PrizeFor(LadderOf(form), fee) is null) throw new BadFieldException("malformed field fee");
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
        var recorded = await store.RecordDepartureLossAsync(ticket.AccountId, MatchKey(form, matchId), ct);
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
        // The match keeps its rule set: a leaver's game counts in it too.
        var variant = form.Variant("variant");
        // A free match's ticket (no fee) pays for nothing: it is no ticket for a begin, which books fees.
        var read = shown.Select(tickets.Read).Where(t => t is not null && t.MatchId == matchId && t.Fee > 0 && !t.ExpiredAt(clock.GetUtcNow())).ToList();
        if (read.Count == 0) return Answers.BadRequest("no valid ticket for this match");
        var fee = read[0]!.Fee;
        var computer = ComputerGame(form);
        // A game against the computer has one member, who pays by the computer games' ladder.
        if (computer && (read.Count != 1 || Economy.PrizeFor(Economy.ComputerLadder, fee) is null))
            return Answers.BadRequest("a game against the computer takes one ticket of its ladder");
        var members = read.Where(t => t!.Fee == fee).Select(t => t!.AccountId).ToList();
        // The timed game against the computer plays for rupees.
        var rupees = computer && form.OptionalText("timed", 1) == "1";
        var outcome = await store.BeginMatchAsync(new MatchBegin(MatchKey(form, matchId), fee, rupees, members, variant, computer),
            clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        return Answers.Text(outcome.AlreadyReported ? "already begun" : $"begun: {outcome.Charged.Count} charged, {outcome.Refused.Count} refused");
    }

    /// <summary>
    /// A match's end as the game server's referee decided it: each seat's place ("seat:place:who", who a ticket,
    /// "computer" or nothing), the seats that left the game under way, the captures ("seat:captured:lost"), whether it
    /// ran on the clock, and its log. A ticket that is not this backend's for this match names no one.
    /// </summary>
    private static async Task<IResult> EndedAsync(HttpContext http, IBackendStore store, BackendOptions options, MatchTickets tickets,
        TimeProvider clock, ILoggerFactory logs, CancellationToken ct)
    {
        if (options.ServiceKey.Length == 0) return Answers.NotFound("no match reports here");
        if (!FromGameServer(http, options)) return Answers.Unauthorized();
        var form = await Form.ReadAsync(http.Request, ct);
        var matchId = MatchId(form);
        var end = ReadEnd(form, matchId, ticket => tickets.Read(ticket) is { } t && t.MatchId == matchId ? t.AccountId : "") with
        {
            MatchId = MatchKey(form, matchId),
        };
        var outcome = await store.EndMatchAsync(end, ct);
        // The match's log is kept as its replay for its players (a report sent again keeps the first).
        if (outcome is MatchEndOutcome.Booked or MatchEndOutcome.AlreadyEnded)
            await ReplayEndpoints.KeepFromEndAsync(store, clock, logs.CreateLogger("Tavrolo.Backend.Replays"), matchId, end.Log,
                end.Placements.Select(p => new ReplayEndpoints.EndSeat(p.Seat, p.AccountId, p.Computer)).ToList(), ct);
        return outcome switch
        {
            MatchEndOutcome.Booked => Answers.Text("match ended"),
            MatchEndOutcome.AlreadyEnded => Answers.Text("already ended"),
            _ => Answers.NotFound("match never begun"),
        };
    }

    /// <summary>The optional field "computer" (1: a game against the computer on a game server).</summary>
    private static bool ComputerGame(Form form) => form.OptionalText("computer", 1) switch
    {
        "" or "0" => false,
        "1" => true,
        _ => throw new BadFieldException("malformed field computer"),
    };

    private static IReadOnlyList<(int Fee, int Prize)> LadderOf(Form form) => ComputerGame(form) ? Economy.ComputerLadder : Economy.OnlineLadder;

    /// <summary>Longest log of a match the end report may carry.</summary>
    public const int MaxLogLength = 256 * 1024;

    public const string ComputerSeat = "computer";

    private static MatchEnd ReadEnd(Form form, string matchId, Func<string, string> accountOf)
    {
        var variant = form.Variant("variant");
        var left = Entries(form, "left", 1).Select(e => Seat(e[0], "left")).ToHashSet();
        var kills = new Dictionary<int, (int Captured, int Lost)>();
        foreach (var e in Entries(form, "kills", 3))
        {
            var seat = Seat(e[0], "kills");
            if (!kills.TryAdd(seat, (Count(e[1]), Count(e[2])))) throw new BadFieldException("malformed field kills");
        }
        var places = new List<MatchPlace>();
        var accounts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in Entries(form, "placements", 3, optional: false))
        {
            var seat = Seat(e[0], "placements");
            if (!int.TryParse(e[1], NumberStyles.None, CultureInfo.InvariantCulture, out var place) || place > MaxMembers
                || places.Any(p => p.Seat == seat || (place > 0 && p.Place == place)))
                throw new BadFieldException("malformed field placements");
            var computer = e[2] == ComputerSeat;
            // One account, one seat: a ticket shown for two seats counts for the first.
            var account = computer || e[2].Length == 0 ? "" : accountOf(e[2]);
            if (account.Length > 0 && !accounts.Add(account)) account = "";
            var (captured, lost) = kills.GetValueOrDefault(seat);
            places.Add(new MatchPlace(seat, place, account, computer, left.Contains(seat), captured, lost));
        }
        var timed = form.OptionalText("timed", 1) switch
        {
            "" or "0" => false,
            "1" => true,
            _ => throw new BadFieldException("malformed field timed"),
        };
        return new MatchEnd(matchId, variant, places, timed, form.OptionalText("log", MaxLogLength));
    }

    /// <summary>A comma-separated list of at most four entries of <paramref name="parts"/> colon-separated parts.</summary>
    private static List<string[]> Entries(Form form, string name, int parts, bool optional = true)
    {
        var text = optional ? form.OptionalText(name, MaxMembers * 220) : form.Text(name, MaxMembers * 220);
        var entries = text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split(':')).ToList();
        if (entries.Count > MaxMembers || entries.Any(e => e.Length != parts)) throw new BadFieldException($"malformed field {name}");
        return entries;
    }

    private static int Seat(string text, string field) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seat) && seat is >= 1 and <= MaxMembers
            ? seat
            : throw new BadFieldException($"malformed field {field}");

    private static int Count(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 1000 ? n : throw new BadFieldException("malformed field kills");

    /// <summary>
    /// The backend's key of a match. Match IDs are used again once a match is over, so a game server names each begun
    /// match also by the commitment to its dice (fresh for every match): the key is the ID and the commitment's first
    /// 16 digits. A report without a commitment is keyed by the ID alone.
    /// </summary>
    public static string MatchKey(Form form, string matchId) => MatchKey(matchId, form.OptionalText("commitment", 64));

    private static string MatchKey(string matchId, string commitment)
    {
        if (commitment.Length == 0) return matchId;
        if (commitment.Length != 64 || !commitment.All(Uri.IsHexDigit)) throw new BadFieldException("malformed field commitment");
        return matchId + "." + commitment[..16].ToUpperInvariant();
    }

    internal static string MatchId(Form form)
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

    internal static bool FromGameServer(HttpContext http, BackendOptions options) =>
        CryptographicOperations.FixedTimeEquals(
            Encoding.UTF8.GetBytes(http.Request.Headers[ServiceKeyHeader].ToString()), Encoding.UTF8.GetBytes(options.ServiceKey));
}
