using System.Globalization;
using Tavrolo.Game.Account;
using Tavrolo.Game.Ads;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// The menu's set-up of public online matches: a coin match, or a rupee match unlocked by a rewarded advert; the
/// colour; the entry fee on the online ladder; then play, which hands the fee and prize to the mode record and
/// opens the versus panel where the lobby searches for a match or hosts one. The fee is taken when the server
/// begins the match. A rupee match uses one of the day's online rupee chances when it begins, as a paid game
/// against the computer does. One per menu.
/// </summary>
public sealed class PlayOnlineCanvasPanelHandler : Component
{
    public const float NotEnoughCoinsSeconds = 3f;
    public const float NotConnectedSeconds = 2f;
    public const float RupeeGameInfoSeconds = 5f;

    public MenuScreenHandler? menuScreenHandler;
    public AdmobVideoAd? rewardedVideoAdScene;
    /// <summary>
    /// Paired with winnerAmount: both are written together by SetFee, and the prize stays 0 until
    /// its first call.
    /// </summary>
    public int entryFee = OnlineFees.Lowest.Fee;
    public int winnerAmount;
    public string MatchMode = "";
    public string ChoseColor = "";
    public Colorss colorss = Colorss.blank;
    /// <summary>
    /// True while the notice is up; ShowNotEnoughCoins reads it to avoid starting a second hide
    /// timer.
    /// </summary>
    public bool NotEnoughCoinsShowing;
    public int NumOfRupeeGamesLeftForToday;
    public int NumOfRupeeGamesEachDaySetByAdmin = 5;

    public SceneObject? PlayOnlinecanvas, onlineScreen1, OnlineScreen2;
    public Text? GoldCoinsTextOnScreen1, RupeesTextOnScreen1, NumofGamePlayChances;
    public List<Button> RupeeBts = new();
    public Text? entryCoinInText, WinnercoinText, GoldCoinsTextOnScreen2, RupeesTextOnScreen2;
    public SceneObject? GreentokenShadow, YellowTokenShadow, RedTokenShadow, BlueTokenShadow;
    public SceneObject? VersusPanel, NotEnoughtCoinsObj, notConnectedToserver, RsGameInfo;

    /// <summary>The rule set of the match to search for: only players who chose the same one (and the same fee)
    /// are put together.</summary>
    public readonly VariantChoice variantChoice = new();

    private UserInfo? Profile => UserInfo.instance;
    /// <summary>
    /// A destroyed menu counts as absent, so a stale scene reference falls through to the engine's
    /// current menu; the result can still be null.
    /// </summary>
    private MenuScreenHandler? Menu => menuScreenHandler is { IsDestroyed: false } m ? m : MenuScreenHandler.instance;
    private AdmobVideoAd? Adverts => rewardedVideoAdScene is { IsDestroyed: false } a ? a : AdmobVideoAd.instance;
    private IPreferenceStore? Prefs => Engine.Services.TryGet<IPreferenceStore>();
    private string TodayText => MenuScreenHandler.DateText(Engine.Services.TryGet<IDeviceClock>()?.Now ?? DateTime.Now);
    /// <summary>
    /// With no menu to ask, the answer is not connected, so play and adverts are refused.
    /// </summary>
    private bool Connected => Menu?.IsConnectedToserver() ?? false;

    /// <summary>The online set-up of the engine whose frame is running.</summary>
    public static PlayOnlineCanvasPanelHandler? instance => Engine.CurrentOrNull?.Instance<PlayOnlineCanvasPanelHandler>() is { IsDestroyed: false } h ? h : null;

    protected override void Awake()
    {
        Engine.SetInstance(this);
        colorss = Colorss.blank;
        ShowBalances();
        // Read before any other screen's start step clears the flag.
        if (Profile is { InRupeeMenuWatchingAdPlayOnline: true } profile)
        {
            // The order matters: this call shows screen 1, RuppesMatchSelected then moves on to
            // screen 2 and raises the flag again, so the flag has to be cleared last or the next
            // menu would reopen here too.
            EnablePlayOnlineCanvas();
            RuppesMatchSelected();
            profile.InRupeeMenuWatchingAdPlayOnline = false;
        }
    }

