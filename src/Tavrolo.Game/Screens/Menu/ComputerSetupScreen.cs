/*
 * Builds the two-step set-up of a game against the computer and wires its controls to the shared
 * setup object. Compose makes one hidden panel holding both screens and lets a main menu button
 * open it; the buttons, labels and selection rings are stored in setup's fields, so that its
 * handlers can change them later. Everything is first placed for the upright canvas. For wide
 * windows, callbacks given to WideScreen.For move the same objects, which they find by name, so a
 * renamed object must be renamed in those lookups too.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The computer game's two screens: coins or rupees, then the number of players, the colour and the fee.</summary>
public static class ComputerSetupScreen
{
    /// <summary>
    /// Needs a setup that already exists, since this only fills in the computer game's fields, and
    /// a "PlayVsComputerBt" entry in the controls, since the lookup throws without it.
    /// </summary>
    public static void Compose(MenuSceneParts parts, localOrComptuterHandler setup)
    {
        BuildComputerPanel(parts.Root, setup);
        parts.Controls["PlayVsComputerBt"].AddListener(setup.EnableCompterCanvas);
    }

    private static void BuildComputerPanel(SceneObject root, localOrComptuterHandler setup)
    {
        var panel = MenuScreens.FullScreen(root, "ComputerCanvasPanel", MenuArt.Background);
        setup.ComputerCanvasPanel = panel;
        setup.Screen1 = BuildComputerScreen1(panel, setup);
        setup.Screen2 = BuildComputerScreen2(panel, setup);
        // Screen1 stays active inside the hidden panel, so showing the panel alone brings up the
        // first step; Screen2 has to be activated separately.
        setup.Screen2.SetActive(false);
        panel.SetActive(false);
    }

    private static SceneObject BuildComputerScreen1(SceneObject panel, localOrComptuterHandler setup)
    {
        var screen = TitledScreen(panel, "Screen1", "Play vs Computer", "Screen1BackBt", setup.DisableComputerCanvas);
        setup.CoinsTextInComputerVsPlayScreen1 = MenuScreens.BalancePill(screen, "CoinsPill", "CoinsTextInComputerVsPlayScreen1", MenuArt.Coin, new Vector2(-160, 440));
        setup.RupeeTextInComputerVsPlayScreen1 = MenuScreens.BalancePill(screen, "RupeePill", "RupeeTextInComputerVsPlayScreen1", SetupArt.Rupee, new Vector2(160, 440));

        var (coins, rupee, rupeePlay, chances) = GameChoiceCards.Compose(screen,
            new("CoinsGameCard", "Coins Game", "Free, or put gold in and win double", "CoinsPlayVsComputerBt", setup.ClickedOnCoinsPlayVsComputer),
            new("RupeeGameCard", "Rupee Game", "Watch an advert, then beat the 8:00 clock", "RupeePlayVsComputerBt", setup.ClickedOnRupeePlayVsComputer),
            "RsGameInfoBt", setup.ShowRupeeGameInfo);
        // Added to a list rather than assigned, so rupee buttons put there by another screen are
        // kept.
        setup.RupeeBts.Add(rupeePlay);
        setup.NumofGamePlayChances = chances;

        GamesSideBySide(screen, coins, rupee);
        return screen;
    }

    private static SceneObject BuildComputerScreen2(SceneObject panel, localOrComptuterHandler setup)
    {
        var screen = TitledScreen(panel, "Screen2", "Game Set-up", "Screen2BackBt", setup.CloseScreen2ComputerPlay);
        setup.CoinsTextInComputerVsPlayScreen2 = MenuScreens.BalancePill(screen, "CoinsPill", "CoinsTextInComputerVsPlayScreen2", MenuArt.Coin, new Vector2(0, 440));
        // Centred at -120 and 960 high, the card reaches from 360 down to -600, which leaves 40
        // units above the lower edge of the 1280-high design. The positions of its children count
        // from the card's centre.
        var card = Ui.Panel(screen, "Card", new Vector2(0, -120), new Vector2(660, 960), MenuArt.Card(660, 960));

        Ui.Label(card, "PlayersLabel", "Players", new Vector2(0, 420), new Vector2(600, 50), 34, MenuArt.Ink).Bold = true;
        setup.TwopBtInComputerVsPlay = Ui.Button(card, "TwopBtInComputerVsPlay", "1 vs 1", new Vector2(-140, 340), new Vector2(240, 96), MenuArt.Look(MenuButtonStyle.Purple), fontSize: 38);
        // The label counts opponents but the argument counts everyone: "1 vs 1" sends "2p" and "1
        // vs 3" sends "4p".
        setup.TwopBtInComputerVsPlay.AddListener(() => setup.clicked("2p"));
        setup.FourpBtInComputerVsPlay = Ui.Button(card, "FourpBtInComputerVsPlay", "1 vs 3", new Vector2(140, 340), new Vector2(240, 96), MenuArt.Look(MenuButtonStyle.Purple), fontSize: 38);
        setup.FourpBtInComputerVsPlay.AddListener(() => setup.clicked("4p"));

        Ui.Label(card, "ComputerLabel", "Computer", new Vector2(0, 235), new Vector2(600, 50), 34, MenuArt.Ink).Bold = true;
        setup.EasyComputerBt = Ui.Button(card, "EasyComputerBt", "Easy", new Vector2(-140, 155), new Vector2(240, 96), MenuArt.Look(MenuButtonStyle.Purple), fontSize: 38);
        setup.EasyComputerBt.AddListener(() => setup.ChooseComputerLevel(ComputerLevel.Easy));
        setup.HardComputerBt = Ui.Button(card, "HardComputerBt", "Hard", new Vector2(140, 155), new Vector2(240, 96), MenuArt.Look(MenuButtonStyle.Purple), fontSize: 38);
        setup.HardComputerBt.AddListener(() => setup.ChooseComputerLevel(ComputerLevel.Hard));

        Ui.Label(card, "ColourLabel", "Your colour", new Vector2(0, 50), new Vector2(600, 50), 34, MenuArt.Ink).Bold = true;
        // What is stored is the selection ring, not the button. The four choices stand 150 apart
        // and are 130 wide, which leaves 20 between neighbours.
        setup.GreentokenShadow = ColourChoice(card, "Green", SetupArt.Green, -225, setup.GreenTokenSelectd, ColourRow);
        setup.YellowTokenShadow = ColourChoice(card, "Yellow", SetupArt.Yellow, -75, setup.YellowTokenSelectd, ColourRow);
        setup.RedTokenShadow = ColourChoice(card, "Red", SetupArt.Red, 75, setup.RedTokenSelectd, ColourRow);
        setup.BlueTokenShadow = ColourChoice(card, "Blue", SetupArt.Blue, 225, setup.BlueTokenSelectd, ColourRow);
        // Until a colour is clicked the board takes the menu's default, green.
        setup.GreentokenShadow.SetActive(true);

        Ui.Label(card, "FeeLabel", "Entry fee", new Vector2(-150, -145), new Vector2(260, 50), 32, MenuArt.Ink).Bold = true;
        // Minus, amount and plus form one unbroken row centred under the label at -150: they span
        // -300 to -220, -220 to -80, and -80 to 0. Widening one means moving the others.
        Ui.Button(card, "RemovingCoinsFromEntryFeeBt", "-", new Vector2(-260, -220), new Vector2(80, 80), MenuArt.Look(MenuButtonStyle.Red), fontSize: 48)
            .AddListener(setup.RemovingCoinsFromEntryFee);
        var fee = Ui.Panel(card, "EntryFee", new Vector2(-150, -220), new Vector2(140, 80), SetupArt.Amount);
        setup.entryCoinInText = Ui.Label(fee, "entryCoinInText", "50", Vector2.Zero, new Vector2(130, 70), 36, Color.White);
        setup.entryCoinInText.Bold = true;
        Ui.Button(card, "AddingMoreCoinInEntryFeeBt", "+", new Vector2(-40, -220), new Vector2(80, 80), MenuArt.Look(MenuButtonStyle.Green), fontSize: 48)
            .AddListener(setup.AddingMoreCoinInEntryFee);

        Ui.Label(card, "PrizeLabel", "Prize", new Vector2(170, -145), new Vector2(240, 50), 32, MenuArt.Ink).Bold = true;
        var prize = Ui.Panel(card, "Prize", new Vector2(170, -220), new Vector2(200, 80), SetupArt.Amount);
        Ui.Panel(prize, "Coin", new Vector2(-70, 0), new Vector2(46, 46), MenuArt.Coin).GetComponent<Image>()!.RaycastTarget = false;
        setup.WinnercoinText = Ui.Label(prize, "WinnercoinText", "0", new Vector2(20, 0), new Vector2(140, 70), 36, Color.White);
        setup.WinnercoinText.Bold = true;

        var timed = Ui.Label(card, "RupeeTimerNote", "Timed game: 8:00 on the clock", new Vector2(0, -310), new Vector2(600, 50), 30, Color.Hex("#c1121f"));
        // Starts hidden and shares its strip of the card with the rule chooser below (centres -310
        // and -302), so only one of the two may show at a time.
        setup.RupeeTimerNote = timed.SceneObject;
        timed.SceneObject.SetActive(false);

        // The rule set, where the timed game's note stands (the timed game has the classic rules).
        var (rules, rulesLine) = VariantChooser.Add(card, "Computer", new Vector2(0, -302), setup, rowHeight: 52);
        // Both the chooser's row and its line go into the list; leaving one out would let it show
        // through the timed game's note.
        setup.TimedGameHides.Add(rules);
        setup.TimedGameHides.Add(rulesLine);
        // Play reaches from -376 down to -472, only 8 units above the card's lower edge at -480,
        // so nothing more fits beneath it.
        var play = Ui.Button(card, "StartComputerVsPlayBt", "Play", new Vector2(0, -424), new Vector2(320, 96), MenuArt.Look(MenuButtonStyle.Green), fontSize: 46);
        play.AddListener(setup.StartComputerVsPlay);
        screen.EnterPresses(play);
        // Must follow the creation of every control on the card: it looks them up by name and
        // records their upright positions at once, so one added later would not be found.
        UsesTheWidth(screen, card);
        return screen;
    }

    /// <summary>In a wide window the coins game and the rupee game stand side by side, the balances at the ends of
    /// the title row.</summary>
    internal static void GamesSideBySide(SceneObject screen, SceneObject coins, SceneObject rupee) =>
        WideScreen.For(screen, (wide, canvas) =>
        {
            var bar = WideScreen.BarHeight(canvas.Y);
            var t = WideScreen.BarScale(canvas.Y);
            // The pill's centre sits 130 scaled units plus a margin of 20 in from the edge: on a
            // canvas 1600 wide with t = 1 that is 800 - 20 - 130 = 650 from the middle.
            wide.Put(screen.Find("CoinsPill")!, new Vector2(-(canvas.X / 2 - 20 - 130 * t), canvas.Y / 2 - 65 * t), t);
            wide.Put(screen.Find("RupeePill")!, new Vector2(canvas.X / 2 - 20 - 130 * t, canvas.Y / 2 - 65 * t), t);
            // One scale for both cards, taken from the tighter axis and never above 1. On a canvas
            // 1050 wide with height to spare, 960 / 1280 gives 0.75, and the cards stand at
            // -251.25 and 251.25.
            var k = MathF.Min(1f, MathF.Min((canvas.X - 90) / 1280, (canvas.Y - bar - 60) / 400));
            // Half the bar's height downwards is the middle of the space left under the title bar.
            wide.Put(coins, new Vector2(-335 * k, -bar / 2), k);
            wide.Put(rupee, new Vector2(335 * k, -bar / 2), k);
        });

    /// <summary>In a wide window: the players and the colour on the left of a wide card, the fee, prize and Play on
    /// the right, the balance at the end of the title row.</summary>
    private static void UsesTheWidth(SceneObject screen, SceneObject card)
    {
        // The token names are put together in ColourChoice from the colour and "TokenBt", so they
        // do not appear literally where the buttons are made.
        var left = new[] { "PlayersLabel", "TwopBtInComputerVsPlay", "FourpBtInComputerVsPlay", "ComputerLabel", "EasyComputerBt", "HardComputerBt",
                "ColourLabel", "GreenTokenBt", "YellowTokenBt", "RedTokenBt", "BlueTokenBt" }
            .Select(n => card.Find(n)!).ToArray();
        var right = new[] { "FeeLabel", "RemovingCoinsFromEntryFeeBt", "EntryFee", "AddingMoreCoinInEntryFeeBt", "PrizeLabel", "Prize", "RupeeTimerNote", "StartComputerVsPlayBt" }
            .Select(n => card.Find(n)!).ToArray();
        // Taken once, outside the callback. Adding the offsets to the current positions instead
        // would shift the parts further each time the callback ran.
        var designed = left.Concat(right).ToDictionary(o => o, o => new Vector2(o.LocalPosition.X, o.LocalPosition.Y));
        WideScreen.For(screen, (wide, canvas) =>
        {
            var size = new Vector2(1320, 640);
            var bar = WideScreen.BarHeight(canvas.Y);
            var t = WideScreen.BarScale(canvas.Y);
            wide.Put(screen.Find("CoinsPill")!, new Vector2(canvas.X / 2 - 20 - 130 * t, canvas.Y / 2 - 65 * t), t);
            // With a canvas of 1600 x 740 and a bar of 130, the width allows 1540 / 1320, above 1,
            // and the height 560 / 640, so the card is drawn at 0.875.
            var k = MathF.Min(1f, MathF.Min((canvas.X - 60) / size.X, (canvas.Y - bar - 50) / size.Y));
            // MenuArt.Card is passed as a function, so the background can be painted for the new
            // size instead of being stretched from 660 x 960.
            wide.Reshape(card, size, MenuArt.Card);
            wide.Put(card, new Vector2(0, -bar / 2), k);
            // The upright card's halves, moved: its top half to the left, its middle to the right.
            foreach (var part in left) wide.Put(part, designed[part] + new Vector2(-330, -150));
            foreach (var part in right) wide.Put(part, designed[part] + new Vector2(330, 300));
            // Has to come after the loop, which has just put Play at -124 and the timed note at
            // -10. There Play's top edge, at -76, would crowd the rule set's line at -67.
            wide.Put(card.Find("StartComputerVsPlayBt")!, new Vector2(330, -170));
            wide.Put(card.Find("RupeeTimerNote")!, new Vector2(330, -40));
            // The chooser's two objects are in neither list, so they have no recorded position and
            // are placed outright, in the strip they share with the timed note.
            wide.Put(card.Find("ComputerVariantRow")!, new Vector2(330, -15));
            wide.Put(card.Find("ComputerVariantLine")!, new Vector2(330, -67));
        }, card);
    }

    /// <summary>The height of the colour choices on the computer game's card.</summary>
    private const float ColourRow = -45;

    /// <summary>
    /// Makes one colour button and returns its ring, hidden, so that the caller can show which
    /// colour is chosen. The click only runs the given action; switching the rings is left to that
    /// action.
    /// </summary>
    internal static SceneObject ColourChoice(SceneObject card, string colour, Color tint, float x, Action select, float y = 90)
    {
        var obj = new SceneObject(colour + "TokenBt", card) { Size = new Vector2(130, 130), LocalPosition = new Vector3(x, y, 0) };
        // Invisible, but it gives the button its full 130 x 130 touch area; the ring and the token
        // above it ignore touches so that they do not block it.
        obj.AddComponent<Image>().Color = Color.Clear;
        obj.AddComponent<Button>().AddListener(select);
        // Created before the token so that it lies behind it: 136 against 96 leaves a rim of 20
        // units visible all round.
        var shadow = Ui.Panel(obj, colour + "TokenShadow", Vector2.Zero, new Vector2(136, 136), MenuArt.SelectionRing);
        shadow.GetComponent<Image>()!.RaycastTarget = false;
        shadow.SetActive(false);
        var token = Ui.Panel(obj, "Token", Vector2.Zero, new Vector2(96, 96), SetupArt.Token(tint));
        token.GetComponent<Image>()!.RaycastTarget = false;
        return shadow;
    }

    /// <summary>A screen inside a panel that already draws the background.</summary>
    private static SceneObject TitledScreen(SceneObject parent, string name, string title, string backName, Action back)
    {
        // The back action differs by step: the first screen's closes the whole computer panel, the
        // second's is setup's own handler for leaving Screen2.
        var screen = MenuScreens.Layer(parent, name);
        MenuScreens.TitleBar(screen, title, backName, back);
        return screen;
    }
}
