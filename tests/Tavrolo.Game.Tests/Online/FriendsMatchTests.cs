using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Game.Tests.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Online;

/// <summary>A friends' match for four over the game server: created by the host, joined by typed IDs and by an
/// invitation through the backend, begun by the host; then a player leaves mid-game.</summary>
public sealed class FriendsMatchTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test runs; DisposeAsync follows the
    /// test, so the backend outlives the rig that uses it.
    /// </summary>
    private MenuScreenBackend backend = null!;

    /// <summary>
    /// The same key goes to the backend and to the rig.
    /// </summary>
    private const string ServiceKey = "friends-test-service-key";

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync(ServiceKey);

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Tap and text get a frame each, so the tap on the field has been handled before the text
    /// comes in.
    /// </summary>
    private static void Type(OnlineMenuClient c, MenuOnlineRig rig, string field, string text)
    {
        c.Tap(field);
        rig.Step();
        using (c.Engine.Enter()) c.Engine.Input.TypeText(text);
        rig.Step();
    }

    /// <summary>
    /// Stores the login in the client's prefs under the keys SocialLoginHttp defines, and only then
    /// creates and initialises the service, so the values are in place when it starts. It is called
    /// before the menu is opened.
    /// </summary>
    private static void WithSocialLogin(OnlineMenuClient c, string baseUrl, (string FbId, string AccessToken, string Token) account)
    {
        c.Prefs.SetString(SocialLoginHttp.UserIdKey, account.FbId);
        c.Prefs.SetString(SocialLoginHttp.AccessTokenKey, account.AccessToken);
        c.Prefs.SetString(SocialLoginHttp.PermissionsKey, "email,user_friends");
        var social = new SocialLoginHttp(c.Engine, baseUrl);
        c.Engine.Services.Set<ISocialLogin>(social);
        c.Rig.Do(() => social.Init(() => { }));
    }

    /// <summary>
    /// Both id and token are kept, since the query for this guest's losses sends the token too.
    /// </summary>
    private (string GuestId, string Token) leaver;
    private string hostId = "", invitedId = "";

    /// <summary>
    /// Reads the count from the first element of the JSON array the backend returns. Only the user
    /// id is sent here, unlike in LoseonOfLeaver.
    /// </summary>
    private async Task<long> Loseon(string userId)
    {
        using var answer = await backend.Http.PostAsync("ludo/downloaduserstats.php",
            new FormUrlEncodedContent([KeyValuePair.Create("userid", userId)]));
        var body = await answer.Content.ReadAsStringAsync();
        return System.Text.Json.JsonDocument.Parse(body).RootElement[0].GetProperty("loseon").GetInt64();
    }

    private async Task<MenuOnlineRig> FourOnOneBoard()
    {
        var host = await backend.RegisterFacebookAsync(gold: 3000, name: "Hana", scope: "email,user_friends");
        var invited = await backend.RegisterFacebookAsync(gold: 3000, name: "Ivo", scope: "email,user_friends");
        var g1 = await backend.RegisterGuestAsync(gold: 3000);
        var g2 = await backend.RegisterGuestAsync(gold: 3000);
        leaver = g2;
        (hostId, invitedId) = (host.FbId, invited.FbId);
        // During play only the first client is touched, so a short turn time keeps the untouched
        // players' turns from taking long.
        var rig = new MenuOnlineRig(backend.BaseUrl, clients: 4, timeGiven: 1.5f, serviceKey: ServiceKey);
        WithSocialLogin(rig[0], backend.BaseUrl, host);
        rig[0].SignInFacebook(host.FbId, host.Token, 3000, "Hana");
        rig[1].SignInGuest(g1.GuestId, g1.Token, 3000, "Gus");
        rig[2].SignInGuest(g2.GuestId, g2.Token, 3000, "Gemma Longname");
        WithSocialLogin(rig[3], backend.BaseUrl, invited);
        rig[3].SignInFacebook(invited.FbId, invited.Token, 3000, "Ivo");
        // An invitation earlier in this run was already taken as stale.
        rig[3].Profile.IgnoredfirstInvite = true;
        foreach (var c in rig.Clients) c.OpenMenu();
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Local is not null && c.Menu.IsConnectedToserver()), 10), "not connected");

        rig[0].Tap("PlayWithFriendsBt");
        rig.Step();
        rig[0].Tap("CreateOrHostServerBt");
        rig.Step();
        // The ID comes from the server, so the test waits for its five characters before reading
        // it.
        Assert.True(rig.RunUntil(() => rig[0].Lobby.ShownMatchId.Length == 5, 2), "no match ID");
        var id = rig[0].Lobby.ShownMatchId;
        Assert.True(rig[0].Find("MatchIdVsPanel").ActiveInHierarchy);

        // Two friends type the ID, one of them in lower case.
        foreach (var (c, typed) in new[] { (rig[1], id.ToLowerInvariant()), (rig[2], id) })
        {
            // The loop finishes one join before starting the next, which fixes the seats: rig[1]
            // is player 2 and rig[2] is player 3. The later check for seat 3 rests on this.
            c.Tap("PlayWithFriendsBt");
            rig.Step();
            c.Tap("JoinTabBt");
            rig.Step();
            Type(c, rig, "EnterMatchId", typed);
            c.Tap("JoinMatchBt");
            rig.Step();
            Assert.True(rig.RunUntil(() => c.Local!.playerIndex > 0, 2),
                $"a typed join failed: typed '{c.Engine.Instance<UILobby>()!.ShownMatchId}' field '{((Tavrolo.Game.Menu.FrndHostJoinHandler?)c.Engine.FindFirst<Tavrolo.Game.Menu.FrndHostJoinHandler>())?.EnterMatchId?.Text}' index {c.Local!.playerIndex} panel {c.Find("FrndhotJoinPanel").ActiveSelf} join {c.Find("JoinPanel").ActiveSelf} log {string.Join(" | ", c.Rig.Log.Lines.Select(l => l.Line).TakeLast(5))}");
        }

        // The host invites the fourth from the versus panel's friend list; the invitation goes through the backend.
        Assert.True(rig.RunUntil(() => rig[0].Find("contentParentSpawnerInFrndInviteCanvasPanel").GetComponentsInChildren<FrndInfo>()
            .Any(f => f.Id == invited.FbId), 30, () => Thread.Sleep(2)), "no friend list");
        rig[0].Tap("InviteBt4VsPanel");
        rig.Step();
        var row = rig[0].Find("contentParentSpawnerInFrndInviteCanvasPanel").GetComponentsInChildren<FrndInfo>().Single(f => f.Id == invited.FbId);
        rig[0].Tap(row.SceneObject.Find("SendInviteBt")!);
        rig.Step();
        rig[0].Tap("CloseFrndListBt");
        rig.Step();
        // The invitation travels over HTTP, which takes real time and not game time, so each pass
        // sleeps 2 ms to let it arrive before the game seconds run out.
        Assert.True(rig.RunUntil(() => rig[3].Find("GameinviteRecievedPanel").ActiveSelf, 30, () => Thread.Sleep(2)), "no invitation shown");
        rig[3].Tap("AcceptInviteBt");
        rig.Step();
        rig[3].Tap("AcceptMatchBt");
        // Seats 1 to 3 are taken, so the invited player must get 4.
        Assert.True(rig.RunUntil(() => rig[3].Local!.playerIndex == 4, 2), "the invited join failed");
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Lobby.Entries.Count == 4), 2), "the lobbies did not fill");
        rig.RunFor(1f);
        // Every lobby must list the players in the order they joined, whichever of them is
        // looking.
        Assert.All(rig.Clients, c => Assert.Equal(["Hana", "Gus", "Gemma Longname", "Ivo"], c.Lobby.Entries.Select(e => e.EntryName)));
        Assert.True(rig[1].Find("WaitingForHostVsPanel").ActiveInHierarchy);

        // Nothing begins by itself in a friends' match; the host's control begins it.
        rig.RunFor(9f);
        Assert.All(rig.Clients, c => Assert.Null(c.Lm));
        rig[0].Tap("beginGameButton");
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Lm is { isOnline: true, PlayersLimit: 4 }), 2), "the boards did not load");
        Assert.Equal(["p1", "p2", "p3", "p4"], rig.Clients.Select(c => c.Board!.WhichPlayerText!.Content));
        // Everyone signed in with 3000, so the start of the match has taken 500 from each.
        Assert.All(rig.Clients, c => Assert.Equal(2500, c.Profile.Gold));
        return rig;
    }

    [Fact]
    public async Task Four_friends_join_by_id_and_invitation_and_when_one_leaves_mid_game_every_other_board_passes_the_same_turns()
    {
        using var rig = await FourOnOneBoard();
        // Everyone plays his own turns: the server would remove a player whose turns it had to play three times in a row.
        Assert.True(rig.RunUntil(() => rig[0].Recorder.Turns.Count >= 12, 120, () => rig.Clients.ForEach(c => c.TouchLikeAPlayer())), "the game did not move");

        // The third player's connection drops, on a server without a grace for coming back: a departure at once.
        rig.Registry.rejoinGraceSeconds = 0;
        rig[2].Rig.Do(() => rig[2].Manager!.StopClient());
        var left = rig[2];
        var rest = rig.Clients.Where(c => c != left).ToList();
        // A departure takes effect at the next turn choice (at once when it was the leaver's turn).
        Assert.True(rig.RunUntil(() => rest.All(c => c.Lm!.PlayersSkippped.Contains(3)), 30, () => rest.ForEach(c => c.TouchLikeAPlayer())),
            "the others did not see the player leave");
        var turnsAtLeave = rest.Select(c => c.Recorder.Turns.Count).Min();
        Assert.True(rig.RunUntil(() => rest.All(c => c.Recorder.Turns.Count >= turnsAtLeave + 30 || c.Lm!.GameOver), 600,
            () => rest.ForEach(c => c.TouchLikeAPlayer())), "the game stopped after the player left");
        rig.RunFor(1f);
        // The departure takes effect at the same point of the turn on every board: the same turns, the same tokens.
        var shortest = rest.Min(c => c.Recorder.Turns.Count);
        foreach (var c in rest.Skip(1))
            Assert.Equal(rest[0].Recorder.Turns.Take(shortest), c.Recorder.Turns.Take(shortest));
        Assert.DoesNotContain(rest[0].Recorder.Turns.Skip(turnsAtLeave + 2), t => t.StartsWith("turn 3:"));

        // The game server recorded the leaver's loss on the backend, once; nobody else lost anything for it.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (await LoseonOfLeaver() == 0 && DateTime.UtcNow < deadline) rig.Step();
        Assert.Equal(1, await LoseonOfLeaver());
        Assert.Equal(0, await Loseon(hostId));
        Assert.Equal(0, await Loseon(invitedId));
    }

    private async Task<long> LoseonOfLeaver()
    {
        // The polling loop calls this repeatedly, and HttpClient refuses to send the same request
        // message twice, so each call builds a new one.
        using var answer = await backend.Http.SendAsync(new HttpRequestMessage(HttpMethod.Post, "ludo/downloaduserstats.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("userid", leaver.GuestId)]),
            Headers = { Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", leaver.Token) },
        });
        var body = await answer.Content.ReadAsStringAsync();
        return System.Text.Json.JsonDocument.Parse(body).RootElement[0].GetProperty("loseon").GetInt64();
    }
}
