using System.Collections;
using System.Globalization;
using Tavrolo.Game.Net;
using Tavrolo.Game.Account;
using Tavrolo.Game.Ads;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

// The menu's own screens: creation, the daily gift and its count-up, the advert coin reward, starting games and
// the menu's panels. Every screen object is optional: a controller made without a scene (a quick start that only
// needs the mode record) skips what it lacks.
public sealed partial class MenuScreenHandler
{
    public const int AdvertCoinReward = (int)Tavrolo.Contracts.Economy.AdvertReward;
    public const int AdvertsPerReward = Tavrolo.Contracts.Economy.AdvertsPerReward;
    /// <summary>What the menu reads when the gift of the day was given but the counter was never stored.</summary>
    public const int AdvertsLeftWhenUnknown = 2;
    public const float DailyGiftDelay = 0.2f;
    public const float AddingCoinsPanelSeconds = 2.5f;
    public const float GetCoinsPanelSeconds = 3f;

    /// <summary>Size of the daily coin gift.</summary>
    public int DailyCoins = (int)Tavrolo.Contracts.Economy.DailyGift;
    /// <summary>The gold balance after the daily gift, worked out when the menu is created.</summary>
    public int NewCoins;
    /// <summary>The value shown while the gold text counts up.</summary>
    public float CoinsAdding;
    /// <summary>Count-up speed in coins per second; set with the scene.</summary>
    public float speed = 1200f;
    public bool StartCoinCount;
    public string todayDate = "";
    public int GetCoinsVideoAdLeftToWatch;

    /// <summary>The rewarded advert service; set with the scene (the engine's one when not set).</summary>
    public AdmobVideoAd? rewardedVideoAdScene;

    /// <summary>Face number chosen in the guest editor, from 1.</summary>
    public int guestPhotid;
    public bool FaceSelected = true;
    public Picture? SelectedGuestSpriteFromEditPanel;

    // ---- screen objects, all set with the scene and all optional ----------------------------------------

    /// <summary>The menu's own objects, hidden while a game runs.</summary>
    public List<SceneObject> objectsToDisable = new();
    public SceneObject? versusPanel;
    public SceneObject? UiplayerParentInVersusPanel;
    public SceneObject? AddingCoinsPanel;
    public SceneObject? NotConnectedToServer;
    public SceneObject? GetCoinsCanvasPanel;
    public SceneObject? gameQuitPanel;
    public SceneObject? GuestUserEditPanel;
    public InputField? InputfieldInGuestEditPanel;
    public Text? InputfieldPlaceHolder;
    public Image? DpinGuestEditPanel;
    /// <summary>One control per face; its object name is the face number and its first child the selection mark.</summary>
    public List<SceneObject> facesInGuestEditPanel = new();
    public Image? DpOnMainMenu;
    public List<SceneObject> FbLoginBt = new();
    public List<SceneObject> FbLogoutBt = new();
    public Text? GetCoinsVideoAdLeftToWatchText;
    public SceneObject? GameMusic;
    /// <summary>The main menu's gold figure.</summary>
    public Text? CoinsOnMainMenuText;
    /// <summary>The main menu's name label.</summary>
    public Text? MyNameText;
    /// <summary>The statistics panel, hidden while the guest editor is open.</summary>
    public SceneObject? UserStatsPanel;
    /// <summary>The statistics panel's handler, which refreshes the panel when the guest editor returns to it.</summary>
    public UserStatsHandler? userStatsHandler;

    private IPreferenceStore? fallbackPrefs;

    /// <summary>The device's preferences; an engine set up without any gets a store in memory, with a warning.</summary>
    private IPreferenceStore Prefs
    {
        get
        {
            if (Engine.Services.TryGet<IPreferenceStore>() is { } store) return store;
            if (fallbackPrefs is null)
            {
                Log.Warn("No preference store: the menu keeps its daily records in memory for this run.");
                fallbackPrefs = new MemoryPreferenceStore();
            }
            return fallbackPrefs;
        }
    }

    partial void AwakeScreens()
    {
        networkManager = OnlineSeams.ServerLink(Engine);
        StartConnectGrace();
        StartConnectionWatchdog();
        var profile = UserInfo.instance;
        var gold = profile?.Gold ?? 0;
        NewCoins = AddGold(gold, DailyCoins);
        CoinsAdding = gold;
        ShowProfile(profile);
        // Until the gift step reads it, the counter shows what a tap on the free-coins control would go by.
        GetCoinsVideoAdLeftToWatch = Math.Max(0, Prefs.GetInt(PrefKeys.GetCoinsVideoAdLeftToWatch, 0));
        ShowAdvertsLeft();
        EnableOrDisableFbLogButtons();
        WatchAccount(profile);
        Invoke(GiveDailyCoin, DailyGiftDelay);
        // Back from a match: its fee and prize were booked from the game server's reports; the figures are the ledger's.
        if (WebRequest.instance is { } client)
        {
            figuresClient = client;
            client.FiguresArrived += OnFiguresArrived;
            if (profile is { AccountLoaded: true } && client.TakeFiguresDue())
            {
                client.RefreshFigures();
                // The game server's end report may reach the backend a moment after this menu asks.
                Invoke(client.RefreshFigures, FiguresAgainSeconds);
            }
        }
    }

