using System.Collections;
using System.Numerics;
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Net;

/// <summary>
/// The client side of the lobby: turns the menu's requests into the lobby commands of the client's own player
/// object (host public or private, join by ID or by invitation, search or host, search, begin, leave), reacts to
/// the server's replies, and keeps one entry per member of the match in the versus panel, on up to four places.
/// In a public match the member with index 1 starts the name exchange and the begin by itself once two are in.
/// One per menu, reached through <see cref="instance"/>.
/// </summary>
public sealed class UILobby : Component, ILobbyMatchId, IOnlineLobby
{
    public const float SearchInterval = 1f;
    public const float NameExchangeDelay = 0.7f;
    /// <summary>
    /// Counted from the same moment as NameExchangeDelay, so the begin follows the name exchange by
    /// 7.3 seconds; it has to stay the longer of the two.
    /// </summary>
    public const float PublicBeginDelay = 8f;
    public const float HideSearchingDelay = 4f;

    public Text? MyNameText;
    public Image? MyDp;
    public SceneObject? FbProfilePic, GuestProfilePic;
    public string WhichLogin = "";
    public Text? CoinsOnMainMenuText;
    public Action? OnLogggedInWithFacebook;
    public List<SceneObject> lobbySelectables = new();
    public SceneObject? lobbyMenu, searchmenu, connectmenu;
    /// <summary>
    /// The stop flag of the Searching routine, which reads it once per pass; clearing it ends the
    /// search without a direct call to the routine.
    /// </summary>
    public bool searching;
    public SceneObject? UIPlayerParent;
    public UIPlayerTemplate? UIPlayerPrefab;
    public SceneObject?[] ConnectedPlayerPlaces = new SceneObject?[4];
    /// <summary>
    /// The object of the client's own entry, which is also held in entries; whoever destroys it has
    /// to drop both references.
    /// </summary>
    public SceneObject? localPlayerLobbyUI;
    public Text? matchIDText;
    public SceneObject? beginGameButton;
    public SceneObject? SearchingPanelInVersusPanel;
    public SceneObject? FriendHostOrJoinPanel;
    public MenuScreenHandler? menuScreenHandler;

    /// <summary>The lobby controller of the engine whose frame is running.</summary>
    public static UILobby? instance
    {
        get
        {
            var found = Engine.CurrentOrNull?.Instance<UILobby>();
            return found is { IsDestroyed: false } ? found : null;
        }
    }

    /// <summary>The client's own networked player, or null while not connected.</summary>
    public ILobbyPlayer? localPlayer =>
        Player.LocalPlayerOf(Engine) ?? (Engine.Instance<ILobbyPlayer>() is { } p && p is not Component { IsDestroyed: true } ? p : null);

    private MenuScreenHandler? Menu => menuScreenHandler is { IsDestroyed: false } m ? m : MenuScreenHandler.instance;

    /// <summary>
    /// May briefly hold destroyed entries: Player.ClientDisconnect destroys an entry's object
    /// without touching this list, then asks for a new layout, which purges it.
    /// </summary>
    private readonly List<UIPlayer> entries = new();

    /// <summary>The entries shown, in seat order.</summary>
    public IReadOnlyList<UIPlayer> Entries => entries;

    /// <summary>Run when a join by ID or invitation is refused (no such match, full or begun); the lobby itself
    /// shows nothing, the screen that asked shows its notice.</summary>
    public Action? OnJoinFailed;

    /// <summary>
    /// The label is the only store of the ID, so without a label this stays empty even inside a
    /// match.
    /// </summary>
    public string ShownMatchId => matchIDText?.Content ?? "";

    protected override void Awake()
    {
        // The same object is registered under three types because each is looked up by its own
        // key; OnDestroy has to release the same three.
        Engine.SetInstance(this);
        Engine.SetInstance<ILobbyMatchId>(this);
        Engine.SetInstance<IOnlineLobby>(this);
    }

    protected override void OnDestroy()
    {
        // Each slot is cleared only while it still holds this lobby, so a late destroy cannot
        // unregister a newer one.
        if (Engine.Instance<UILobby>() == this) Engine.SetInstance<UILobby>(null);
        if (Engine.Instance<ILobbyMatchId>() == this) Engine.SetInstance<ILobbyMatchId>(null);
        if (Engine.Instance<IOnlineLobby>() == this) Engine.SetInstance<IOnlineLobby>(null);
    }

    // ---- what the networked player reaches -------------------------------------------------------------

