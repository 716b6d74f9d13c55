using System.Collections;
using System.Globalization;
using Tavrolo.Game.Account;
using Tavrolo.Game.Account.Photos;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Login;
using Tavrolo.Game.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// Invitations between social friends: the friend list, the poll of the backend for an invitation to the user
/// as the menu opens and every 2 s after, the received-invitation panel and joining the inviter's match. An
/// invitation that was already waiting when the game's first menu opened (found by its first poll) is taken as
/// stale: it is cleared on the backend without being shown; one sent after that always shows. Guests see why
/// invitations are not for them and never poll. One per menu.
/// </summary>
public sealed class GameInviteHandler : Component, IInvitationHandler
{
    public const float FriendListDelay = 1.5f;
    public const float PollSeconds = 2f;
    public const float NotEnoughCoinsSeconds = 3f;

    public bool IsShowingMatchInvitePanel;
    public string _MatchIdFromInviteSender = "";
    public int entryFee = OnlineFees.Lowest.Fee;
    public int winnerAmount;
    public List<FrndInfo> frndInfos = new();
    public Colorss colorss = Colorss.red;
    public bool IsNotEnoughcoinsShowing;
    public MenuScreenHandler? menuScreenHandler;
    public FrndHostJoinHandler? frndHostJoinHandler;

    public SceneObject? FrndListPanel, ParentTtoSpawnOn, contentParentSpawnerInFrndInviteCanvasPanel, FbLoignImgWarning;
    public FriendRowTemplate? FriendRowPrefab;
    /// <summary>The friends' panel's control that opens the friend list; a guest sees the warning in its place.</summary>
    public SceneObject? FriendListButton;
    public SceneObject? GameinviteRecievedPanel;
    public Text? ChallengerNameInAnimatedInvitePaneltext;
    public Image? DpInAnimatedInvitePanel;
    public Text? RequestMatchId;
    public SceneObject? InviteJoinPanel;
    public Text? entryCoinInText, WinnercoinText, CoinsInInviteJoinPanel;
    public SceneObject? GreentokenShadow, YellowTokenShadow, RedTokenShadow, BlueTokenShadow;
    public SceneObject? versusPanel, NotEnoughCoins;

    private UserInfo? Profile => UserInfo.instance;
    private MenuScreenHandler? Menu => menuScreenHandler is { IsDestroyed: false } m ? m : MenuScreenHandler.instance;
    private bool Connected => Menu?.IsConnectedToserver() ?? false;
    private IPreferenceStore? Prefs => Engine.Services.TryGet<IPreferenceStore>();
    private Routine? poll, reset;

    /// <summary>Polls sent to the backend so far.</summary>
    public int PollsSent { get; private set; }

    protected override void Awake() => Engine.SetInstance<IInvitationHandler>(this);

    protected override void OnDestroy()
    {
        if (Engine.Instance<IInvitationHandler>() == this) Engine.SetInstance<IInvitationHandler>(null);
    }

    protected override void Start()
    {
        SetFee(OnlineFees.Lowest);
        if (Prefs?.GetString(PrefKeys.WhichLogin) == "guest")
        {
            FbLoignImgWarning?.SetActive(true);
            FriendListButton?.SetActive(false);
            return;
        }
        FbLoignImgWarning?.SetActive(false);
        StartRoutine(FriendListOnceSignInKnown());
        CheckGameInvite(); // at once: what it finds was waiting before the menu opened
        InvokeRepeating(CheckGameInvite, PollSeconds, PollSeconds);
    }

    // ---- friend list ------------------------------------------------------------------------------------

    public void ShowFriendList()
    {
        if (Connected) FrndListPanel?.SetActive(true);
    }

    public void CloseFrndList() => FrndListPanel?.SetActive(false);

    /// <summary>
    /// The friend list is asked for a moment after the menu opens, and not before the social login knows whether
    /// the user is signed in: a remembered sign-in is checked with the provider as the game starts, and on a slow
    /// link that answer can come after the menu has opened; until it has, every request to the provider is refused
    /// as not signed in, and the list would never come.
    /// </summary>
    private IEnumerator FriendListOnceSignInKnown()
    {
        yield return Wait.Seconds(FriendListDelay);
        if (Engine.Services.TryGet<ISocialLogin>() is { IsInitialized: false } social)
            yield return Wait.Until(() => social.IsInitialized);
        DownloadFrndList();
    }

