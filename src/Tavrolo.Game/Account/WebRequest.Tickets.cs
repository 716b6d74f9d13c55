using System.Collections;

namespace Tavrolo.Game.Account;

public sealed partial class WebRequest
{
    public const string MatchTicketPath = "ludo/matchticket.php";

    /// <summary>Asks the backend for this account's match ticket, which the game server shows the backend when
    /// the player leaves a begun match. A backend without tickets answers 404: nothing is handed over.</summary>
    public IEnumerator GetMatchTicket(string userid, Action<string> callback) =>
        Request(new BackendCall(nameof(GetMatchTicket), MatchTicketPath, [new("userid", userid)], userid),
            result =>
            {
                var ticket = result.Text.Trim();
                if (ticket.Length is > 0 and <= 160) callback(ticket);
                return null;
            });
}