    protected override void OnDestroy()
    {
        // The slot is emptied only if it still holds this object, so a newer set-up that has
        // registered itself is kept.
        if (Engine.Instance<PlayOnlineCanvasPanelHandler>() == this) Engine.SetInstance<PlayOnlineCanvasPanelHandler>(null);
    }

    // ---- panel ------------------------------------------------------------------------------------------

    public void EnablePlayOnlineCanvas()
    {
        if (!Connected) return;
        HideNotEnoughCoins();
        PlayOnlinecanvas?.SetActive(true);
        onlineScreen1?.SetActive(true);
        OnlineScreen2?.SetActive(false);
        VersusPanel?.SetActive(false);
        if (Menu is { } menu) menu.selectedColor = SelectedColor.Green;
        CheckIficanPlayRsGameToday();
        ShowBalances();
        SetFee(OnlineFees.Lowest);
        variantChoice.Reset();
    }

    public void DisablePlayOnlineCanvas()
    {
        SetFee(OnlineFees.Lowest);
        PlayOnlinecanvas?.SetActive(false);
        onlineScreen1?.SetActive(false);
        OnlineScreen2?.SetActive(false);
        ChoseColor = "";
        MatchMode = "";
        HideNotEnoughCoins();
        if (Profile is { } profile) profile.InRupeeMenuWatchingAdPlayOnline = false;
    }

    public void CoinMatchSelected()
    {
        if ((Profile?.Gold ?? 0) < OnlineFees.Lowest.Fee)
        {
            ShowNotEnoughCoins();
            return;
        }
        onlineScreen1?.SetActive(false);
        OnlineScreen2?.SetActive(true);
        ChooseMenusColour();
        MatchMode = "coin";
        if (Menu is { } menu) menu.gameType = GameType.gold;
    }

    public void ClickedOnRupeePlayBt()
    {
        // A rupee match costs a gold entry fee as well, so gold and connection are both checked
        // before the player sits through an advert.
        if ((Profile?.Gold ?? 0) < entryFee)
        {
            ShowNotEnoughCoins();
            return;
        }
        if (!Connected)
        {
            ShowNotConnected();
            return;
        }
        // Screen 2 is not opened here: the advert service receives RuppesMatchSelected as its
        // callback, and that method opens it.
        if (Adverts is { } adverts) adverts.ShowVideoAd(RuppesMatchSelected);
        else Log.Warn("No rewarded advert service in the menu; the rupee match stays closed.");
    }

    /// <summary>The reward of the rupee match's advert.</summary>
    public void RuppesMatchSelected()
    {
        if (IsDestroyed) return; // the menu was left while the advert was up
        if (Profile is { } profile) profile.InRupeeMenuWatchingAdPlayOnline = true;
        onlineScreen1?.SetActive(false);
        OnlineScreen2?.SetActive(true);
        ChooseMenusColour();
        MatchMode = "rupees";
        if (Menu is { } menu) menu.gameType = GameType.rupee;
    }

    /// <summary>
    /// Fee and prize keep the rung chosen on screen 2; EnablePlayOnlineCanvas and
    /// DisablePlayOnlineCanvas are what reset them.
    /// </summary>
    public void BackToScreen1()
    {
        onlineScreen1?.SetActive(true);
        OnlineScreen2?.SetActive(false);
        ChoseColor = "";
        HighlightColour(null);
        if (Profile is { } profile) profile.InRupeeMenuWatchingAdPlayOnline = false;
    }

    // ---- colour and fee ---------------------------------------------------------------------------------

    public void GreenTokenSelectd() => SelectColour(Colorss.green, SelectedColor.Green, GreentokenShadow, "green");

