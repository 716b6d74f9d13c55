/*
 * Builds the store screen, its notices and the payment dialog, and wires them to a StoreHandler
 * and a StorePurchases that share one holder object. The holder stays inactive while the fields
 * are filled and is switched on last, so the two components do not start on a half-built store.
 * The coins tab registers a PurchaseButton per pack with StorePurchases, while the themes tab and
 * the confirmation call the StoreHandler directly. The screen goes under the root, but notices and
 * dialog go into the overlays. Both tabs must exist before the wide layout is set up for them.
 */
using System.Globalization;
using System.Numerics;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>
/// The store screen: the coins tab with six packs bought through the app store, the themes tab with a preview of
/// every board theme, the buy confirmation, the notices, and this machine's app store payment dialog.
/// </summary>
public static class StoreScreen
{
    public const string ScreenName = "StoreScreen";

    /// <summary>
    /// Matched by position to StoreCatalog.CoinPacks, as are StoreArt.Packs and the handler's
    /// PackOperations. A seventh pack without a seventh name here would throw while the store is
    /// being built.
    /// </summary>
    private static readonly string[] PackControlNames = ["Pack49Bt", "Pack99Bt", "Pack149Bt", "Pack249Bt", "Pack999Bt", "Pack1499Bt"];

    public static StoreHandler Compose(SceneObject root, SceneObject overlays, MenuScreenHandler handler, Button control)
    {
        var holder = Ui.Group(root, "StoreHandler");
        // Must come before the components are added, and the matching SetActive(true) after every
        // field is set.
        holder.SetActive(false);
        var store = holder.AddComponent<StoreHandler>();
        var purchases = holder.AddComponent<StorePurchases>();
        store.menuScreenHandler = handler;

        var screen = MenuScreens.FullScreen(root, ScreenName, MenuArt.Background);
        store.Storepanel = screen;
        var bar = MenuScreens.TitleBar(screen, "Store", "BackBt", store.DisableStorePanel, titleX: -60, titleSize: 48);
        store.goldcoinText = MenuScreens.BalancePill(bar, "GoldPill", "goldcoinText", MenuArt.Coin, new Vector2(215, 0));

        // The pressed look is the tab's own face; the unpressed look lies over it while the other tab is shown.
        store.CoinsBtUnPressed = Tab(screen, "CoinsBt", "Coins", -160, store.EnableCoinsMenu);
        store.ThemeBtUnpressed = Tab(screen, "ThemeBt", "Themes", 160, store.EnableThemeMenu);

        store.CoinsMenuTab = CoinsTab(screen, store, purchases);
        store.ThemeMenuTab = ThemesTab(screen, store);
        Notices(overlays, store);
        PaymentDialog(overlays, purchases);
        GridAcrossTheWidth(screen, store.CoinsMenuTab, store.ThemeMenuTab);

        screen.SetActive(false);
        holder.SetActive(true);
        control.AddListener(() =>
        {
            // A missing connection only brings up the notice; the store opens all the same.
            if (!handler.IsConnectedToserver()) handler.ShowNotConnectedToServer();
            store.EnableStorePanel();
        });
        return store;
    }

    private static SceneObject Tab(SceneObject screen, string name, string label, float x, Action open)
    {
        // The button's own label is left empty because the unpressed picture is laid over its
        // face. The title is added after that picture, so it can be read in both states.
        var tab = Ui.Button(screen, name, "", new Vector2(x, 445), new Vector2(300, 90), ButtonLook.Of(StoreArt.TabPressed), open);
        // The last two letters are cut off: "CoinsBt" gives "CoinsUnPressed". A name passed in
        // should therefore end in "Bt".
        var unpressed = Ui.Picture(tab.SceneObject, name[..^2] + "UnPressed", Vector2.Zero, new Vector2(300, 90), StoreArt.TabUnpressed).SceneObject;
        Ui.Label(tab.SceneObject, "Title", label, Vector2.Zero, new Vector2(280, 80), 38, Color.White, bold: true);
        return unpressed;
    }

