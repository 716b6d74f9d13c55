/*
 * Builds the store's object tree in code and wires it to a StoreHandler and a StorePurchases on
 * one holder object. ComposeStore adds both while the holder is inactive, lets the tab and notice
 * methods fill in their references, and activates the holder last. Coin packs go through
 * PurchaseButton controls registered with StorePurchases, which the payment dialog also uses.
 * Themes cost gold instead: Buy calls the handler, and the confirmation panel sends the answer
 * back to it. The screen hangs under root but notices and dialogs under overlays, so hiding the
 * screen does not hide them.
 */
using System.Globalization;
using System.Numerics;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

// The store screen: the coins tab with six packs bought through the app store, the themes tab with a preview of
// every board theme, the confirmation, the notices and the app store's payment dialog.
public static partial class MenuScene
{
    public const string StoreScreenName = "StoreScreen";

    /// <summary>
    /// Runs parallel to StoreCatalog.CoinPacks: entry i names the buy button of pack i. A pack
    /// added to the catalogue needs a name here at the same index, or the loop in ComposeCoinsTab
    /// runs past the end of the array.
    /// </summary>
    private static readonly string[] PackControlNames = ["Pack49Bt", "Pack99Bt", "Pack149Bt", "Pack249Bt", "Pack999Bt", "Pack1499Bt"];

    /// <summary>
    /// Returns the handler fully wired and its holder active, with the screen itself still hidden.
    /// The order matters: the handler must exist before the buttons take its methods as listeners,
    /// and the tabs and notices must be built before the holder is switched on.
    /// </summary>
    private static StoreHandler ComposeStore(SceneObject root, SceneObject overlays, MenuScreenHandler handler)
    {
        var holder = new SceneObject("StoreHandler", root);
        // Keeps both components from waking while their fields are still null; the holder is
        // activated again just before the return.
        holder.SetActive(false);
        var store = holder.AddComponent<StoreHandler>();
        var purchases = holder.AddComponent<StorePurchases>();
        store.menuScreenHandler = handler;

        var screen = Panel(root, StoreScreenName, Canvas, Vector2.Zero, MenuArt.Background);
        store.Storepanel = screen;
        var bar = Panel(screen, "TitleBar", new Vector2(720, 130), new Vector2(0, 575), MenuArt.HeaderPanel);
        Label(bar, "Title", "Store", new Vector2(-60, 0), new Vector2(260, 90), 48, Color.White).Bold = true;
        MakeButton(bar, "BackBt", "Back", new Vector2(150, 76), new Vector2(-270, 0), ButtonStyle.Small, 30).AddListener(store.DisableStorePanel);
        var goldPill = Panel(bar, "GoldPill", new Vector2(210, 74), new Vector2(225, 0), MenuArt.GoldPill);
        Panel(goldPill, "Coin", new Vector2(54, 54), new Vector2(-70, 0), MenuArt.Coin);
        // The handler keeps this label so that it can write the player's gold into it; "0" is just
        // the text before the first update.
        store.goldcoinText = Label(goldPill, "goldcoinText", "0", new Vector2(28, 0), new Vector2(130, 56), 34, Color.White);
        store.goldcoinText.Bold = true;

        // Tabs: the pressed look is the button's own, the unpressed look lies over it for the tab not shown.
        (store.CoinsBtUnPressed, var coinsTab) = StoreTab(screen, "CoinsBt", "Coins", -160, store.EnableCoinsMenu);
        (store.ThemeBtUnpressed, var themesTab) = StoreTab(screen, "ThemeBt", "Themes", 160, store.EnableThemeMenu);
        // The buttons need nothing more here, because StoreTab has already attached their actions;
        // the handler keeps the unpressed overlays instead.
        _ = (coinsTab, themesTab);

        store.CoinsMenuTab = ComposeCoinsTab(screen, store, purchases);
        store.ThemeMenuTab = ComposeThemesTab(screen, store);

        // Built under overlays rather than the screen, so that these panels can lie above it and
        // be shown independently of it.
        ComposeStoreNotices(overlays, store, purchases);
        screen.SetActive(false);
        holder.SetActive(true);
        return store;
    }

