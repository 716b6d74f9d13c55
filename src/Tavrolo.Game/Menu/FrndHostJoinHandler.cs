/*
 * Runs the friends' match panel from fee choice to the versus panel. Each card keeps its own fee
 * and prize; hosting or joining checks the connection, then the gold, records the card's figures
 * in the menu and calls the lobby. Hosting opens the versus panel at once, while a join waits for
 * OnJoined or JoinRefused. The invitation handler shares OnJoined and the not-enough-coins notice,
 * so changes to either affect accepted invitations too.
 */
using System.Globalization;
using Tavrolo.Game.Account;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// The friends' panel: create a private match (the user hosts it and gets a match ID to give out) or join one by
/// its typed match ID, each with its own fee and prize on the online ladder. A friends' match is begun by its host.
/// One per menu.
/// </summary>
public sealed class FrndHostJoinHandler : Component
{
    public const float NotEnoughCoinsSeconds = 3f;
    public const float NotConnectedSeconds = 2f;
    public const float NoSuchMatchSeconds = 3f;
    public const float NameExchangeDelay = 0.2f;

    public int entryFeeForCreating = OnlineFees.Lowest.Fee;
    /// <summary>
    /// Stays zero until SetCreating runs; opening the panel fills the fees and prizes of both
    /// cards.
    /// </summary>
    public int winnerAmountForCreating;
    public int entryFeeForJoining;
    public int winnerAmountForJoining;
    public InputField? EnterMatchId;
    public string MatchId = "";
    public Colorss colorss = Colorss.red;
    public bool IsNotEnoughcoinsShowing;
    public MenuScreenHandler? menuScreenHandler;
    public GameInviteHandler? gameInviteHandler;

    /// <summary>The rule set of the match to create; those who join play it.</summary>
    public readonly VariantChoice variantChoice = new(VariantChoice.FriendsVariants);

    public SceneObject? FrndhotJoinPanel, CreatePanel, JoinPanel;
    public Text? entryCoinInText, WinnercoinText, entryCoinInTextJoin, WinnercoinTextJoin, GoldCoinsText;
    public SceneObject? versusPanel, InviteBt2VsPanel, InviteBt3VsPanel, InviteBt4VsPanel, MatchIdVsPanel, WaitingForHostVsPanel;
    public SceneObject? NotEnoughCoins, notConnectedToserver;
    /// <summary>The notice that a typed match ID names no open match.</summary>
    public SceneObject? NoSuchMatch;
    public SceneObject? GreentokenShadow, YellowTokenShadow, RedTokenShadow, BlueTokenShadow;

    private UserInfo? Profile => UserInfo.instance;
    /// <summary>
    /// The assigned menu is used only while it is alive, otherwise the current instance; callers
    /// must still handle null.
    /// </summary>
    private MenuScreenHandler? Menu => menuScreenHandler is { IsDestroyed: false } m ? m : MenuScreenHandler.instance;
    /// <summary>
    /// With no menu this is false, so actions guarded by it are refused.
    /// </summary>
    private bool Connected => Menu?.IsConnectedToserver() ?? false;
    /// <summary>
    /// True from BeginJoin until OnJoined or JoinRefused, so that JoinRefused can tell this panel's
    /// join from others.
    /// </summary>
    private bool joinPending;

    protected override void Start()
    {
        // The lobby must exist by the time Start runs, as JoinRefused is subscribed nowhere else.
        if (UILobby.instance is { } lobby) lobby.OnJoinFailed += JoinRefused;
    }

    // ---- panel ------------------------------------------------------------------------------------------

    public void EnableFrndhotJoinPanel()
    {
        // Without a connection the panel stays shut and no notice appears, unlike creating or
        // joining.
        if (!Connected) return;
        SetText(GoldCoinsText, Profile?.Gold ?? 0);
        FrndhotJoinPanel?.SetActive(true);
        MarkTab();
        SetCreating(OnlineFees.Lowest);
        SetJoining(OnlineFees.Lowest);
        variantChoice.Reset();
        // The two resets above leave the menu's figures alone, so the lowest fee is written here;
        // the prize follows with a step, a create or a join.
        if (Menu is { } menu) menu.GoldToLoose = OnlineFees.Lowest.Fee;
    }

