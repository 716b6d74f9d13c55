using System.Globalization;
using Tavrolo.Game.Account;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;
using Tavrolo.Rules;

namespace Tavrolo.Game.Net;

/// <summary>
/// What the game server tells the backend about a paid match, each member named by his match ticket (never an
/// account the server names itself): the match begun (the members' fees), ended (every seat's place as the referee
/// decided it, the captures and the whole log) and a member gone from the game under way (his loss).
/// </summary>
public interface IMatchReporter
{
    void Begun(string matchId, IReadOnlyList<string> tickets, string commitment, string variant);

    void Ended(MatchResult result);

    void Departed(string matchId, string commitment, string ticket);
}

/// <summary>A seat of a match at its end. <paramref name="Who"/> is the member's ticket, <see cref="MatchResult.Computer"/>
/// for a seat the server plays, or empty for a member who showed none.</summary>
public sealed record ReportedSeat(int Seat, int Place, string Who, bool Left, int Captured, int Lost);

/// <summary>The end of a match as the server's referee decided it, with its log (the rules' log and the dice check).
/// The commitment to its dice names this match among those that had its ID before.</summary>
public sealed record MatchResult(string MatchId, string Commitment, string Variant, bool Timed, IReadOnlyList<ReportedSeat> Seats, string Log)
{
    public const string Computer = "computer";

    /// <summary>Longest log sent; a longer one is left out of the report, which still books the result.</summary>
    public const int MaxLogLength = 256 * 1024;
}

/// <summary>
/// The game server's side of the paid matches: the members' tickets by seat and the reports, which go through an
/// outbox kept in the server's data folder (a report made while the backend is down is sent once it is back; the
/// backend books each event once, so a report sent twice counts once). The result comes from the match's referee,
/// never from a board's word.
/// </summary>
public sealed class MatchReports : Component, IMatchReporter
{
    public const string BegunPath = "ludo/matchbegun.php";
    public const string EndedPath = "ludo/matchended.php";
    public const string DeparturePath = "ludo/serverdeparture.php";
    public const string OutboxFile = "server-outbox.json";
    public const string ReplayPath = "ludo/matchlog.php";

    private sealed class Record(string commitment, bool timed, IReadOnlyCollection<int> computerSeats, bool free)
    {
        public string Commitment { get; } = commitment;
        public Dictionary<int, string> Tickets { get; } = new();
        public bool Timed { get; } = timed;
        public IReadOnlyCollection<int> ComputerSeats { get; } = computerSeats;

        /// <summary>A free match: nothing is booked for it; only its replay is kept for the members who showed a ticket.</summary>
        public bool Free { get; } = free;

