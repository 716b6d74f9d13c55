/*
 * Builds the menu's local and computer set-up screens out of scene objects and ties them to one
 * localOrComptuterHandler. ComposeLocalAndComputerSetup creates that handler first; the panel
 * builders then store objects, texts and pictures in its fields and register its methods as button
 * listeners. Control at run time therefore goes from a button to the handler, which has the stored
 * references to change what is shown. Both panels, the second computer screen and the notices are
 * built hidden. SetupArt paints the tokens, badges and small pictures and keeps them in static
 * storage, so the screens share them.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

// The local and computer set-up screens of the menu: the local panel, and the computer panel with its two screens.
public static partial class MenuScene
{
    /// <summary>
    /// The handler's object carries this exact string as its name, so a lookup by name must use
    /// this constant or copy its spelling letter for letter.
    /// </summary>
    public const string SetupObjectName = "localOrComptuterHandler";

    /// <summary>
    /// The handler has to exist before the builders run, because they write into its fields and
    /// take its methods as listeners. The parts must already hold the menu handler and both game
    /// buttons, since all three are used here.
    /// </summary>
    static partial void ComposeLocalAndComputerSetup(MenuSceneParts parts)
    {
        // The handler's object stays outside the menu's root, which is hidden while a game runs: the board reads
        // the typed names from it for the whole game.
        var setup = new SceneObject(SetupObjectName).AddComponent<localOrComptuterHandler>();
        // The two handlers are linked in both directions: setup gets the menu's handler here, and
        // the menu's handler gets setup two lines below.
        setup.menuScreenHandler = parts.Handler;
        setup.rewardedVideoAdScene = parts.Adverts;
        parts.Handler.localOrComptuterHandler = setup;

        BuildLocalPanel(parts.Root, setup);
        BuildComputerPanel(parts.Root, setup);
        // The notices hang beside the two panels, not inside one, so hiding a panel does not take
        // a notice away with it. The holder itself stays active; the pieces under it are switched
        // one by one.
        var notices = new SceneObject("SetupNotices", parts.Root) { Size = Canvas };
        BuildSetupNotices(notices, setup);

        parts.LocalGameButton.AddListener(setup.EnableLocalCanvasPanel);
        parts.ComputerGameButton.AddListener(setup.EnableCompterCanvas);
    }

    // ---- local panel -----------------------------------------------------------------------------------

    private static void BuildLocalPanel(SceneObject root, localOrComptuterHandler setup)
    {
        // This panel is a single screen, so it paints its own background, unlike the computer
        // panel, whose two screens share one.
        var panel = SetupScreen(root, "LocalCanvasPanel", "Local Game", "LocalBackBt", setup.DisableLocalCanvasPanel);
        setup.LocalCanvasPanel = panel;
        var card = Panel(panel, "Card", new Vector2(660, 960), new Vector2(0, -40), MenuArt.Card(660, 960));

        // The three count buttons are 170 wide and centred at -200, 0 and 200, which leaves gaps
        // of 30. Each returns its image with both of its pictures, and the handler keeps all three
        // so that it can switch a button between chosen and greyed.
        Label(card, "PlayersLabel", "Players", new Vector2(0, 415), new Vector2(600, 50), 34, MenuArt.Ink).Bold = true;
        (setup.Player2pBtImg, setup.Colored2P, setup.Polarized2p) = CountButton(card, "Player2pBt", 2, -200, setup);
        (setup.Player3pBtImg, setup.Colored3P, setup.Polarized3p) = CountButton(card, "Player3pBt", 3, 0, setup);
        (setup.Player4pBtImg, setup.Colored4P, setup.Polarized4p) = CountButton(card, "Player4pBt", 4, 200, setup);

        Label(card, "NamesLabel", "Names", new Vector2(0, 215), new Vector2(600, 50), 34, MenuArt.Ink).Bold = true;
        // Only the second seat changes colour with the player count, so the handler keeps both
        // possible pictures and that row's token image. The token images of the other rows are
        // discarded. Row two starts with blue, the colour for the opening choice of two players.
        setup.Yellowtoken = SetupArt.Token(SetupArt.Yellow);
        setup.BlueToken = SetupArt.Token(SetupArt.Blue);
        // Seats follow the board: green first; a second player sits opposite (blue) in a game of two, next to the
        // first (yellow) in games of three and four; then blue and red.
        (setup.player1stBox, setup.Player1NameInputField, _) = NameRow(card, "player1stBox", 1, 125, SetupArt.Token(SetupArt.Green));
        (setup.player2ndBox, setup.Player2NameInputField, setup.PlayerTwoTokenImg) = NameRow(card, "player2ndBox", 2, 15, setup.BlueToken);
        (setup.player3rdBox, setup.Player3NameInputField, _) = NameRow(card, "player3rdBox", 3, -95, SetupArt.Token(SetupArt.Blue));
        (setup.player4thBox, setup.Player4NameInputField, _) = NameRow(card, "player4thBox", 4, -205, SetupArt.Token(SetupArt.Red));
        // Rows three and four start hidden because two players is the opening choice. A different
        // default must be changed here, in CountButton's starting picture and in the token given
        // to row two.
        setup.player3rdBox.SetActive(false);
        setup.player4thBox.SetActive(false);

        MakeButton(card, "LocalPlayBt", "Play", new Vector2(320, 110), new Vector2(0, -380), ButtonStyle.Green, 46)
            .AddListener(setup.LocalGameStart);
        panel.SetActive(false);
    }

    /// <summary>
    /// Makes one player-count button and hands back what the handler needs to repaint it. The
    /// picture is set once here; a later click only calls the handler, so moving the highlight is
    /// the handler's work.
    /// </summary>
    private static (Image Picture, Picture Coloured, Picture Greyed) CountButton(SceneObject card, string name, int count, float x,
        localOrComptuterHandler setup)
    {
        var coloured = SetupArt.CountBadge(count, chosen: true);
        var greyed = SetupArt.CountBadge(count, chosen: false);
        var obj = new SceneObject(name, card) { Size = new Vector2(170, 110), LocalPosition = new Vector3(x, 320, 0) };
        var image = obj.AddComponent<Image>();
        // Two is the count shown as chosen when the panel is built, in step with the two visible
        // name rows.
        image.Picture = count == 2 ? coloured : greyed;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        // The lambda captures this call's own count, so the button made for 3 passes 3 whichever
        // buttons are made after it.
        button.AddListener(() => setup.PlayersCountSelectionBtClicked(count));
        return (image, coloured, greyed);
    }

    /// <summary>
    /// The token is centred at -240 and 80 wide, so it spans -280 to -200; the input box spans -170
    /// to 270. Both fit the 600-wide row with 30 between them. The seat number only forms the
    /// field's name and its placeholder; colour and position come from the caller.
    /// </summary>
    private static (SceneObject Row, InputField Field, Image Token) NameRow(SceneObject card, string name, int seat, float y, Picture token)
    {
        var row = new SceneObject(name, card) { Size = new Vector2(600, 96), LocalPosition = new Vector3(0, y, 0) };
        var tokenObj = new SceneObject("Token", row) { Size = new Vector2(80, 80), LocalPosition = new Vector3(-240, 0, 0) };
        var tokenImage = tokenObj.AddComponent<Image>();
        tokenImage.Picture = token;
        tokenImage.PreserveAspect = true;
        // The token is decoration, so it is kept from taking pointer hits.
        tokenImage.RaycastTarget = false;
        var fieldObj = Panel(row, $"Player{seat}NameInputField", new Vector2(440, 80), new Vector2(50, 0), MenuArt.InputBox);
        var field = fieldObj.AddComponent<InputField>();
        field.CharacterLimit = 16;
        field.ContentType = InputContent.Name;
        field.TextDisplay = Label(fieldObj, "Text", "", Vector2.Zero, new Vector2(400, 60), 32, MenuArt.Ink, TextAnchor.MiddleLeft);
        // The hint is a separate label from the typed text, which starts empty. An untouched row
        // thus shows "Player 2" although nobody has entered that name.
        field.Placeholder = Label(fieldObj, "Placeholder", $"Player {seat}", Vector2.Zero, new Vector2(400, 60), 32,
            Color.Hex("#8a8fa0"), TextAnchor.MiddleLeft);
        return (row, field, tokenImage);
    }

    // ---- computer panel --------------------------------------------------------------------------------

    private static void BuildComputerPanel(SceneObject root, localOrComptuterHandler setup)
    {
        // The background is painted on the panel, so both screens lie on the same one and neither
        // needs its own.
        var panel = Panel(root, "ComputerCanvasPanel", Canvas, Vector2.Zero, MenuArt.Background);
        setup.ComputerCanvasPanel = panel;
        setup.Screen1 = BuildComputerScreen1(panel, setup);
        setup.Screen2 = BuildComputerScreen2(panel, setup);
        // Screen 1 stays active inside the hidden panel, so switching the panel on is enough to
        // show it first.
        setup.Screen2.SetActive(false);
        panel.SetActive(false);
    }

    private static SceneObject BuildComputerScreen1(SceneObject panel, localOrComptuterHandler setup)
    {
        var screen = TitledScreen(panel, "Screen1", "Play vs Computer", "Screen1BackBt", setup.DisableComputerCanvas);
        // The pills are 260 wide and centred 160 to either side, so they span -290 to -30 and 30
        // to 290. Both read "0" until the handler writes a balance.
        setup.CoinsTextInComputerVsPlayScreen1 = BalancePill(screen, "CoinsPill", "CoinsTextInComputerVsPlayScreen1", MenuArt.Coin, -160);
        setup.RupeeTextInComputerVsPlayScreen1 = BalancePill(screen, "RupeePill", "RupeeTextInComputerVsPlayScreen1", SetupArt.Rupee, 160);

        var coins = Panel(screen, "CoinsGameCard", new Vector2(640, 330), new Vector2(0, 190), MenuArt.Card(640, 330));
        Label(coins, "Title", "Coins Game", new Vector2(0, 105), new Vector2(580, 60), 44, MenuArt.Ink).Bold = true;
        Label(coins, "Detail", "Free, or put gold in and win double", new Vector2(0, 40), new Vector2(580, 50), 30, MenuArt.Ink);
        MakeButton(coins, "CoinsPlayVsComputerBt", "Play for Coins", new Vector2(380, 100), new Vector2(0, -75), ButtonStyle.Orange, 38)
            .AddListener(setup.ClickedOnCoinsPlayVsComputer);

        var rupee = Panel(screen, "RupeeGameCard", new Vector2(640, 400), new Vector2(0, -210), MenuArt.Card(640, 400));
        Label(rupee, "Title", "Rupee Game", new Vector2(0, 140), new Vector2(580, 60), 44, MenuArt.Ink).Bold = true;
        // The detail lines on both cards are fixed text. Nothing here derives the doubled win or
        // the 8:00 clock, so a change to those rules needs a change of wording too.
        Label(rupee, "Detail", "Watch an advert, then beat the 8:00 clock", new Vector2(0, 80), new Vector2(580, 50), 30, MenuArt.Ink);
        var play = MakeButton(rupee, "RupeePlayVsComputerBt", "Watch & Play", new Vector2(380, 100), new Vector2(0, -10), ButtonStyle.Green, 38);
        play.AddListener(setup.ClickedOnRupeePlayVsComputer);
        // The button is appended to a list, not assigned to a field, so the handler's list must
        // exist by now. As every composition makes a new handler, buttons from an earlier menu do
        // not pile up in it.
        setup.RupeeBts.Add(play);
        Label(rupee, "ChancesLabel", "Games left today:", new Vector2(-40, -110), new Vector2(360, 50), 30, MenuArt.Ink, TextAnchor.MiddleRight);
        // The caption is right-aligned and its box ends at -40 + 180 = 140; this number is
        // left-aligned and its box starts at 200 - 40 = 160. The pair therefore keeps a gap of 20
        // however many digits are shown, as long as they fit.
        setup.NumofGamePlayChances = Label(rupee, "NumofGamePlayChances", "0", new Vector2(200, -110), new Vector2(80, 50), 34,
            Color.Hex("#c1121f"), TextAnchor.MiddleLeft);
        setup.NumofGamePlayChances.Bold = true;
        MakeButton(rupee, "RsGameInfoBt", "?", new Vector2(70, 70), new Vector2(260, 150), ButtonStyle.Blue, 36)
            .AddListener(setup.ShowRupeeGameInfo);
        return screen;
    }

    /// <summary>
    /// Builds the screen in its untimed form, with the timer note hidden and green ringed. Neither
    /// player-count button is marked as chosen here, since both get the same purple style.
    /// </summary>
    private static SceneObject BuildComputerScreen2(SceneObject panel, localOrComptuterHandler setup)
    {
        var screen = TitledScreen(panel, "Screen2", "Game Set-up", "Screen2BackBt", setup.CloseScreen2ComputerPlay);
        setup.CoinsTextInComputerVsPlayScreen2 = BalancePill(screen, "CoinsPill", "CoinsTextInComputerVsPlayScreen2", MenuArt.Coin, 0);
        var card = Panel(screen, "Card", new Vector2(660, 900), new Vector2(0, -90), MenuArt.Card(660, 900));

        Label(card, "PlayersLabel", "Players", new Vector2(0, 390), new Vector2(600, 50), 34, MenuArt.Ink).Bold = true;
        setup.TwopBtInComputerVsPlay = MakeButton(card, "TwopBtInComputerVsPlay", "1 vs 1", new Vector2(240, 96), new Vector2(-140, 305),
            ButtonStyle.Purple, 38);
        // The strings passed to clicked count all players, while the captions count opponents: "1
        // vs 3" is four players and sends "4p". The handler receives only the string, so it must
        // keep matching what clicked expects.
        setup.TwopBtInComputerVsPlay.AddListener(() => setup.clicked("2p"));
        setup.FourpBtInComputerVsPlay = MakeButton(card, "FourpBtInComputerVsPlay", "1 vs 3", new Vector2(240, 96), new Vector2(140, 305),
            ButtonStyle.Purple, 38);
        setup.FourpBtInComputerVsPlay.AddListener(() => setup.clicked("4p"));

        Label(card, "ColourLabel", "Your colour", new Vector2(0, 190), new Vector2(600, 50), 34, MenuArt.Ink).Bold = true;
        // The handler keeps the selection rings, not the buttons, because the ring is what shows
        // the choice. The choices are 130 wide and 150 apart, which leaves 20 between them.
        // ColourChoice returns its ring hidden, so the one switched on below is the only one lit
        // at the start.
        setup.GreentokenShadow = ColourChoice(card, "Green", SetupArt.Green, -225, setup.GreenTokenSelectd);
        setup.YellowTokenShadow = ColourChoice(card, "Yellow", SetupArt.Yellow, -75, setup.YellowTokenSelectd);
        setup.RedTokenShadow = ColourChoice(card, "Red", SetupArt.Red, 75, setup.RedTokenSelectd);
        setup.BlueTokenShadow = ColourChoice(card, "Blue", SetupArt.Blue, 225, setup.BlueTokenSelectd);
        // Until a colour is clicked the board takes the menu's default, green.
        setup.GreentokenShadow.SetActive(true);

        Label(card, "FeeLabel", "Entry fee", new Vector2(-150, -20), new Vector2(260, 50), 32, MenuArt.Ink).Bold = true;
        // Minus, amount and plus touch edge to edge: they span -300 to -220, -220 to -80 and -80
        // to 0. Widening one means moving its neighbours.
        MakeButton(card, "RemovingCoinsFromEntryFeeBt", "-", new Vector2(80, 80), new Vector2(-260, -100), ButtonStyle.Red, 48)
            .AddListener(setup.RemovingCoinsFromEntryFee);
        var fee = Panel(card, "EntryFee", new Vector2(140, 80), new Vector2(-150, -100), SetupArt.Amount);
        setup.entryCoinInText = Label(fee, "entryCoinInText", "50", Vector2.Zero, new Vector2(130, 70), 36, Color.White);
        setup.entryCoinInText.Bold = true;
        MakeButton(card, "AddingMoreCoinInEntryFeeBt", "+", new Vector2(80, 80), new Vector2(-40, -100), ButtonStyle.Green, 48)
            .AddListener(setup.AddingMoreCoinInEntryFee);

        Label(card, "PrizeLabel", "Prize", new Vector2(170, -20), new Vector2(240, 50), 32, MenuArt.Ink).Bold = true;
        var prize = Panel(card, "Prize", new Vector2(200, 80), new Vector2(170, -100), SetupArt.Amount);
        Panel(prize, "Coin", new Vector2(46, 46), new Vector2(-70, 0), MenuArt.Coin).GetComponent<Image>()!.RaycastTarget = false;
        setup.WinnercoinText = Label(prize, "WinnercoinText", "0", new Vector2(20, 0), new Vector2(140, 70), 36, Color.White);
        setup.WinnercoinText.Bold = true;

        var timed = Label(card, "RupeeTimerNote", "Timed game: 8:00 on the clock", new Vector2(0, -215), new Vector2(600, 50), 30,
            Color.Hex("#c1121f"));
        // The handler gets the scene object, not the text, because the wording is fixed and only
        // its visibility changes.
        setup.RupeeTimerNote = timed.SceneObject;
        timed.SceneObject.SetActive(false);

        MakeButton(card, "StartComputerVsPlayBt", "Play", new Vector2(320, 110), new Vector2(0, -350), ButtonStyle.Green, 46)
            .AddListener(setup.StartComputerVsPlay);
        return screen;
    }

    /// <summary>
    /// Makes one colour button from three layers: a clickable square, a selection ring and a token.
    /// It returns the ring, so the caller can show or hide the selection without touching the
    /// button.
    /// </summary>
    private static SceneObject ColourChoice(SceneObject card, string colour, Color tint, float x, Action select)
    {
        var obj = new SceneObject(colour + "TokenBt", card) { Size = new Vector2(130, 130), LocalPosition = new Vector3(x, 90, 0) };
        // The clear image shows nothing but gives the button a 130 by 130 area to press. The ring
        // and the token ignore the pointer, so a press on them reaches this square.
        obj.AddComponent<Image>().Color = Color.Clear;
        obj.AddComponent<Button>().AddListener(select);
        // The ring's box is 136 against the token's 96, so it reaches 20 past the token on each
        // side.
        var shadow = Panel(obj, colour + "TokenShadow", new Vector2(136, 136), Vector2.Zero, MenuArt.SelectionRing);
        shadow.GetComponent<Image>()!.RaycastTarget = false;
        shadow.SetActive(false);
        var token = Panel(obj, "Token", new Vector2(96, 96), Vector2.Zero, SetupArt.Token(tint));
        token.GetComponent<Image>()!.RaycastTarget = false;
        return shadow;
    }

    // ---- notices ---------------------------------------------------------------------------------------

    private static void BuildSetupNotices(SceneObject notices, localOrComptuterHandler setup)
    {
        // These three notices share one position, so two shown together would cover each other.
        setup.NotEnoughCoins = Notice(notices, "NotEnoughCoins", "Not enough coins", -580);
        setup.AccountNotLoadedNotice = Notice(notices, "AccountNotLoadedNotice", "Games with a fee wait for your account", -580);
        setup.NointernetConnectionObjInVsCompSCreen2 = Notice(notices, "NointernetConnectionObjInVsCompSCreen2", "No internet connection", -580);

        // The card has no button of its own and takes no pointer hits, so controls beneath it
        // still react and closing it is left to the handler.
        var info = Panel(notices, "RsGameInfo", new Vector2(620, 360), new Vector2(0, 40), MenuArt.Card(620, 360));
        info.GetComponent<Image>()!.RaycastTarget = false;
        Label(info, "Title", "Rupee games", new Vector2(0, 120), new Vector2(560, 60), 40, MenuArt.Ink).Bold = true;
        // The 500 gold and the eight minutes are plain wording, not read from any setting. The
        // same duration is also written as 8:00 on both computer screens, so the texts have to be
        // changed together.
        var text = Label(info, "Text",
            "Watch an advert to unlock a timed game against the computer for rupees. The entry fee starts at 500 gold, " +
            "the game ends after eight minutes, and only a few paid games a day are allowed.",
            new Vector2(0, -30), new Vector2(560, 220), 28, MenuArt.Ink);
        // The text is far longer than one line of the 560-wide box and needs wrapping to stay
        // inside the card.
        text.Wrap = true;
        info.SetActive(false);
        setup.RsGameInfo = info;
    }

    /// <summary>
    /// Makes a hidden banner and returns it for the handler to switch on. The banner takes no
    /// pointer hits, so it does not block what lies under it while shown.
    /// </summary>
    private static SceneObject Notice(SceneObject parent, string name, string text, float y)
    {
        var notice = Panel(parent, name, new Vector2(680, 76), new Vector2(0, y), MenuArt.Warning);
        notice.GetComponent<Image>()!.RaycastTarget = false;
        Label(notice, "Text", text, Vector2.Zero, new Vector2(640, 70), 32, Color.White).Bold = true;
        notice.SetActive(false);
        return notice;
    }

    // ---- shared pieces ---------------------------------------------------------------------------------

    /// <summary>A full-screen set-up screen with the menu's background, a title bar and a back control.</summary>
    private static SceneObject SetupScreen(SceneObject parent, string name, string title, string backName, Action back)
    {
        var screen = Panel(parent, name, Canvas, Vector2.Zero, MenuArt.Background);
        TitleBar(screen, title, backName, back);
        return screen;
    }

    /// <summary>A screen inside a panel that already draws the background.</summary>
    private static SceneObject TitledScreen(SceneObject parent, string name, string title, string backName, Action back)
    {
        var screen = new SceneObject(name, parent) { Size = Canvas };
        TitleBar(screen, title, backName, back);
        return screen;
    }

    /// <summary>
    /// The title is moved 60 to the right to clear the back button. The button spans -345 to -195
    /// and the title box -180 to 300; a centred box would begin at -240 and run under the button.
    /// </summary>
    private static void TitleBar(SceneObject screen, string title, string backName, Action back)
    {
        var bar = Panel(screen, "TitleBar", new Vector2(720, 130), new Vector2(0, 575), MenuArt.HeaderPanel);
        Label(bar, "Title", title, new Vector2(60, 0), new Vector2(480, 90), 46, Color.White).Bold = true;
        MakeButton(bar, backName, "Back", new Vector2(150, 76), new Vector2(-270, 0), ButtonStyle.Small, 30).AddListener(back);
    }

    /// <summary>
    /// Returns the text, not the pill, because only the number changes later. The height is fixed
    /// at 440 and just x varies, so pills on one screen line up. textName names the text's object
    /// and is not displayed.
    /// </summary>
    private static Text BalancePill(SceneObject screen, string name, string textName, Picture icon, float x)
    {
        var pill = Panel(screen, name, new Vector2(260, 80), new Vector2(x, 440), MenuArt.GoldPill);
        Panel(pill, "Icon", new Vector2(56, 56), new Vector2(-88, 0), icon).GetComponent<Image>()!.RaycastTarget = false;
        var text = Label(pill, textName, "0", new Vector2(30, 0), new Vector2(170, 60), 34, Color.White);
        text.Bold = true;
        return text;
    }
}

/// <summary>The set-up screens' pictures, painted by code once per process.</summary>
internal static class SetupArt
{
    /// <summary>
    /// The seat colours serve both as paint and as keys of the token cache, so asking again for the
    /// same colour gives the same picture.
    /// </summary>
    public static readonly Color Green = Color.Hex("#2a9d4f");
    public static readonly Color Yellow = Color.Hex("#f2c21b");
    public static readonly Color Blue = Color.Hex("#2f6fdd");
    public static readonly Color Red = Color.Hex("#e23b3b");

    /// <summary>
    /// Both caches only grow: an entry is added the first time it is asked for and is not removed.
    /// Their size is bounded by the few colours and counts in use.
    /// </summary>
    private static readonly Dictionary<Color, Picture> Tokens = new();
    private static readonly Dictionary<(int, bool), Picture> Badges = new();
    /// <summary>
    /// One lock guards both dictionaries, because Dictionary does not support reads alongside a
    /// write from another thread.
    /// </summary>
    private static readonly Lock Gate = new();

    /// <summary>A token seen from above: a rim, a body and a light dome.</summary>
    public static Picture Token(Color colour)
    {
        // Lookup and insertion happen under one hold of the lock, so two threads asking for a new
        // colour cannot both make its picture.
        lock (Gate)
        {
            if (Tokens.TryGetValue(colour, out var made)) return made;
            // The shades are mixed from the given colour, so a new seat colour needs no others
            // picked by hand. For Green, whose green channel is 157, the rim gets about 102 and
            // the dome about 201.
            var dark = Color.Lerp(colour, Color.Black, 0.35f);
            var light = Color.Lerp(colour, Color.White, 0.45f);
            var picture = new Picture($"setup-token-{colour.R:x2}{colour.G:x2}{colour.B:x2}", 96, 96, c =>
            {
                // The circles are painted from back to front, and y grows downwards. The rim spans
                // 6 to 90 and the body 10 to 82, so 4 of the rim shows above and 8 below, which
                // makes the token look raised.
                c.FillCircle(48, 52, 42, Color.Hex("#00000040"));
                c.FillCircle(48, 48, 42, dark);
                c.FillCircle(48, 46, 36, colour);
                c.FillCircle(48, 40, 18, light);
                c.StrokeCircle(48, 46, 36, 3, Color.White);
            });
            Tokens[colour] = picture;
            return picture;
        }
    }

    /// <summary>The player-count control: coloured when chosen, greyed otherwise; the count drawn as pawns.</summary>
    public static Picture CountBadge(int count, bool chosen)
    {
        // The key holds both the count and the state, so one count has two separate pictures that
        // can be swapped without repainting.
        lock (Gate)
        {
            if (Badges.TryGetValue((count, chosen), out var made)) return made;
            // A chosen badge takes one colour per pawn from this array, so count must not exceed
            // 4. The menu passes 2, 3 and 4.
            Color[] seats = [Green, Yellow, Blue, Red];
            var picture = new Picture($"setup-count-{count}p-{(chosen ? "coloured" : "greyed")}", 170, 110, c =>
            {
                // The darker shape ends at 110 and the lighter face over it at 100, which leaves a
                // strip of 10 as the button's lower edge.
                c.FillRoundedRect(0, 6, 170, 104, 22, chosen ? Color.Hex("#6a2c91") : Color.Hex("#555a6e"));
                c.FillRoundedRect(0, 0, 170, 100, 22, chosen ? Color.Hex("#9b4dca") : Color.Hex("#8a8fa0"));
                if (chosen) c.StrokeRoundedRect(3, 3, 164, 94, 19, 4, Color.Hex("#ffd166"));
                // Each pawn gets a column 34 wide, and the group is centred on 85, half the
                // badge's width. For three pawns the width is 102, so the first centre is 85 - 51
                // + 17 = 51, followed by 85 and 119.
                var width = count * 34f;
                for (var i = 0; i < count; i++)
                {
                    var cx = 85 - width / 2 + 17 + i * 34;
                    var tint = chosen ? seats[i] : Color.Hex("#c4c7d2");
                    c.FillCircle(cx, 40, 12, tint);
                    c.FillEllipse(cx, 68, 15, 18, tint);
                }
            });
            Badges[(count, chosen)] = picture;
            return picture;
        }
    }

    /// <summary>
    /// This picture and the next are static fields, which the runtime initialises once, so they
    /// need neither the lock nor a cache.
    /// </summary>
    public static readonly Picture Rupee = new("setup-rupee", 64, 64, c =>
    {
        c.FillCircle(32, 34, 30, Color.Hex("#1b6e3a"));
        c.FillCircle(32, 31, 29, Color.Hex("#3cb371"));
        // A simple rupee mark: two bars and a slanted leg.
        c.Line(20, 18, 44, 18, 4, Color.White);
        c.Line(20, 27, 44, 27, 4, Color.White);
        c.Line(24, 18, 34, 30, 4, Color.White);
        c.Line(30, 33, 42, 47, 4, Color.White);
        c.Line(22, 33, 32, 33, 4, Color.White);
    });

    /// <summary>
    /// Used behind both the fee and the prize. The prize box has the picture's own 200 by 80 size,
    /// while the fee box is only 140 wide.
    /// </summary>
    public static readonly Picture Amount = new("setup-amount", 200, 80, c =>
        c.FillRoundedRect(0, 0, 200, 80, 18, Color.Hex("#34508f")));
}
