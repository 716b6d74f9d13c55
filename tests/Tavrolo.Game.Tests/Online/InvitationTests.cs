/*
 * Runs whole menus against a backend started for each test, with social accounts or a guest signed
 * in. FacebookMenu builds a signed-in menu, and InviteFromMatch sends an invitation from one menu
 * for another to find by polling. RunFor advances game time while HTTP answers take real time, so
 * tests wait with Until or UntilPollsAnswered before they count polls. Where the order of answers
 * matters, GatedHttp keeps one call back until the test releases it.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Tests.Account.Support;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Game.Tests.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Online;

/// <summary>Invitations between two social accounts through the real backend, and the friends' panel.</summary>
public sealed class InvitationTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates an instance of the class per test and awaits InitializeAsync before the test
    /// body, so tests never see the null.
    /// </summary>
    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Opens a menu for an account whose social sign-in is already remembered in the preferences.
    /// The caller owns the returned rig and disposes it.
    /// </summary>
    private (MenuScreenRig Rig, ScriptedLobbyPlayer Me) FacebookMenu((string FbId, string AccessToken, string Token) account, string name,
        int gold = 3000, Action<MenuScreenRig>? beforeSignIn = null)
    {
        var rig = new MenuScreenRig(backend.BaseUrl, connected: true, prefs: p =>
        {
            p.SetString(SocialLoginHttp.UserIdKey, account.FbId);
            p.SetString(SocialLoginHttp.AccessTokenKey, account.AccessToken);
            p.SetString(SocialLoginHttp.PermissionsKey, "email,user_friends");
        });
        // Runs before the social login is built and initialised, so a test can replace the HTTP
        // service in time for the sign-in check to pass through it.
        beforeSignIn?.Invoke(rig);
        var social = new SocialLoginHttp(rig.Engine, backend.BaseUrl);
        rig.Engine.Services.Set<ISocialLogin>(social);
        rig.Client.Do(() => social.Init(() => { }));
        rig.Prefs.SetString(PrefKeys.WhichLogin, "facebook");
        rig.Prefs.SetString(PrefKeys.FacebookSessionToken, account.Token);
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, MenuScreenHandler.DateText(MenuScreenRig.Today));
        rig.Profile.Fbid = account.FbId;
        rig.Profile.DisplayName = name;
        rig.Profile.Gold = gold;
        rig.Profile.MarkLoaded(account.FbId, ProfilePart.Balances);
        // Opening the menu sends the first invitation poll, so the services, session token and
        // profile have to be in place before this.
        rig.OpenMenu();
        // Join requests end up in this player's Sent list as text, such as "invite ZZ9ZZ Bo",
        // where the tests read them.
        return (rig, ScriptedLobbyPlayer.Create(rig.Engine, 0, name, local: true));
    }

    /// <summary>Until <paramref name="polls"/> polls have their answers in, no game time passing (an answer takes
    /// real time, within ten seconds).</summary>
    private static void UntilPollsAnswered(MenuScreenRig rig, int polls, string what) =>
        Assert.True(SpinWait.SpinUntil(() =>
        {
            rig.Engine.Step(0); // hands the answer to the loop
            // The count runs from the rig's start, so callers pass a total: 2 waits for the second
            // answer, not for two more.
            return rig.Client.Http.DeliveredTo(BackendPaths.CheckInviteStatus) >= polls;
        }, TimeSpan.FromSeconds(10)), what + " was not answered");

    /// <summary>
    /// Looked up by interface, then cast to the concrete handler whose panels and poll counter the
    /// tests read.
    /// </summary>
    private static GameInviteHandler Invites(MenuScreenRig rig) => (GameInviteHandler)rig.Engine.Instance<IInvitationHandler>()!;

    /// <summary>The host waits in its friends' match with this ID and invites the friend from its friend list.</summary>
    private static void InviteFromMatch(MenuScreenRig host, string matchId, string friendId)
    {
        // Sets the ID text and shows the versus panel directly, so no match has to be hosted for
        // an invitation to name one.
        host.Client.Do(() =>
        {
            var lobby = host.Engine.Instance<UILobby>()!;
            lobby.matchIDText!.Content = matchId;
            host.Menu.versusPanel!.SetActive(true);
            Invites(host).ShowFriendList(); // the versus panel's invite control
        });
        // Single throws unless the friend has exactly one row, so callers wait for the friend list
        // to load first.
        var row = Invites(host).ParentTtoSpawnOn!.GetComponentsInChildren<FrndInfo>().Single(f => f.Id == friendId);
        // Taken before the tap so that the wait below needs a new request; one test invites twice
        // from the same host.
        var sent = host.Client.Http.SentTo(BackendPaths.SetInviteStatus);
        host.Tap(row.SceneObject.Find("SendInviteBt")!);
        host.Client.Until(() => host.Client.Http.SentTo(BackendPaths.SetInviteStatus) > sent && host.Client.Http.Delivered > 0, "the invitation");
        host.RunFor(0.5f);
    }

    /// <summary>
    /// Keeps the sign-in check unanswered past the time the friend list is due, then lets it
    /// through and expects exactly one list request.
    /// </summary>
    [Fact]
    public async Task On_a_slow_link_the_friend_list_is_asked_for_once_the_remembered_sign_in_has_been_checked()
    {
        var ana = await backend.RegisterFacebookAsync(gold: 3000, name: "Ana", scope: "email,user_friends");
        var bo = await backend.RegisterFacebookAsync(gold: 3000, name: "Bo", scope: "email,user_friends");
        const string check = "social/me?fields=id";
        GatedHttp? net = null;
        var (rig, _) = FacebookMenu(ana, "Ana", beforeSignIn: r =>
        {
            // Wraps the rig's own service rather than replacing it, so the counters on
            // rig.Client.Http still see what passes through.
            net = new GatedHttp(r.Client.Http);
            r.Engine.Services.Set<IHttpService>(net);
            // Has to be set before the sign-in starts, since FacebookMenu sends the check itself.
            net.HoldNext(check);
        });
        using (rig)
        {
            var friends = new Uri(new Uri(backend.BaseUrl), "social" + Tavrolo.Game.Login.FacebookScript.FriendsQuery).ToString();
            var rows = Invites(rig).ParentTtoSpawnOn!;
            // The check's answer is still on its way well after the moment the list is due.
            rig.RunFor(GameInviteHandler.FriendListDelay + 3f);
            // Proves that the check really was held; without it, the zero on the next line could
            // have another cause.
            Assert.Equal(1, net!.Kept);
            Assert.Equal(0, rig.Client.Http.SentTo(friends));
            net.Release(check);
            rig.Client.Until(() => rows.GetComponentsInChildren<FrndInfo>().Any(), "the friend list once the sign-in was checked");
            Assert.Equal(bo.FbId, rows.GetComponentsInChildren<FrndInfo>().Single().Id);
            // Time for a second request to go out, had both the timer and the finished check asked
            // for the list.
            rig.RunFor(3f);
            Assert.Equal(1, rig.Client.Http.SentTo(friends));
        }
    }

    /// <summary>
    /// Two menus share one backend. Ana invites Bo once before his menu exists and once after his
    /// game has cleared that first invitation; only the second may appear, and accepting it must
    /// ask for her match.
    /// </summary>
    [Fact]
    public async Task An_invitation_waiting_before_the_first_menu_is_taken_as_stale_and_one_sent_after_it_is_shown_and_joins_the_inviters_match()
    {
        var ana = await backend.RegisterFacebookAsync(gold: 3000, name: "Ana", scope: "email,user_friends");
        var bo = await backend.RegisterFacebookAsync(gold: 3000, name: "Bo", scope: "email,user_friends");
        var (hostRig, _) = FacebookMenu(ana, "Ana");
        using (hostRig)
        {
            // The friend lists come 1.5 s after the menu, from the social sign-in's "/me/friends".
            hostRig.Client.Until(() => Invites(hostRig).ParentTtoSpawnOn!.GetComponentsInChildren<FrndInfo>().Any(), "Ana's friend list");
            // Ana invites Bo before Bo's game has started; her row says it went out.
            InviteFromMatch(hostRig, "K3M9Q", bo.FbId);
            var boRow = Invites(hostRig).ParentTtoSpawnOn!.GetComponentsInChildren<FrndInfo>().Single(f => f.Id == bo.FbId);
            Assert.Equal(FrndInfo.InvitedText, boRow.InviteLabel!.Content);
            // The label was already showing before this run began, so a full InvitedSeconds from
            // here is enough to outlast it.
            hostRig.RunFor(FrndInfo.InvitedSeconds);
            Assert.Equal(FrndInfo.InviteText, boRow.InviteLabel.Content);

            var (guestRig, bosPlayer) = FacebookMenu(bo, "Bo");
            using var _g = guestRig;
            // The guest's clearing of the invitation it finds first is kept back: until it is answered, no poll goes
            // out that could find that invitation again and show it.
            var net = new GatedHttp(guestRig.Client.Http);
            // Installed after the menu has opened and the first poll has gone out. That is early
            // enough, because the clearing is sent only once that poll's answer is handed to the
            // loop, in the Until below.
            guestRig.Engine.Services.Set<IHttpService>(net);
            net.HoldNext(BackendPaths.SetInviteStatus);
            var received = Invites(guestRig).GameinviteRecievedPanel!;
            guestRig.Client.Until(() => guestRig.Profile.IgnoredfirstInvite, "the first poll that finds the invitation");
            Assert.Equal(1, net.Kept);
            // With a poll every two seconds, 4.5 seconds would add at least two. An unchanged
            // count shows that polling is stopped while the clearing is unanswered, not merely
            // slow.
            var polls = Invites(guestRig).PollsSent;
            guestRig.RunFor(4.5f);
            Assert.Equal(polls, Invites(guestRig).PollsSent);
            Assert.False(received.ActiveSelf);
            guestRig.Client.Until(() => Invites(guestRig).ParentTtoSpawnOn!.GetComponentsInChildren<FrndInfo>().Any(), "Bo's friend list");
            var anaRow = Invites(guestRig).ParentTtoSpawnOn!.GetComponentsInChildren<FrndInfo>().Single(f => f.Id == ana.FbId);
            Assert.Equal("Ana", anaRow.Name!.Content);
            // The stale invitation is consumed by the guest's own upload; its answer comes in real time.
            var answered = guestRig.Client.Http.DeliveredTo(BackendPaths.CheckInviteStatus);
            net.Release(BackendPaths.SetInviteStatus);
            guestRig.Client.Until(() => guestRig.Client.Http.DeliveredTo(BackendPaths.SetInviteStatus) >= 1, "the stale invitation consumed");
            // The polls go on, and find nothing.
            guestRig.Client.Until(() => guestRig.Client.Http.DeliveredTo(BackendPaths.CheckInviteStatus) > answered, "a poll after the invitation was consumed");
            Assert.False(received.ActiveSelf);
            // Asks the backend directly with Bo's session token, so the hidden panel is not the
            // only evidence that the invitation was consumed.
            using var read = new HttpRequestMessage(HttpMethod.Post, "ludo/checkinvitestatus.php")
            {
                Content = new FormUrlEncodedContent([KeyValuePair.Create("userid", bo.FbId)]),
                Headers = { Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bo.Token) },
            };
            var record = await backend.Http.SendAsync(read);
            Assert.Contains("\"invitepending\":\"no\"", await record.Content.ReadAsStringAsync());

            // The same match ID as the stale invitation, so an ID seen before must not keep the
            // new one from showing.
            InviteFromMatch(hostRig, "K3M9Q", bo.FbId);
            guestRig.Client.Until(() => received.ActiveSelf, "the second invitation on screen");
            Assert.Equal("Ana", Invites(guestRig).ChallengerNameInAnimatedInvitePaneltext!.Content);
            Assert.Equal("K3M9Q", Invites(guestRig).RequestMatchId!.Content);
            // Compares references: the panel has to show the very picture object of Ana's friend
            // row.
            Assert.Same(anaRow.ProfilePic!.Picture, Invites(guestRig).DpInAnimatedInvitePanel!.Picture);

            guestRig.Tap("AcceptInviteBt");
            Assert.True(Invites(guestRig).InviteJoinPanel!.ActiveSelf);
            // One step up in the entry fee before accepting. The stake of 1000 and the prize of
            // 1900 checked below are the amounts after this tap.
            guestRig.Tap("AddingMoreCoinInEntryFeeBtInvite");
            guestRig.Tap("AcceptMatchBt");
            Assert.Equal(["invite K3M9Q Bo"], bosPlayer.Sent);
            Assert.True(guestRig.Menu.FriendOnlineMode);
            Assert.Equal(1000, guestRig.Menu.GoldToLoose);
            Assert.Equal(1900, guestRig.Menu.GoldToWinner);
        }
    }

    /// <summary>
    /// Hands poll answers straight to the handler, as arrays of the pending flag, the match ID, the
    /// inviter's name and a further value, so the timing of two invitations is under the test's
    /// control.
    /// </summary>
    [Fact]
    public async Task The_first_invitation_of_a_run_sent_after_the_menu_opened_shows_and_later_ones_wait_on_the_backend_meanwhile()
    {
        var bo = await backend.RegisterFacebookAsync(gold: 3000, name: "Bo");
        var (rig, _) = FacebookMenu(bo, "Bo");
        using (rig)
        {
            var invites = Invites(rig);
            // Nothing has been ignored yet in this run, so the invitation below would be dropped
            // if the handler discarded the first one regardless of when it was sent.
            Assert.False(rig.Profile.IgnoredfirstInvite);
            // The poll as the menu opened found nothing waiting; the next one finds an invitation sent since.
            UntilPollsAnswered(rig, 1, "the poll as the menu opened");
            rig.RunFor(GameInviteHandler.PollSeconds + 0.1f);
            rig.Client.Do(() => invites.CheckInviteStatus(["yes", "AAAAA", "Ana", "123"]));
            rig.Step();
            Assert.True(invites.GameinviteRecievedPanel!.ActiveSelf);
            // Showing an invitation may itself send an update, so the count is taken after the
            // first is on screen. If it is unchanged after the second, that one was not cleared
            // and still waits on the backend.
            var resets = rig.Client.Http.SentTo(BackendPaths.SetInviteStatus);
            rig.Client.Do(() => invites.CheckInviteStatus(["yes", "BBBBB", "Cai", "456"]));
            Assert.Equal("AAAAA", invites.RequestMatchId!.Content);
            Assert.Equal("Ana", invites.ChallengerNameInAnimatedInvitePaneltext!.Content);
            Assert.Equal(resets, rig.Client.Http.SentTo(BackendPaths.SetInviteStatus));
            rig.Tap("DeclineInviteBt");
            Assert.False(invites.GameinviteRecievedPanel.ActiveSelf);
            Assert.False(invites.IsShowingMatchInvitePanel);
        }
    }

    [Fact]
    public async Task A_guest_sees_why_invitations_are_not_for_guests_and_never_polls()
    {
        var (guestId, token) = await backend.RegisterGuestAsync(gold: 3000);
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: true);
        rig.SignInGuest(guestId, token, 3000);
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, MenuScreenHandler.DateText(MenuScreenRig.Today));
        rig.OpenMenu();
        // Long enough for several polls at the two-second cadence, so the zeros below do not just
        // mean that none was due yet.
        rig.RunFor(9f);
        Assert.True(rig.Find("FbLoignImgWarning").ActiveSelf);
        Assert.False(rig.Find("ShowFriendListBt").ActiveSelf);
        // Checked at both ends: no request went out over HTTP, and the handler counted none.
        Assert.Equal(0, rig.Client.Http.SentTo(BackendPaths.CheckInviteStatus));
        Assert.Equal(0, Invites(rig).PollsSent);
    }

    [Fact]
    public async Task A_signed_in_user_polls_as_the_menu_opens_and_every_two_seconds_from_two_seconds_after_it()
    {
        var bo = await backend.RegisterFacebookAsync(gold: 3000, name: "Bo");
        var (rig, _) = FacebookMenu(bo, "Bo");
        using (rig)
        {
            // No game time has been run since the menu opened, so this poll comes from the opening
            // itself.
            Assert.Equal(1, Invites(rig).PollsSent);
            // A poll still waiting for its answer holds back the next, so the first must be
            // answered before the two-second mark is tested.
            UntilPollsAnswered(rig, 1, "the poll as the menu opened");
            // 1.9 and then 0.2 seconds put one check on each side of the two-second mark: one poll
            // at 1.9, two at 2.1.
            rig.RunFor(1.9f);
            Assert.Equal(1, Invites(rig).PollsSent);
            rig.RunFor(0.2f);
            Assert.Equal(2, Invites(rig).PollsSent);
            // The answer takes real time, which frames need not: once it is in, the cadence is counted in game time
            // (a poll still waiting for its answer is not overtaken).
            UntilPollsAnswered(rig, 2, "the poll at two seconds");
            rig.RunFor(4f);
            // Game time is now about 6.1 seconds, with polls due at 4 and 6, which makes four. A
            // slow answer to the third can hold back the fourth, so three is accepted too.
            Assert.InRange(Invites(rig).PollsSent, 3, 4);
            Assert.False(rig.Find("FbLoignImgWarning").ActiveSelf);
        }
    }

    [Fact]
    public async Task A_match_id_that_names_no_open_match_shows_the_friends_panels_notice()
    {
        var bo = await backend.RegisterFacebookAsync(gold: 3000, name: "Bo");
        var (rig, me) = FacebookMenu(bo, "Bo");
        using (rig)
        {
            rig.Tap("PlayWithFriendsBt");
            rig.Tap("JoinTabBt");
            rig.Tap("EnterMatchId");
            // Typed in lower case; the request checked below carries the ID in capitals.
            rig.Engine.Input.TypeText("zz9zz");
            rig.Step();
            rig.Tap("JoinMatchBt");
            Assert.Equal(["invite ZZ9ZZ Bo"], me.Sent);
            // The scripted player only records the request, so the refusal is delivered by hand.
            rig.Client.Do(() => rig.Engine.Instance<UILobby>()!.JoinSuccess(false, "ZZ9ZZ"));
            Assert.True(rig.Find("NoSuchMatch").ActiveSelf);
            // A refused join must leave the menu as it was: no versus panel and no online mode.
            Assert.False(rig.Menu.versusPanel!.ActiveSelf);
            Assert.False(rig.Menu.OnlineMode);
            // The notice has to go away by itself, with no tap, within 3.1 seconds.
            rig.RunFor(3.1f);
            Assert.False(rig.Find("NoSuchMatch").ActiveSelf);
        }
    }
}