    /// <summary>
    /// Builds one tab button and returns it with the overlay that makes it look unpressed. Showing
    /// the overlay marks the tab as not selected, and hiding it uncovers the pressed picture below.
    /// Both overlays start visible here, so the handler has to hide the one for the open tab.
    /// </summary>
    private static (SceneObject Unpressed, Button Button) StoreTab(SceneObject screen, string name, string label, float x, Action open)
    {
        var obj = Panel(screen, name, new Vector2(300, 90), new Vector2(x, 445), StoreArt.TabPressed);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = obj.GetComponent<Image>();
        button.AddListener(open);
        // Drops the last two characters of the name, so "CoinsBt" gives "CoinsUnPressed". The name
        // passed in must therefore end in a two-letter suffix.
        var unpressed = Panel(obj, name[..^2] + "UnPressed", new Vector2(300, 90), Vector2.Zero, StoreArt.TabUnpressed);
        // The overlay covers the whole button, so it must let presses through or the tab could not
        // be chosen while unselected.
        unpressed.GetComponent<Image>()!.RaycastTarget = false;
        // Added after the overlay so that the caption is drawn on top of it and stays readable in
        // both states.
        Label(obj, "Label", label, Vector2.Zero, new Vector2(280, 80), 38, Color.White).Bold = true;
        return (unpressed, button);
    }

    /// <summary>
    /// Lays out one card per coin pack and registers its buy control. Four lists are read with the
    /// same index: the catalogue's packs, PackControlNames, StoreArt.Packs and the handler's
    /// PackOperations. They must keep the same order and length, or a card would show one pack and
    /// credit another.
    /// </summary>
    private static SceneObject ComposeCoinsTab(SceneObject screen, StoreHandler store, StorePurchases purchases)
    {
        var tab = new SceneObject("CoinsMenuTab", screen) { Size = new Vector2(720, 960), LocalPosition = new Vector3(0, -110, 0) };
        var operations = store.PackOperations;
        for (var i = 0; i < StoreCatalog.CoinPacks.Count; i++)
        {
            var pack = StoreCatalog.CoinPacks[i];
            // Two columns, filled row by row: pack 0 lands at (-170, 300), pack 1 at (170, 300),
            // pack 2 at (-170, 0) and pack 5 at (170, -300). Steps of 340 across and 300 down
            // leave gaps of 20 between the 320 by 280 cards.
            var position = new Vector2(i % 2 == 0 ? -170 : 170, 300 - (i / 2) * 300);
            var card = Panel(tab, $"Pack{pack.PriceRupees}", new Vector2(320, 280), position, MenuArt.Card(320, 280));
            Panel(card, "Coins", new Vector2(160, 130), new Vector2(0, 60), StoreArt.Packs[i]).GetComponent<Image>()!.RaycastTarget = false;
            Label(card, "Amount", pack.Product.Title, new Vector2(0, -30), new Vector2(300, 50), 34, MenuArt.Ink).Bold = true;
            var buy = MakeButton(card, PackControlNames[i], pack.Product.PriceText, new Vector2(220, 76), new Vector2(0, -96), ButtonStyle.Green, 34);
            // The PurchaseButton carries the product id and the two outcomes. No click listener is
            // added here; registration is what makes the control known to StorePurchases.
            var control = buy.SceneObject.AddComponent<PurchaseButton>();
            control.productId = pack.ProductId;
            // Success is specific to the pack, while the failure handler on the next line is
            // shared by all of them.
            control.onPurchaseComplete = operations[i];
            control.onPurchaseFailed = store.OnpurchaseFailed;
            purchases.Register(control);
        }
        Label(tab, "Note", "Coins are bought through the app store.", new Vector2(0, -485), new Vector2(640, 44), 26, Color.Hex("#dce6ff"));
        return tab;
    }

