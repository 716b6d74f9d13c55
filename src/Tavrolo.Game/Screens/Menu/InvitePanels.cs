/*
 * Builds two separate pieces of the invitation flow under the same parent: a small card announcing
 * who invites the user, and a full-screen panel for choosing a token colour and a fee before
 * joining. Both start hidden, and their objects, texts and pictures are stored on the invite
 * handler, which fills and shows them. The buttons lead straight back to that handler: accept and
 * decline on the first piece, colour, fee, join and close on the second. Nothing here keeps state
 * of its own.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The received invitation and the invitation's join panel.</summary>
public static class InvitePanels
{
    /// <summary>
    /// The handler's fields are assigned while the parts are built, so this has to run before the
    /// handler presents an invitation. A second call would build new panels and point the handler
    /// at those.
    /// </summary>
    public static void Compose(SceneObject notices, GameInviteHandler invites)
    {
        var received = Ui.Panel(notices, "GameinviteRecievedPanel", new Vector2(0, 380), new Vector2(660, 300), MenuArt.Card(660, 300));
        invites.GameinviteRecievedPanel = received;
        var ring = Ui.Panel(received, "PhotoRing", new Vector2(-240, 40), new Vector2(124, 124), MenuArt.PhotoRing);
        var dp = Ui.Panel(ring, "DpInAnimatedInvitePanel", Vector2.Zero, new Vector2(108, 108), MenuArt.NoPhoto).GetComponent<Image>()!;
        dp.PreserveAspect = true;
        // The handler keeps the image and not its frame, so the challenger's photo can replace the
        // no-photo picture while the ring stays. Preserving the aspect keeps a photo that is not
        // square from being stretched.
        invites.DpInAnimatedInvitePanel = dp;
        invites.ChallengerNameInAnimatedInvitePaneltext = Ui.NameLabel(received, "ChallengerNameInAnimatedInvitePaneltext", new Vector2(60, 75), new Vector2(440, 56), 36, MenuArt.Ink, TextAnchor.MiddleLeft, bold: true);
        Ui.Label(received, "Invites", "invites you to a match", new Vector2(60, 25), new Vector2(440, 44), 28, MenuArt.Ink, TextAnchor.MiddleLeft);
        // The match ID starts empty and the label only reserves its place, unlike the fixed line
        // above it, which the handler does not keep.
        invites.RequestMatchId = Ui.Label(received, "RequestMatchId", "", new Vector2(60, -20), new Vector2(440, 44), 28, Color.Hex("#2c63c9"), TextAnchor.MiddleLeft);
        Ui.Button(received, "AcceptInviteBt", "Accept", new Vector2(-120, -95), new Vector2(220, 86), MenuArt.Look(MenuButtonStyle.Green), fontSize: 34).AddListener(invites.AcceptInvite);
        Ui.Button(received, "DeclineInviteBt", "Decline", new Vector2(120, -95), new Vector2(220, 86), MenuArt.Look(MenuButtonStyle.Red), fontSize: 34).AddListener(invites.DeclineInvite);
        received.SetActive(false);

        // The dimmed backdrop fills the screen, whereas the card above covers only its own 660 by
        // 300.
        var join = MenuScreens.FullScreen(notices, "InviteJoinPanel", MenuArt.Dim);
        invites.InviteJoinPanel = join;
        var card = Ui.Panel(join, "Card", Vector2.Zero, new Vector2(660, 760), MenuArt.Card(660, 760));
        Ui.Label(card, "Title", "Join your friend", new Vector2(0, 320), new Vector2(600, 60), 42, MenuArt.Ink).Bold = true;
        var coins = Ui.Panel(card, "CoinsPill", new Vector2(0, 235), new Vector2(260, 80), MenuArt.GoldPill);
        Ui.Panel(coins, "Icon", new Vector2(-88, 0), new Vector2(56, 56), MenuArt.Coin).GetComponent<Image>()!.RaycastTarget = false;
        invites.CoinsInInviteJoinPanel = Ui.Label(coins, "CoinsInInviteJoinPanel", "0", new Vector2(30, 0), new Vector2(170, 60), 34, Color.White);
        invites.CoinsInInviteJoinPanel.Bold = true;
        // A bare container for the four colours, 600 wide. The choices stand 150 apart, from -225
        // to 225, which leaves 75 at either end. Each call returns the shadow that the handler
        // keeps for that colour, so the field on the left and the colour and listener on the right
        // must stay matched.
        var colours = new SceneObject("Colours", card) { Size = new Vector2(600, 140), LocalPosition = new Vector3(0, 30, 0) };
        invites.GreentokenShadow = ComputerSetupScreen.ColourChoice(colours, "Green", SetupArt.Green, -225, invites.GreenTokenSelectd);
        invites.YellowTokenShadow = ComputerSetupScreen.ColourChoice(colours, "Yellow", SetupArt.Yellow, -75, invites.YellowTokenSelectd);
        invites.RedTokenShadow = ComputerSetupScreen.ColourChoice(colours, "Red", SetupArt.Red, 75, invites.RedTokenSelectd);
        invites.BlueTokenShadow = ComputerSetupScreen.ColourChoice(colours, "Blue", SetupArt.Blue, 225, invites.BlueTokenSelectd);
        (invites.entryCoinInText, invites.WinnercoinText) = OnlineSetupScreen.FeeRow(card, -120, "500", "900", invites.RemovingCoinsFromEntryFee,
            invites.AddingMoreCoinInEntryFee, "Invite");
        // Join and close sit at -145 and 145 and are 260 wide, so a gap of 30 remains between
        // them.
        Ui.Button(card, "AcceptMatchBt", "Join Match", new Vector2(-145, -300), new Vector2(260, 96), MenuArt.Look(MenuButtonStyle.Green), fontSize: 36).AddListener(invites.AcceptMatch);
        Ui.Button(card, "CloseInviteJoinPanelBt", "Close", new Vector2(145, -300), new Vector2(260, 96), MenuArt.Look(MenuButtonStyle.Small), fontSize: 36)
            .AddListener(invites.CloseInviteJoinPanel);
        join.SetActive(false);
    }
}