    /// <summary>
    /// Puts both cards back to the lowest rung and leaves the create card active for the next
    /// opening. A chosen fee is lost here, so callers that need it must record it first.
    /// </summary>
    public void DisableFrndhotJoinPanel()
    {
        SetCreating(OnlineFees.Lowest);
        SetJoining(OnlineFees.Lowest);
        FrndhotJoinPanel?.SetActive(false);
        CreatePanel?.SetActive(true);
        JoinPanel?.SetActive(false);
    }

    /// <summary>The tabs that open the create and the join card; the open card's tab is marked.</summary>
    public Button? CreateTabButton, JoinTabButton;

    public void EnableCreatePanel()
    {
        CreatePanel?.SetActive(true);
        JoinPanel?.SetActive(false);
        MarkTab();
    }

    public void EnableJoinPanel()
    {
        CreatePanel?.SetActive(false);
        JoinPanel?.SetActive(true);
        MarkTab();
    }

    /// <summary>
    /// Reads which card is active, so it must run after the panels are switched; a missing or
    /// inactive join card marks the create tab.
    /// </summary>
    private void MarkTab() =>
        SetupChoices.Mark(JoinPanel is { ActiveSelf: true } ? JoinTabButton : CreateTabButton, CreateTabButton, JoinTabButton);

    // ---- fees -------------------------------------------------------------------------------------------

    public void AddingMoreCoinInEntryFee() => SetCreating(OnlineFees.Up(entryFeeForCreating), toRecord: true);

    public void RemovingCoinsFromEntryFee() => SetCreating(OnlineFees.Down(entryFeeForCreating), toRecord: true);

    /// <summary>
    /// The next rung is checked against the gold before moving: with 400 gold and a next fee of 500
    /// the card stays put and the notice shows, while exactly 500 gold passes. The create card
    /// steps freely and is checked in CreateOrHostServer.
    /// </summary>
    public void AddingMoreCoinInEntryFeeJoinPanel()
    {
        var up = OnlineFees.Up(entryFeeForJoining);
        if ((Profile?.Gold ?? 0) < up.Fee)
        {
            ShowNotEnoughCoins();
            return;
        }
        SetJoining(up, toRecord: true);
    }

    public void RemovingCoinsFromEntryFeeJoinPanel() => SetJoining(OnlineFees.Down(entryFeeForJoining), toRecord: true);

    /// <summary>
    /// Only stepping passes toRecord. Resets must not, because CreateOrHostServer records the
    /// chosen rung and then closes the panel, which resets this card.
    /// </summary>
    private void SetCreating(FeeRung rung, bool toRecord = false)
    {
        entryFeeForCreating = rung.Fee;
        winnerAmountForCreating = rung.Prize;
        SetText(entryCoinInText, rung.Fee);
        SetText(WinnercoinText, rung.Prize);
        if (toRecord) ToRecord(rung);
    }

    private void SetJoining(FeeRung rung, bool toRecord = false)
    {
        entryFeeForJoining = rung.Fee;
        winnerAmountForJoining = rung.Prize;
        SetText(entryCoinInTextJoin, rung.Fee);
        SetText(WinnercoinTextJoin, rung.Prize);
        if (toRecord) ToRecord(rung);
    }

    /// <summary>
    /// Both cards write to the same menu figures and the last writer wins, which is why creating
    /// and joining write their own card's values again.
    /// </summary>
    private void ToRecord(FeeRung rung)
    {
        if (Menu is not { } menu) return;
        menu.GoldToWinner = rung.Prize;
        menu.GoldToLoose = rung.Fee;
    }

    // ---- host and join ----------------------------------------------------------------------------------

