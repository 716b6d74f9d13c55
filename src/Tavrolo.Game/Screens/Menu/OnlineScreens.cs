using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>
/// The online screens of the menu and their controllers: the lobby with its versus panel, the online set-up, the
/// friends' panel with its friend list, and the invitation panels. The controllers sit outside the menu's root,
/// which is hidden while a game runs; they are wired before they wake, as a scene file would have them.
/// </summary>
public static class OnlineScreens
{
    public const string LobbyObjectName = "UILobby";
    public const string OnlineSetupObjectName = "PlayOnlineCanvasPanelHandler";
    public const string FriendsObjectName = "FrndHostJoinHandler";
    public const string InvitesObjectName = "GameInviteHandler";

    public static void Compose(MenuSceneParts parts)
    {
        var handler = parts.Handler;
        var root = parts.Root;

        // The controllers sit outside the menu's root, which is hidden while a game runs; they are wired before
        // they wake, as a scene file would have them.
        var lobbyObject = new SceneObject(LobbyObjectName);
        lobbyObject.SetActive(false);
        var lobby = lobbyObject.AddComponent<UILobby>();
        lobby.menuScreenHandler = handler;
        lobby.MyNameText = handler.MyNameText;
        lobby.MyDp = handler.DpOnMainMenu;
        lobby.CoinsOnMainMenuText = handler.CoinsOnMainMenuText;

        var setupObject = new SceneObject(OnlineSetupObjectName);
        setupObject.SetActive(false);
        var online = setupObject.AddComponent<PlayOnlineCanvasPanelHandler>();
        online.menuScreenHandler = handler;
        online.rewardedVideoAdScene = parts.Adverts;

        var friendsObject = new SceneObject(FriendsObjectName);
        friendsObject.SetActive(false);
        var friends = friendsObject.AddComponent<FrndHostJoinHandler>();
        friends.menuScreenHandler = handler;
        var invites = friendsObject.AddComponent<GameInviteHandler>();
        invites.menuScreenHandler = handler;
        invites.frndHostJoinHandler = friends;
        friends.gameInviteHandler = invites;

        var versus = VersusScreen.Compose(root, handler, lobby, friends, invites);
        online.VersusPanel = versus;
        friends.versusPanel = versus;
        invites.versusPanel = versus;

        OnlineSetupScreen.Compose(root, online);
        FriendsScreen.Compose(root, friends, invites);
        FriendListScreen.Compose(root, friends, invites);
        var notices = MenuScreens.Layer(root, "OnlineNotices");
        OnlineNotices.Compose(notices, online, friends, invites);
        InvitePanels.Compose(notices, invites);

        parts.Controls["PlayOnlineBt"].AddListener(() =>
        {
            if (!handler.IsConnectedToserver()) handler.ShowNotConnectedToServer();
            online.EnablePlayOnlineCanvas();
        });
        parts.Controls["PlayWithFriendsBt"].AddListener(() =>
        {
            if (!handler.IsConnectedToserver()) handler.ShowNotConnectedToServer();
            friends.EnableFrndhotJoinPanel();
        });

        // The controls that send a lobby request wait for its answer: a second request cannot overtake the first.
        foreach (var name in new[] { "OnlinePlayBt", "CreateOrHostServerBt", "JoinMatchBt", "AcceptMatchBt" })
            if (root.Find(name) is { } control) lobby.lobbySelectables.Add(control);

        lobbyObject.SetActive(true);
        setupObject.SetActive(true);
        friendsObject.SetActive(true);
    }
}
