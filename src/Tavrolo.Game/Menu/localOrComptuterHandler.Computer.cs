using Tavrolo.Game.Account;
using Tavrolo.Game.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

// The computer panel: Screen1 chooses a coins game or a rupee game, Screen2 the player count, colour and fee.
public sealed partial class localOrComptuterHandler
{
    /// <summary>Colour of a count control while it is the chosen one, and while it is not.</summary>
    public Color MarkedCountColor = Color.White;
    public Color UnmarkedCountColor = new(140, 140, 150);

    /// <summary>
    /// Reopens at Screen1 whichever screen was showing before, and recounts the day's chances so
    /// that the rupee controls match today's date.
    /// </summary>
    public void EnableCompterCanvas()
    {
        ComputerCanvasPanel?.SetActive(true);
        Screen1?.SetActive(true);
        Screen2?.SetActive(false);
        ShowBalances();
        CheckIficanPlayRsGameToday();
        if (Menu is { } menu) menu.OfflineBotMode = true;
    }

    public void DisableComputerCanvas()
    {
        ComputerCanvasPanel?.SetActive(false);
        entryFee = DefaultEntryFee;
        winnerAmount = ClosedPanelPrize;
        ShowFee();
        RupeeTimerGame = false;
    }

    /// <summary>
    /// A coins game begins at fee 0 and prize 0; the fee ladder raises both from there.
    /// </summary>
    public void ClickedOnCoinsPlayVsComputer()
    {
        if (Menu is { } menu) menu.gameType = GameType.gold;
        EnableScreen2ComputerPlay();
        entryFee = 0;
        winnerAmount = 0;
        ShowFee();
        if (Menu is { } m) m.GoldToWinner = 0;
    }

    /// <summary>The rupee game opens once a rewarded advert has been watched; no advert ready, nothing opens now.</summary>
    public void ClickedOnRupeePlayVsComputer()
    {
        // Checked before the game type changes, so a refused click leaves the menu's choice as it
        // was.
        if (Menu is not { } menu || !menu.IsConnectedToserver())
        {
            ShowNoInternet();
            return;
        }
        menu.gameType = GameType.rupee;
        // Set before the advert is requested and cleared when Screen2 is closed. Fee, prize and
        // Screen2 wait for the reward callback.
        if (Profile is { } profile) profile.InRupeeMenuWatchingAdPlayVsComputer = true;
        if (Adverts is { } adverts) adverts.ShowVideoAd(RupeePlayVsComputerAfterWAtchingAd);
        else Log.Warn("No rewarded advert service in the menu; the rupee game stays closed.");
    }

    /// <summary>The reward of the rupee game's advert.</summary>
    public void RupeePlayVsComputerAfterWAtchingAd()
    {
        if (IsDestroyed) return; // the menu was left while the advert was up
        entryFee = RupeeGameFee;
        winnerAmount = RupeeGamePrize;
        ShowFee();
        if (Menu is { } menu) menu.GoldToWinner = RupeeGamePrize;
        EnableScreen2ComputerPlay();
        SetRuppeTimerGame();
    }

    public void SetRuppeTimerGame()
    {
        RupeeTimerGame = true;
        if (Menu is { } menu) menu.gameType = GameType.rupee;
    }

    public void EnableScreen2ComputerPlay()
    {
        Screen1?.SetActive(false);
        Screen2?.SetActive(true);
        ShowBalances();
        // Each opening of Screen2 goes back to two players, so an earlier choice of four does not
        // carry over.
        clicked("2p");
    }

    /// <summary>
    /// Ends the rupee choice but leaves fee and prize alone, since either choice on Screen1 sets
    /// its own.
    /// </summary>
    public void CloseScreen2ComputerPlay()
    {
        Screen2?.SetActive(false);
        Screen1?.SetActive(true);
        ShowBalances();
        CheckIficanPlayRsGameToday();
        RupeeTimerGame = false;
        if (Profile is { } profile) profile.InRupeeMenuWatchingAdPlayVsComputer = false;
    }

    public void clicked(string msg)
    {
        switch (msg)
        {
            case "2p":
                MarkCount(twoPlayers: true);
                playersVersusComputer = 2;
                break;
            case "4p":
                MarkCount(twoPlayers: false);
                playersVersusComputer = 4;
                break;
            default:
                return;
        }
        FitVariantToPlayers();
    }

    /// <summary>The computer opponent chosen on Screen2; remembered for the next game.</summary>
    public void ChooseComputerLevel(ComputerLevel level)
    {
        if (!Enum.IsDefined(level)) return;
        ComputerLevel = level;
        Prefs.SetInt(PrefKeys.ComputerLevel, (int)level);
        MarkComputerLevel();
    }

