using Tavrolo.Platform;

namespace Tavrolo.Game.Net;

/// <summary>
/// A networked player object as the lobby screen sees it on a client: its synchronised fields and, on the
/// client's own object, the lobby's client entry points (each sends one server command). The client's own object
/// registers itself with its engine as the single <see cref="ILobbyPlayer"/> while it lives.
/// </summary>
public interface ILobbyPlayer
{
    /// <summary>The player's scene object.</summary>
    SceneObject SceneObject { get; }
    string matchID { get; }
    /// <summary>Seat in the match from 1; -1 after a failed request; 0 before any.</summary>
    int playerIndex { get; }
    string Nickname { get; }
    long PhotoId { get; }

    /// <summary>The rule set and fee the next host or search asks for (a player who never chooses plays the
    /// classic rules without a fee).</summary>
    void ChooseMatchRules(Tavrolo.Rules.Variant variant, int fee) { }

    /// <summary>The rule set of the match this client is in, as the server told it.</summary>
    Tavrolo.Rules.Variant matchVariant => Tavrolo.Rules.Variant.Classic;

    void HostGame(bool publicMatch);
    void JoinGame(string _inputID);
    void JoinGameByInvite(string _inputID, string _name);
    void SearchOrHost();
    void SearchGame();
    void BeginGame();
    void DisconnectGame();
    void SyncronizeNameDP();
    void SyncronizeNameDPInviteGame();
}
