using Tavrolo.Game.Menu;
using Tavrolo.Game.Tests.Menu;

namespace Tavrolo.Game.Tests.Online;

/// <summary>A public match found by matchmaking from the menu's play control, played on real boards over the game
/// server, with the fee and the prize on the backend afterwards.</summary>
public sealed class PublicMatchTests : IAsyncLifetime
{
    private MenuScreenBackend backend = null!;

    /// <summary>
    /// The one constant goes to the backend at its start and to the rig, so the two cannot hold
    /// different keys.
    /// </summary>
    private const string ServiceKey = "public-test-service-key";

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync(ServiceKey);

    /// <summary>
    /// Posts the guest's id as a form under the guest's own token and reads the first element of
    /// the JSON array that comes back. An empty array, a missing field or a count that is not a
    /// JSON number throws, which fails the test.
    /// </summary>
    private async Task<(long Winon, long Loseon)> Stats((string GuestId, string Token) account)
    {
        using var answer = await backend.Http.SendAsync(new HttpRequestMessage(HttpMethod.Post, "ludo/downloaduserstats.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("userid", account.GuestId)]),
            Headers = { Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", account.Token) },
        });
        var record = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement[0];
        return (record.GetProperty("winon").GetInt64(), record.GetProperty("loseon").GetInt64());
    }

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>Steps the rig until <paramref name="read"/> gives <paramref name="expected"/> (30 s of wall clock at
    /// most, for the uploads on their way) and returns the last value read.</summary>
    private static async Task<T> Eventually<T>(MenuOnlineRig rig, Func<Task<T>> read, T expected)
    {
        // Timed by the wall clock because the requests are real HTTP. Stepping lets the client
        // carry on between reads. When time runs out the last value is returned without an
        // exception, so the caller's assertion shows what the backend really held.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var value = await read();
        while (!EqualityComparer<T>.Default.Equals(value, expected) && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            rig.Step();
            await Task.Delay(5);
            value = await read();
        }
        return value;
    }

    [Fact]
    public async Task Two_players_find_each_other_play_to_the_end_and_the_backend_holds_the_fee_and_the_prize()
    {
        var a = await backend.RegisterGuestAsync(gold: 3000);
        var b = await backend.RegisterGuestAsync(gold: 3000);
        using var rig = new MenuOnlineRig(backend.BaseUrl, clients: 2, timeGiven: 3f, serviceKey: ServiceKey);
        rig[0].SignInGuest(a.GuestId, a.Token, 3000, "Annabel Featherstonehaugh");
        rig[1].SignInGuest(b.GuestId, b.Token, 3000, "Bo");
        foreach (var c in rig.Clients) c.OpenMenu();
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Local is not null && c.Menu.IsConnectedToserver()), 10), "not connected");

