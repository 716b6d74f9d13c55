using Tavrolo.Game.Account;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Net;

/// <summary>
/// What the game server tells the backend about a paid match, each as a member's match ticket (never an account the
/// server names itself): the match begun (the members' fees), ended (the winner's prize, everyone's score) and a
/// member gone from a begun match (his loss). The referee of the match will call the same operations.
/// </summary>
public interface IMatchReporter
{
    void Begun(string matchId, IReadOnlyList<string> tickets);

    /// <param name="winnerTicket">Empty when no win is agreed: nobody's prize.</param>
    /// <param name="partnerTicket">Two against two: the winner's partner, who wins with him (empty otherwise).</param>
    void Ended(string matchId, string winnerTicket, IReadOnlyList<string> loserTickets, string partnerTicket = "");

    void Departed(string matchId, string ticket);
}

/// <summary>
/// Whose win the boards of a match agree on, until the server referees its matches: each board's word counts once
/// (its first); any two that differ, or, in a match begun with more than two, a single board's word alone, agree on
/// no one.
/// </summary>
public sealed class BoardVerdicts
{
    private readonly Dictionary<int, int> winnerByBoard = new();

    public int Boards => winnerByBoard.Count;

    /// <summary>The board of seat <paramref name="board"/> says seat <paramref name="winner"/> won; false when that board had spoken.</summary>
    public bool Say(int board, int winner) => winnerByBoard.TryAdd(board, winner);

    public bool HasSaid(int board) => winnerByBoard.ContainsKey(board);

    /// <summary>The agreed winner's seat, or null.</summary>
    public int? Agreed(int playersAtBegin)
    {
        if (winnerByBoard.Count == 0) return null;
        var winners = winnerByBoard.Values.Distinct().ToList();
        if (winners.Count != 1) return null;
        if (winnerByBoard.Count == 1 && playersAtBegin > 2) return null;
        return winners[0];
    }
}

/// <summary>
/// The game server's side of the paid matches: the members' tickets by seat, the boards' word on the winner, and the
/// reports, which go through an outbox kept in the server's data folder (a report made while the backend is down is
/// sent once it is back; the backend books each event once, so a report sent twice counts once).
/// </summary>
public sealed class MatchReports : Component, IMatchReporter
{
    public const string BegunPath = "ludo/matchbegun.php";
    public const string EndedPath = "ludo/matchended.php";
    public const string DeparturePath = "ludo/serverdeparture.php";
    public const string OutboxFile = "server-outbox.json";

    private sealed class Record(int playersAtBegin, Tavrolo.Rules.Variant variant)
    {
        public int PlayersAtBegin { get; } = playersAtBegin;
        public Tavrolo.Rules.Variant Variant { get; } = variant;
        public Dictionary<int, string> Tickets { get; } = new();
        public BoardVerdicts Verdicts { get; } = new();
        public bool Ended;
    }

    private readonly Dictionary<string, Record> records = new(StringComparer.Ordinal);
    private Outbox? outbox;

    /// <summary>The engine's reports, made on first use; null without a service key or a backend (nothing is reported).</summary>
    public static MatchReports? Of(Engine engine)
    {
        if (engine.Instance<MatchReports>() is { IsDestroyed: false } made) return made;
        if (engine.Services.TryGet<GameStartOptions>() is not { } options) return null;
        if (options.Server.ServiceKey.Length == 0 || options.BackendBaseUrl.Length == 0) return null;
        var reports = new SceneObject("MatchReports").AddComponent<MatchReports>();
        reports.SceneObject.KeepAcrossLoads();
        engine.SetInstance(reports);
        return reports;
    }

    /// <summary>The reports not yet acknowledged by the backend.</summary>
    public Outbox Outbox => outbox ??= MakeOutbox();

    private GameStartOptions Options => Engine.Services.Get<GameStartOptions>();

    private Outbox MakeOutbox()
    {
        var path = Engine.DataPath is { Length: > 0 } folder ? Path.Combine(folder, OutboxFile) : null;
        var memory = "";
        return new Outbox(
            () => path is not null && File.Exists(path) ? File.ReadAllText(path) : memory,
            text =>
            {
                if (path is null) memory = text;
                else File.WriteAllText(path, text);
            },
            () => HttpClientService.Of(Engine), () => Options.BackendBaseUrl,
            _ => new Dictionary<string, string> { ["X-Service-Key"] = Options.Server.ServiceKey }, Log, inOrder: true);
    }

    protected override void Update() => outbox?.Pump(Clock.UnscaledTime);

