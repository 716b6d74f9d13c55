using Tavrolo.Game.BoardView;
using Tavrolo.Game.Net;

namespace Tavrolo.Game.Match;

/// <summary>The online branch of the set-up: the own box by this client's player index and the panels filled from
/// the lobby entries.</summary>
public sealed partial class MultiplayerManager
{
    /// <summary>The lobby entries of the match (one per player).</summary>
    public List<IOnlineLobbyEntry> uiplayers = new();

    /// <summary>This client's player index (seat number, 1 to 4), set by the network layer.</summary>
    public int OnlinePlayerIndex;

    private List<IOnlineLobbyEntry> OnlinePlayers => uiplayers;

    /// <summary>The members of the match from the lobby's entries, in seat order, and this client's own seat.
    /// Entries set beforehand are kept.</summary>
    private void CollectNetworkedPlayers()
    {
        if (UILobby.instance is not { } lobby) return;
        if (uiplayers.Count == 0) uiplayers.AddRange(lobby.Entries.Where(e => !e.IsDestroyed).OrderBy(e => e.PlayerIndex));
        if (lobby.localPlayer is not { } me) return;
        if (OnlinePlayerIndex == 0) OnlinePlayerIndex = me.playerIndex;
    }

    public void fillBoxInfoOnline()
    {
        for (var b = 1; b <= 4; b++) ShowDice(PanelOfBox(b), offline: false, online: true);
        var players = levelManager.PlayersLimit;
        foreach (var entry in uiplayers)
        {
            if (PanelOfBox(BoxOfTurn(players, entry.PlayerIndex)) is not { } panel) continue;
            panel.SceneObject.SetActive(true);
            panel.SetBoxPlayerInfo(entry);
            panel.photoid = entry.PhotoId;
        }
        if (players == 3) ForthPositionBar?.SetActive(false);
        if (players == 2)
        {
            ThirdPositionBar?.SetActive(false);
            ForthPositionBar?.SetActive(false);
            Crown2nd?.SetActive(false);
            LostText2nd?.SetActive(true);
        }
    }
}