    public void YellowTokenSelectd() => SelectColour(Colorss.yellow, SelectedColor.yellow, YellowTokenShadow, "yellow");

    public void RedTokenSelectd() => SelectColour(Colorss.red, SelectedColor.red, RedTokenShadow, "red");

    public void BlueTokenSelectd() => SelectColour(Colorss.blue, SelectedColor.blue, BlueTokenShadow, "blue");

    private void SelectColour(Colorss mine, SelectedColor board, SceneObject? shadow, string name)
    {
        // Choose does three things: it shows this shadow and hides the other three, writes the
        // board colour to the menu's record, and hands back the first colour. Picking blue leaves
        // colorss at Colorss.blue, the record at SelectedColor.blue and ChoseColor at "blue".
        colorss = SetupChoices.Choose(Menu, mine, board, shadow, GreentokenShadow, YellowTokenShadow, RedTokenShadow, BlueTokenShadow);
        ChoseColor = name;
    }

    /// <summary>The set-up opens with the menu's colour (green unless another was chosen) marked as the choice.</summary>
    private void ChooseMenusColour() =>
        SetupChoices.ChooseAgain(Menu?.selectedColor ?? SelectedColor.Green, GreenTokenSelectd, YellowTokenSelectd, RedTokenSelectd, BlueTokenSelectd);

    private void HighlightColour(SceneObject? shadow) =>
        SetupChoices.Highlight(shadow, GreentokenShadow, YellowTokenShadow, RedTokenShadow, BlueTokenShadow);

    public void AddingMoreCoinInEntryFee() => SetFee(OnlineFees.Up(entryFee));

    public void RemovingCoinsFromEntryFee() => SetFee(OnlineFees.Down(entryFee));

    /// <summary>Chooses the rung of <paramref name="fee"/> (the lowest when the ladder has no such fee).</summary>
    public void ChooseFee(int fee) => SetFee(OnlineFees.Ladder.Any(r => r.Fee == fee) ? OnlineFees.Ladder.First(r => r.Fee == fee) : OnlineFees.Lowest);

    /// <summary>
    /// Every change of fee passes through here, so the prize and both labels cannot drift from the
    /// rung in use.
    /// </summary>
    private void SetFee(FeeRung rung)
    {
        entryFee = rung.Fee;
        winnerAmount = rung.Prize;
        SetText(entryCoinInText, entryFee);
        SetText(WinnercoinText, winnerAmount);
    }

    // ---- play -------------------------------------------------------------------------------------------

    /// <summary>The play control: commit to the match and, once committed, search for it.</summary>
    public void PlayPressed()
    {
        if (ClickedOnPlayBt()) StartSearchingMatch();
    }

    /// <summary>Commits to an online match; false when gold or the connection is missing.</summary>
    public bool ClickedOnPlayBt()
    {
        if ((Profile?.Gold ?? 0) < entryFee)
        {
            ShowNotEnoughCoins();
            return false;
        }
        if (!Connected)
        {
            ShowNotConnected();
            return false;
        }
        PlayOnlinecanvas?.SetActive(false);
        onlineScreen1?.SetActive(false);
        OnlineScreen2?.SetActive(false);
        VersusPanel?.SetActive(true);
        if (Menu is { } menu)
        {
            menu.OnlineMode = true;
            menu.GoldToWinner = winnerAmount;
            menu.GoldToLoose = entryFee;
            menu.OnlineVariant = variantChoice.Chosen;
            menu.KeepCheckingForConnection = false;
        }
        UILobby.instance?.SearchingPanelInVersusPanel?.SetActive(true);
        return true;
    }

    public void StartSearchingMatch()
    {
        UILobby.instance?.SearchOrHost();
        VersusPanel?.SetActive(true);
        onlineScreen1?.SetActive(false);
        OnlineScreen2?.SetActive(false);
        if (Menu is { } menu) menu.OnJoinedGame = OnJoinedGameAfterSearching;
    }

