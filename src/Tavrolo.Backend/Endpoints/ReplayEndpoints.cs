using System.Text.Json.Nodes;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;
using Tavrolo.Contracts;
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
        var accounts = seats.Select(t => t.Length > 0 && tickets.Read(t) is { } ticket && ticket.MatchId == matchId ? ticket.AccountId : "").ToList();
        if (Entry(matchId, options.Clock, replay, text, accounts) is not { } entry) return Answers.BadRequest("no valid ticket for this match");
        return Answers.Text(await store.KeepMatchLogAsync(entry, ct) ? "replay kept" : "already kept");
    }

    /// <summary>A seat of a finished match as the game server's end report names it: its account (empty for none)
    /// or the computer.</summary>
    public readonly record struct EndSeat(int Seat, string AccountId, bool Computer);

    public const string ComputerName = "Computer";

    /// <summary>
    /// Keeps the replay of a match whose end the game server reported with its log (the rules' log on the first line,
    /// the dice check on the second): the seats' names are their accounts' ("Computer" for the computer's), the
    /// replay is checked by the rules and kept for the seats' accounts. A log that cannot be read or does not stand is
    /// logged and not kept; this never fails the report it came with.
    /// </summary>
    public static async Task<bool> KeepFromEndAsync(IBackendStore store, TimeProvider clock, ILogger log, string matchId, string logText,
        IReadOnlyList<EndSeat> seats, CancellationToken ct)
    {
        try
        {
            return await KeepLogAsync(store, clock, log, matchId, logText, seats, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
        {
            // The booking it came with stands; only the replay is missing.
            log.LogWarning("The replay of match {Match} could not be kept: {Reason}", matchId, e.Message);
            return false;
        }
    }

    private static async Task<bool> KeepLogAsync(IBackendStore store, TimeProvider clock, ILogger log, string matchId, string logText,
        IReadOnlyList<EndSeat> seats, CancellationToken ct)
    {
        if (logText.Length == 0) return false;
        var lines = logText.Replace("\r", "", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length != 2 || !GameLog.TryParse(lines[0], out var game, out var gameError) || game is null)
        {
            log.LogWarning("The log of match {Match} is not kept: it is not the rules' log and the dice ({Reason}).", matchId,
                lines.Length != 2 ? $"{lines.Length} lines" : "the first line is not a game");
            return false;
        }
        var names = new string[game.Players];
        var accounts = new string[game.Players];
        for (var seat = 1; seat <= game.Players; seat++)
        {
            var s = seats.FirstOrDefault(x => x.Seat == seat);
            accounts[seat - 1] = s.Computer ? "" : s.AccountId ?? "";
            names[seat - 1] = s.Computer ? ComputerName
                : accounts[seat - 1].Length > 0 && await store.FindStatsAsync(accounts[seat - 1], ct) is { Name.Length: > 0 } stats ? stats.Name
                : accounts[seat - 1].Length > 0 && await store.FindAccountAsync(accounts[seat - 1], ct) is { } account ? account.Name
                : $"Player {seat}";
        }
        var text = ReplayFile.Write(matchId, clock.GetUtcNow(), names, game, lines[1]);
        if (ReplayFile.Read(text, out var error) is not { } replay)
        {
            log.LogWarning("The log of match {Match} is not kept: {Reason}.", matchId, error);
            return false;
        }
        if (Entry(matchId, clock, replay, text, accounts) is not { } entry) return false;
        return await store.KeepMatchLogAsync(entry, ct);
    }

    /// <summary>What is kept of a replay for the accounts of its seats (seat k+1's is element k; empty for none);
    /// null when no seat has an account.</summary>
    private static MatchLogEntry? Entry(string matchId, TimeProvider clock, Replay replay, string text, IReadOnlyList<string> accounts)
    {
        var readers = new List<MatchLogReader>();
        for (var k = 0; k < accounts.Count; k++)
        {
            if (accounts[k].Length == 0 || readers.Any(r => r.AccountId == accounts[k])) continue;
            readers.Add(new MatchLogReader(accounts[k], k + 1, replay.Final.PlaceOf(k + 1)));
        }
        if (readers.Count == 0) return null;
        return new MatchLogEntry(KeyOf(matchId, replay.Commitment), clock.GetUtcNow().ToUnixTimeSeconds(), replay.Log.Variant.Name(),
            string.Join(", ", replay.Names), text, readers);
    }

    /// <summary>
    /// The key a replay is kept and fetched by. Match IDs are used again once a match is over; the commitment to the
    /// dice is fresh for every match, so the key is the ID and the commitment's first 16 digits ("K7Q2M.0123456789ABCDEF").
    /// </summary>
    public static string KeyOf(string matchId, string commitment) =>
        commitment.Length >= 16 ? matchId + "." + commitment[..16].ToUpperInvariant() : matchId;

    /// <summary>A key as <see cref="KeyOf"/> makes it (or a bare match ID).</summary>
    public static bool IsKey(string key)
    {
        var dot = key.IndexOf('.');
        var id = dot < 0 ? key : key[..dot];
        if (!MatchIdForm.IsValid(id)) return false;
        if (dot < 0) return true;
        var hex = key[(dot + 1)..];
        return hex.Length == 16 && hex.All(c => c is >= '0' and <= '9' or >= 'A' and <= 'F');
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
        var matchId = form.Text("matchid", 40);
        if (!IsKey(matchId)) throw new BadFieldException("malformed field matchid");
        if (!await holder.HoldsAsync(http.Request, userId, ct)) return Answers.Unauthorized();
        // Another player's match and one that is not kept get the same answer: nothing tells them apart.
        return await store.MatchLogTextAsync(userId, matchId, ct) is { } text
            ? Answers.Text(text)
            : Answers.NotFound("no replay of yours with that match ID");
    }
}