    /// <summary>
    /// Builds a card per theme with up to three controls in one spot: Use, the Active mark and, for
    /// gold themes, Buy. Their objects are handed to the store handler, which can then show the one
    /// that fits the theme's state. The tab starts hidden, leaving the coins tab as the one in
    /// view.
    /// </summary>
    private static SceneObject ComposeThemesTab(SceneObject screen, StoreHandler store)
    {
        var tab = new SceneObject("ThemeMenuTab", screen) { Size = new Vector2(720, 960), LocalPosition = new Vector3(0, -110, 0) };
        // Both lists are filled with nulls first because the loop writes them by theme number, not
        // in display order; assigning past the end of a shorter list would throw.
        store.ActiveButtons.AddRange(Enumerable.Repeat<SceneObject?>(null, StoreCatalog.ThemeCount));
        store.EnableButtons.AddRange(Enumerable.Repeat<SceneObject?>(null, StoreCatalog.ThemeCount));
        // Cards in the order the store lists them: the default board first, then by price.
        Theme[] order = [Theme.Default, Theme.Jungle, Theme.Space, Theme.Egypt, Theme.Marine, Theme.Winter];
        for (var i = 0; i < order.Length; i++)
        {
            var theme = order[i];
            // Theme numbers start at 1, so the list entries below use number - 1. The number
            // follows the catalogue and need not match the card's position i.
            var number = StoreCatalog.NumberOf(theme);
            // Null for the theme that is not sold for gold. That one case gives the title
            // "Classic", the price "Free", no coin and no Buy button.
            var forGold = StoreCatalog.GoldThemeOf(theme);
            var title = forGold?.Title ?? "Classic";
            var position = new Vector2(i % 2 == 0 ? -170 : 170, 300 - (i / 2) * 300);
            var card = Panel(tab, $"{title}Card", new Vector2(320, 280), position, MenuArt.Card(320, 280));
            var preview = ThemePreviewBoard.Build(card, "Preview", theme, 150, new Vector2(-70, 45));
            Label(card, "Name", title, new Vector2(85, 80), new Vector2(140, 50), 34, MenuArt.Ink).Bold = true;
            // The invariant culture keeps the grouping the same on every device: 25000 reads
            // "25,000" whatever the player's locale.
            Label(card, "Price", forGold is null ? "Free" : forGold.Price.ToString("N0", CultureInfo.InvariantCulture), new Vector2(104, 30),
                new Vector2(110, 44), 28, Color.Hex("#a86b00"), TextAnchor.MiddleLeft);
            if (forGold is not null)
                Panel(card, "Coin", new Vector2(30, 30), new Vector2(32, 30), MenuArt.Coin).GetComponent<Image>()!.RaycastTarget = false;

            var enable = MakeButton(card, $"Enable{title}Bt", "Use", new Vector2(200, 64), new Vector2(0, -96), ButtonStyle.Blue, 30);
            // The lambda captures number, which is declared inside the loop, so each button keeps
            // its own theme; capturing i would give them all its final value.
            enable.AddListener(() => store.ThemeEnabled(number));
            var active = Panel(card, $"Active{title}", new Vector2(200, 64), new Vector2(0, -96), StoreArt.ActiveMark);
            Label(active, "Label", "Active", Vector2.Zero, new Vector2(180, 56), 30, Color.White).Bold = true;
            active.SetActive(false);
            store.ActiveButtons[number - 1] = active;
            store.EnableButtons[number - 1] = enable.SceneObject;
            _ = preview;

            if (forGold is null) continue;
            var buy = MakeButton(card, $"PurchaseBtOn{title}", "Buy", new Vector2(200, 64), new Vector2(0, -96), ButtonStyle.Green, 30);
            buy.AddListener(() => store.purchaseTheme(forGold.Name));
            // The handler has a separate field per gold theme, so a new one needs a case here as
            // well as a place in the order array. The default theme never gets this far because of
            // the continue above.
            switch (theme)
            {
                case Theme.Jungle: store.PurchaseBtOnJungle = buy.SceneObject; store.JungleThemeSprite = ThemePicture(theme); break;
                case Theme.Space: store.PurchaseBtOnSpace = buy.SceneObject; store.SpaceThemeSprite = ThemePicture(theme); break;
                case Theme.Egypt: store.PurchaseBtOnEgypt = buy.SceneObject; store.EgyptThemeSprite = ThemePicture(theme); break;
                case Theme.Marine: store.PurchaseBtOnMarine = buy.SceneObject; store.MarineThemeSprite = ThemePicture(theme); break;
                case Theme.Winter: store.PurchaseBtOnWinter = buy.SceneObject; store.WinterThemeSprite = ThemePicture(theme); break;
            }
        }
        tab.SetActive(false);
        return tab;
    }

    /// <summary>What the purchased notice shows for a theme: its board picture.</summary>
    private static Picture ThemePicture(Theme theme) => BoardView.Art.ThemePictures.For(theme).Background;