        rig.EveryonePlaysOnline(feeSteps: 1); // 1000 to win 1900
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Lobby.Entries.Count == 2), 5), "the lobbies did not fill");
        Assert.Equal([1, 2], rig.Clients.Select(c => c.Local!.playerIndex));
        Assert.Equal(rig[0].Lobby.matchIDText!.Content, rig[1].Lobby.matchIDText!.Content);
        rig.RunFor(1f);
        Assert.Equal(["Annabel Featherstonehaugh", "Bo"], rig[1].Lobby.Entries.Select(e => e.EntryName));
        Assert.Equal(["Annabel Featherstonehaugh", "Bo"], rig[0].Lobby.Entries.Select(e => e.EntryName));

        // Member 1 begins eight seconds after the second member showed up; both take the fee then.
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Lm is { isOnline: true }), 9), "the board did not load");
        Assert.All(rig.Clients, c => Assert.Equal(2000, c.Profile.Gold));
        Assert.Equal("p1", rig[0].Board!.WhichPlayerText!.Content);
        Assert.Equal("p2", rig[1].Board!.WhichPlayerText!.Content);

        // Both play their own turns: the server would remove a player whose turns it had to play three times in a row.
        var ended = rig.RunUntil(() => rig.Clients.All(c => c.Lm!.GameOver), 60 * 60, () => rig.Clients.ForEach(c => c.TouchLikeAPlayer()));
        Assert.True(ended, "the game did not end");
        var turns = rig[0].Recorder.Turns;
        Assert.True(turns.Count > 20, $"only {turns.Count} turns");
        Assert.Equal(turns, rig[1].Recorder.Turns);

        var winner = rig.Clients.Single(c => c.Lm!.Places.Finishers.FirstOrDefault() == c.Lm.MyOnlinePlayerId);
        var loser = rig.Clients.Single(c => c != winner);
        var w = winner == rig[0] ? a : b;
        var l = loser == rig[0] ? a : b;
        Assert.Equal(2000 + 1900, await Eventually(rig, () => backend.GuestGoldAsync(w.GuestId, w.Token), 2000 + 1900));
        Assert.Equal(2000, await Eventually(rig, () => backend.GuestGoldAsync(l.GuestId, l.Token), 2000));

        // Leaving after the end is no departure from a running game: the loser's one loss is its own report.
        loser.Rig.Do(() => loser.Manager!.StopClient());
        winner.Rig.Do(() => winner.Manager!.StopClient());
        Assert.Equal((0L, 1L), await Eventually(rig, () => Stats(l), (0L, 1L)));
        Assert.Equal((1L, 0L), await Eventually(rig, () => Stats(w), (1L, 0L)));
        rig.RunFor(2f); // time for a wrong departure report to land
        Assert.Equal((0L, 1L), await Stats(l));
        Assert.Equal((1L, 0L), await Stats(w));
    }
}

/// <summary>The connection dropping during a public match.</summary>
public sealed class ConnectionLostTests : IAsyncLifetime
{
    private MenuScreenBackend backend = null!;

    private const string ServiceKey = "lost-test-service-key";

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync(ServiceKey);

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Fact]
    public async Task A_connection_lost_during_the_game_shows_a_notice_then_a_fresh_menu_and_charges_nothing_more()
    {
        var a = await backend.RegisterGuestAsync(gold: 3000);
        var b = await backend.RegisterGuestAsync(gold: 3000);
        using var rig = new MenuOnlineRig(backend.BaseUrl, clients: 2, serviceKey: ServiceKey);
        rig[0].SignInGuest(a.GuestId, a.Token, 3000, "Ana");
        rig[1].SignInGuest(b.GuestId, b.Token, 3000, "Bo");
        foreach (var c in rig.Clients) c.OpenMenu();
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Local is not null && c.Menu.IsConnectedToserver()), 10), "not connected");
        rig.EveryonePlaysOnline();
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Lm is { isOnline: true }), 12), "the board did not load");
        rig.RunFor(1f);
        var lost = rig[1];
        Assert.Equal(2500, lost.Profile.Gold);

        // On a server without a grace for coming back, the dropped connection is a departure at once.
        rig.Registry.rejoinGraceSeconds = 0;
        lost.Rig.Do(() => lost.Manager!.StopClient());
        rig.Step();
        rig.Step();
        Assert.True(lost.Find("ConnectionLostPanel").ActiveSelf);
        rig.RunFor(3.2f);
        Assert.Null(lost.Engine.Scenes.Get(Tavrolo.Game.Scenes.BuildIndex.Board));
        Assert.NotNull(lost.Engine.Instance<MenuScreenHandler>());
        Assert.Equal(2500, lost.Profile.Gold);
        // The fee once, booked from the game server's report of the begin; no prize for dropping out.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (await backend.GuestGoldAsync(b.GuestId, b.Token) != 2500 && wall.Elapsed < TimeSpan.FromSeconds(20)) rig.RunFor(0.1f);
        rig.RunFor(0.5f);
        Assert.Equal(2500, await backend.GuestGoldAsync(b.GuestId, b.Token));
        // The other player's board goes on to its end: the leaver is out, and it has won.
        Assert.True(rig[0].Lm!.GameOver);
        Assert.False(rig[0].Find("ConnectionLostPanel").ActiveSelf);
    }
}

