/*
 * Builds the online screens' notices, all hidden, and stores them on the controllers that use
 * them. OnlineScreens calls Compose while those controllers are still inactive, so the fields are
 * filled before they wake.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The notices of the online screens: not enough coins, not connected, no such match, rupee matches.</summary>
public static class OnlineNotices
{
    public static void Compose(SceneObject notices, PlayOnlineCanvasPanelHandler online, FrndHostJoinHandler friends,
        GameInviteHandler invites)
    {
        // One strip serves all three controllers, so hiding or changing it through one affects the
        // others too. The three strips share the height -580 and would cover each other if shown
        // together.
        var notEnough = MenuScreens.Notice(notices, "NotEnoughtCoinsObj", "Not enough coins", -580);
        online.NotEnoughtCoinsObj = notEnough;
        friends.NotEnoughCoins = notEnough;
        invites.NotEnoughCoins = notEnough;
        var notConnected = MenuScreens.Notice(notices, "notConnectedToserver", "Not connected to the game server", -580);
        online.notConnectedToserver = notConnected;
        friends.notConnectedToserver = notConnected;
        friends.NoSuchMatch = MenuScreens.Notice(notices, "NoSuchMatch", "No open match with that ID", -580);

        var info = Ui.Panel(notices, "RsGameInfoOnline", new Vector2(0, 40), new Vector2(620, 360), MenuArt.Card(620, 360));
        // Lets touches through to the controls beneath. The lookup relies on Panel having added an
        // Image for the card picture.
        info.GetComponent<Image>()!.RaycastTarget = false;
        Ui.Label(info, "Title", "Rupee matches", new Vector2(0, 120), new Vector2(560, 60), 40, MenuArt.Ink).Bold = true;
        var text = Ui.Label(info, "Text", "Watch an advert to unlock a match against another player for rupees. The entry fee is in gold, and only a " +
            "few rupee matches a day are allowed.", new Vector2(0, -30), new Vector2(560, 220), 28, MenuArt.Ink);
        // The sentence is far too long for one line of the 560 wide box.
        text.Wrap = true;
        info.SetActive(false);
        online.RsGameInfo = info;
    }
}
