using System.Globalization;
using Tavrolo.Game.Account;
using Tavrolo.Game.BoardView;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// The menu's store: the coins tab sells six gold packs through the app store (<see cref="StorePurchases"/>), the
/// themes tab sells five board themes for gold and makes one owned theme (or the default board) the active one. The
/// active theme is kept on the device as its theme number and handed to the board through the menu's
/// <c>selectedTheme</c>.
/// </summary>
public sealed class StoreHandler : Component
{
    public const float PurchasedSeconds = 2.5f;
    public const float NoticeSeconds = 3f;
    public const float ApplyThemeDelay = 0.5f;

    public SceneObject? Storepanel;
    public SceneObject? CoinsMenuTab;
    public SceneObject? ThemeMenuTab;
    public SceneObject? CoinsBtUnPressed;
    public SceneObject? ThemeBtUnpressed;
    public SceneObject? PurchaseBtOnJungle;
    public SceneObject? PurchaseBtOnEgypt;
    public SceneObject? PurchaseBtOnSpace;
    public SceneObject? PurchaseBtOnWinter;
    public SceneObject? PurchaseBtOnMarine;
    /// <summary>Per theme number − 1: the mark that the theme is active.</summary>
    public List<SceneObject?> ActiveButtons = new();
    /// <summary>Per theme number − 1: the control that makes the theme active.</summary>
    public List<SceneObject?> EnableButtons = new();
    public SceneObject? AreyouSurePanel;
    /// <summary>The confirmation's question; names the theme and its price.</summary>
    public Text? AreyouSureText;
    public SceneObject? PurchasedPanel;
    public Image? PurchasedImgInPurcahsedPanel;
    /// <summary>What the purchase brought: "10,000 coins", "Jungle theme".</summary>
    public Text? PurchasedWhatText;
    public PopAnimation? PurchasedAnimation;
    public SceneObject? NotEnoughCoins;
    public SceneObject? PurchaseFailedObj;
    public Text? goldcoinText;

    /// <summary>
    /// Each is handed to ShowPurchased by its pack's OnPaid method; an unset one leaves the panel's
    /// earlier picture in place.
    /// </summary>
    public Picture? coins10000Sprite, coins25000Sprite, coins50000Sprite, coins100000Sprite, coins500000Sprite, coins1000000Sprite;
    public Picture? JungleThemeSprite, SpaceThemeSprite, EgyptThemeSprite, MarineThemeSprite, WinterThemeSprite;

    public MenuScreenHandler? menuScreenHandler;
    /// <summary>
    /// Carries the theme from purchaseTheme's question to the "yes" answer, since the confirmation
    /// control passes only "yes" or "no".
    /// </summary>
    public Theme SelectedThemeType;
    /// <summary>
    /// True from a notice's first showing until its hide method runs; ShowNotice reads it to avoid
    /// scheduling a second hide.
    /// </summary>
    public bool IsNotEnoughcoinsShowing;
    public bool IsPurchaseFailedObjShowing;

    private IPreferenceStore Prefs => Engine.Services.Get<IPreferenceStore>();

    /// <summary>
    /// The wired menu may be unset or already destroyed, so the lookup is repeated on each use and
    /// falls back to the static instance.
    /// </summary>
    private MenuScreenHandler? Menu => menuScreenHandler is { IsDestroyed: false } m ? m : MenuScreenHandler.instance;

    /// <summary>
    /// Without a menu this counts as not connected, so the store neither opens nor asks about a
    /// theme.
    /// </summary>
    private bool Connected => Menu?.IsConnectedToserver() ?? false;

    protected override void Awake()
    {
        // A stored number outside 1 to 6 gives null and leaves the menu's selectedTheme as it is.
        var stored = StoreCatalog.ThemeOfNumber(Prefs.GetInt(PrefKeys.EnabledTheme));
        if (stored is { } theme && Menu is { } menu) menu.selectedTheme = StoreCatalog.SelectedOf(theme);
        // The delayed step reads the menu's theme, not the stored number, so a change made to
        // selectedTheme within this half second is what gets shown and stored.
        Invoke(ApplyActiveTheme, ApplyThemeDelay);
    }

    /// <summary>Shows the markers of the menu's theme and stores its number (1 when nothing was chosen before).</summary>
    private void ApplyActiveTheme()
    {
        var selected = Menu?.selectedTheme ?? SelectedTheme.DefaultTheme;
        // Goes from the board's numbering through Theme to the store's: MarineTheme becomes
        // Theme.Marine, at index 3 of the number table, hence number 4.
        ThemeEnabled(StoreCatalog.NumberOf(StoreCatalog.ThemeOfSelected(selected)));
    }

    // ---- panel and tabs ---------------------------------------------------------------------------------

    public void EnableStorePanel()
    {
        if (!Connected) return;
        Storepanel?.SetActive(true);
        EnableCoinsMenu();
        // Ownership is read on each opening, so themes loaded into the profile since the last one
        // lose their buy control here. Nothing in this class shows a buy control again.
        if (UserInfo.instance is { } profile)
            foreach (var theme in StoreCatalog.GoldThemes)
                if (StoreCatalog.OwnershipFlag(profile, theme.Theme) > 0) BuyControlOf(theme.Theme)?.SetActive(false);
        ShowEnableControls();
        ShowGold();
    }

