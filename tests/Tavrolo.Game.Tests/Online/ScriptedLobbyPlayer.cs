/*
 * Stands in for a networked player where the lobby expects an ILobbyPlayer: a command only appends
 * a short text to Sent, reaching no server and leaving the player's properties as they were. A
 * test makes one with Create and can then compare Sent with the commands it expects.
 */
using Tavrolo.Game.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Online;

/// <summary>A player object that records the lobby's commands instead of sending them; as the client's own player
/// it registers itself with its engine.</summary>
public sealed class ScriptedLobbyPlayer : Component, ILobbyPlayer
{
    /// <summary>
    /// Kept in call order and not cleared between commands. Arguments follow the word, so
    /// HostGame(true) adds "host True".
    /// </summary>
    public List<string> Sent { get; } = new();
    public string matchID { get; set; } = "";
    public int playerIndex { get; set; }
    public string Nickname { get; set; } = "";
    public long PhotoId { get; set; }

    public static ScriptedLobbyPlayer Create(Engine engine, int index, string name, bool local)
    {
        using var scope = engine.Enter();
        var p = new SceneObject("Player" + index).AddComponent<ScriptedLobbyPlayer>();
        p.playerIndex = index;
        p.Nickname = name;
        // Registered for the client's own player only, so that code asking the engine for its
        // ILobbyPlayer does not get another member of the lobby.
        if (local) engine.SetInstance<ILobbyPlayer>(p);
        return p;
    }

    public void HostGame(bool publicMatch) => Sent.Add($"host {publicMatch}");
    public void JoinGame(string _inputID) => Sent.Add($"join {_inputID}");
    public void JoinGameByInvite(string _inputID, string _name) => Sent.Add($"invite {_inputID} {_name}");
    public void SearchOrHost() => Sent.Add("searchorhost");
    public void SearchGame() => Sent.Add("search");
    public void BeginGame() => Sent.Add("begin");
    public void DisconnectGame() => Sent.Add("leave");
    public void SyncronizeNameDP() => Sent.Add("sync");
    public void SyncronizeNameDPInviteGame() => Sent.Add("syncinvite");
}
