using System.Collections;

namespace Tavrolo.Game.Account;

public sealed partial class WebRequest
{
    public const string MatchTicketPath = "ludo/matchticket.php";

    /// <summary>Asks the backend for this account's ticket for one match and its entry fee, which the game server
    /// shows the backend when it reports the match. A backend without tickets answers 404: nothing is handed over.
    /// A game against the computer on the game server asks with <paramref name="computerGame"/>: its fee is of the
    /// computer games' ladder.</summary>
    public IEnumerator GetMatchTicket(string userid, string matchId, int fee, Action<string> callback, bool computerGame = false) =>
        Request(new BackendCall(nameof(GetMatchTicket), MatchTicketPath,
                computerGame
                    ? [new("userid", userid), new("matchid", matchId), new("fee", WireFormat.Int(fee)), new("computer", "1")]
                    : [new("userid", userid), new("matchid", matchId), new("fee", WireFormat.Int(fee))], userid),
            result =>
            {
                var ticket = result.Text.Trim();
                if (ticket.Length is > 0 and <= 160) callback(ticket);
                return null;
            });
}
