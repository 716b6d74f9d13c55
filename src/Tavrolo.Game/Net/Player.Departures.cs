using Tavrolo.Game.Scenes;
using Tavrolo.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Net;

/// <summary>Where a member's match ticket stands on the server.</summary>
public enum TicketCheck
{
    /// <summary>None shown yet.</summary>
    None,
    /// <summary>Shown; the backend's answer is on its way.</summary>
    Checking,
    /// <summary>The backend says it is good for this match, at <see cref="Player.ticketFee"/>.</summary>
    Valid,
    /// <summary>The backend could not be asked; asked again when the begin needs it.</summary>
    Unanswered,
}

// The server's side of the paid matches: each client shows the server its match ticket (signed by the backend for the
// client's own account and this match), the server has the backend check it before the match begins, and reports the
// match begun, ended (as its referee decided) and each departure from a game still under way, through MatchReports.
public sealed partial class Player
{
    /// <summary>Longest match ticket accepted: an account id, a match id, a fee, an expiry and a 64-digit signature.</summary>
    public const int MaxTicketLength = 160;

    /// <summary>What a member without a good ticket is told as he is taken out of a paid match.</summary>
    public const string NoTicketText = "No valid ticket for this match";

    private static NetCall<string> cmdShowMatchTicket = null!;
    private static NetCall cmdGameOver = null!;
    private static NetCall<string> targetRpcTicketRefused = null!;

    /// <summary>Server side: the ticket this player showed for his match, or empty; where its check stands, and the
    /// fee it is good for.</summary>
    public string matchTicket = "";
    public TicketCheck ticketCheck;
    public long ticketFee;

    /// <summary>Server side: when the backend last said the ticket is good (the server's clock).</summary>
    public double ticketCheckedAt;

    /// <summary>Server side: a ticket shown while another was being checked, checked next.</summary>
    private string nextTicket = "";

    private static void DeclareDepartureCalls(NetCallTable<Player> t)
    {
        cmdShowMatchTicket = t.Call<string>("CmdShowMatchTicket", CallKind.Command, static (p, a) => p.OnCmdShowMatchTicket(a), MaxTicketLength);
        cmdGameOver = t.Call("CmdGameOver", CallKind.Command, static p => p.OnCmdGameOver());
        targetRpcTicketRefused = t.Call<string>("TargetRpcTicketRefused", CallKind.Target, static (p, a) => p.OnTargetRpcTicketRefused(a), 96);
    }

    /// <summary>Shows the server this client's match ticket.</summary>
    public void CmdShowMatchTicket(string ticket) => Send(cmdShowMatchTicket, ticket);

    /// <summary>This client's board has seen the game end (the board sends it once). The server only logs it: the
    /// result is its referee's.</summary>
    public void CmdGameOver() => Send(cmdGameOver);

    /// <summary>To this client: he is out of the match he was in, for want of a good ticket.</summary>
    public void TargetRpcTicketRefused(string why) => Send(targetRpcTicketRefused, why);

    private Match? BegunMatch => MatchMaker.instance?.matches.FirstOrDefault(m => m.matchID == matchID) is { inMatch: true } match ? match : null;

    private void OnCmdShowMatchTicket(string ticket)
    {
        ticket ??= "";
        if (ticket.Length > 0 && ticket == matchTicket) return; // shown again: nothing new
        if (MatchMaker.instance is not { } registry || registry.MatchOf(this) is not { } match || ticket.Length == 0)
        {
            Refuse("a match ticket out of place");
            return;
        }
        if (match.Free)
        {
            KeepFreeTicket(match, ticket);
            return;
        }
        if (match.inMatch)
        {
            // A member back in his seat fetches a fresh ticket for his own account: the seat kept the one it began with.
            if (AccountOf(ticket) is not { } back || back != AccountOf(matchTicket)) Refuse("a match ticket out of place");
            return;
        }
        if (ticketCheck == TicketCheck.Checking)
        {
            // One question to the backend at a time per member: the latest ticket shown meanwhile is asked about once
            // the answer is in, and that answer is the one that counts.
            nextTicket = ticket;
            return;
        }
        matchTicket = ticket;
        ticketFee = 0;
        if (MatchReports.Of(Engine) is not { } reports)
        {
            // No backend to ask: nothing is paid or reported, so nothing rests on the ticket.
            ticketCheck = TicketCheck.None;
            return;
        }
        // A ticket names its account and its match in the clear; the backend checks the signature and the fee.
        var parts = ticket.Split('.');
        if (parts.Length != 5 || parts[1] != match.matchID)
        {
            registry.RefuseTicket(this, NoTicketText);
            return;
        }
        if (match.players.Any(p => p != this && p.matchTicket.Split('.')[0] == parts[0]))
        {
            registry.RefuseTicket(this, "This account is already in the match");
            return;
        }
        CheckTicket(reports, match);
    }