    /// <summary>After a match, the figures are asked for again this long after the menu opened.</summary>
    public const float FiguresAgainSeconds = 5f;

    private WebRequest? figuresClient;

    private void OnFiguresArrived()
    {
        if (!StartCoinCount && UserInfo.instance is { } profile) ShowGold(profile.Gold);
    }

    partial void DestroyScreens()
    {
        StopWatchingAccount();
        if (figuresClient is not null) figuresClient.FiguresArrived -= OnFiguresArrived;
    }

    private AdmobVideoAd? Adverts => rewardedVideoAdScene is { IsDestroyed: false } set ? set : AdmobVideoAd.instance;

    /// <summary>Name, photo and gold of the signed-in user on the main menu.</summary>
    private void ShowProfile(UserInfo? profile)
    {
        if (profile is null) return;
        if (MyNameText is not null) MyNameText.Content = profile.DisplayName;
        var facebook = Prefs.GetString(PrefKeys.WhichLogin) == "facebook";
        // A Facebook user's photo id is the Facebook id; the uploads for that account send it.
        if (facebook && long.TryParse(profile.Fbid, NumberStyles.None, CultureInfo.InvariantCulture, out var fbid)) profile.BothPhotoId = fbid;
        var photo = facebook ? profile.FbdpSprite : profile.MyGuestSprite;
        if (DpOnMainMenu is not null && photo is not null) DpOnMainMenu.Picture = photo;
        ShowGold(profile.Gold);
    }

    /// <summary>A balance plus a gift, held at the largest balance instead of wrapping round.</summary>
    private static int AddGold(int gold, int gift) => (int)Math.Clamp((long)gold + gift, int.MinValue, int.MaxValue);