    public void DisableStorePanel()
    {
        HideNotices();
        Storepanel?.SetActive(false);
    }

    public void EnableCoinsMenu() => ShowTab(coins: true);

    public void EnableThemeMenu() => ShowTab(coins: false);

    private void ShowTab(bool coins)
    {
        HideNotices(); // a notice belongs to the tab it was about
        CoinsMenuTab?.SetActive(coins);
        ThemeMenuTab?.SetActive(!coins);
        CoinsBtUnPressed?.SetActive(!coins);
        ThemeBtUnpressed?.SetActive(coins);
    }

    public void ClickedOnThemeIcon()
    {
        // The order matters: opening the panel selects the coins tab, so the themes tab has to be
        // chosen afterwards.
        EnableStorePanel();
        EnableThemeMenu();
    }

    // ---- themes -----------------------------------------------------------------------------------------

    public void purchaseTheme(string themeName)
    {
        if (!Connected) return;
        if (StoreCatalog.GoldThemeNamed(themeName) is not { } theme) return;
        SelectedThemeType = theme.Theme;
        if (AreyouSureText is not null)
            AreyouSureText.Content = string.Format(CultureInfo.InvariantCulture, "Buy the {0} theme for {1:N0} gold?", theme.Title, theme.Price);
        HideNotices(); // a notice never covers the question
        AreyouSurePanel?.SetActive(true);
    }

    public void confirmationBuyingTheme(string Btname)
    {
        // Any other answer leaves the question open.
        switch (Btname)
        {
            case "yes":
                AreyouSurePanel?.SetActive(false);
                BuyTheme(SelectedThemeType);
                break;
            case "no":
                AreyouSurePanel?.SetActive(false);
                break;
        }
    }

    private void BuyTheme(Theme theme)
    {
        if (StoreCatalog.GoldThemeOf(theme) is not { } item || UserInfo.instance is not { } profile) return;
        if (WebRequest.instance is not { } client || !profile.IsLoaded(ProfilePart.Balances | ProfilePart.Statistics))
        {
            // Gold and owned themes not loaded yet: a purchase worked out from them would overwrite the real ones.
            Log.Warn("A theme purchase while the account has not loaded: nothing bought.");
            return;
        }
        if (profile.Gold < item.Price)
        {
            ShowNotice(NotEnoughCoins, ref IsNotEnoughcoinsShowing, HideNotEnoughCoins);
            return;
        }
        // The backend checks the price, takes the gold and sets the flag together; the store shows what it answers.
        client.BuyTheme(item.Name, answer => ThemeAnswered(theme, item.Title + " theme", answer));
    }

    private void ThemeAnswered(Theme theme, string title, LedgerAnswer? answer)
    {
        if (IsDestroyed) return;
        ShowGold();
        if (answer is null) return;
        if (answer.Outcome == "refused")
        {
            ShowNotice(NotEnoughCoins, ref IsNotEnoughcoinsShowing, HideNotEnoughCoins);
            return;
        }
        if (UserInfo.instance is { } profile) StoreCatalog.SetOwned(profile, theme);
        if (answer.Booked) ShowPurchased(ThemeSprite(theme), title);
        BuyControlOf(theme)?.SetActive(false);
        ShowEnableControls();
    }

    /// <summary>Makes a theme active: its mark shows, every other theme's enable control shows.</summary>
    public void ThemeEnabled(int ThemeNumber)
    {
        if (StoreCatalog.ThemeOfNumber(ThemeNumber) is not { } theme)
        {
            Log.Warn($"Theme number {ThemeNumber} is not one of the store's themes; the active theme stays.");
            return;
        }
        // Marks are set before ShowEnableControls runs, because it recognises the active theme by
        // its visible mark. This loop shows the enable control of every other theme, and that
        // later call hides those not owned.
        for (var i = 0; i < StoreCatalog.ThemeCount; i++)
        {
            At(ActiveButtons, i)?.SetActive(i == ThemeNumber - 1);
            At(EnableButtons, i)?.SetActive(i != ThemeNumber - 1);
        }
        Prefs.SetInt(PrefKeys.EnabledTheme, ThemeNumber);
        if (Menu is { } menu) menu.selectedTheme = StoreCatalog.SelectedOf(theme);
        ShowEnableControls();
    }

    /// <summary>Enable controls are offered only for the default theme and owned themes.</summary>
    private void ShowEnableControls()
    {
        var profile = UserInfo.instance;
        for (var i = 0; i < StoreCatalog.ThemeCount; i++)
        {
            // The active theme is skipped so that its enable control stays hidden.
            if (At(EnableButtons, i) is not { } control || At(ActiveButtons, i) is { ActiveSelf: true }) continue;
            // Never null here, as i + 1 runs from 1 to 6.
            var theme = StoreCatalog.ThemeOfNumber(i + 1)!.Value;
            var owned = theme == Theme.Default || (profile is not null && StoreCatalog.OwnershipFlag(profile, theme) > 0);
            control.SetActive(owned);
        }
    }