    public void StartingMatch() => VersusPanel?.SetActive(false);

    public void OnJoinedGameAfterSearching() { }

    // ---- daily rupee chances ----------------------------------------------------------------------------

    public void CheckIficanPlayRsGameToday()
    {
        var prefs = Prefs;
        // The stored count only has meaning beside the date it was stored with, so Check gets
        // both, along with today's date and the daily limit.
        var chances = ComputerGameAllowance.Check(prefs?.GetString(PrefKeys.LastRupeeGamePlayedDate) ?? "", TodayText,
            prefs?.GetInt(PrefKeys.NumOfRupeeGamesLeftForToday, 0) ?? 0, NumOfRupeeGamesEachDaySetByAdmin);
        NumOfRupeeGamesLeftForToday = chances.Left;
        SetText(NumofGamePlayChances, chances.Left);
        foreach (var b in RupeeBts) b.Interactable = chances.RupeeGamesOpen;
    }

    /// <summary>A public rupee match has begun: one of today's chances is used up and stored with today's date.</summary>
    public void UseRupeeChance()
    {
        // The count is worked out afresh first, since the day may have changed since the panel was
        // opened. Count and date are then stored together, because the next check reads them as a
        // pair.
        CheckIficanPlayRsGameToday();
        NumOfRupeeGamesLeftForToday = ComputerGameAllowance.AfterPaidGame(NumOfRupeeGamesLeftForToday);
        Prefs?.SetInt(PrefKeys.NumOfRupeeGamesLeftForToday, NumOfRupeeGamesLeftForToday);
        Prefs?.SetString(PrefKeys.LastRupeeGamePlayedDate, TodayText);
        SetText(NumofGamePlayChances, NumOfRupeeGamesLeftForToday);
    }

    // ---- notices ----------------------------------------------------------------------------------------

    private void ShowBalances()
    {
        var gold = Profile?.Gold ?? 0;
        var rupee = Profile?.Rupee ?? 0f;
        SetText(GoldCoinsTextOnScreen1, gold);
        SetText(GoldCoinsTextOnScreen2, gold);
        // Up to two decimals, with a point whatever the device's language: 12.5 shows as "12.5"
        // and 12 as "12".
        if (RupeesTextOnScreen1 is not null) RupeesTextOnScreen1.Content = rupee.ToString("0.##", CultureInfo.InvariantCulture);
        if (RupeesTextOnScreen2 is not null) RupeesTextOnScreen2.Content = rupee.ToString("0.##", CultureInfo.InvariantCulture);
    }

    public void ShowNotEnoughCoins()
    {
        if (NotEnoughCoinsShowing) return;
        NotEnoughCoinsShowing = true;
        NotEnoughtCoinsObj?.SetActive(true);
        // Passed as a named method, not a lambda, so that HideNotEnoughCoins can cancel this same
        // timer.
        Invoke(HideNotEnoughCoins, NotEnoughCoinsSeconds);
    }

    private void HideNotEnoughCoins()
    {
        // Drops a timer still pending when the notice is hidden early. Otherwise a notice shown at
        // 0 s, closed at 1 s and shown again at 2 s would vanish at 3 s instead of 5 s.
        CancelInvoke(HideNotEnoughCoins);
        NotEnoughCoinsShowing = false;
        NotEnoughtCoinsObj?.SetActive(false);
    }

    private void ShowNotConnected()
    {
        notConnectedToserver?.SetActive(true);
        Invoke(() => notConnectedToserver?.SetActive(false), NotConnectedSeconds);
    }

    public void ShowRupeeGameInfo()
    {
        RsGameInfo?.SetActive(true);
        Invoke(() => RsGameInfo?.SetActive(false), RupeeGameInfoSeconds);
    }

    private static void SetText(Text? text, int value)
    {
        if (text is not null) text.Content = value.ToString(CultureInfo.InvariantCulture);
    }
}