    string IOnlineLobby.MyNameText => MyNameText?.Content ?? "";

    /// <summary>
    /// Calls the public overload taking an ILobbyPlayer, not itself: an explicit interface member
    /// cannot be reached by its plain name.
    /// </summary>
    ILobbyPlayerEntry? IOnlineLobby.SpawnPlayerUIPrefab(Player player) => SpawnPlayerUIPrefab(player);

    void IOnlineLobby.MatchClosed() => MatchClosed();

    void IOnlineLobby.TicketRefused(string why) => TicketRefused(why);

    void IOnlineLobby.HideForBeginGame()
    {
        searching = false;
        // The begin scheduled for a public match may still be waiting out its delay; cancelling it
        // keeps this client from sending another begin.
        CancelInvoke(BeginGame);
        SceneObject.SetActive(false);
    }

    protected override void Start() => MenuStart();

    // ---- menu start -------------------------------------------------------------------------------------

    private void MenuStart()
    {
        if (Menu is { } menu) OnLogggedInWithFacebook += menu.EnableOrDisableFbLogButtons;
        if (UserInfo.instance is not { } profile) return;
        if (MyNameText is not null) MyNameText.Content = profile.DisplayName;
        var prefs = Engine.Services.TryGet<IPreferenceStore>();
        switch (prefs?.GetString(PrefKeys.WhichLogin))
        {
            case "facebook":
                if (profile.FbdpSprite is { } fbPhoto)
                {
                    if (MyDp is not null) MyDp.Picture = fbPhoto;
                    if (FbProfilePic?.GetComponent<Image>() is { } fbImage) fbImage.Picture = fbPhoto;
                }
                FbProfilePic?.SetActive(true);
                GuestProfilePic?.SetActive(false);
                WhichLogin = "facebook";
                if (long.TryParse(profile.Fbid, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
                    profile.BothPhotoId = id;
                WebRequest.instance?.GetuserStats(profile.AccountId);
                OnLogggedInWithFacebook?.Invoke();
                break;
            case "guest":
                FbProfilePic?.SetActive(false);
                GuestProfilePic?.SetActive(true);
                if (prefs.GetInt(PrefKeys.GuestPhotoId) > 0 && profile.MyGuestSprite is { } face && GuestProfilePic?.GetComponent<Image>() is { } guestImage)
                    guestImage.Picture = face;
                WhichLogin = "guest";
                WebRequest.instance?.GetuserStats(profile.AccountId);
                break;
        }
    }

    // ---- match ticket -----------------------------------------------------------------------------------

    /// <summary>The backend's ticket for this client's account and its match, shown to the game server once per
    /// player object and match: the server reports the match with it, and the backend books the fee and the prize.</summary>
    public string matchTicket = "";
    private string ticketMatch = "";
    private Player? ticketShownTo;
    private double ticketAt;

    /// <summary>Tickets are short-lived: in a match that has not begun after this long a fresh one is fetched and
    /// shown (the lobby stops at the begin).</summary>
    public const double TicketRefreshSeconds = 600;

    protected override void Update()
    {
        if (Player.LocalPlayerOf(Engine) is not { } me || !MatchIds.IsValid(me.matchID)) return;
        if (ticketMatch != me.matchID || (me.playerIndex >= 1 && Clock.UnscaledTime - ticketAt > TicketRefreshSeconds))
        {
            RequestMatchTicket(me.matchID);
            return;
        }
        // Shown once the server has seated this client: before that there is no match to show it for.
        if (matchTicket.Length == 0 || me == ticketShownTo || me.playerIndex < 1) return;
        ticketShownTo = me;
        me.CmdShowMatchTicket(matchTicket);
    }

    /// <summary>A ticket asked for elsewhere (a game against the computer, which begins with it) and shown to
    /// <paramref name="shownTo"/>: the lobby asks for no other for that match.</summary>
    public void TicketTaken(string matchId, string ticket, Player shownTo)
    {
        ticketMatch = matchId;
        matchTicket = ticket;
        ticketShownTo = shownTo;
        ticketAt = double.PositiveInfinity;
    }

    private void RequestMatchTicket(string matchId)
    {
        ticketAt = Clock.UnscaledTime;
        ticketMatch = matchId;
        matchTicket = "";
        ticketShownTo = null;
        if (UserInfo.instance?.AccountId is not { Length: > 0 } userid || WebRequest.instance is not { } client) return;
        var fee = MenuScreenHandler.instance?.GoldToLoose ?? 0;
        StartRoutine(client.GetMatchTicket(userid, matchId, fee, ticket =>
        {
            if (ticketMatch == matchId) matchTicket = ticket;
        }));
    }

    // ---- requests ---------------------------------------------------------------------------------------

    public void HostPublic()
    {
        LockControls();
        SendRules();
        localPlayer?.HostGame(true);
    }

    public void HostPrivate()
    {
        LockControls();
        SendRules();
        localPlayer?.HostGame(false);
    }

    /// <summary>The rule set and fee of the menu's record go to the server ahead of a host or search: the search
    /// puts together only players who chose the same.</summary>
    private void SendRules()
    {
        var variant = Menu?.OnlineVariant ?? Tavrolo.Rules.Variant.Classic;
        var fee = Menu?.GoldToLoose ?? 0;
        localPlayer?.ChooseMatchRules(variant, MatchRules.IsValid((int)variant, fee) ? fee : 0);
    }

    /// <summary>The versus panel's line naming the rule set of the match (empty while in none).</summary>
    public Text? matchRulesText;

    void IOnlineLobby.MatchRulesKnown(Tavrolo.Rules.Variant variant) => ShowMatchRules(variant);

    public const string TeamsNeedFour = "Teams begins with four players";
    public const float NoticeSeconds = 3f;

    private void ShowOwnMatchRules() => ShowMatchRules(localPlayer?.matchVariant);

    public void ShowMatchRules(Tavrolo.Rules.Variant? variant)
    {
        if (matchRulesText is null) return;
        matchRulesText.Content = variant is { } v ? $"{VariantChoice.Title(v)}: {localOrComptuterHandler.VariantLine(v)}" : "";
    }

    public void Join(string MatchId)
    {
        LockControls();
        localPlayer?.JoinGame(UpperId(MatchId));
    }

    public void joinByInvite(string MatchId, string _name)
    {
        LockControls();
        localPlayer?.JoinGameByInvite(UpperId(MatchId), _name ?? "");
    }

    /// <summary>
    /// Makes typed and invited IDs compare alike: " ab12c " becomes "AB12C", and null becomes an
    /// empty text.
    /// </summary>
    private static string UpperId(string? id) => (id ?? "").Trim().ToUpperInvariant();

    public void SearchOrHost()
    {
        SendRules();
        localPlayer?.SearchOrHost();
    }

    public void SearchGame() => StartRoutine(Searching());

    public void CancelSearchGame() => searching = false;

    /// <summary>A match begins with two members at least: alone, the begin control does nothing (the server
    /// refuses it too).</summary>
    public void BeginGame()
    {
        entries.RemoveAll(e => e.IsDestroyed);
        if (entries.Count < MatchMaker.MinMembersToBegin)
        {
            // The second member left before the public begin: the next to come schedules it again.
            if (Menu is { } menu) menu.IsMatchStarted = false;
            return;
        }
        if (localPlayer is { } me && !Tavrolo.Rules.Variants.Allows(me.matchVariant, entries.Count))
        {
            // Two against two needs its four: the rules line says so for a while (the server refuses it too).
            if (matchRulesText is not null) matchRulesText.Content = TeamsNeedFour;
            CancelInvoke(ShowOwnMatchRules);
            Invoke(ShowOwnMatchRules, NoticeSeconds);
            return;
        }
        localPlayer?.BeginGame();
    }

    public void SyncronizeNameAndDp() => localPlayer?.SyncronizeNameDP();

    public void SyncronizeNameAndDpFrndInviteGame() => localPlayer?.SyncronizeNameDPInviteGame();

    private IEnumerator Searching()
    {
        searchmenu?.SetActive(true);
        searching = true;
        // Starts full, so the first search waits one interval. With frames of 0.25 s the countdown
        // reaches 0 on the fourth pass, which sends the command.
        var countdown = SearchInterval;
        while (true)
        {
            // Tested before the countdown, so no further search goes out once the flag is cleared.
            if (!searching)
            {
                searchmenu?.SetActive(false);
                yield break;
            }
            if (countdown > 0) countdown -= Engine.Clock.DeltaTime;
            if (countdown <= 0)
            {
                // Restarts from the full interval and drops any overshoot: one very long frame
                // sends one search, not several.
                countdown = SearchInterval;
                localPlayer?.SearchGame();
            }
            yield return null;
        }
    }

    // ---- replies ----------------------------------------------------------------------------------------

    public void HostSuccess(bool success, string matchID)
    {
        if (!success)
        {
            UnlockControls();
            return;
        }
        Seated();
        ReplaceOwnEntry();
        if (matchIDText is not null) matchIDText.Content = matchID ?? "";
        hosting = true;
        ShowBeginControl();
    }

    /// <summary>The server seated this client in a match: its ticket is shown there (again, after a leave), and an
    /// earlier refusal no longer stands.</summary>
    private void Seated()
    {
        ticketShownTo = null;
        TicketRefusedPanel?.SetActive(false);
    }

    /// <summary>This client hosts the match it is in: its begin control shows once a second member is in.</summary>
    private bool hosting;

    private void ShowBeginControl() => beginGameButton?.SetActive(hosting && entries.Count >= MatchMaker.MinMembersToBegin);

    public void JoinSuccess(bool success, string matchID)
    {
        if (!success)
        {
            UnlockControls();
            OnJoinFailed?.Invoke();
            return;
        }
        connectmenu?.SetActive(false);
        searchmenu?.SetActive(false);
        lobbyMenu?.SetActive(true);
        hosting = false;
        Seated();
        ReplaceOwnEntry();
        if (matchIDText is not null) matchIDText.Content = matchID ?? "";
        Menu?.OnJoinedGame?.Invoke();
    }

    public void SearchGameSuccess(bool success, string matchID)
    {
        // A miss needs no handling, since the Searching routine asks again after its next
        // interval.
        if (!success) return;
        searchmenu?.SetActive(false);
        searching = false;
        JoinSuccess(true, matchID);
    }

    /// <summary>This client is back in its seat of a running match: its own entry carries the seat's name and number.</summary>
    public void Rejoined() => ReplaceOwnEntry();

    private void ReplaceOwnEntry()
    {
        if (localPlayerLobbyUI is not null)
        {
            // Taken off the list before its object is destroyed, so the layout run by the new
            // spawn does not count the old entry as a member.
            if (localPlayerLobbyUI.GetComponent<UIPlayer>() is { } old) entries.Remove(old);
            localPlayerLobbyUI.Destroy();
            localPlayerLobbyUI = null;
        }
        if (localPlayer is { } me) localPlayerLobbyUI = SpawnPlayerUIPrefab(me)?.SceneObject;
    }

    // ---- entries ----------------------------------------------------------------------------------------

    /// <summary>Creates and places the entry of <paramref name="player"/>; null without a parent or template.</summary>
    public UIPlayer? SpawnPlayerUIPrefab(ILobbyPlayer player)
    {
        if (UIPlayerParent is null || UIPlayerPrefab is null) return null;
        // Purged first because the count limits the insert position below.
        entries.RemoveAll(e => e.IsDestroyed);
        var entry = UIPlayerPrefab(UIPlayerParent);
        entry.SetPlayer(player, MyDp?.Picture);
        // Seats count from 1, list positions from 0. Seat 3 arriving when one entry is shown gives
        // Clamp(2, 0, 1) = 1, the end of the list; an unset seat 0 gives 0.
        var at = Math.Clamp(player.playerIndex - 1, 0, entries.Count);
        entries.Insert(at, entry);
        for (var i = 0; i < entries.Count; i++) entries[i].SceneObject.SiblingIndex = i;
        ManagePlayersUiInUIPlayerParent();
        return entry;
    }

    /// <summary>An entry leaves (its player left the match or stopped being visible here).</summary>
    public void RemovePlayerUI(ILobbyPlayer player)
    {
        // ToList takes a copy, because the loop removes from the list the query reads.
        foreach (var e in entries.Where(e => e.player == player).ToList())
        {
            entries.Remove(e);
            if (localPlayerLobbyUI == e.SceneObject) localPlayerLobbyUI = null;
            e.SceneObject.Destroy();
        }
        ManagePlayersUiInUIPlayerParent();
    }

    public void ManagePlayersUiInUIPlayerParent()
    {
        entries.RemoveAll(e => e.IsDestroyed);
        // Seats can change while players come and go: keep the entries in the order of their players' seats.
        entries.Sort((a, b) => a.PlayerIndex.CompareTo(b.PlayerIndex));
        var n = entries.Count;
        ShowBeginControl();
        if (n is < 1 or > 4) return;
        for (var i = 0; i < n; i++)
        {
            if (ConnectedPlayerPlaces[i] is not { } place) continue;
            var e = entries[i].SceneObject;
            e.SiblingIndex = i;
            e.WorldPosition = place.WorldPosition;
        }
        if (n == 2) PlayersConnectedBeginOnlineGame();
    }

    public void PlayersConnectedBeginOnlineGame()
    {
        // Seat 1 alone schedules the begin, so the two clients do not both send it.
        if (localPlayer is { playerIndex: 1 } && Menu is { OnlineMode: true, FriendOnlineMode: false, IsMatchStarted: false } menu)
        {
            // Set before the timers start: a repeated layout then fails the test above and cannot
            // schedule a second begin.
            menu.IsMatchStarted = true;
            Invoke(SyncronizeNameAndDp, NameExchangeDelay);
            Invoke(BeginGame, PublicBeginDelay);
        }
        // Outside the condition, so members in other seats also get their searching panel hidden.
        Invoke(DisableSearchingPanelInVersusPanel, HideSearchingDelay);
    }

    public void DisableSearchingPanelInVersusPanel()
    {
        if (Menu is { OnlineMode: true }) SearchingPanelInVersusPanel?.SetActive(false);
    }

    // ---- leaving ----------------------------------------------------------------------------------------

    public void DisconnectGame()
    {
        OutOfTheMatch();
        localPlayer?.DisconnectGame();
        lobbyMenu?.SetActive(false);
    }

    /// <summary>This client is in no match any more: its own entry, the scheduled exchange and begin, and the begin
    /// control go; the controls come back.</summary>
    private void OutOfTheMatch()
    {
        if (localPlayerLobbyUI is not null)
        {
            if (localPlayerLobbyUI.GetComponent<UIPlayer>() is { } own) entries.Remove(own);
            localPlayerLobbyUI.Destroy();
            localPlayerLobbyUI = null;
        }
        CancelInvoke(SyncronizeNameAndDp);
        CancelInvoke(BeginGame);
        CancelInvoke(ShowOwnMatchRules);
        ShowMatchRules(null);
        if (Menu is { } menu) menu.IsMatchStarted = false;
        UnlockControls();
        hosting = false;
        beginGameButton?.SetActive(false);
    }

    /// <summary>The strip of the versus panel that says why the server took this client out of a paid match, and its text.</summary>
    public SceneObject? TicketRefusedPanel;
    public Text? TicketRefusedText;

    /// <summary>The server took this client out of a paid match before its begin: his ticket was not good (or never
    /// came). He is in no match; the versus panel says why and stays until he leaves it, and no search starts again.</summary>
    public void TicketRefused(string why)
    {
        // A join to this match again shows a fresh ticket.
        ticketMatch = "";
        OutOfTheMatch();
        searching = false;
        SearchingPanelInVersusPanel?.SetActive(false);
        if (TicketRefusedText is not null) TicketRefusedText.Content = why;
        TicketRefusedPanel?.SetActive(true);
    }

    /// <summary>Run when the match this client joined is gone before its begin (its host left), in a friends'
    /// match; the screen that asked shows its notice and leaves the versus panel.</summary>
    public Action? OnMatchClosed;

    /// <summary>The server closed the match (its host left before the begin): this client is in no match. A
    /// public search starts again; a friends' match is left, as with the leave control.</summary>
    public void MatchClosed()
    {
        OutOfTheMatch();
        if (Menu is { OnlineMode: true, FriendOnlineMode: false })
        {
            SearchingPanelInVersusPanel?.SetActive(true);
            SearchOrHost();
            return;
        }
        OnMatchClosed?.Invoke();
    }

    public void FriendsMatchEnable() => FriendHostOrJoinPanel?.SetActive(true);

    public void FriendsMatchDisable() => FriendHostOrJoinPanel?.SetActive(false);

    /// <summary>
    /// Additive loading keeps the menu's scene loaded beside the board.
    /// </summary>
    public void ComputerVersus() => Engine.Scenes.Load(BuildIndex.Board, LoadMode.Additive);

    // ---- controls ---------------------------------------------------------------------------------------

    private void LockControls()
    {
        // The lock is a plain on/off state, not a count: one unlock undoes any number of locks.
        foreach (var c in lobbySelectables) SetInteractable(c, false);
    }

    private void UnlockControls()
    {
        foreach (var c in lobbySelectables) SetInteractable(c, true);
    }

    private static void SetInteractable(SceneObject? control, bool on)
    {
        // Null list items and objects without a Button are passed over.
        if (control?.GetComponent<Button>() is { } b) b.Interactable = on;
    }

    /// <summary>True while the lobby's controls are locked for a pending request.</summary>
    public bool ControlsLocked => lobbySelectables.Any(c => c.GetComponent<Button>() is { Interactable: false });
}