    private void MarkComputerLevel()
    {
        Mark(EasyComputerBt, ComputerLevel == ComputerLevel.Easy);
        Mark(HardComputerBt, ComputerLevel == ComputerLevel.Hard);
    }

    /// <summary>
    /// Changes the count alone, without repainting the two controls as clicked does.
    /// </summary>
    public void SetTwoPlayerComputer() => playersVersusComputer = 2;

    public void SetFourPlayersComputer() => playersVersusComputer = 4;

    private void MarkCount(bool twoPlayers)
    {
        Mark(TwopBtInComputerVsPlay, twoPlayers);
        Mark(FourpBtInComputerVsPlay, !twoPlayers);
    }

    private void Mark(Button? control, bool marked)
    {
        if (control?.TargetGraphic is { } graphic) graphic.Color = marked ? MarkedCountColor : UnmarkedCountColor;
    }

    // ---- fee ladder ------------------------------------------------------------------------------------

    public void AddingMoreCoinInEntryFee()
    {
        // A missing menu counts as not connected.
        var connected = Menu?.IsConnectedToserver() ?? false;
        ApplyFeeStep(ComputerFees.Up(entryFee, connected));
    }

    public void RemovingCoinsFromEntryFee() => ApplyFeeStep(ComputerFees.Down(entryFee, Menu?.gameType ?? GameType.gold));

    private void ApplyFeeStep(FeeStep step)
    {
        // Both cases return with fee and prize untouched; any other outcome takes over the new
        // rung.
        switch (step.Outcome)
        {
            case FeeStepOutcome.NeedsConnection:
                ShowNoInternet();
                return;
            case FeeStepOutcome.Unchanged:
                return;
        }
        // Fee and prize come from the same rung, and the menu's copy of the prize follows, so the
        // three stay in step.
        entryFee = step.Rung.Fee;
        winnerAmount = step.Rung.Prize;
        ShowFee();
        if (Menu is { } menu) menu.GoldToWinner = winnerAmount;
    }

    /// <summary>Sets the fee and the prize it plays for directly (a game played again keeps its rung).</summary>
    public void ChooseFee(int fee, int prize)
    {
        entryFee = fee;
        winnerAmount = prize;
        ShowFee();
        if (Menu is { } menu) menu.GoldToWinner = prize;
    }

    // ---- the day's chances -------------------------------------------------------------------------------

    public void CheckIficanPlayRsGameToday()
    {
        var stored = Prefs.GetInt(PrefKeys.NumOfComRupeeGamesLeftForToday);
        var chances = ComputerGameAllowance.Check(Prefs.GetString(PrefKeys.LastCompRupeeGamePlayedDate), TodayText, stored,
            NumOfRupeeGamesEachDaySetByAdmin);
        NumOfComRupeeGamesLeftForToday = chances.Left;
        // Only a rearmed count is written back here; the stored date changes when a paid game is
        // charged.
        if (chances.Rearmed) Prefs.SetInt(PrefKeys.NumOfComRupeeGamesLeftForToday, chances.Left);
        foreach (var control in RupeeBts) control.Interactable = chances.RupeeGamesOpen;
        SetText(NumofGamePlayChances, NumOfComRupeeGamesLeftForToday);
    }

    // ---- start ------------------------------------------------------------------------------------------

    public void StartComputerVsPlay()
    {
        if (Menu is not { } menu)
        {
            Log.Warn("A computer game was asked for without a menu; nothing starts.");
            return;
        }
        var fee = entryFee;
        var paid = ComputerFees.IsPaid(fee);
        if (paid && Profile is not { AccountLoaded: true })
        {
            // A fee taken from a balance that has not loaded would replace the real one at the backend.
            ShowAccountNotLoaded();
            return;
        }
        if (paid && (Profile is not { } payer || !ComputerFees.CanStart(fee, payer.Gold)))
        {
            ShowNotEnoughCoins();
            return;
        }
        if (paid)
        {
            StartOnServer(menu, fee);
            return;
        }
        DisableLocalCanvasPanel();
        menu.OfflineBotMode = true;
        menu.ServerComputerMatch = "";
        menu.StartLocalGame(playersVersusComputer);
        ComputerCanvasPanel?.SetActive(false);
    }

    // ---- a paid game on the game server -------------------------------------------------------------------

    /// <summary>How long the set-up waits for the game server's answer before it says the server cannot be reached.</summary>
    public const float ServerAnswerSeconds = 10f;

    public const string ServerUnreachableText = "Cannot reach the game server";

    /// <summary>A paid game is asked for and not yet answered: the play control does nothing meanwhile.</summary>
    public bool StartingOnServer { get; private set; }

    private string awaitedMatch = "";
    private int awaitedFee;