    public void CreateOrHostServer()
    {
        if (!Connected)
        {
            ShowNotConnected();
            return;
        }
        if ((Profile?.Gold ?? 0) < entryFeeForCreating)
        {
            ShowNotEnoughCoins();
            return;
        }
        // The record plays for what this panel shows, whichever rung was reached by stepping.
        ToRecord(new FeeRung(entryFeeForCreating, winnerAmountForCreating));
        if (Menu is { } chooser) chooser.OnlineVariant = variantChoice.Chosen;
        var lobby = UILobby.instance;
        lobby?.matchIDText?.SceneObject.SetActive(true);
        // Must follow ToRecord: closing resets the create card, so recording afterwards would
        // store the lowest rung.
        DisableFrndhotJoinPanel();
        versusPanel?.SetActive(true);
        // The versus panel also serves those who join, so each route sets the waiting text and
        // invite controls explicitly.
        WaitingForHostVsPanel?.SetActive(false);
        lobby?.HostPrivate();
        InviteBt2VsPanel?.SetActive(true);
        InviteBt3VsPanel?.SetActive(true);
        InviteBt4VsPanel?.SetActive(true);
        MatchIdVsPanel?.SetActive(true);
        if (Menu is { } menu)
        {
            menu.OnlineMode = true;
            menu.KeepCheckingForConnection = false;
            menu.FriendOnlineMode = true;
            menu.gameType = GameType.gold;
        }
    }

    public void JoinMatch()
    {
        if (!Connected)
        {
            ShowNotConnected();
            return;
        }
        // Must precede the lobby call, since it stores the ID and sets up the callback and pending
        // flag that the answer relies on.
        if (!BeginJoin()) return;
        UILobby.instance?.Join(MatchId);
        if (Menu is { } menu) menu.gameType = GameType.gold;
    }

    /// <summary>The join panel's control: join as a named friend, so that the match fills only at the registry's
    /// limit for friends' matches (a plain join by ID fills a match at two).</summary>
    public void JoinMatchByInvite()
    {
        if (!Connected)
        {
            ShowNotConnected();
            return;
        }
        if (!BeginJoin()) return;
        UILobby.instance?.joinByInvite(MatchId, Profile?.DisplayName ?? "");
    }

    /// <summary>"Watch": the typed ID's friends' match is watched, free (a spectator plays nothing and pays nothing).</summary>
    public void WatchMatch()
    {
        if (!Connected)
        {
            ShowNotConnected();
            return;
        }
        // Spaces around the ID and lower case are forgiven: " ab12 " is checked as "AB12".
        var id = (EnterMatchId?.Text ?? "").Trim().ToUpperInvariant();
        if (!MatchIds.IsValid(id) || Player.LocalPlayerOf(Engine) is not { } me)
        {
            ShowWatchRefusal("That is not a match ID");
            return;
        }
        // Set before the command goes out, so that a refusal reported through the menu can reach
        // this panel's text.
        if (Menu is { } menu) menu.ShowWatchRefusal = ShowWatchRefusal;
        me.CmdWatch(id);
    }

    /// <summary>The line under the ID field that says why a watch was refused.</summary>
    public Text? WatchRefusalText;