    public void DownloadFrndList()
    {
        if (!Connected || ParentTtoSpawnOn is null || FriendRowPrefab is null) return;
        FacebookScript.RequestFriends(Engine, FriendRowPrefab, ParentTtoSpawnOn);
    }

    // ---- poll -------------------------------------------------------------------------------------------

    public void CheckGameInvite()
    {
        if (Prefs?.GetString(PrefKeys.WhichLogin) != "facebook" || Profile is not { Fbid.Length: > 0 } profile) return;
        // One poll at a time: a slow answer is not overtaken by the next poll. Nor is the clearing of an invitation
        // found: a poll that overtook it would find that invitation again and take it for a new one.
        if (poll is { IsRunning: true } || reset is { IsRunning: true }) return;
        if (WebRequest.instance is not { } client) return;
        // The first poll of the run has been answered: from now on every invitation found was sent after it.
        if (PollsSent > 0) profile.IgnoredfirstInvite = true;
        PollsSent++;
        poll = client.CheckForInvite(profile.Fbid);
    }

    public void CheckInviteStatus(IReadOnlyList<string> result)
    {
        if (IsShowingMatchInvitePanel) return;
        string At(int i, string fallback) => result.Count > i ? result[i] ?? fallback : fallback;
        var status = At(0, "no");
        var matchId = At(1, "error");
        var inviter = At(2, "error");
        var inviterId = At(3, "");
        if (status != "yes") return;
        if (RequestMatchId is not null) RequestMatchId.Content = matchId;
        _MatchIdFromInviteSender = matchId;
        if (Profile is not { } profile) return;
        // Only the answer to the first poll of the run can hold a stale invitation (polls never overlap).
        var stale = !profile.IgnoredfirstInvite && PollsSent == 1;
        if (stale) Log.Info($"An invitation from {inviter} was waiting before the menu opened: cleared unseen.");
        else StartRoutine(ShowInvite(inviter, inviterId));
        reset = WebRequest.instance?.ResetInvite(profile.Fbid, "no");
        profile.IgnoredfirstInvite = true;
    }

    private IEnumerator ShowInvite(string inviter, string inviterId)
    {
        if (IsShowingMatchInvitePanel) yield break;
        IsShowingMatchInvitePanel = true;
        GameinviteRecievedPanel?.SetActive(true);
        if (ChallengerNameInAnimatedInvitePaneltext is not null) ChallengerNameInAnimatedInvitePaneltext.Content = inviter;
        if (frndInfos.Count == 0 && contentParentSpawnerInFrndInviteCanvasPanel is { } content)
            frndInfos.AddRange(content.GetComponentsInChildren<FrndInfo>(includeInactive: true));
        var row = frndInfos.FirstOrDefault(f => !f.IsDestroyed && f.Id == inviterId);
        if (row?.ProfilePic?.Picture is { } photo && DpInAnimatedInvitePanel is not null) DpInAnimatedInvitePanel.Picture = photo;
        yield return null;
    }

    // ---- answering --------------------------------------------------------------------------------------

    public void DeclineInvite()
    {
        IsShowingMatchInvitePanel = false;
        GameinviteRecievedPanel?.SetActive(false);
    }

    public void AcceptInvite()
    {
        if (!Connected)
        {
            DeclineInvite();
            return;
        }
        GameinviteRecievedPanel?.SetActive(false);
        InviteJoinPanel?.SetActive(true);
        SetText(CoinsInInviteJoinPanel, Profile?.Gold ?? 0);
        // The panel opens with the menu's colour marked as the choice.
        SetupChoices.ChooseAgain(Menu?.selectedColor ?? SelectedColor.Green, GreenTokenSelectd, YellowTokenSelectd, RedTokenSelectd, BlueTokenSelectd);
    }

    public void CloseInviteJoinPanel()
    {
        InviteJoinPanel?.SetActive(false);
        IsShowingMatchInvitePanel = false;
    }