    /// <summary>
    /// A paid game against the computer is played on the game server, which plays the computer boxes and draws the
    /// dice: the backend gives a ticket for this game and its fee, the server is shown it and asked for the game, and
    /// the board opens once the server has begun it. The fee is booked from the server's report of the begin and the
    /// prize from its report of the end. Without the server no game begins and no fee is taken.
    /// </summary>
    private void StartOnServer(MenuScreenHandler menu, int fee)
    {
        if (StartingOnServer) return;
        if (!menu.IsConnectedToserver() || Player.LocalPlayerOf(Engine) is null)
        {
            ShowServerUnreachable(ServerUnreachableText);
            return;
        }
        StartingOnServer = true;
        StartRoutine(AskServer(fee));
    }

    private System.Collections.IEnumerator AskServer(int fee)
    {
        var matchId = MatchMaker.GetRandomMatchID();
        var ticket = "";
        if (Profile?.AccountId is { Length: > 0 } account && WebRequest.instance is { } client)
            yield return client.GetMatchTicket(account, matchId, fee, t => ticket = t, computerGame: true);
        if (ticket.Length == 0 || Player.LocalPlayerOf(Engine) is not { } me)
        {
            StartingOnServer = false;
            Log.Warn("No match ticket for the computer game: it does not begin.");
            ShowServerUnreachable(ticket.Length == 0 ? "The game could not begin: no ticket from the server" : ServerUnreachableText);
            yield break;
        }
        Engine.Instance<UILobby>()?.TicketTaken(matchId, ticket, me);
        awaitedMatch = matchId;
        awaitedFee = fee;
        Engine.SetInstance<IComputerMatchSetup>(this);
        me.CmdPlayComputer(ticket, playersVersusComputer, Player.SetupOf(ComputerLevel, RupeeTimerGame ? Tavrolo.Rules.Variant.Classic : Variant, RupeeTimerGame));
        var until = Clock.Time + ServerAnswerSeconds;
        yield return Wait.Until(() => awaitedMatch != matchId || Clock.Time >= until);
        if (awaitedMatch != matchId) yield break;
        awaitedMatch = "";
        StartingOnServer = false;
        Log.Warn($"The game server did not answer the computer game {matchId}.");
        ShowServerUnreachable(ServerUnreachableText);
    }

    public void ComputerMatchAnswered(bool begun, string matchId, string why)
    {
        if (IsDestroyed || awaitedMatch.Length == 0 || matchId != awaitedMatch) return;
        awaitedMatch = "";
        StartingOnServer = false;
        if (!begun || Menu is not { } menu)
        {
            Log.Warn($"The game server refused the computer game {matchId}: {why}");
            ShowServerUnreachable($"The game could not begin: {why}");
            return;
        }
        DisableLocalCanvasPanel();
        menu.OfflineBotMode = true;
        menu.ServerComputerMatch = matchId;
        menu.StartLocalGame(playersVersusComputer);
        ComputerCanvasPanel?.SetActive(false);
        NumOfComRupeeGamesLeftForToday = ComputerGameAllowance.AfterPaidGame(NumOfComRupeeGamesLeftForToday);
        Prefs.SetInt(PrefKeys.NumOfComRupeeGamesLeftForToday, NumOfComRupeeGamesLeftForToday);
        Prefs.SetString(PrefKeys.LastCompRupeeGamePlayedDate, TodayText);
        // The backend books the fee from the server's report; the figure shown meanwhile is what it books, and the
        // backend's own comes back after the game.
        if (Profile is { AccountLoaded: true } profile) profile.Gold = (int)Math.Max(0L, (long)profile.Gold - awaitedFee);
        WebRequest.instance?.FiguresDueAfterMatch();
    }

    private void ShowServerUnreachable(string text)
    {
        if (ServerUnreachableNotice is not { } notice) return;
        if (notice.Find("Text")?.GetComponent<Text>() is { } label) label.Content = text;
        notice.SetActive(false);
        notice.SetActive(true);
        CancelInvoke(HideServerUnreachable);
        Invoke(HideServerUnreachable, NoInternetSeconds);
    }

    private void HideServerUnreachable() => ServerUnreachableNotice?.SetActive(false);

    // ---- texts ------------------------------------------------------------------------------------------

    private void ShowFee()
    {
        SetText(entryCoinInText, entryFee);
        SetText(WinnercoinText, winnerAmount);
    }

    private void ShowBalances()
    {
        // Without a profile the texts keep what they last showed.
        if (Profile is not { } profile) return;
        SetText(CoinsTextInComputerVsPlayScreen1, profile.Gold);
        SetText(CoinsTextInComputerVsPlayScreen2, profile.Gold);
        SetText(RupeeTextInComputerVsPlayScreen1, profile.Rupee);
    }
}
