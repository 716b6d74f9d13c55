using System.Collections;

namespace Tavrolo.Game.Account;

public sealed partial class WebRequest
{
    public const string MatchTicketPath = "ludo/matchticket.php";

    /// <summary>Asks the backend for this account's ticket for one match and its entry fee, which the game server
    /// shows the backend when it reports the match. A backend without tickets answers 404: nothing is handed over.</summary>
    public IEnumerator GetMatchTicket(string userid, string matchId, int fee, Action<string> callback) =>
        Request(new BackendCall(nameof(GetMatchTicket), MatchTicketPath,
                [new("userid", userid), new("matchid", matchId), new("fee", WireFormat.Int(fee))], userid),
            result =>
            {
                var ticket = result.Text.Trim();
                if (ticket.Length is > 0 and <= 160) callback(ticket);
                return null;
            });
}
