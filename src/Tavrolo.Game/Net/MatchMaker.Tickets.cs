using Tavrolo.Platform;

namespace Tavrolo.Game.Net;

// A paid match begins only when every member has shown a ticket for his own account and this match and the backend
// has said it is good: the server asks the backend as each ticket comes (the join stays quick), and the begin waits
// for the answers. A member whose ticket is refused, or who has none when the wait is over, is taken out of the
// match and told why; the others begin without him when two are left.
public sealed partial class MatchMaker
{
    /// <summary>How long a begin waits for the members' tickets and their checks before it goes on without those
    /// who have no good one.</summary>
    public float ticketWaitSeconds = 10f;

    /// <summary>Tickets are short-lived: one the backend said was good longer ago than this is asked about again
    /// before the match begins on it.</summary>
    public float ticketFreshSeconds = 600f;

    /// <summary>Members taken out of a paid match for want of a good ticket.</summary>
    public int refusedTickets;

    /// <summary>Begins asked for and waiting for tickets, with when each was asked.</summary>
    private readonly Dictionary<Match, double> beginsWaiting = new();

    /// <summary>Whether the begin of <paramref name="match"/> may go on now. Without a backend nothing is paid and it
    /// always may, as a free match always may. A paid match's fee is its host's ticket's; every member needs a good
    /// ticket of that fee.</summary>
    private bool TicketsAllowBegin(Match match)
    {
        if (MatchReports.Of(Engine) is not { } reports || match.Free) return true;
        var fee = match.players[0].ticketFee;
        if (match.players.All(p => BeginsWith(p, fee)))
        {
            beginsWaiting.Remove(match);
            return true;
        }
        if (!beginsWaiting.ContainsKey(match))
        {
            beginsWaiting[match] = Clock.Time;
            Log.Info($"Match {match.matchID}: the begin waits for the members' tickets.");
            // A check that could not reach the backend, or said so long ago that the ticket may have expired since,
            // is made again now that the begin needs it.
            foreach (var p in match.players.Where(p => p.ticketCheck == TicketCheck.Unanswered || p.ticketCheck == TicketCheck.Valid && !Fresh(p)).ToList())
                p.CheckTicket(reports, match);
        }
        return false;
    }

    /// <summary>A member's ticket was checked: a begin waiting for it goes on when it can.</summary>
    public void TicketChecked(Match match)
    {
        if (beginsWaiting.ContainsKey(match) && matches.Contains(match) && !match.inMatch) TryBeginWaiting(match, Clock.Time);
    }

    /// <summary>Takes <paramref name="player"/> out of his match (not yet begun) for want of a good ticket, as if he had
    /// left it, and tells his client why. Counted.</summary>
    public void RefuseTicket(Player player, string why)
    {
        refusedTickets++;
        Log.Warn($"Player {player.playerIndex} of match {MatchOf(player)?.matchID ?? player.matchID} is taken out: {why}.");
        var match = MatchOf(player);
        ForgetTicket(player);
        player.TakeOutForTicket(why);
        if (match is not null && beginsWaiting.ContainsKey(match) && matches.Contains(match)) TryBeginWaiting(match, Clock.Time);
    }

    /// <summary>A member the match may begin with: his ticket is good, lately checked, and for the match's fee.</summary>
    private bool BeginsWith(Player p, long fee) => p.ticketCheck == TicketCheck.Valid && p.ticketFee == fee && Fresh(p);

    private bool Fresh(Player p) => Clock.Time - p.ticketCheckedAt < ticketFreshSeconds;

    private static void ForgetTicket(Player player)
    {
        player.ForgetNextTicket();
        player.matchTicket = "";
        player.ticketCheck = TicketCheck.None;
        player.ticketFee = 0;
    }

    private readonly List<Match> waitingNow = new();

    private void StepBeginsWaiting(double now)
    {
        if (beginsWaiting.Count == 0) return;
        waitingNow.Clear();
        waitingNow.AddRange(beginsWaiting.Keys);
        foreach (var match in waitingNow) TryBeginWaiting(match, now);
    }

    private void TryBeginWaiting(Match match, double now)
    {
        if (!matches.Contains(match) || match.inMatch || !beginsWaiting.TryGetValue(match, out var askedAt))
        {
            beginsWaiting.Remove(match);
            return;
        }
        var fee = match.players.Count > 0 ? match.players[0].ticketFee : 0;
        bool Good(Player p) => BeginsWith(p, fee);
        // A good ticket whose word has grown old while the begin waits is asked about again.
        if (MatchReports.Of(Engine) is { } reports)
            foreach (var p in match.players.Where(p => p.ticketCheck == TicketCheck.Valid && !Fresh(p)).ToList()) p.CheckTicket(reports, match);
        if (match.players.All(Good))
        {
            beginsWaiting.Remove(match);
            if (match.players.Count >= MinMembersToBegin) BeginGame(match.matchID);
            else refusedBegins++;
            return;
        }
        if (now - askedAt < ticketWaitSeconds) return;
        beginsWaiting.Remove(match);
        // The wait is over: those without a good ticket go (the host among them closes the match).
        foreach (var p in match.players.Where(p => !Good(p)).ToList())
        {
            var why = p.ticketCheck switch
            {
                TicketCheck.Valid => "This match plays for another entry fee",
                TicketCheck.Unanswered or TicketCheck.Checking => "The tickets cannot be checked now; try again soon",
                _ => Player.NoTicketText,
            };
            RefuseTicket(p, why);
        }
        if (matches.Contains(match) && match.players.Count >= MinMembersToBegin && match.players.All(Good)) BeginGame(match.matchID);
        else if (matches.Contains(match)) refusedBegins++;
    }
}