    /// <summary>Where card <paramref name="i"/> of a tab's two-column grid sits.</summary>
    private static Vector2 Cell(int i) => new(i % 2 == 0 ? -170 : 170, 300 - i / 2 * 300);

    /// <summary>In a wide window the tabs stand in the title row, either side of the title, and each tab's cards fill
    /// a grid of three columns across the width at their upright size, the note under it.</summary>
    private static void GridAcrossTheWidth(SceneObject screen, SceneObject coins, SceneObject themes)
    {
        var coinsBt = screen.Find("CoinsBt")!;
        var themeBt = screen.Find("ThemeBt")!;
        const float step = 290; // a card is 280 tall
        WideScreen.For(screen, (wide, canvas) =>
        {
            var bar = WideScreen.BarHeight(canvas.Y);
            var barHalf = 360 * WideScreen.BarScale(canvas.Y);
            // What is left on one side of the title bar, less 10 at each end. With a canvas 1280
            // wide and a bar scale of 1 this is 640 - 360 - 20 = 260, so the 300-wide tab shrinks
            // to at most 0.87 and is centred at 500, covering 370 to 630.
            var room = canvas.X / 2 - barHalf - 20;
            var t = MathF.Min(1f, MathF.Min(room / 300, bar / 92));
            var row = canvas.Y / 2 - bar / 2;
            var tabX = barHalf + 10 + room / 2;
            wide.Put(coinsBt, new Vector2(-tabX, row), t);
            wide.Put(themeBt, new Vector2(tabX, row), t);
            const float noteHeight = 44;
            // Three columns of 340 make 1020, and two rows of 280-tall cards one step apart make
            // 570. The height left for them excludes the title bar, the note and a margin of 20.
            var k = MathF.Min(1f, MathF.Min((canvas.X - 40) / 1020, (canvas.Y - bar - noteHeight - 20) / (step + 280)));
            var top = canvas.Y / 2 - bar - 5;
            // The grid hangs from just under the title bar: its centre is half its scaled height,
            // 285 * k, below the top.
            var gridY = top - (step + 280) / 2 * k;
            foreach (var tab in new[] { coins, themes })
            {
                wide.Put(tab, new Vector2(0, gridY), k);
                // Everything in a tab except its note counts as a card, in the order it was added,
                // so any other child put into a tab would take up a cell.
                var cards = tab.Children.Where(c => c.Name != "Note").ToList();
                // Integer division gives the row: card 4 goes to column 0 of -1, 0 and 1 and to
                // the second row, at (0, -145).
                for (var i = 0; i < cards.Count; i++) wide.Put(cards[i], new Vector2((i % 3 - 1) * 340, step / 2 - i / 3 * step));
                // The note is a child of the scaled tab, so its place is divided by k and its own
                // scale is 1 / k, which cancels the tab's. With k = 0.5, a point 300 below the
                // tab's centre on the canvas is 600 below it in the tab. The themes tab has no
                // note and is skipped.
                if (tab.Find("Note") is { } note)
                    wide.Put(note, new Vector2(0, (-canvas.Y / 2 + noteHeight / 2 + 2 - gridY) / k), 1f / k);
            }
        }, coins, themes);
    }

