/*
 * Builds the online set-up as one hidden panel with two layers, the choice of match and then the
 * colour, variant and fee, and fills the controller's fields with the objects and labels it will
 * work on. The controls call the controller's methods directly, so no state is kept here.
 * OnlineScreens runs this while the controller's object is inactive and activates it afterwards,
 * so the fields are set before it wakes. The second layer also gets a wide-window layout, which
 * finds its parts by name and therefore has to be attached once they exist.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The online set-up's two screens: coin match or rupee match, then the colour and the fee.</summary>
public static class OnlineSetupScreen
{
    public static void Compose(SceneObject root, PlayOnlineCanvasPanelHandler online)
    {
        var panel = MenuScreens.FullScreen(root, "PlayOnlinecanvas", MenuArt.Background);
        online.PlayOnlinecanvas = panel;

        var s1 = MenuScreens.Layer(panel, "onlineScreen1");
        MenuScreens.TitleBar(s1, "Play Online", "OnlineBackBt", online.DisablePlayOnlineCanvas);
        online.onlineScreen1 = s1;
        online.GoldCoinsTextOnScreen1 = MenuScreens.BalancePill(s1, "CoinsPill", "GoldCoinsTextOnScreen1", MenuArt.Coin, new Vector2(-160, 440));
        online.RupeesTextOnScreen1 = MenuScreens.BalancePill(s1, "RupeePill", "RupeesTextOnScreen1", SetupArt.Rupee, new Vector2(160, 440));
        var (coins, rupee, rupeePlay, chances) = GameChoiceCards.Compose(s1,
            new("CoinMatchCard", "Coin Match", "Play a real opponent for gold", "CoinMatchBt", online.CoinMatchSelected),
            new("RupeeMatchCard", "Rupee Match", "Watch an advert, then play for rupees", "RupeeMatchBt", online.ClickedOnRupeePlayBt),
            "RsGameInfoOnlineBt", online.ShowRupeeGameInfo);
        online.RupeeBts.Add(rupeePlay);
        online.NumofGamePlayChances = chances;

        ComputerSetupScreen.GamesSideBySide(s1, coins, rupee);

        var s2 = MenuScreens.Layer(panel, "OnlineScreen2");
        // TitleBar binds Esc as well as Back: on this layer both return to the first one, while on
        // the first layer both call DisablePlayOnlineCanvas.
        MenuScreens.TitleBar(s2, "Match Set-up", "OnlineScreen2BackBt", online.BackToScreen1);
        online.OnlineScreen2 = s2;
        // Both layers name their pills CoinsPill and RupeePill, so a lookup by name has to start
        // from the layer and not from the panel.
        online.GoldCoinsTextOnScreen2 = MenuScreens.BalancePill(s2, "CoinsPill", "GoldCoinsTextOnScreen2", MenuArt.Coin, new Vector2(-160, 440));
        online.RupeesTextOnScreen2 = MenuScreens.BalancePill(s2, "RupeePill", "RupeesTextOnScreen2", SetupArt.Rupee, new Vector2(160, 440));
        // Spans from 320 down to -540, which leaves 80 free below the balance pills, whose lower
        // edge is at 400.
        var card = Ui.Panel(s2, "Card", new Vector2(0, -110), new Vector2(660, 860), MenuArt.Card(660, 860));
        Ui.Label(card, "ColourLabel", "Your colour", new Vector2(0, 340), new Vector2(600, 50), 34, MenuArt.Ink).Bold = true;
        // A group of its own lets the wide layout move the four choices with one call. Their x
        // offsets split its width of 600 into four slots of 150, centred on -225, -75, 75 and 225.
        var colours = new SceneObject("Colours", card) { Size = new Vector2(600, 140), LocalPosition = new Vector3(0, 150, 0) };
        online.GreentokenShadow = ComputerSetupScreen.ColourChoice(colours, "Green", SetupArt.Green, -225, online.GreenTokenSelectd);
        online.YellowTokenShadow = ComputerSetupScreen.ColourChoice(colours, "Yellow", SetupArt.Yellow, -75, online.YellowTokenSelectd);
        online.RedTokenShadow = ComputerSetupScreen.ColourChoice(colours, "Red", SetupArt.Red, 75, online.RedTokenSelectd);
        online.BlueTokenShadow = ComputerSetupScreen.ColourChoice(colours, "Blue", SetupArt.Blue, 225, online.BlueTokenSelectd);
        (online.entryCoinInText, online.WinnercoinText) = FeeRow(card, 40, "500", "900", online.RemovingCoinsFromEntryFee,
            online.AddingMoreCoinInEntryFee, "Online");
        // The "Online" prefix matters: the wide layout looks these parts up as OnlineVariantRow
        // and OnlineVariantLine.
        VariantChooser.Add(card, "Online", new Vector2(0, -60), online.variantChoice, rowHeight: 60);
        Ui.Label(card, "Detail", "The fee is taken when the match begins", new Vector2(0, -178), new Vector2(600, 44), 26, MenuArt.Ink);
        // OnlineScreens finds this button by name to add it to the lobby's selectables, and skips
        // a name it cannot find, so a rename here has to be made there too.
        var playBt = Ui.Button(card, "OnlinePlayBt", "Play", new Vector2(0, -320), new Vector2(320, 110), MenuArt.Look(MenuButtonStyle.Green), fontSize: 46);
        playBt.AddListener(online.PlayPressed);
        s2.EnterPresses(playBt);
        // Comes after the card is filled, because the call records the fee row's parts and
        // positions at once; a part added later would stay where it was.
        MatchSetUpUsesTheWidth(s2, card);
        // The first layer is left active, so showing the panel brings up the choice of match.
        s2.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>In a wide window: the colour on the left of a wide card, the fee, prize and Play on the right, the
    /// balances at the ends of the title row.</summary>
    private static void MatchSetUpUsesTheWidth(SceneObject screen, SceneObject card)
    {
        // Picks FeeRow's labels, buttons and boxes by their "Online" suffix. Only direct children
        // of the card are listed; the amounts and the coin move along inside their boxes.
        var right = card.Children.Where(c => c.Name.EndsWith("Online", StringComparison.Ordinal) && !c.Name.StartsWith("OnlineVariant", StringComparison.Ordinal)).ToArray();
        // The upright positions are kept so that the wide layout adds its shift to fixed numbers.
        // Adding it to the current position would push the row further each time the callback ran.
        var designed = right.ToDictionary(o => o, o => new Vector2(o.LocalPosition.X, o.LocalPosition.Y));
        WideScreen.For(screen, (wide, canvas) =>
        {
            var size = new Vector2(1320, 600);
            var bar = WideScreen.BarHeight(canvas.Y);
            var t = WideScreen.BarScale(canvas.Y);
            // Keeps each pill's outer edge 20 inside the canvas at any scale, as 130 is half the
            // pill's width: at width 1280 and scale 1 the centres are at -490 and 490, and the
            // outer edges at -620 and 620.
            wide.Put(screen.Find("CoinsPill")!, new Vector2(-(canvas.X / 2 - 20 - 130 * t), canvas.Y / 2 - 65 * t), t);
            wide.Put(screen.Find("RupeePill")!, new Vector2(canvas.X / 2 - 20 - 130 * t, canvas.Y / 2 - 65 * t), t);
            // Shrinks the card to fit below the bar with at least 30 free at each side and 25
            // above and below, and never enlarges it. A canvas 1000 wide gives at most 940 / 1320,
            // about 0.71.
            var k = MathF.Min(1f, MathF.Min((canvas.X - 60) / size.X, (canvas.Y - bar - 50) / size.Y));
            wide.Reshape(card, size, MenuArt.Card);
            // Half the bar's height down is the middle of the space left under the bar.
            wide.Put(card, new Vector2(0, -bar / 2), k);
            // The card's two halves are centred on -330 and 330, a quarter of its width of 1320
            // either side of the middle.
            wide.Put(card.Find("ColourLabel")!, new Vector2(-330, 190));
            wide.Put(card.Find("Colours")!, new Vector2(-330, -60)); // its tokens sit 90 above its centre
            wide.Put(card.Find("OnlineVariantRow")!, new Vector2(-330, -160));
            wide.Put(card.Find("OnlineVariantLine")!, new Vector2(-330, -218));
            // One shared shift keeps the row's own spacing: the prize box goes from (170, 40) to
            // (500, 170).
            foreach (var part in right) wide.Put(part, designed[part] + new Vector2(330, 130));
            wide.Put(card.Find("Detail")!, new Vector2(330, 30));
            wide.Put(card.Find("OnlinePlayBt")!, new Vector2(330, -160));
        }, card);
    }

    /// <summary>Entry fee with its down and up steps, and the prize it plays for.</summary>
    internal static (Text Fee, Text Prize) FeeRow(SceneObject card, float y, string fee, string prize, Action down, Action up, string suffix)
    {
        // Here y is the centre line of the boxes and buttons, and the captions sit 80 above it.
        // The suffix has to stay at the end of each name, since the wide layout selects the row by
        // it.
        Ui.Label(card, "FeeLabel" + suffix, "Entry fee", new Vector2(-150, y + 80), new Vector2(260, 50), 32, MenuArt.Ink).Bold = true;
        // The buttons stand 120 either side of the fee box, so their edges just meet it: -270 + 40
        // = -230 = -150 - 80.
        Ui.Button(card, "RemovingCoinsFromEntryFeeBt" + suffix, "-", new Vector2(-270, y), new Vector2(80, 80), MenuArt.Look(MenuButtonStyle.Red), fontSize: 48).AddListener(down);
        var feeBox = Ui.Panel(card, "EntryFee" + suffix, new Vector2(-150, y), new Vector2(160, 80), SetupArt.Amount);
        var feeText = Ui.Label(feeBox, "entryCoinInText" + suffix, fee, Vector2.Zero, new Vector2(150, 70), 34, Color.White);
        feeText.Bold = true;
        Ui.Button(card, "AddingMoreCoinInEntryFeeBt" + suffix, "+", new Vector2(-30, y), new Vector2(80, 80), MenuArt.Look(MenuButtonStyle.Green), fontSize: 48).AddListener(up);
        Ui.Label(card, "PrizeLabel" + suffix, "Prize", new Vector2(170, y + 80), new Vector2(240, 50), 32, MenuArt.Ink).Bold = true;
        var prizeBox = Ui.Panel(card, "Prize" + suffix, new Vector2(170, y), new Vector2(220, 80), SetupArt.Amount);
        // The coin is only decoration, so it is kept from taking touches.
        Ui.Panel(prizeBox, "Coin", new Vector2(-78, 0), new Vector2(46, 46), MenuArt.Coin).GetComponent<Image>()!.RaycastTarget = false;
        var prizeText = Ui.Label(prizeBox, "WinnercoinText" + suffix, prize, new Vector2(22, 0), new Vector2(160, 70), 34, Color.White);
        prizeText.Bold = true;
        // Returns the labels rather than the boxes, so that the caller can replace the starting
        // amounts.
        return (feeText, prizeText);
    }
}