    protected override void OnDestroy()
    {
        if (Engine.Instance<MatchReports>() == this) Engine.SetInstance<MatchReports>(null);
    }

    // ---- what the registry and the players tell it ---------------------------------------------------------------

    /// <summary>A match has begun with these members: their tickets are reported (those shown so far).</summary>
    public void MatchBegun(Match match)
    {
        var record = records[match.matchID] = new Record(match.players.Count, match.variant);
        foreach (var p in match.players)
            if (p.matchTicket.Length > 0) record.Tickets[p.playerIndex] = p.matchTicket;
        if (record.Tickets.Count > 0) Begun(match.matchID, record.Tickets.Values.ToList());
    }

    /// <summary>A member of a begun match showed his ticket late: the begin is reported again with it.</summary>
    public void TicketShown(string matchId, int seat, string ticket)
    {
        if (!records.TryGetValue(matchId, out var record) || record.Ended || record.Tickets.ContainsKey(seat)) return;
        record.Tickets[seat] = ticket;
        Begun(matchId, record.Tickets.Values.ToList());
    }

    /// <summary>The board of <paramref name="boardSeat"/> says <paramref name="winnerSeat"/> won; the end is reported once
    /// every member still in the match has said so.</summary>
    public void WinnerSaid(Match match, int boardSeat, int winnerSeat)
    {
        if (!records.TryGetValue(match.matchID, out var record) || record.Ended) return;
        record.Verdicts.Say(boardSeat, winnerSeat);
        EndIfAllSaid(match.matchID, match.players.Select(p => p.playerIndex));
    }

    /// <summary>A member left the match: his departure is reported (a begun match he had not seen end), and the end once
    /// every member still in it has said who won, or nobody is left.</summary>
    public void MemberLeft(string matchId, int seat, string ticket, bool reportLoss, IEnumerable<int> seatsLeft)
    {
        if (!records.TryGetValue(matchId, out var record)) return;
        if (reportLoss && !record.Ended && ticket.Length > 0) Departed(matchId, ticket);
        EndIfAllSaid(matchId, seatsLeft.Where(s => s != seat));
    }

    private void EndIfAllSaid(string matchId, IEnumerable<int> seatsStillIn)
    {
        var record = records[matchId];
        var seats = seatsStillIn.ToList();
        if (record.Verdicts.Boards == 0 && seats.Count > 0) return;
        if (!seats.All(record.Verdicts.HasSaid)) return;
        record.Ended = true;
        var winner = record.Verdicts.Agreed(record.PlayersAtBegin);
        var winnerTicket = winner is { } w && record.Tickets.TryGetValue(w, out var t) ? t : "";
        // Two against two: the winner's partner sits opposite him, and wins with him.
        int? partner = winner is { } ws && record.Variant == Tavrolo.Rules.Variant.Teams ? (ws + 1) % 4 + 1 : null;
        var partnerTicket = partner is { } ps && record.Tickets.TryGetValue(ps, out var pt) ? pt : "";
        var losers = record.Tickets.Where(kv => kv.Key != winner && kv.Key != partner).Select(kv => kv.Value).ToList();
        if (record.Tickets.Count > 0) Ended(matchId, winnerTicket, losers, partnerTicket);
        records.Remove(matchId);
    }

    // ---- the reports ---------------------------------------------------------------------------------------------

    /// <summary>The match's begin, with the rule set it is played by: the backend counts each rule set's games apart.</summary>
    public void Begun(string matchId, IReadOnlyList<string> tickets) =>
        Send(BegunPath, matchId, "begun:" + tickets.Count, [new("matchid", matchId), new("tickets", string.Join(',', tickets)),
            new("variant", Tavrolo.Rules.Variants.Name(records.TryGetValue(matchId, out var r) ? r.Variant : Tavrolo.Rules.Variant.Classic))]);

    public void Ended(string matchId, string winnerTicket, IReadOnlyList<string> loserTickets, string partnerTicket = "") =>
        Send(EndedPath, matchId, "ended", [new("matchid", matchId), new("winner", winnerTicket), new("losers", string.Join(',', loserTickets)),
            new("partner", partnerTicket)]);

    public void Departed(string matchId, string ticket) =>
        Send(DeparturePath, matchId, "left:" + ticket.Split('.')[0], [new("matchid", matchId), new("ticket", ticket)]);

    private void Send(string path, string matchId, string what, IReadOnlyList<KeyValuePair<string, string>> form) =>
        Outbox.Add(new Outbox.Letter(matchId + "|" + what, path, form, null), Clock.UnscaledTime);
}