    private void ShowWatchRefusal(string why)
    {
        if (WatchRefusalText is null) return;
        // Raises only the first letter, as in "match over" to "Match over"; the length test keeps
        // why[0] from throwing on an empty reason.
        WatchRefusalText.Content = why.Length > 0 ? char.ToUpperInvariant(why[0]) + why[1..] : why;
        WatchRefusalText.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The shared first half of both joins. On false only the notice has changed, and the caller
    /// must not go on to the lobby; gold equal to the fee is enough.
    /// </summary>
    private bool BeginJoin()
    {
        if ((Profile?.Gold ?? 0) < entryFeeForJoining)
        {
            ShowNotEnoughCoins();
            return false;
        }
        if (Menu is { } menu)
        {
            menu.OnlineMode = true;
            menu.OnJoinedGame = OnJoined;
            menu.GoldToLoose = entryFeeForJoining;
            menu.GoldToWinner = winnerAmountForJoining;
        }
        MatchId = EnterMatchId?.Text ?? "";
        joinPending = true;
        return true;
    }

    /// <summary>The lobby joined the match: wait in the versus panel for the host to begin.</summary>
    public void OnJoined()
    {
        // An accepted invitation also arrives here through the menu's callback, without BeginJoin
        // having run, so the flag may already be false.
        joinPending = false;
        versusPanel?.SetActive(true);
        FrndhotJoinPanel?.SetActive(false);
        WaitingForHostVsPanel?.SetActive(true);
        // Only the host hands out invitations, so these controls, which hosting switches on, are
        // hidden for a joiner.
        InviteBt2VsPanel?.SetActive(false);
        InviteBt3VsPanel?.SetActive(false);
        InviteBt4VsPanel?.SetActive(false);
        MatchIdVsPanel?.SetActive(true);
        if (Menu is { } menu)
        {
            menu.KeepCheckingForConnection = false;
            menu.FriendOnlineMode = true;
        }
        gameInviteHandler?.InviteJoinPanel?.SetActive(false);
        // The lobby is looked up when the delay ends, not now, so one that has gone by then is
        // skipped.
        Invoke(() => UILobby.instance?.SyncronizeNameAndDpFrndInviteGame(), NameExchangeDelay);
    }

    private void JoinRefused()
    {
        // A refusal is handled if this panel started the join or an invitation is being answered;
        // with neither, the menu's online flags must stay as they are.
        if (!joinPending && gameInviteHandler is not { IsShowingMatchInvitePanel: true }) return;
        joinPending = false;
        if (Menu is { } menu)
        {
            menu.OnlineMode = false;
            menu.FriendOnlineMode = false;
            // Dropped so that a later join cannot run this attempt's callback.
            menu.OnJoinedGame = null;
        }
        NoSuchMatch?.SetActive(true);
        // Restarts the hide timer: a second refusal 2 s after the first keeps the notice up until
        // 5 s, not 3 s. CancelInvoke needs the same named method that was scheduled, so a lambda
        // would not do.
        CancelInvoke(HideNoSuchMatch);
        Invoke(HideNoSuchMatch, NoSuchMatchSeconds);
    }

    private void HideNoSuchMatch() => NoSuchMatch?.SetActive(false);

    // ---- colour -----------------------------------------------------------------------------------------

    public void GreenTokenSelectd() => SelectColour(Colorss.green, SelectedColor.Green, GreentokenShadow);

    public void YellowTokenSelectd() => SelectColour(Colorss.yellow, SelectedColor.yellow, YellowTokenShadow);

    public void RedTokenSelectd() => SelectColour(Colorss.red, SelectedColor.red, RedTokenShadow);

    public void BlueTokenSelectd() => SelectColour(Colorss.blue, SelectedColor.blue, BlueTokenShadow);

    /// <summary>
    /// The colour kept is whatever SetupChoices.Choose returns, so do not assume it equals the one
    /// clicked.
    /// </summary>
    private void SelectColour(Colorss mine, SelectedColor board, SceneObject? shadow) =>
        colorss = SetupChoices.Choose(Menu, mine, board, shadow, GreentokenShadow, YellowTokenShadow, RedTokenShadow, BlueTokenShadow);

    // ---- notices ----------------------------------------------------------------------------------------

    public void ShowNotEnoughCoins()
    {
        // Switching off first makes a repeated call activate the notice afresh.
        NotEnoughCoins?.SetActive(false);
        NotEnoughCoins?.SetActive(true);
        // One hide timer at a time: a second call 2 s after the first does not extend it, and the
        // notice still goes at 3 s.
        if (IsNotEnoughcoinsShowing) return;
        IsNotEnoughcoinsShowing = true;
        Invoke(() =>
        {
            IsNotEnoughcoinsShowing = false;
            NotEnoughCoins?.SetActive(false);
        }, NotEnoughCoinsSeconds);
    }

    public void ShowNotConnected()
    {
        notConnectedToserver?.SetActive(true);
        Invoke(() => notConnectedToserver?.SetActive(false), NotConnectedSeconds);
    }

    /// <summary>
    /// A missing label is skipped, so fees still step without one; the invariant culture keeps the
    /// number's form independent of the device's language.
    /// </summary>
    private static void SetText(Text? text, int value)
    {
        if (text is not null) text.Content = value.ToString(CultureInfo.InvariantCulture);
    }
}
