using System.Globalization;
using Tavrolo.Game.Scenes;
using Tavrolo.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Net;

// The loss of a player who leaves a begun match, reported by the server: each client shows the server its match
// ticket (signed by the backend for the client's own account); a departure from a begun match that no other member
// has seen end is sent to the backend with the service key, which only game servers hold.
public sealed partial class Player
{
    /// <summary>Longest match ticket accepted: an account id, a dot and a 64-digit signature.</summary>
    public const int MaxTicketLength = 160;

    public const string DeparturePath = "ludo/serverdeparture.php";

    private NetCall<string> cmdShowMatchTicket = null!;
    private NetCall cmdGameOver = null!;

    /// <summary>Server side: the ticket this player showed, or empty.</summary>
    public string matchTicket = "";

    /// <summary>Server side: another member's board has seen this player's game end. Only another member can set it,
    /// so no player can spare itself the loss of leaving a running game.</summary>
    public bool endSeenByAnother;

    private void DeclareDepartureCalls(NetSchema s)
    {
        cmdShowMatchTicket = s.Call<string>("CmdShowMatchTicket", CallKind.Command, OnCmdShowMatchTicket, MaxTicketLength);
        cmdGameOver = s.Call("CmdGameOver", CallKind.Command, OnCmdGameOver);
    }

    /// <summary>Shows the server this client's match ticket (the lobby sends it once per player object).</summary>
    public void CmdShowMatchTicket(string ticket) => Send(cmdShowMatchTicket, ticket);

    /// <summary>This client's board has seen the game end (the board sends it once).</summary>
    public void CmdGameOver() => Send(cmdGameOver);

    private void OnCmdShowMatchTicket(string ticket) => matchTicket = ticket ?? "";

    private void OnCmdGameOver()
    {
        if (MatchMaker.instance?.matches.FirstOrDefault(m => m.matchID == matchID) is not { inMatch: true } match) return;
        MatchMaker.instance?.GameOverSeen(match, this);
        foreach (var p in match.players)
            if (p != this) p.endSeenByAnother = true;
    }

    /// <summary>Server side, as the player leaves: a departure from a begun match that no other member has seen end
    /// goes to the backend as this player's loss.</summary>
    private void ReportDeparture()
    {
        if (!IsServer || matchTicket.Length == 0 || endSeenByAnother) return;
        if (MatchMaker.instance?.matches.FirstOrDefault(m => m.matchID == matchID) is not { inMatch: true }) return;
        if (Engine.Services.TryGet<GameStartOptions>() is not { } options) return;
        if (options.Server.ServiceKey.Length == 0 || options.BackendBaseUrl.Length == 0) return;
        var url = options.BackendBaseUrl.TrimEnd('/') + "/" + DeparturePath;
        var id = matchID;
        HttpClientService.Of(Engine).Send(
            HttpRequestSpec.PostForm(url, [new("ticket", matchTicket), new("matchid", id)],
                new Dictionary<string, string> { ["X-Service-Key"] = options.Server.ServiceKey }),
            result =>
            {
                if (result.Succeeded) Log.Info($"Departure from match {id} reported: {result.Text}");
                else Log.Warn($"Departure from match {id} not reported (status {result.Status.ToString(CultureInfo.InvariantCulture)}).");
            });
    }
}