    /// <summary>
    /// Builds the panels that appear over the store, all hidden at first, and gives the handler or
    /// the payment dialog the references it needs to fill and show them.
    /// </summary>
    private static void ComposeStoreNotices(SceneObject overlays, StoreHandler store, StorePurchases purchases)
    {
        var sure = Panel(overlays, "AreyouSurePanel", Canvas, Vector2.Zero, MenuArt.Dim);
        var sureCard = Panel(sure, "Card", new Vector2(580, 340), Vector2.Zero, MenuArt.Card(580, 340));
        Label(sureCard, "Title", "Buy theme", new Vector2(0, 110), new Vector2(520, 64), 42, MenuArt.Ink).Bold = true;
        store.AreyouSureText = Label(sureCard, "Question", "", new Vector2(0, 20), new Vector2(520, 100), 32, MenuArt.Ink);
        MakeButton(sureCard, "YesBt", "Yes", new Vector2(200, 84), new Vector2(-120, -105), ButtonStyle.Green, 36)
            .AddListener(() => store.confirmationBuyingTheme("yes"));
        MakeButton(sureCard, "NoBt", "No", new Vector2(200, 84), new Vector2(120, -105), ButtonStyle.Red, 36)
            .AddListener(() => store.confirmationBuyingTheme("no"));
        sure.SetActive(false);
        store.AreyouSurePanel = sure;

        var bought = Panel(overlays, "PurchasedPanel", new Vector2(520, 420), new Vector2(0, 40), MenuArt.Card(520, 420));
        bought.GetComponent<Image>()!.RaycastTarget = false;
        store.PurchasedAnimation = bought.AddComponent<PopAnimation>();
        Label(bought, "Title", "Purchased!", new Vector2(0, 160), new Vector2(460, 64), 44, MenuArt.Ink).Bold = true;
        // Created without a picture, since the handler supplies the coin pack or theme image that
        // was bought. PreserveAspect lets images of different proportions fit the square
        // unstretched.
        var picture = Panel(bought, "PurchasedImgInPurcahsedPanel", new Vector2(230, 230), new Vector2(0, -30), null);
        var image = picture.GetComponent<Image>()!;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        store.PurchasedImgInPurcahsedPanel = image;
        bought.SetActive(false);
        store.PurchasedPanel = bought;
        (store.coins10000Sprite, store.coins25000Sprite, store.coins50000Sprite, store.coins100000Sprite, store.coins500000Sprite,
            store.coins1000000Sprite) = (StoreArt.Packs[0], StoreArt.Packs[1], StoreArt.Packs[2], StoreArt.Packs[3], StoreArt.Packs[4], StoreArt.Packs[5]);

        store.NotEnoughCoins = NoticeStrip(overlays, "NotEnoughCoins", "Not enough coins");
        store.PurchaseFailedObj = NoticeStrip(overlays, "PurchaseFailedObj", "Purchase failed");

        // The app store's own payment dialog (this machine's stand-in for one).
        var pay = Panel(overlays, "PaymentDialog", Canvas, Vector2.Zero, MenuArt.Dim);
        // The component sits on its own holder rather than on the panel, so hiding the panel does
        // not deactivate the dialog that has to show it again.
        var dialog = new SceneObject("PaymentDialogHolder", overlays).AddComponent<StandInPaymentDialog>();
        dialog.purchases = purchases;
        dialog.Panel = pay;
        var payCard = Panel(pay, "Card", new Vector2(600, 470), new Vector2(0, -200), MenuArt.Card(600, 470));
        Label(payCard, "Title", "App Store", new Vector2(0, 180), new Vector2(540, 60), 40, MenuArt.Ink).Bold = true;
        dialog.ProductText = Label(payCard, "Product", "", new Vector2(0, 100), new Vector2(540, 56), 38, MenuArt.Ink);
        dialog.PriceText = Label(payCard, "Price", "", new Vector2(0, 45), new Vector2(540, 50), 34, Color.Hex("#a86b00"));
        Label(payCard, "Small", "Test store: no money is charged.", new Vector2(0, -10), new Vector2(540, 40), 24, Color.Hex("#6b7280"));
        var payButton = MakeButton(payCard, "PayBt", "Pay", new Vector2(300, 86), new Vector2(0, -90), ButtonStyle.Green, 36);
        payButton.AddListener(dialog.Pay);
        // Takes the text object inside the button, which lets the dialog change the caption.
        dialog.PayLabel = payButton.SceneObject.GetComponentInChildren<Text>();
        MakeButton(payCard, "CancelPaymentBt", "Cancel", new Vector2(300, 76), new Vector2(0, -185), ButtonStyle.Small, 32).AddListener(dialog.Cancel);
        pay.SetActive(false);
    }

    /// <summary>
    /// Builds a hidden one-line warning that lets presses through to whatever is below. Strips
    /// share one position, so two shown together would overlap.
    /// </summary>
    private static SceneObject NoticeStrip(SceneObject overlays, string name, string text)
    {
        var strip = Panel(overlays, name, new Vector2(600, 90), new Vector2(0, -420), MenuArt.Warning);
        strip.GetComponent<Image>()!.RaycastTarget = false;
        Label(strip, "Text", text, Vector2.Zero, new Vector2(560, 80), 36, Color.White).Bold = true;
        strip.SetActive(false);
        return strip;
    }
}