    public void AcceptMatch()
    {
        if (!Connected)
        {
            CloseInviteJoinPanel();
            return;
        }
        if ((Profile?.Gold ?? 0) < entryFee)
        {
            ShowNotEnoughCoins();
            return;
        }
        if (Menu is { } menu)
        {
            menu.OnlineMode = true;
            menu.FriendOnlineMode = true;
            menu.gameType = GameType.gold;
            // The match plays for the fee and prize this panel showed and checked.
            menu.GoldToLoose = entryFee;
            menu.GoldToWinner = winnerAmount;
            if (frndHostJoinHandler is { } friends) menu.OnJoinedGame = friends.OnJoined;
        }
        // Joined as a named friend, as the friends' panel joins: a plain join would find a friends' match with two
        // members already full.
        UILobby.instance?.joinByInvite(_MatchIdFromInviteSender, Profile?.DisplayName ?? "");
        GameinviteRecievedPanel?.SetActive(false);
    }

    public void AddingMoreCoinInEntryFee() => SetFee(OnlineFees.Up(entryFee));

    public void RemovingCoinsFromEntryFee() => SetFee(OnlineFees.Down(entryFee));

    private void SetFee(FeeRung rung)
    {
        entryFee = rung.Fee;
        winnerAmount = rung.Prize;
        SetText(entryCoinInText, rung.Fee);
        SetText(WinnercoinText, rung.Prize);
    }

    public void GreenTokenSelectd() => SelectColour(Colorss.green, SelectedColor.Green, GreentokenShadow);

    public void YellowTokenSelectd() => SelectColour(Colorss.yellow, SelectedColor.yellow, YellowTokenShadow);

    public void RedTokenSelectd() => SelectColour(Colorss.red, SelectedColor.red, RedTokenShadow);

    public void BlueTokenSelectd() => SelectColour(Colorss.blue, SelectedColor.blue, BlueTokenShadow);

    private void SelectColour(Colorss mine, SelectedColor board, SceneObject? shadow) =>
        colorss = SetupChoices.Choose(Menu, mine, board, shadow, GreentokenShadow, YellowTokenShadow, RedTokenShadow, BlueTokenShadow);

    /// <summary>The not-enough-coins notice; the friends' panel's, when there is one, as both show the same notice
    /// and one hide timer must rule it.</summary>
    public void ShowNotEnoughCoins()
    {
        if (frndHostJoinHandler is { IsDestroyed: false } friends)
        {
            friends.ShowNotEnoughCoins();
            return;
        }
        NotEnoughCoins?.SetActive(false);
        NotEnoughCoins?.SetActive(true);
        if (IsNotEnoughcoinsShowing) return;
        IsNotEnoughcoinsShowing = true;
        Invoke(() =>
        {
            IsNotEnoughcoinsShowing = false;
            NotEnoughCoins?.SetActive(false);
        }, NotEnoughCoinsSeconds);
    }

    private static void SetText(Text? text, int value)
    {
        if (text is not null) text.Content = value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>One row of the friend list: the friend's name and photo, and the control that invites the friend.</summary>
public sealed class FrndInfo : Component, IFriendRow
{
    public string Id { get; private set; } = "";
    /// <summary>The friend's name label (the row's object name stays <see cref="Component.Name"/>).</summary>
    public new Text? Name;
    public Image? ProfilePic;
    /// <summary>The invite control's label: "Invite", and "Invited" for a while once an invitation has gone out.</summary>
    public Text? InviteLabel;
    public GameInviteHandler? gameInviteHandler;

    public const string InviteText = "Invite", InvitedText = "Invited";
    public const float InvitedSeconds = 5f;
    public FrndHostJoinHandler? frndHostJoinHandler;

    public void setInfo(string name, string id) => SetInfo(name, id);

    public void SetInfo(string name, string id)
    {
        if (Name is not null) Name.Content = name ?? "";
        Id = id ?? "";
        if (ProfilePic is not null && PhotoIds.IsSocialUserId(Id, out var photoId)) PhotoIds.Show(this, ProfilePic, photoId);
    }

    public void SendInvite()
    {
        if (gameInviteHandler?.versusPanel is { ActiveInHierarchy: true })
        {
            if (UserInfo.instance is { } me && WebRequest.instance is { } client)
            {
                client.SendInvite(Id, "yes", me.Fbid);
                if (InviteLabel is not null) InviteLabel.Content = InvitedText;
                CancelInvoke(ShowInvite);
                Invoke(ShowInvite, InvitedSeconds);
            }
            return;
        }
        gameInviteHandler?.CloseFrndList();
        frndHostJoinHandler?.EnableFrndhotJoinPanel();
    }

    private void ShowInvite()
    {
        if (InviteLabel is not null) InviteLabel.Content = InviteText;
    }
}