    // ---- coin packs -------------------------------------------------------------------------------------

    public void OnPaid49rs() => CreditPack(0, coins10000Sprite);
    public void OnPaid99rs() => CreditPack(1, coins25000Sprite);
    public void OnPaid149rs() => CreditPack(2, coins50000Sprite);
    public void OnPaid249rs() => CreditPack(3, coins100000Sprite);
    public void OnPaid999rs() => CreditPack(4, coins500000Sprite);
    public void OnPaid1499rs() => CreditPack(5, coins1000000Sprite);

    /// <summary>The pack operations in pack order, for wiring the purchase controls.</summary>
    public IReadOnlyList<Action> PackOperations => [OnPaid49rs, OnPaid99rs, OnPaid149rs, OnPaid249rs, OnPaid999rs, OnPaid1499rs];

    private void CreditPack(int pack, Picture? picture)
    {
        ShowPurchased(picture, StoreCatalog.CoinPacks[pack].Product.Title);
        // The store's confirmation names the transaction; the backend books its gold once, and the figure shown is
        // the one it answers with.
        if (WebRequest.instance?.BuyCoinPack(StoreCatalog.CoinPacks[pack].ProductId, _ => { if (!IsDestroyed) ShowGold(); }) != true)
            Log.Warn("A coin pack was paid for while nobody is signed in: nothing booked.");
        ShowGold();
    }

    public void OnpurchaseFailed() => ShowNotice(PurchaseFailedObj, ref IsPurchaseFailedObjShowing, HidePurchaseFailed);

    // ---- notices ----------------------------------------------------------------------------------------

    private void ShowPurchased(Picture? picture, string what)
    {
        HideNotices();
        if (PurchasedImgInPurcahsedPanel is not null && picture is not null) PurchasedImgInPurcahsedPanel.Picture = picture;
        if (PurchasedWhatText is not null) PurchasedWhatText.Content = what;
        if (PurchasedPanel is null) return;
        PurchasedPanel.SetActive(true);
        PurchasedAnimation?.Play();
        CancelInvoke(HidePurchased);
        Invoke(HidePurchased, PurchasedSeconds);
    }

    /// <summary>Hides the "Purchased!" card; a tap on it does too.</summary>
    public void HidePurchased()
    {
        CancelInvoke(HidePurchased);
        PurchasedPanel?.SetActive(false);
    }

    /// <summary>Every notice goes: one notice at a time, and none over a dialog or on another tab.</summary>
    private void HideNotices()
    {
        HidePurchased();
        CancelInvoke(HideNotEnoughCoins);
        CancelInvoke(HidePurchaseFailed);
        HideNotEnoughCoins();
        HidePurchaseFailed();
    }

    /// <summary>Re-shows a notice (restarting its look) for its full time; only one hide is ever pending.</summary>
    private void ShowNotice(SceneObject? notice, ref bool hidePending, Action hide)
    {
        if (notice is null) return;
        HidePurchased();
        notice.SetActive(false);
        notice.SetActive(true);
        if (hidePending) CancelInvoke(hide);
        hidePending = true;
        Invoke(hide, NoticeSeconds);
    }

    private void HideNotEnoughCoins()
    {
        NotEnoughCoins?.SetActive(false);
        IsNotEnoughcoinsShowing = false;
    }

    private void HidePurchaseFailed()
    {
        PurchaseFailedObj?.SetActive(false);
        IsPurchaseFailedObjShowing = false;
    }

    private void ShowGold()
    {
        // With no profile the labels show 0.
        var gold = UserInfo.instance?.Gold ?? 0;
        if (goldcoinText is not null) goldcoinText.Content = gold.ToString(CultureInfo.InvariantCulture);
        Menu?.ShowGold(gold);
    }

    // ---- lookups ----------------------------------------------------------------------------------------

    private SceneObject? BuyControlOf(Theme theme) => theme switch
    {
        Theme.Jungle => PurchaseBtOnJungle,
        Theme.Space => PurchaseBtOnSpace,
        Theme.Egypt => PurchaseBtOnEgypt,
        Theme.Marine => PurchaseBtOnMarine,
        Theme.Winter => PurchaseBtOnWinter,
        _ => null,
    };

    private Picture? ThemeSprite(Theme theme) => theme switch
    {
        Theme.Jungle => JungleThemeSprite,
        Theme.Space => SpaceThemeSprite,
        Theme.Egypt => EgyptThemeSprite,
        Theme.Marine => MarineThemeSprite,
        Theme.Winter => WinterThemeSprite,
        _ => null,
    };

    /// <summary>
    /// A list shorter than six themes, or an empty slot in it, yields null, which callers skip.
    /// </summary>
    private static SceneObject? At(List<SceneObject?> list, int index) => index < list.Count ? list[index] : null;
}
