/*
 * Builds the share screen and the ShareAndRate component behind its buttons, and returns that
 * component. The component sits on an object of its own with no parent, outside the menu's root,
 * so it does not depend on the screen being shown. Its texts and links are filled in first, then
 * the buttons are bound to its methods, and at the end the menu's ShareBt is made to open the
 * finished, hidden screen.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>Sharing and rating: share the game, rate it, the maker's other games, the privacy policy and support.</summary>
public static class ShareScreen
{
    public const string HandlerObjectName = "ShareAndRate";

    /// <summary>Where the links lead; the game's own pages.</summary>
    public const string SitePage = "https://tavrolo.example.org/";

    public static ShareAndRate Compose(MenuSceneParts parts)
    {
        var share = new SceneObject(HandlerObjectName).AddComponent<ShareAndRate>();
        share.GameNameOrSubject = "Tavrolo";
        share.MessageDuringSharingGameLink = "Play Ludo with me on Tavrolo! Get it here:";
        share.MessageDuringInviteGame = "Join my Tavrolo match";
        // SitePage ends in a slash, so the page names are added without one.
        share.RateAppLinkForAndroid = SitePage + "download";
        share.StudioLink = SitePage + "games";
        share.PrivacyPolicyLink = SitePage + "privacy";
        share.SupportLink = SitePage + "support";

        var screen = MenuScreens.FullScreen(parts.Root, "ShareScreen", MenuArt.Background);
        MenuScreens.TitleBar(screen, "Share", "ShareBackBt", () => screen.SetActive(false));

        var card = Ui.Panel(screen, "ShareCard", new Vector2(0, 230), new Vector2(640, 380), MenuArt.Card(640, 380));
        var ring = Ui.Picture(card, "IconRing", new Vector2(0, 105), new Vector2(124, 124), MenuArt.PhotoRing).SceneObject;
        Ui.Picture(ring, "Icon", Vector2.Zero, new Vector2(84, 84), MenuArt.IconShare);
        Ui.Label(card, "Text", "Invite your friends to a game of Ludo", new Vector2(0, 20), new Vector2(580, 60), 34, MenuArt.Ink, bold: true);
        Ui.Button(card, "ShareGameBt", "Share Tavrolo", new Vector2(0, -100), new Vector2(420, 104), MenuArt.Look(MenuButtonStyle.Green),
            share.ShareGameLinkToDownload, fontSize: 40);

        var links = Ui.Group(screen, "Links", new Vector2(0, -210), new Vector2(640, 420));
        var wide = new Vector2(560, 90);
        Ui.Button(links, "RateUsBt", "Rate Tavrolo", new Vector2(0, 150), wide, MenuArt.Look(MenuButtonStyle.Orange), share.RateUs, fontSize: 36);
        Ui.Button(links, "MoreGamesBt", "More games", new Vector2(0, 45), wide, MenuArt.Look(MenuButtonStyle.Blue), share.MoreGames, fontSize: 36);
        var half = new Vector2(270, 80);
        Ui.Button(links, "PrivacyPolicyBt", "Privacy policy", new Vector2(-145, -60), half, MenuArt.Look(MenuButtonStyle.Small), share.PrivacyPolicy,
            fontSize: 30);
        Ui.Button(links, "SupportBt", "Support", new Vector2(145, -60), half, MenuArt.Look(MenuButtonStyle.Small), share.Support, fontSize: 30);

        var notice = Ui.Panel(screen, "SharedNotice", new Vector2(0, -520), new Vector2(660, 110), MenuArt.Card(660, 110), catchesTouches: false)
            .Anchored(new Vector2(0.5f, 0));
        // The text starts empty; the component gets both the label and the panel around it, so it
        // can set the words before showing the notice.
        share.SharedNoticeText = Ui.Label(notice, "Text", "", Vector2.Zero, new Vector2(620, 90), 30, MenuArt.Ink, bold: true);
        notice.SetActive(false);
        share.SharedNotice = notice;

        // In a wide window the invitation stands on the left and the links on the right, at their upright size.
        WideScreen.For(screen, (wide, canvas) =>
        {
            var bar = WideScreen.BarHeight(canvas.Y);
            // Only the width limits the scale: a canvas 660 wide gives 620 / 1240 = 0.5. The
            // offsets below are multiplied by k too, so the gap between the halves shrinks with
            // them.
            var k = MathF.Min(1f, (canvas.X - 40) / 1240);
            wide.Reshape(card, new Vector2(600, 380), MenuArt.Card);
            wide.Put(card, new Vector2(-315 * k, -bar / 2), k);
            // The buttons reach from 195 above the group's centre to 100 below it, so the group
            // goes 40 lower to stand about level with the card.
            wide.Put(links, new Vector2(315 * k, -bar / 2 - 40 * k), k);
        }, card);
        screen.SetActive(false);
        // ShareBt must already be among the menu's controls when Compose runs.
        MenuScreens.Opens(parts.Controls["ShareBt"], screen);
        return share;
    }
}