    private static SceneObject CoinsTab(SceneObject screen, StoreHandler store, StorePurchases purchases)
    {
        var tab = Ui.Group(screen, "CoinsMenuTab", new Vector2(0, -110), new Vector2(720, 960));
        var operations = store.PackOperations;
        for (var i = 0; i < StoreCatalog.CoinPacks.Count; i++)
        {
            var pack = StoreCatalog.CoinPacks[i];
            // Cell fills the grid row by row: pack 0 sits at (-170, 300) and pack 3 at (170, 0).
            // The cards are 320 by 280, which leaves 20 between them both ways.
            var card = Ui.Panel(tab, $"Pack{pack.PriceRupees}", Cell(i), new Vector2(320, 280), MenuArt.Card(320, 280));
            Ui.Picture(card, "Coins", new Vector2(0, 60), new Vector2(160, 130), StoreArt.Packs[i]);
            Ui.Label(card, "Amount", pack.Product.Title, new Vector2(0, -30), new Vector2(300, 50), 34, MenuArt.Ink, bold: true);
            // The button is given no action of its own; the product and the callbacks are on the
            // PurchaseButton added to the same object below.
            var buy = Ui.Button(card, PackControlNames[i], pack.Product.PriceText, new Vector2(0, -96), new Vector2(220, 76),
                MenuArt.Look(MenuButtonStyle.Green), fontSize: 34);
            var purchase = buy.SceneObject.AddComponent<PurchaseButton>();
            purchase.productId = pack.ProductId;
            purchase.onPurchaseComplete = operations[i];
            purchase.onPurchaseFailed = store.OnpurchaseFailed;
            // Registered only after the product id and both callbacks are set, so StorePurchases
            // receives a complete button.
            purchases.Register(purchase);
        }
        Ui.Label(tab, "Note", "Coins are bought through the app store.", new Vector2(0, -485), new Vector2(640, 44), 26, Color.Hex("#dce6ff"));
        return tab;
    }

    private static SceneObject ThemesTab(SceneObject screen, StoreHandler store)
    {
        var tab = Ui.Group(screen, "ThemeMenuTab", new Vector2(0, -110), new Vector2(720, 960));
        // The lists are filled with empty places first, because the loop below writes them by
        // theme number, which need not follow the display order, and writing past a list's end
        // would throw.
        store.ActiveButtons.AddRange(Enumerable.Repeat<SceneObject?>(null, StoreCatalog.ThemeCount));
        store.EnableButtons.AddRange(Enumerable.Repeat<SceneObject?>(null, StoreCatalog.ThemeCount));
        // The default board first, then the themes for gold by price.
        Theme[] order = [Theme.Default, Theme.Jungle, Theme.Space, Theme.Egypt, Theme.Marine, Theme.Winter];
        for (var i = 0; i < order.Length; i++)
        {
            var theme = order[i];
            var number = StoreCatalog.NumberOf(theme);
            // Null for a theme that is not sold for gold; such a card is titled "Classic", priced
            // "Free" and gets neither a coin nor a buy button.
            var forGold = StoreCatalog.GoldThemeOf(theme);
            var title = forGold?.Title ?? "Classic";
            var card = Ui.Panel(tab, $"{title}Card", Cell(i), new Vector2(320, 280), MenuArt.Card(320, 280));
            ThemePreviewBoard.Build(card, "Preview", theme, 150, new Vector2(-70, 45));
            Ui.Label(card, "Name", title, new Vector2(85, 80), new Vector2(140, 50), 34, MenuArt.Ink, bold: true);
            // The invariant culture keeps the comma as separator on every device: 25000 reads
            // "25,000".
            var price = forGold is null ? "Free" : forGold.Price.ToString("N0", CultureInfo.InvariantCulture);
            Ui.Label(card, "Price", price, new Vector2(92, 30), new Vector2(120, 44), 26, Color.Hex("#a86b00"), TextAnchor.MiddleLeft);
            if (forGold is not null) Ui.Picture(card, "Coin", new Vector2(18, 30), new Vector2(28), MenuArt.Coin);

            // Use, Active and, on themes for gold, Buy all lie on the same spot, so a card reads
            // properly only while one of them is showing. The lambda can use number directly,
            // since it is declared inside the loop and is new in each round.
            var enable = Ui.Button(card, $"Enable{title}Bt", "Use", new Vector2(0, -96), new Vector2(200, 64), MenuArt.Look(MenuButtonStyle.Blue),
                () => store.ThemeEnabled(number), fontSize: 30);
            var active = Ui.Panel(card, $"Active{title}", new Vector2(0, -96), new Vector2(200, 64), StoreArt.ActiveMark, catchesTouches: false);
            Ui.Label(active, "Label", "Active", Vector2.Zero, new Vector2(180, 56), 30, Color.White, bold: true);
            active.SetActive(false);
            // Theme numbers start at 1 and list places at 0.
            store.ActiveButtons[number - 1] = active;
            store.EnableButtons[number - 1] = enable.SceneObject;
            if (forGold is null) continue;

            var buy = Ui.Button(card, $"PurchaseBtOn{title}", "Buy", new Vector2(0, -96), new Vector2(200, 64), MenuArt.Look(MenuButtonStyle.Green),
                () => store.purchaseTheme(forGold.Name), fontSize: 30).SceneObject;
            var picture = ThemePictures.For(theme).Background;
            // The handler has a separate pair of fields for each theme, so a new theme for gold
            // needs its own case here; without one its Buy button would appear but the handler
            // would have no reference to it.
            switch (theme)
            {
                case Theme.Jungle: (store.PurchaseBtOnJungle, store.JungleThemeSprite) = (buy, picture); break;
                case Theme.Space: (store.PurchaseBtOnSpace, store.SpaceThemeSprite) = (buy, picture); break;
                case Theme.Egypt: (store.PurchaseBtOnEgypt, store.EgyptThemeSprite) = (buy, picture); break;
                case Theme.Marine: (store.PurchaseBtOnMarine, store.MarineThemeSprite) = (buy, picture); break;
                case Theme.Winter: (store.PurchaseBtOnWinter, store.WinterThemeSprite) = (buy, picture); break;
            }
        }
        // The coins tab is left active and this one hidden, so the two do not lie over each other
        // at first.
        tab.SetActive(false);
        return tab;
    }