/// <summary>Tickets at the join of a public match from the menu: a member whose ticket the backend refuses is taken out
/// before the begin and sees why; one who leaves and comes back shows his ticket again.</summary>
public sealed class TicketRefusalTests : IAsyncLifetime
{
    private MenuScreenBackend backend = null!;

    private const string ServiceKey = "ticket-test-service-key";

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync(ServiceKey);

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>Two clients signed in with these accounts (the second with a long name), at the menu and connected.</summary>
    private MenuOnlineRig SignedIn((string GuestId, string Token) a, (string GuestId, string Token) b)
    {
        var rig = new MenuOnlineRig(backend.BaseUrl, clients: 2, serviceKey: ServiceKey);
        rig[0].SignInGuest(a.GuestId, a.Token, 3000, "Ana");
        rig[1].SignInGuest(b.GuestId, b.Token, 3000, "Bartholomew Featherstonehaugh-Winterbottom");
        foreach (var c in rig.Clients) c.OpenMenu();
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Local is not null && c.Menu.IsConnectedToserver()), 10), "not connected");
        return rig;
    }

    [Fact]
    public async Task A_player_whose_gold_is_gone_on_the_backend_sees_why_he_is_out_and_nobody_pays()
    {
        var (a, b) = (await backend.RegisterGuestAsync(gold: 3000), await backend.RegisterGuestAsync(gold: 3000));
        using var rig = SignedIn(a, b);
        // Spent elsewhere since this device loaded it: the backend's figure is what the ticket's check reads.
        await backend.SetFiguresAsync(b.GuestId, gold: 100);

        rig.EveryonePlaysOnline();
        var refused = rig[1].Find("TicketRefusedVsPanel");
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!refused.ActiveSelf && wall.Elapsed < TimeSpan.FromSeconds(20)) rig.RunFor(0.1f);
        Assert.True(refused.ActiveSelf, "the refusal was not shown\n" + string.Join("\n", rig.ServerLog.Lines.Select(l => l.Line)));
        Assert.Equal("Not enough gold for the entry fee", refused.GetComponentInChildren<Tavrolo.Platform.Text>()!.Content);
        Assert.False(rig[1].Find("SearchingPanelInVersusPanel").ActiveSelf);
        Assert.Equal(1, rig.Registry.refusedTickets);

        rig.RunFor(12f); // past the public match's begin
        Assert.All(rig.Clients, c => Assert.Null(c.Lm));
        Assert.Equal(3000, await backend.GuestGoldAsync(a.GuestId, a.Token));
        Assert.Equal(100, await backend.GuestGoldAsync(b.GuestId, b.Token));
        Assert.Single(rig.Registry.matches.Single().players);
    }

    [Fact]
    public async Task A_player_who_leaves_the_lobby_and_comes_back_shows_his_ticket_again_and_both_play_and_pay()
    {
        var (a, b) = (await backend.RegisterGuestAsync(gold: 3000), await backend.RegisterGuestAsync(gold: 3000));
        using var rig = SignedIn(a, b);
        rig.EveryonePlaysOnline();
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Lobby.Entries.Count == 2), 5), "the lobbies did not fill");
        var matchId = rig[0].Local!.matchID;

        rig[1].Tap("LeaveBt");
        rig.RunFor(0.5f);
        rig[1].Tap("PlayOnlineBt");
        rig.Step();
        rig[1].Tap("CoinMatchBt");
        rig.Step();
        rig[1].Tap("OnlinePlayBt");
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Lm is { isOnline: true }), 30), "the board did not load\n" + string.Join("\n", rig.ServerLog.Lines.Select(l => l.Line)));
        Assert.Equal(matchId, rig[1].Local!.matchID);
        Assert.Equal(0, rig.Registry.refusedTickets);

        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (await backend.GuestGoldAsync(b.GuestId, b.Token) != 2500 && wall.Elapsed < TimeSpan.FromSeconds(20)) rig.RunFor(0.1f);
        Assert.Equal(2500, await backend.GuestGoldAsync(a.GuestId, a.Token));
        Assert.Equal(2500, await backend.GuestGoldAsync(b.GuestId, b.Token));
    }
}