        /// <summary>Each seat's shown name at the begin (a free match's replay names its seats).</summary>
        public Dictionary<int, string> Names { get; } = new();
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
            _ => ServiceHeaders, Log, inOrder: true);
    }

    private Dictionary<string, string> ServiceHeaders => new() { ["X-Service-Key"] = Options.Server.ServiceKey };

    protected override void Update()
    {
        outbox?.Pump(Clock.UnscaledTime);
        SayWhatRuns(Clock.UnscaledTime);
    }

    // ---- the matches that still run ------------------------------------------------------------------------------

    public const string AlivePath = "ludo/matchalive.php";

    /// <summary>How often the backend is told which paid matches still run, so that it refunds none while it is played
    /// (it refunds a match its server has been quiet about for half an hour). Not through the outbox: a report lost
    /// is harmless, the next one follows.</summary>
    public const double DefaultAliveEverySeconds = 5 * 60;

    /// <summary>After a report the backend did not take, the next one is sent this soon.</summary>
    public const double AliveRetrySeconds = 60;

    /// <summary>Most matches named in one report (the backend takes at most this many).</summary>
    public const int MaxRunningPerReport = 1000;

    public double AliveEverySeconds { get; set; } = DefaultAliveEverySeconds;

    private double? aliveSentAt;
    private bool aliveFailed, aliveOnItsWay;

    /// <summary>Reports of the running matches that the backend took, and that it did not.</summary>
    public int AliveReportsTaken { get; private set; }
    public int AliveReportsFailed { get; private set; }

    private void SayWhatRuns(double now)
    {
        aliveSentAt ??= now;
        var wait = aliveFailed ? Math.Min(AliveRetrySeconds, AliveEverySeconds) : AliveEverySeconds;
        if (aliveOnItsWay || now - aliveSentAt < wait) return;
        aliveSentAt = now;
        aliveFailed = false;
        var running = records.Where(r => r.Value.Tickets.Count > 0 && !r.Value.Free).Select(r => r.Key + ":" + r.Value.Commitment).ToList();
        if (running.Count == 0) return;
        var url = Options.BackendBaseUrl.TrimEnd('/') + "/" + AlivePath;
        var http = HttpClientService.Of(Engine);
        var parts = running.Chunk(MaxRunningPerReport).ToList();
        var pending = parts.Count;
        aliveOnItsWay = true;
        foreach (var part in parts)
            http.Send(HttpRequestSpec.PostForm(url, [new("matches", string.Join(',', part))], ServiceHeaders), result =>
            {
                if (result.Succeeded) AliveReportsTaken++;
                else
                {
                    AliveReportsFailed++;
                    aliveFailed = true;
                    Log.Warn($"The backend did not take the report of the matches that run ({(result.Completed ? "status " + result.Status.ToString(CultureInfo.InvariantCulture) : result.Error ?? "no answer")}); it is sent again soon.");
                }
                if (--pending == 0) aliveOnItsWay = false;
            });
    }

    // ---- what the registry and the players tell it ---------------------------------------------------------------

    /// <summary>A match has begun with these members: their tickets are reported. <paramref name="computerSeats"/>
    /// are the seats the server plays; <paramref name="timed"/> a game on the clock.</summary>
    public void MatchBegun(Match match, bool timed = false, IReadOnlyCollection<int>? computerSeats = null)
    {
        var record = records[match.matchID] = new Record(match.referee?.Commitment ?? "", timed, computerSeats ?? [], match.Free);
        foreach (var p in match.players)
        {
            if (p.matchTicket.Length > 0) record.Tickets[p.playerIndex] = p.matchTicket;
            record.Names[p.playerIndex] = p.Nickname;
        }
        // A free match books nothing: the backend hears of it only at its end, with the replay.
        if (record.Tickets.Count == 0 || record.Free) return;
        Begun(match.matchID, record.Tickets.Values.ToList(), record.Commitment, match.referee?.State.Variant.Name() ?? Variant.Classic.Name());
    }

    /// <summary>A member left a begun match: his loss is reported when he left the game under way (the referee says
    /// so: not a seat that finished, nor a game that is over).</summary>
    public void MemberLeft(string matchId, string ticket, bool leftGameUnderWay)
    {
        if (!records.TryGetValue(matchId, out var record) || record.Free) return;
        if (leftGameUnderWay && ticket.Length > 0) Departed(matchId, record.Commitment, ticket);
    }

    /// <summary>The referee of <paramref name="match"/> has seen its game end: the end is reported with every seat's
    /// place and the log.</summary>
    public void MatchOver(Match match)
    {
        if (match.referee is not { } referee || !records.Remove(match.matchID, out var record)) return;
        if (record.Tickets.Count == 0) return;
        if (record.Free)
        {
            KeepReplay(match.matchID, referee, record);
            return;
        }
        var seats = referee.Results().Select(r => new ReportedSeat(r.Seat, r.Place,
            record.ComputerSeats.Contains(r.Seat) ? MatchResult.Computer : record.Tickets.GetValueOrDefault(r.Seat, ""),
            r.Left, r.Captured, r.Lost)).ToList();
        var log = referee.LogText();
        if (log.Length > MatchResult.MaxLogLength)
        {
            Log.Warn($"The log of match {match.matchID} is {log.Length} characters long: the end is reported without it.");
            log = "";
        }
        Ended(new MatchResult(match.matchID, record.Commitment, referee.State.Variant.Name(), record.Timed, seats, log));
    }

    /// <summary>A member of a begun free match showed his ticket after the begin (his client had it late, or he came
    /// back in his seat): he is named in the replay too.</summary>
    public void TicketShown(Match match, Player player)
    {
        if (records.TryGetValue(match.matchID, out var record) && record.Free && player.playerIndex >= 1)
            record.Tickets.TryAdd(player.playerIndex, player.matchTicket);
    }

    /// <summary>A free match's replay for the members who showed a ticket: the seats' names as they began, the rules'
    /// log and the dice check, with the tickets in seat order (an empty entry for a seat without one).</summary>
    private void KeepReplay(string matchId, RefereedMatch referee, Record record)
    {
        var dice = referee.LogText().Split('\n');
        var players = referee.Log.Players;
        var names = Enumerable.Range(1, players).Select(seat => record.Names.GetValueOrDefault(seat, "")).ToList();
        var text = ReplayFile.Write(matchId, DateTimeOffset.UtcNow, names, referee.Log, dice[^1]);
        if (text.Length > ReplayFile.MaxLength)
        {
            Log.Warn($"The replay of match {matchId} is {text.Length} characters long: it is not kept.");
            return;
        }
        var tickets = string.Join(',', Enumerable.Range(1, players).Select(seat => record.Tickets.GetValueOrDefault(seat, "")));
        Send(ReplayPath, Key(matchId, record.Commitment), "replay", [new("matchid", matchId), new("log", text), new("tickets", tickets)]);
    }

    /// <summary>The match is gone from the registry: what was kept for it goes too.</summary>
    public void MatchGone(string matchId) => records.Remove(matchId);

    // ---- the ticket check ----------------------------------------------------------------------------------------

    public const string CheckTicketPath = "ludo/checkticket.php";

    /// <summary>The backend's word on a ticket: the fee it is good for, or why it is refused; neither when the
    /// backend could not be asked.</summary>
    public readonly record struct TicketAnswer(long? Fee, string? Refusal);

    /// <summary>Asks the backend whether <paramref name="ticket"/> is good for <paramref name="matchId"/>; the answer
    /// comes on the main loop.</summary>
    public void CheckTicket(string matchId, string ticket, Action<TicketAnswer> answered)
    {
        var url = Options.BackendBaseUrl.TrimEnd('/') + "/" + CheckTicketPath;
        HttpClientService.Of(Engine).Send(HttpRequestSpec.PostForm(url, [new("matchid", matchId), new("ticket", ticket)], ServiceHeaders),
            result => answered(Read(result)));
    }

    private TicketAnswer Read(HttpResult result)
    {
        var text = result.Text.Trim();
        if (result.Succeeded && text.StartsWith("valid ", StringComparison.Ordinal)
            && long.TryParse(text.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var fee))
            return new TicketAnswer(fee, null);
        if (result.Succeeded && text.StartsWith("refused: ", StringComparison.Ordinal))
            return new TicketAnswer(null, text == "refused: too little gold for the entry fee" ? "Not enough gold for the entry fee" : Player.NoTicketText);
        Log.Warn($"The backend could not check a match ticket ({(result.Completed ? "status " + result.Status.ToString(CultureInfo.InvariantCulture) : result.Error ?? "no answer")}).");
        return new TicketAnswer(null, null);
    }

    // ---- the reports ---------------------------------------------------------------------------------------------

    public void Begun(string matchId, IReadOnlyList<string> tickets, string commitment, string variant)
    {
        List<KeyValuePair<string, string>> form = [new("matchid", matchId), new("tickets", string.Join(',', tickets)),
            new("commitment", commitment), new("variant", variant)];
        // A game against the computer pays by its own ladder.
        if (records.TryGetValue(matchId, out var record) && record.ComputerSeats.Count > 0)
        {
            form.Add(new("computer", "1"));
            // The timed game against the computer plays for rupees.
            if (record.Timed) form.Add(new("timed", "1"));
        }
        Send(BegunPath, Key(matchId, commitment), "begun", form);
    }

    public void Ended(MatchResult result)
    {
        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        Send(EndedPath, Key(result.MatchId, result.Commitment), "ended", [
            new("matchid", result.MatchId),
            new("commitment", result.Commitment),
            new("variant", result.Variant),
            new("placements", string.Join(',', result.Seats.Select(s => $"{N(s.Seat)}:{N(s.Place)}:{s.Who}"))),
            new("left", string.Join(',', result.Seats.Where(s => s.Left).Select(s => N(s.Seat)))),
            new("kills", string.Join(',', result.Seats.Select(s => $"{N(s.Seat)}:{N(s.Captured)}:{N(s.Lost)}"))),
            new("timed", result.Timed ? "1" : "0"),
            new("log", result.Log),
        ]);
    }

    public void Departed(string matchId, string commitment, string ticket) =>
        Send(DeparturePath, Key(matchId, commitment), "left:" + ticket.Split('.')[0],
            [new("matchid", matchId), new("commitment", commitment), new("ticket", ticket)]);

    /// <summary>A begun match's own name: its ID, used again by later matches, and the start of its dice's commitment.</summary>
    private static string Key(string matchId, string commitment) =>
        commitment.Length >= 16 ? matchId + "." + commitment[..16] : matchId;

    private void Send(string path, string key, string what, IReadOnlyList<KeyValuePair<string, string>> form) =>
        Outbox.Add(new Outbox.Letter(key + "|" + what, path, form, null), Clock.UnscaledTime);
}
