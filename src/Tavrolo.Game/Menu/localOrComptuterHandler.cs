using System.Globalization;
using Tavrolo.Game.Account;
using Tavrolo.Game.Ads;
using Tavrolo.Game.BoardView;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// The menu's set-up of the two offline modes: a local game of two to four people on one device, and a game
/// against one or three computer opponents, free or for a gold fee on the ladder, or a timed rupee game unlocked
/// by a rewarded advert. It writes the mode record of the menu and starts the board over the menu; the board
/// reads the typed names and the rupee-timer flag from here. One per menu, recreated with every menu.
/// </summary>
public sealed partial class localOrComptuterHandler : Component, ILocalGameSetup, Tavrolo.Game.Net.IComputerMatchSetup
{
    public const int DefaultEntryFee = 50;
    /// <summary>The prize shown once the computer panel is closed (the menu's standard prize).</summary>
    public const int ClosedPanelPrize = 900;
    public const int RupeeGameFee = 500;
    public const int RupeeGamePrize = 1000;
    public const float NotEnoughCoinsSeconds = 3f;
    public const float NoInternetSeconds = 4f;
    public const float RupeeGameInfoSeconds = 5f;

    public MenuScreenHandler? menuScreenHandler;
    public int entryFee = DefaultEntryFee;
    public int winnerAmount;
    public int playersVersusComputer = 2;
    public Colorss colorss = Colorss.red;
    /// <summary>The game to start is a timed rupee game; the board shows its clock.</summary>
    public bool RupeeTimerGame
    {
        get => rupeeTimerGame;
        set
        {
            rupeeTimerGame = value;
            RupeeTimerNote?.SetActive(value);
            foreach (var part in TimedGameHides) part.SetActive(!value);
        }
    }

    private bool rupeeTimerGame;
    public int NumOfComRupeeGamesLeftForToday;
    /// <summary>The daily allowance of paid games against the computer.</summary>
    public int NumOfRupeeGamesEachDaySetByAdmin = 5;
    public bool IsNotEnoughcoinsShowing;
    public bool showingNoInternet;
    public AdmobVideoAd? rewardedVideoAdScene;

    // ---- the local panel ----
    public SceneObject? LocalCanvasPanel;
    public SceneObject? player1stBox, player2ndBox, player3rdBox, player4thBox;
    public InputField? Player1NameInputField, Player2NameInputField, Player3NameInputField, Player4NameInputField;
    public Image? PlayerTwoTokenImg;
    public Image? Player2pBtImg, Player3pBtImg, Player4pBtImg;
    public Picture? Colored2P, Colored3P, Colored4P, Polarized2p, Polarized3p, Polarized4p;
    public Picture? Yellowtoken, BlueToken;

    // ---- the computer panel ----
    public SceneObject? ComputerCanvasPanel;
    public SceneObject? Screen1, Screen2;
    public Text? CoinsTextInComputerVsPlayScreen1, RupeeTextInComputerVsPlayScreen1, NumofGamePlayChances;
    public List<Button> RupeeBts = new();
    public Button? TwopBtInComputerVsPlay, FourpBtInComputerVsPlay;
    /// <summary>The choice of the computer opponent on Screen2: "Easy" and "Hard".</summary>
    public Button? EasyComputerBt, HardComputerBt;
    public Text? entryCoinInText, WinnercoinText, CoinsTextInComputerVsPlayScreen2;
    public SceneObject? GreentokenShadow, YellowTokenShadow, RedTokenShadow, BlueTokenShadow;
    public SceneObject? NotEnoughCoins, NointernetConnectionObjInVsCompSCreen2, RsGameInfo;
    /// <summary>The notice that a game with a fee needs the account, which has not loaded yet.</summary>
    public SceneObject? AccountNotLoadedNotice;

    /// <summary>A paid computer game could not begin on the game server: the notice says why.</summary>
    public SceneObject? ServerUnreachableNotice;
    /// <summary>The note on Screen2 that the game to start runs against the clock.</summary>
    public SceneObject? RupeeTimerNote;

    private ComputerLevel? computerLevel;

    /// <summary>How the computer plays: the player's last choice, kept in the preferences ("Easy" until one is made).</summary>
    public ComputerLevel ComputerLevel
    {
        get => computerLevel ??= Prefs.GetInt(PrefKeys.ComputerLevel) == (int)ComputerLevel.Hard ? ComputerLevel.Hard : ComputerLevel.Easy;
        private set => computerLevel = value;
    }

    private UserInfo? Profile => UserInfo.instance;
    private MenuScreenHandler? Menu => menuScreenHandler is { IsDestroyed: false } set ? set : MenuScreenHandler.instance;
    private IPreferenceStore Prefs => Engine.Services.Get<IPreferenceStore>();
    private AdmobVideoAd? Adverts => rewardedVideoAdScene is { IsDestroyed: false } set ? set : AdmobVideoAd.instance;
    private string TodayText => MenuScreenHandler.DateText(Engine.Services.TryGet<IDeviceClock>()?.Now ?? DateTime.Now);

    /// <summary>The text typed in name field 1 to 4; empty when nothing was typed or the field does not exist.</summary>
    public string PlayerNameField(int field) => field switch
    {
        1 => Player1NameInputField?.Text ?? "",
        2 => Player2NameInputField?.Text ?? "",
        3 => Player3NameInputField?.Text ?? "",
        4 => Player4NameInputField?.Text ?? "",
        _ => "",
    };

