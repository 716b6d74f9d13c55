using Tavrolo.Platform;

namespace Tavrolo.Game.Net;

/// <summary>
/// The lobby screen as the networked player reaches it: the replies of the server and the entries of the other
/// players. The lobby registers itself as the engine's instance of this interface while it exists.
/// </summary>
public interface IOnlineLobby
{
    /// <summary>The name shown in the menu's name label: what this client publishes.</summary>
    string MyNameText { get; }

    void HostSuccess(bool success, string matchID);
    void JoinSuccess(bool success, string matchID);
    void SearchGameSuccess(bool success, string matchID);

    /// <summary>The matchmaking answered "host".</summary>
    void HostPublic();

    /// <summary>The matchmaking answered "search": start the search routine.</summary>
    void SearchGame();

    /// <summary>Another player of the match appeared: add its entry and return it.</summary>
    ILobbyPlayerEntry? SpawnPlayerUIPrefab(Player player);

    /// <summary>Re-lay the entries after one was removed.</summary>
    void ManagePlayersUiInUIPlayerParent();

    /// <summary>The match begins: the lobby's own object is switched off.</summary>
    void HideForBeginGame();

    /// <summary>The match this client was in is gone before its begin (its host left).</summary>
    void MatchClosed();

    /// <summary>The server told the rule set of the match this client hosts or joined.</summary>
    void MatchRulesKnown(Tavrolo.Rules.Variant variant) { }

    /// <summary>The server took this client out of a paid match before its begin: no good ticket.</summary>
    void TicketRefused(string why);
}

/// <summary>One player's entry in the lobby.</summary>
public interface ILobbyPlayerEntry
{
    SceneObject SceneObject { get; }
    void setNickName(string name);
    void setDp(long photoId);
}

/// <summary>
/// Where each online seam of an engine is found: one place, so the menu, the board and the networked player
/// agree. A seam is a registered instance (the component that implements it, while alive), or for the server link
/// a registered service (tests, the pretend-connected setting) before the scene's network manager.
/// </summary>
public static class OnlineSeams
{
    public static IGameServerLink ServerLink(Engine engine) =>
        engine.Services.TryGet<IGameServerLink>() ?? Live(engine.Instance<IGameServerLink>()) ?? new StandInGameServerLink();

    public static IOnlineLobby? Lobby(Engine engine) => Live(engine.Instance<IOnlineLobby>());

    public static IOnlineBoard? Board(Engine engine) => Live(engine.Instance<IOnlineBoard>());

    public static IOnlineChatView? Chat(Engine engine) => Live(engine.Instance<IOnlineChatView>());

    /// <summary>This client's own networked player, as the board's relay.</summary>
    public static IOnlineTurnRelay? TurnRelay(Engine engine) => Live(Player.LocalPlayerOf(engine));

    public static IChatSender? ChatSender(Engine engine) => Live(Player.LocalPlayerOf(engine));

    private static T? Live<T>(T? seam) where T : class => seam is Component { IsDestroyed: true } ? null : seam;
}
