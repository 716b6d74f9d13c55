using System.Globalization;
using Tavrolo.Game.Scenes;
using Tavrolo.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Net;

// The server's side of the paid matches: each client shows the server its match ticket (signed by the backend for the
// client's own account and this match), each board says who won, and the server reports the match begun, ended and
// each departure from a begun match that no other member has seen end, through MatchReports.
public sealed partial class Player
{
    /// <summary>Longest match ticket accepted: an account id, a match id, a fee, an expiry and a 64-digit signature.</summary>
    public const int MaxTicketLength = 160;

    private NetCall<string> cmdShowMatchTicket = null!;
    private NetCall cmdGameOver = null!;
    private NetCall<int> cmdMatchResult = null!;

    /// <summary>Server side: the ticket this player showed, or empty.</summary>
    public string matchTicket = "";

    /// <summary>Server side: another member's board has seen this player's game end. Only another member can set it,
    /// so no player can spare itself the loss of leaving a running game.</summary>
    public bool endSeenByAnother;

    private void DeclareDepartureCalls(NetSchema s)
    {
        cmdShowMatchTicket = s.Call<string>("CmdShowMatchTicket", CallKind.Command, OnCmdShowMatchTicket, MaxTicketLength);
        cmdGameOver = s.Call("CmdGameOver", CallKind.Command, OnCmdGameOver);
        cmdMatchResult = s.Call<int>("CmdMatchResult", CallKind.Command, OnCmdMatchResult);
    }

    /// <summary>Shows the server this client's match ticket.</summary>
    public void CmdShowMatchTicket(string ticket) => Send(cmdShowMatchTicket, ticket);

    /// <summary>This client's board has seen the game end (the board sends it once).</summary>
    public void CmdGameOver() => Send(cmdGameOver);

    /// <summary>This client's board says the seat <paramref name="winnerSeat"/> took the first place (sent once).</summary>
    public void CmdMatchResult(int winnerSeat) => Send(cmdMatchResult, winnerSeat);

    private Match? BegunMatch => MatchMaker.instance?.matches.FirstOrDefault(m => m.matchID == matchID) is { inMatch: true } match ? match : null;

    private void OnCmdShowMatchTicket(string ticket)
    {
        matchTicket = ticket ?? "";
        if (matchTicket.Length > 0 && BegunMatch is not null) MatchReports.Of(Engine)?.TicketShown(matchID, playerIndex, matchTicket);
    }

    private void OnCmdGameOver()
    {
        if (BegunMatch is not { } match) return;
        MatchMaker.instance?.GameOverSeen(match, this);
        foreach (var p in match.players)
            if (p != this) p.endSeenByAnother = true;
    }

    private void OnCmdMatchResult(int winnerSeat)
    {
        if (winnerSeat is < 1 or > 4 || BegunMatch is not { } match) return;
        MatchReports.Of(Engine)?.WinnerSaid(match, playerIndex, winnerSeat);
    }

    /// <summary>Server side, as the player leaves a begun match: his departure (when no other member has seen his game
    /// end) and, once everyone left has said who won, the match's end.</summary>
    private void ReportDeparture()
    {
        if (!IsServer || BegunMatch is not { } match || !match.players.Contains(this)) return;
        MatchReports.Of(Engine)?.MemberLeft(matchID, playerIndex, matchTicket, reportLoss: !endSeenByAnother,
            match.players.Select(p => p.playerIndex).ToList());
    }
}
