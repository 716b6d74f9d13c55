/*
 * Builds the notices that the set-up screens share, in a layer of their own under the menu's root,
 * and hands each one to the localOrComptuterHandler passed in. Nothing is shown from here: the
 * handler holds the references and the rupee game panel starts hidden.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The set-up screens' notices: not enough coins, no connection, and what rupee games are.</summary>
public static class SetupNotices
{
    public static void Compose(MenuSceneParts parts, localOrComptuterHandler setup)
    {
        var notices = MenuScreens.Layer(parts.Root, "SetupNotices");
        BuildSetupNotices(notices, setup);
    }

    private static void BuildSetupNotices(SceneObject notices, localOrComptuterHandler setup)
    {
        // These four notices are given the same height, -580, so two showing at once would cover
        // each other.
        setup.NotEnoughCoins = MenuScreens.Notice(notices, "NotEnoughCoins", "Not enough coins", -580);
        setup.AccountNotLoadedNotice = MenuScreens.Notice(notices, "AccountNotLoadedNotice", "Games with a fee wait for your account", -580);
        setup.NointernetConnectionObjInVsCompSCreen2 = MenuScreens.Notice(notices, "NointernetConnectionObjInVsCompSCreen2", "No internet connection", -580);
        setup.ServerUnreachableNotice = MenuScreens.Notice(notices, "ServerUnreachableNotice", localOrComptuterHandler.ServerUnreachableText, -580);

        var info = Ui.Panel(notices, "RsGameInfo", new Vector2(0, 40), new Vector2(620, 360), MenuArt.Card(620, 360));
        // With the raycast target off, the panel's picture takes no taps and they reach whatever
        // lies beneath.
        info.GetComponent<Image>()!.RaycastTarget = false;
        Ui.Label(info, "Title", "Rupee games", new Vector2(0, 120), new Vector2(560, 60), 40, MenuArt.Ink).Bold = true;
        // The 500 gold and the eight minutes are plain words here, not read from the game's rules,
        // so a change of rule needs a change of this text.
        var text = Ui.Label(info, "Text", "Watch an advert to unlock a timed game against the computer for rupees. The entry fee starts at 500 gold, " +
            "the game ends after eight minutes, and only a few paid games a day are allowed.", new Vector2(0, -30), new Vector2(560, 220), 28, MenuArt.Ink);
        text.Wrap = true;
        info.SetActive(false);
        setup.RsGameInfo = info;
    }
}