    private static void Notices(SceneObject overlays, StoreHandler store)
    {
        var sure = MenuScreens.FullScreen(overlays, "AreyouSurePanel", MenuArt.Dim);
        var card = Ui.Panel(sure, "Card", Vector2.Zero, new Vector2(580, 340), MenuArt.Card(580, 340));
        Ui.Label(card, "Title", "Buy theme", new Vector2(0, 110), new Vector2(520, 64), 42, MenuArt.Ink, bold: true);
        store.AreyouSureText = Ui.Label(card, "Question", "", new Vector2(0, 20), new Vector2(520, 100), 32, MenuArt.Ink);
        Ui.Button(card, "YesBt", "Yes", new Vector2(-120, -105), new Vector2(200, 84), MenuArt.Look(MenuButtonStyle.Green),
            () => store.confirmationBuyingTheme("yes"), fontSize: 36);
        Ui.Button(card, "NoBt", "No", new Vector2(120, -105), new Vector2(200, 84), MenuArt.Look(MenuButtonStyle.Red),
            () => store.confirmationBuyingTheme("no"), fontSize: 36);
        // Escape gives the same answer as the No button, while Enter presses Yes.
        sure.AddComponent<EscapeCloses>().Close = () => store.confirmationBuyingTheme("no");
        sure.EnterPresses(card.Find("YesBt")!.GetComponent<Button>()!);
        // Only the height can shrink this card: a canvas 380 or more tall shows it in full, one of
        // 210 at 170 / 340 = 0.5.
        WideScreen.For(sure, (wide, canvas) => wide.Put(card, Vector2.Zero, MathF.Min(1f, (canvas.Y - 40) / 340)), card);
        sure.SetActive(false);
        store.AreyouSurePanel = sure;

        // The card takes the taps on it (a tap puts it away) rather than letting them through to the store beneath.
        var bought = Ui.Panel(overlays, "PurchasedPanel", new Vector2(0, 40), new Vector2(520, 420), MenuArt.Card(520, 420));
        bought.AddComponent<Button>().AddListener(store.HidePurchased);
        bought.AddComponent<NoticeGivesWay>();
        store.PurchasedAnimation = bought.AddComponent<PopAnimation>();
        Ui.Label(bought, "Title", "Purchased!", new Vector2(0, 160), new Vector2(460, 64), 44, MenuArt.Ink, bold: true);
        // There is no picture yet, as it depends on what was bought. The aspect is kept so that
        // pictures of other proportions are not stretched to the square.
        store.PurchasedImgInPurcahsedPanel = Ui.Picture(bought, "PurchasedImgInPurcahsedPanel", new Vector2(0, 0), new Vector2(200), null,
            preserveAspect: true);
        store.PurchasedWhatText = Ui.Label(bought, "What", "", new Vector2(0, -150), new Vector2(480, 56), 36, MenuArt.Ink, bold: true);
        bought.SetActive(false);
        store.PurchasedPanel = bought;
        (store.coins10000Sprite, store.coins25000Sprite, store.coins50000Sprite, store.coins100000Sprite, store.coins500000Sprite,
            store.coins1000000Sprite) = (StoreArt.Packs[0], StoreArt.Packs[1], StoreArt.Packs[2], StoreArt.Packs[3], StoreArt.Packs[4], StoreArt.Packs[5]);

        store.NotEnoughCoins = MenuScreens.Notice(overlays, "NotEnoughCoins", "Not enough coins", -420);
        store.PurchaseFailedObj = MenuScreens.Notice(overlays, "PurchaseFailedObj", "Purchase failed", -420);
    }

