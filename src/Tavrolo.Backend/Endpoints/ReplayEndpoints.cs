using System.Text.Json.Nodes;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;
using Tavrolo.Rules;

namespace Tavrolo.Backend.Endpoints;

/// <summary>
/// Replays of finished matches. The game server, proven by the service key, reports a match's replay with the
/// members' tickets in seat order; the replay is read and checked by the rules (every roll against the revealed seed,
/// every move) and kept for <see cref="Kept"/>, readable only by the accounts those tickets name. A player lists his
/// newest kept matches and fetches one's replay text.
/// </summary>
public static class ReplayEndpoints
{
    /// <summary>How long a finished match's replay is kept.</summary>
    public static readonly TimeSpan Kept = TimeSpan.FromDays(30);

    /// <summary>Matches in a player's list.</summary>
    public const int Listed = 20;

    private const int MaxSeats = 4;

    public static void Map(IEndpointRouteBuilder ludo)
    {
        ludo.MapPost("ludo/matchlog.php", KeepAsync);
        ludo.MapPost("ludo/matchlogs.php", ListAsync);
        ludo.MapPost("ludo/matchreplay.php", ReplayAsync);
    }

    private static async Task<IResult> KeepAsync(HttpContext http, IBackendStore store, BackendOptions options, MatchTickets tickets,
        ILoggerFactory logs, CancellationToken ct)
    {
        if (options.ServiceKey.Length == 0) return Answers.NotFound("no match reports here");
        if (!DepartureEndpoints.FromGameServer(http, options)) return Answers.Unauthorized();
        var form = await Form.ReadAsync(http.Request, ct);
        var matchId = DepartureEndpoints.MatchId(form);
        var text = form.Text("log", ReplayFile.MaxLength);
        var seats = form.Text("tickets", MaxSeats * 202).Split(',', StringSplitOptions.TrimEntries);
        if (seats.Length > MaxSeats) throw new BadFieldException("malformed field tickets");
        var log = logs.CreateLogger("Tavrolo.Backend.Replays");
        if (ReplayFile.Read(text, out var error) is not { } replay)
        {
            log.LogWarning("Replay of match {Match} refused: {Reason}", matchId, error);
            return Answers.BadRequest($"replay refused: {error}");
        }
        if (seats.Length > replay.Log.Players) return Answers.BadRequest($"more tickets than the replay's {replay.Log.Players} players");
        var readers = new List<MatchLogReader>();
        for (var k = 0; k < seats.Length; k++)
        {
            if (seats[k].Length == 0 || tickets.Read(seats[k]) is not { } ticket || ticket.MatchId != matchId) continue;
            if (readers.Any(r => r.AccountId == ticket.AccountId)) continue;
            readers.Add(new MatchLogReader(ticket.AccountId, k + 1, replay.Final.PlaceOf(k + 1)));
        }
        if (readers.Count == 0) return Answers.BadRequest("no valid ticket for this match");
        var entry = new MatchLogEntry(matchId, options.Clock.GetUtcNow().ToUnixTimeSeconds(), replay.Log.Variant.Name(),
            string.Join(", ", replay.Names), text, readers);
        return Answers.Text(await store.KeepMatchLogAsync(entry, ct) ? "replay kept" : "already kept");
    }

    private static async Task<IResult> ListAsync(HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var userId = form.AccountId("userid");
        if (!await holder.HoldsAsync(http.Request, userId, ct)) return Answers.Unauthorized();
        var lines = await store.MatchLogsAsync(userId, Listed, ct);
        return Answers.Records(lines.Select(l => new JsonObject
        {
            ["matchid"] = l.MatchId, ["endedat"] = l.EndedAt, ["variant"] = l.Variant, ["players"] = l.Players,
            ["seat"] = l.Seat, ["place"] = l.Place,
        }));
    }

    private static async Task<IResult> ReplayAsync(HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var userId = form.AccountId("userid");
        var matchId = DepartureEndpoints.MatchId(form);
        if (!await holder.HoldsAsync(http.Request, userId, ct)) return Answers.Unauthorized();
        // Another player's match and one that is not kept get the same answer: nothing tells them apart.
        return await store.MatchLogTextAsync(userId, matchId, ct) is { } text
            ? Answers.Text(text)
            : Answers.NotFound("no replay of yours with that match ID");
    }
}