    /// <summary>Runs once the menu's own creation step is done, so the menu's defaults are already in place.</summary>
    protected override void Start()
    {
        if (Menu is { } menu && menu.localOrComptuterHandler is null) menu.localOrComptuterHandler = this;
        ShowFee();
        MarkComputerLevel();
        // "Play again" on the winner panel left the board for this menu: the same game starts at once.
        if (Rematch.Take(Engine) is { } again)
        {
            again.Begin(this);
            return;
        }
        if (Profile is not { } profile) return;
        if (profile.InRupeeMenuWatchingAdPlayVsComputer)
        {
            EnableCompterCanvas();
            RupeePlayVsComputerAfterWAtchingAd();
        }
        profile.InRupeeMenuWatchingAdPlayOnline = false;
    }

    // ---- local game -------------------------------------------------------------------------------------

    /// <summary>Opens the local game's screen showing the number of players Play starts with (the computer game's
    /// screen may have changed it).</summary>
    public void EnableLocalCanvasPanel()
    {
        LocalCanvasPanel?.SetActive(true);
        PlayersCountSelectionBtClicked(playersVersusComputer);
    }

    public void DisableLocalCanvasPanel() => LocalCanvasPanel?.SetActive(false);

    public void PlayersCountSelectionBtClicked(int playerCount)
    {
        switch (playerCount)
        {
            case 4:
                player3rdBox?.SetActive(true);
                player4thBox?.SetActive(true);
                SetPicture(PlayerTwoTokenImg, Yellowtoken);
                break;
            case 3:
                player3rdBox?.SetActive(true);
                player4thBox?.SetActive(false);
                SetPicture(PlayerTwoTokenImg, Yellowtoken);
                break;
            case 2:
                player3rdBox?.SetActive(false);
                player4thBox?.SetActive(false);
                SetPicture(PlayerTwoTokenImg, BlueToken);
                break;
            default:
                return;
        }
        SetPicture(Player2pBtImg, playerCount == 2 ? Colored2P : Polarized2p);
        SetPicture(Player3pBtImg, playerCount == 3 ? Colored3P : Polarized3p);
        SetPicture(Player4pBtImg, playerCount == 4 ? Colored4P : Polarized4p);
        playersVersusComputer = playerCount;
        FitVariantToPlayers();
    }

    public void LocalGameStart()
    {
        // Without a loaded account the balance is unknown: a local game charges nothing, so it is played anyway.
        if (Profile is { AccountLoaded: true } profile && !LocalFees.CanStart(entryFee, profile.Gold))
        {
            ShowNotEnoughCoins();
            return;
        }
        if (Menu is not { } menu)
        {
            Log.Warn("A local game was asked for without a menu; nothing starts.");
            return;
        }
        DisableLocalCanvasPanel();
        menu.OfflineLocalPlayerMode = true;
        menu.StartLocalGame(playersVersusComputer);
        playersVersusComputer = 2;
    }

    // ---- colour -----------------------------------------------------------------------------------------

    public void GreenTokenSelectd() => SelectColour(Colorss.green, SelectedColor.Green, GreentokenShadow);

    public void YellowTokenSelectd() => SelectColour(Colorss.yellow, SelectedColor.yellow, YellowTokenShadow);

    public void RedTokenSelectd() => SelectColour(Colorss.red, SelectedColor.red, RedTokenShadow);

    public void BlueTokenSelectd() => SelectColour(Colorss.blue, SelectedColor.blue, BlueTokenShadow);

    private void SelectColour(Colorss mine, SelectedColor board, SceneObject? shadow)
    {
        foreach (var s in new[] { GreentokenShadow, YellowTokenShadow, RedTokenShadow, BlueTokenShadow })
            s?.SetActive(s == shadow);
        colorss = mine;
        if (Menu is { } menu) menu.selectedColor = board;
    }

    // ---- notices ----------------------------------------------------------------------------------------

    /// <summary>Shows the notice again from the start; one hide timer at a time.</summary>
    public void ShowNotEnoughCoins()
    {
        NotEnoughCoins?.SetActive(false);
        NotEnoughCoins?.SetActive(true);
        if (IsNotEnoughcoinsShowing) return;
        IsNotEnoughcoinsShowing = true;
        Invoke(HideNotEnoughCoins, NotEnoughCoinsSeconds);
    }

    private void HideNotEnoughCoins()
    {
        IsNotEnoughcoinsShowing = false;
        NotEnoughCoins?.SetActive(false);
    }

    /// <summary>Shown as long as the not-enough-coins notice; it says why instead.</summary>
    public void ShowAccountNotLoaded()
    {
        AccountNotLoadedNotice?.SetActive(true);
        CancelInvoke(HideAccountNotLoaded);
        Invoke(HideAccountNotLoaded, NotEnoughCoinsSeconds);
    }

    private void HideAccountNotLoaded() => AccountNotLoadedNotice?.SetActive(false);

    private void ShowNoInternet()
    {
        if (showingNoInternet) return;
        showingNoInternet = true;
        NointernetConnectionObjInVsCompSCreen2?.SetActive(true);
        Invoke(HideNoInternet, NoInternetSeconds);
    }

    private void HideNoInternet()
    {
        NointernetConnectionObjInVsCompSCreen2?.SetActive(false);
        showingNoInternet = false;
    }

    public void ShowRupeeGameInfo()
    {
        RsGameInfo?.SetActive(true);
        CancelInvoke(HideRupeeGameInfo);
        Invoke(HideRupeeGameInfo, RupeeGameInfoSeconds);
    }

    private void HideRupeeGameInfo() => RsGameInfo?.SetActive(false);

    // ---- helpers ----------------------------------------------------------------------------------------

    private static void SetPicture(Image? image, Picture? picture)
    {
        if (image is not null && picture is not null) image.Picture = picture;
    }

    private static void SetText(Text? text, int value)
    {
        if (text is not null) text.Content = value.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetText(Text? text, float value)
    {
        if (text is not null) text.Content = value.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