    /// <summary>The app store's own payment dialog; on this machine the stand-in of one.</summary>
    private static void PaymentDialog(SceneObject overlays, StorePurchases purchases)
    {
        var pay = MenuScreens.FullScreen(overlays, "PaymentDialog", MenuArt.Dim);
        // The component sits on a holder of its own rather than on the panel, so it remains active
        // while the panel is hidden.
        var dialog = Ui.Group(overlays, "PaymentDialogHolder").AddComponent<StandInPaymentDialog>();
        dialog.purchases = purchases;
        dialog.Panel = pay;
        var card = Ui.Panel(pay, "Card", new Vector2(0, -200), new Vector2(600, 470), MenuArt.Card(600, 470));
        Ui.Label(card, "Title", "App Store", new Vector2(0, 180), new Vector2(540, 60), 40, MenuArt.Ink, bold: true);
        dialog.ProductText = Ui.Label(card, "Product", "", new Vector2(0, 100), new Vector2(540, 56), 38, MenuArt.Ink);
        dialog.PriceText = Ui.Label(card, "Price", "", new Vector2(0, 45), new Vector2(540, 50), 34, Color.Hex("#a86b00"));
        Ui.Label(card, "Small", "Test store: no money is charged.", new Vector2(0, -10), new Vector2(540, 40), 24, Color.Hex("#6b7280"));
        var payButton = Ui.Button(card, "PayBt", "Pay", new Vector2(0, -90), new Vector2(300, 86), MenuArt.Look(MenuButtonStyle.Green), dialog.Pay,
            fontSize: 36);
        // Ui.Button returns the button, not its text, so the child named "Label" is looked up to
        // let the dialog change the wording.
        dialog.PayLabel = payButton.SceneObject.Find("Label")!.GetComponent<Text>();
        Ui.Button(card, "CancelPaymentBt", "Cancel", new Vector2(0, -185), new Vector2(300, 76), MenuArt.Look(MenuButtonStyle.Small), dialog.Cancel,
            fontSize: 32);
        // Escape takes the same way out as the Cancel button, so closing the dialog by key also
        // goes through dialog.Cancel instead of merely hiding the panel.
        pay.AddComponent<EscapeCloses>().Close = dialog.Cancel;
        pay.EnterPresses(payButton);
        // In a wide window the card stands in the middle at its upright size, as far as the height allows.
        WideScreen.For(pay, (wide, canvas) => wide.Put(card, Vector2.Zero, MathF.Min(1f, (canvas.Y - 40) / 470)), card);
        pay.SetActive(false);
    }
}