    /// <summary>The account a ticket names in the clear (unchecked), or null for what is no ticket.</summary>
    private static string? AccountOf(string ticket) => ticket.Split('.') is { Length: 5 } parts && parts[0].Length > 0 ? parts[0] : null;

    /// <summary>Server side: a member's ticket for a free match. Nothing rests on it but his name on the replay: it is
    /// kept without asking the backend (which checks it when the replay comes), before or after the begin; his first
    /// one counts. One that is plainly not for this match, or of another account, is refused and counted, and he plays on.</summary>
    private void KeepFreeTicket(Match match, string ticket)
    {
        var parts = ticket.Split('.');
        if (parts.Length != 5 || parts[1] != match.matchID || parts[0].Length == 0)
        {
            Refuse("a ticket for another match");
            return;
        }
        if (matchTicket.Length > 0 && AccountOf(matchTicket) == parts[0]) return; // a fresh one of the same account
        // Whether it is good, and whether another seat shows the same account, the backend decides: the server cannot
        // tell a forged ticket from a good one, so one member's ticket never keeps another's out.
        if (matchTicket.Length > 0)
        {
            Refuse("a second ticket in a free match");
            return;
        }
        matchTicket = ticket;
        ticketCheck = TicketCheck.None;
        ticketFee = 0;
        if (match.inMatch) MatchReports.Of(Engine)?.TicketShown(match, this);
    }

    /// <summary>Server side: has the backend check this member's ticket; the registry hears the answer.</summary>
    internal void CheckTicket(MatchReports reports, Match match)
    {
        var ticket = matchTicket;
        ticketCheck = TicketCheck.Checking;
        reports.CheckTicket(match.matchID, ticket, answer =>
        {
            // He may have left, or shown another ticket, while the backend was asked.
            if (IsDestroyed || matchTicket != ticket || MatchMaker.instance is not { } registry || registry.MatchOf(this) != match) return;
            if (nextTicket.Length > 0)
            {
                ticketCheck = TicketCheck.None;
                var next = nextTicket;
                nextTicket = "";
                OnCmdShowMatchTicket(next);
                return;
            }
            if (answer.Refusal is { } why)
            {
                registry.RefuseTicket(this, why);
                return;
            }
            ticketCheck = answer.Fee is not null ? TicketCheck.Valid : TicketCheck.Unanswered;
            ticketFee = answer.Fee ?? 0;
            ticketCheckedAt = Clock.Time;
            registry.TicketChecked(match);
        });
    }

    internal void ForgetNextTicket() => nextTicket = "";

    /// <summary>Server side: this player leaves his match (not yet begun) for want of a good ticket, as if he had left
    /// it himself; he sees nobody (as after a closed match) and his client is told why.</summary>
    internal void TakeOutForTicket(string why)
    {
        ServerDisconnect();
        playerIndex = -1;
        currentMatch = null;
        VisibilityId = null;
        TargetRpcTicketRefused(why);
    }

    private void OnCmdGameOver()
    {
        if (BegunMatch is { } match) MatchMaker.instance?.GameOverSeen(match, this);
    }

    private void OnTargetRpcTicketRefused(string why)
    {
        playerIndex = -1;
        Log.Warn($"The game server took this client out of the match: {why}");
        Lobby?.TicketRefused(string.IsNullOrWhiteSpace(why) ? NoTicketText : why);
    }

    /// <summary>Server side, as the player leaves a begun match: his loss is reported when he left the game under way,
    /// as the referee sees it (not a seat that finished, nor a game that is over).</summary>
    private void ReportDeparture()
    {
        if (!IsServer || BegunMatch is not { } match || !match.players.Contains(this)) return;
        var underWay = match.referee?.LeavingCounts(playerIndex) ?? false;
        MatchReports.Of(Engine)?.MemberLeft(matchID, matchTicket, underWay);
    }
}
