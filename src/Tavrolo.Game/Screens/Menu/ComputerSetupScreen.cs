using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The computer game's two screens: coins or rupees, then the number of players, the colour and the fee.</summary>
public static class ComputerSetupScreen
{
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
        setup.Screen2.SetActive(false);
        panel.SetActive(false);
    }

    private static SceneObject BuildComputerScreen1(SceneObject panel, localOrComptuterHandler setup)
    {
        var screen = TitledScreen(panel, "Screen1", "Play vs Computer", "Screen1BackBt", setup.DisableComputerCanvas);
        setup.CoinsTextInComputerVsPlayScreen1 = MenuScreens.BalancePill(screen, "CoinsPill", "CoinsTextInComputerVsPlayScreen1", MenuArt.Coin, new Vector2(-160, 440));
        setup.RupeeTextInComputerVsPlayScreen1 = MenuScreens.BalancePill(screen, "RupeePill", "RupeeTextInComputerVsPlayScreen1", SetupArt.Rupee, new Vector2(160, 440));

        var coins = Ui.Panel(screen, "CoinsGameCard", new Vector2(0, 190), new Vector2(640, 330), MenuArt.Card(640, 330));
        Ui.Label(coins, "Title", "Coins Game", new Vector2(0, 105), new Vector2(580, 60), 44, MenuArt.Ink).Bold = true;
        Ui.Label(coins, "Detail", "Free, or put gold in and win double", new Vector2(0, 40), new Vector2(580, 50), 30, MenuArt.Ink);
        Ui.Button(coins, "CoinsPlayVsComputerBt", "Play for Coins", new Vector2(0, -75), new Vector2(380, 100), MenuArt.Look(MenuButtonStyle.Orange), fontSize: 38)
            .AddListener(setup.ClickedOnCoinsPlayVsComputer);

        var rupee = Ui.Panel(screen, "RupeeGameCard", new Vector2(0, -210), new Vector2(640, 400), MenuArt.Card(640, 400));
        Ui.Label(rupee, "Title", "Rupee Game", new Vector2(0, 140), new Vector2(580, 60), 44, MenuArt.Ink).Bold = true;
        Ui.Label(rupee, "Detail", "Watch an advert, then beat the 8:00 clock", new Vector2(0, 80), new Vector2(580, 50), 30, MenuArt.Ink);
        var play = Ui.Button(rupee, "RupeePlayVsComputerBt", "Watch & Play", new Vector2(0, -10), new Vector2(380, 100), MenuArt.Look(MenuButtonStyle.Green), fontSize: 38);
        play.AddListener(setup.ClickedOnRupeePlayVsComputer);
        setup.RupeeBts.Add(play);
        Ui.Label(rupee, "ChancesLabel", "Games left today:", new Vector2(-40, -110), new Vector2(360, 50), 30, MenuArt.Ink, TextAnchor.MiddleRight);
        setup.NumofGamePlayChances = Ui.Label(rupee, "NumofGamePlayChances", "0", new Vector2(200, -110), new Vector2(80, 50), 34, Color.Hex("#c1121f"), TextAnchor.MiddleLeft);
        setup.NumofGamePlayChances.Bold = true;
        Ui.Button(rupee, "RsGameInfoBt", "?", new Vector2(260, 150), new Vector2(70, 70), MenuArt.Look(MenuButtonStyle.Blue), fontSize: 36)
            .AddListener(setup.ShowRupeeGameInfo);
        return screen;
    }

    private static SceneObject BuildComputerScreen2(SceneObject panel, localOrComptuterHandler setup)
    {
        var screen = TitledScreen(panel, "Screen2", "Game Set-up", "Screen2BackBt", setup.CloseScreen2ComputerPlay);
        setup.CoinsTextInComputerVsPlayScreen2 = MenuScreens.BalancePill(screen, "CoinsPill", "CoinsTextInComputerVsPlayScreen2", MenuArt.Coin, new Vector2(0, 440));
        var card = Ui.Panel(screen, "Card", new Vector2(0, -90), new Vector2(660, 900), MenuArt.Card(660, 900));

        Ui.Label(card, "PlayersLabel", "Players", new Vector2(0, 390), new Vector2(600, 50), 34, MenuArt.Ink).Bold = true;
        setup.TwopBtInComputerVsPlay = Ui.Button(card, "TwopBtInComputerVsPlay", "1 vs 1", new Vector2(-140, 305), new Vector2(240, 96), MenuArt.Look(MenuButtonStyle.Purple), fontSize: 38);
        setup.TwopBtInComputerVsPlay.AddListener(() => setup.clicked("2p"));
        setup.FourpBtInComputerVsPlay = Ui.Button(card, "FourpBtInComputerVsPlay", "1 vs 3", new Vector2(140, 305), new Vector2(240, 96), MenuArt.Look(MenuButtonStyle.Purple), fontSize: 38);
        setup.FourpBtInComputerVsPlay.AddListener(() => setup.clicked("4p"));

        Ui.Label(card, "ColourLabel", "Your colour", new Vector2(0, 190), new Vector2(600, 50), 34, MenuArt.Ink).Bold = true;
        setup.GreentokenShadow = ColourChoice(card, "Green", SetupArt.Green, -225, setup.GreenTokenSelectd);
        setup.YellowTokenShadow = ColourChoice(card, "Yellow", SetupArt.Yellow, -75, setup.YellowTokenSelectd);
        setup.RedTokenShadow = ColourChoice(card, "Red", SetupArt.Red, 75, setup.RedTokenSelectd);
        setup.BlueTokenShadow = ColourChoice(card, "Blue", SetupArt.Blue, 225, setup.BlueTokenSelectd);
        // Until a colour is clicked the board takes the menu's default, green.
        setup.GreentokenShadow.SetActive(true);

        Ui.Label(card, "FeeLabel", "Entry fee", new Vector2(-150, -20), new Vector2(260, 50), 32, MenuArt.Ink).Bold = true;
        Ui.Button(card, "RemovingCoinsFromEntryFeeBt", "-", new Vector2(-260, -100), new Vector2(80, 80), MenuArt.Look(MenuButtonStyle.Red), fontSize: 48)
            .AddListener(setup.RemovingCoinsFromEntryFee);
        var fee = Ui.Panel(card, "EntryFee", new Vector2(-150, -100), new Vector2(140, 80), SetupArt.Amount);
        setup.entryCoinInText = Ui.Label(fee, "entryCoinInText", "50", Vector2.Zero, new Vector2(130, 70), 36, Color.White);
        setup.entryCoinInText.Bold = true;
        Ui.Button(card, "AddingMoreCoinInEntryFeeBt", "+", new Vector2(-40, -100), new Vector2(80, 80), MenuArt.Look(MenuButtonStyle.Green), fontSize: 48)
            .AddListener(setup.AddingMoreCoinInEntryFee);

        Ui.Label(card, "PrizeLabel", "Prize", new Vector2(170, -20), new Vector2(240, 50), 32, MenuArt.Ink).Bold = true;
        var prize = Ui.Panel(card, "Prize", new Vector2(170, -100), new Vector2(200, 80), SetupArt.Amount);
        Ui.Panel(prize, "Coin", new Vector2(-70, 0), new Vector2(46, 46), MenuArt.Coin).GetComponent<Image>()!.RaycastTarget = false;
        setup.WinnercoinText = Ui.Label(prize, "WinnercoinText", "0", new Vector2(20, 0), new Vector2(140, 70), 36, Color.White);
        setup.WinnercoinText.Bold = true;

        var timed = Ui.Label(card, "RupeeTimerNote", "Timed game: 8:00 on the clock", new Vector2(0, -215), new Vector2(600, 50), 30, Color.Hex("#c1121f"));
        setup.RupeeTimerNote = timed.SceneObject;
        timed.SceneObject.SetActive(false);

        var play = Ui.Button(card, "StartComputerVsPlayBt", "Play", new Vector2(0, -350), new Vector2(320, 110), MenuArt.Look(MenuButtonStyle.Green), fontSize: 46);
        play.AddListener(setup.StartComputerVsPlay);
        screen.EnterPresses(play);
        return screen;
    }

    internal static SceneObject ColourChoice(SceneObject card, string colour, Color tint, float x, Action select)
    {
        var obj = new SceneObject(colour + "TokenBt", card) { Size = new Vector2(130, 130), LocalPosition = new Vector3(x, 90, 0) };
        obj.AddComponent<Image>().Color = Color.Clear;
        obj.AddComponent<Button>().AddListener(select);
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
        var screen = MenuScreens.Layer(parent, name);
        MenuScreens.TitleBar(screen, title, backName, back);
        return screen;
    }
}