    internal void ShowGold(int gold)
    {
        if (CoinsOnMainMenuText is not null) CoinsOnMainMenuText.Content = gold.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowAdvertsLeft()
    {
        if (GetCoinsVideoAdLeftToWatchText is not null)
            GetCoinsVideoAdLeftToWatchText.Content = GetCoinsVideoAdLeftToWatch.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The text of the device's local calendar day, as stored by the daily rules.</summary>
    public static string DateText(DateTime localNow) => localNow.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private DateTime LocalNow => Engine.Services.TryGet<IDeviceClock>()?.Now ?? DateTime.Now;

    // ---- daily gift -------------------------------------------------------------------------------------

    /// <summary>The gift of the day, once per local calendar day of the device, only while connected.</summary>
    public void GiveDailyCoin()
    {
        if (Engine.IsBatchMode) return;
        if (!IsConnectedToserver())
        {
            if (!ConnectionHadItsTime)
            {
                // The connection may still be coming up: the gift waits for it, and says it failed only once it has.
                giftWaitsForConnection ??= StartRoutine(GiftOnceConnected());
                return;
            }
            ShowNotConnectedToServer();
            return;
        }
        if (UserInfo.instance is not { AccountLoaded: true } loaded)
        {
            // A gift added to a balance that has not arrived would replace the real one: it waits for the account.
            giftWaitsForAccount = true;
            Log.Info("The daily gift waits until the account has loaded.");
            return;
        }
        giftWaitsForAccount = false;
        todayDate = DateText(LocalNow);
        if (Prefs.GetString(PrefKeys.LastCoinGivenDate) == todayDate)
        {
            GetCoinsVideoAdLeftToWatch = Prefs.GetInt(PrefKeys.GetCoinsVideoAdLeftToWatch, AdvertsLeftWhenUnknown);
            ShowAdvertsLeft();
            return;
        }
        GetCoinsVideoAdLeftToWatch = AdvertsPerReward;
        ShowAdvertsLeft();
        Prefs.SetInt(PrefKeys.GetCoinsVideoAdLeftToWatch, GetCoinsVideoAdLeftToWatch);
        Prefs.SetString(PrefKeys.LastCoinGivenDate, todayDate);
        // The balance may have arrived after the menu was made: the gift goes on top of the loaded one.
        CoinsAdding = loaded.Gold;
        NewCoins = AddGold(loaded.Gold, DailyCoins);
        showAddingCoinspanel();
        StartCoinCount = true;
        // The backend books the gift once per its own day and answers with the gold it holds, which the count ends at.
        if (WebRequest.instance?.ClaimDailyGift(todayDate, GiftAnswered) != true)
            Log.Warn("The daily gift could not be asked for: nobody is signed in.");
    }

    private void GiftAnswered(LedgerAnswer? answer)
    {
        if (answer is { Booked: true })
        {
            NewCoins = (int)Math.Clamp(answer.Gold, 0, int.MaxValue);
            return;
        }

        // Given already today (on another device), or refused: the figure is the backend's, with no count.
        StartCoinCount = false;
        ShowGold(UserInfo.instance?.Gold ?? 0);
    }

    /// <summary>True while the gift of the day waits for the account's balance to load.</summary>
    public bool giftWaitsForAccount;

    private Routine? giftWaitsForConnection;

    /// <summary>True while the gift of the day waits for the menu's first connection attempt.</summary>
    public bool GiftWaitsForConnection => giftWaitsForConnection is { IsRunning: true };

    private IEnumerator GiftOnceConnected()
    {
        yield return Wait.Until(() => IsConnectedToserver() || ConnectionHadItsTime);
        giftWaitsForConnection = null;
        GiveDailyCoin();
    }

    public void showAddingCoinspanel()
    {
        if (AddingCoinsPanel is null) return;
        AddingCoinsPanel.SetActive(true);
        CancelInvoke(HideAddingCoinsPanel);
        Invoke(HideAddingCoinsPanel, AddingCoinsPanelSeconds);
    }

    private void HideAddingCoinsPanel() => AddingCoinsPanel?.SetActive(false);

    protected override void Update()
    {
        if (!StartCoinCount) return;
        var step = speed * Clock.DeltaTime;
        var before = CoinsAdding;
        CoinsAdding += step;
        var shown = (int)Math.Min(int.MaxValue, Math.Round(CoinsAdding, MidpointRounding.ToEven));
        // A bad speed, or a step too small for the float to hold (huge balances), ends the count at once.
        var stalled = !(speed > 0) || (step > 0 && !(CoinsAdding > before));
        if (shown >= NewCoins || stalled)
        {
            StartCoinCount = false;
            ShowGold(NewCoins);
            return;
        }
        ShowGold(shown);
    }

    // ---- advert coin reward -----------------------------------------------------------------------------

    /// <summary>The free-coins control: an advert counts towards the reward while adverts are left today.</summary>
    public void ClickedOnGetCoins()
    {
        var stored = Prefs.GetInt(PrefKeys.GetCoinsVideoAdLeftToWatch, 0);
        if (stored <= 0) return;
        // The stored counter is the truth: a menu that could not give the gift (not connected) never read it.
        GetCoinsVideoAdLeftToWatch = stored;
        Adverts?.ShowVideoAd(GetcoinsVideoAdWatched);
    }

    /// <summary>One advert watched: the third of the day pays the reward.</summary>
    public void GetcoinsVideoAdWatched()
    {
        if (GetCoinsVideoAdLeftToWatch <= 0) return;
        GetCoinsVideoAdLeftToWatch--;
        ShowAdvertsLeft();
        Prefs.SetInt(PrefKeys.GetCoinsVideoAdLeftToWatch, GetCoinsVideoAdLeftToWatch);
        if (GetCoinsVideoAdLeftToWatch != 0) return;
        if (GetCoinsCanvasPanel is not null)
        {
            GetCoinsCanvasPanel.SetActive(true);
            CancelInvoke(DisableGetcoinCanvasPanel);
            Invoke(DisableGetcoinCanvasPanel, GetCoinsPanelSeconds);
        }
        if (UserInfo.instance is not { } profile) return;
        // One grant per reward; the backend caps a day's grants and answers with the gold it holds.
        if (WebRequest.instance?.GrantAdvertReward(_ => ShowGold(UserInfo.instance?.Gold ?? 0)) != true)
            Log.Warn("The advert coin reward was not asked for: nobody is signed in.");
        ShowGold(profile.Gold);
    }

    public void DisableGetcoinCanvasPanel() => GetCoinsCanvasPanel?.SetActive(false);

    // ---- games ------------------------------------------------------------------------------------------

    public void DisableMenuObjects()
    {
        foreach (var obj in objectsToDisable) obj?.SetActive(false);
    }

    public void EnableMenuObjects()
    {
        foreach (var obj in objectsToDisable) obj?.SetActive(true);
    }

    /// <summary>A local or computer game of <paramref name="playerCount"/> boxes: the board opens over the menu.</summary>
    public void StartLocalGame(int playerCount)
    {
        OfflineLocalPlayersCount = playerCount;
        DisableMenuObjects();
        Engine.Scenes.Load(BuildIndex.Board, LoadMode.Additive);
    }

    // ---- quit ---------------------------------------------------------------------------------------------

    public void EnableQuitGamePanel() => gameQuitPanel?.SetActive(true);

    public void DisableGameQuitPanel() => gameQuitPanel?.SetActive(false);

    public void YesQuitGame() => Device?.Quit();
}
