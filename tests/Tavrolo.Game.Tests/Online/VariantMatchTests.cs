/*
 * Plays two friends' matches end to end, each with its own in-process backend and one rig that
 * holds the clients and the game server. Control goes from the menu taps to the lobby, then to the
 * boards, and the tests wait with RunUntil because joins, loads and relays take rig steps to
 * arrive. The host must have a match ID before anyone can type it, and everyone must be in before
 * the begin button is tapped. At the end the referee's state is the yardstick for the boards, and
 * the teams match also reads the gold from the backend.
 */
using Tavrolo.Game.Net;
using Tavrolo.Game.Tests.Menu;
using Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Online;

/// <summary>A friends' match of another rule set over the game server, from the friends' panel to the end: the host
/// chooses it, the versus panel names it on both sides, and both boards and the referee play it to the same end.</summary>
public sealed class VariantMatchTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body. xUnit builds a new
    /// instance of the class per test, so the two tests share no accounts or gold.
    /// </summary>
    private MenuScreenBackend backend = null!;

    /// <summary>
    /// The key has to be the same text that each test passes to its rig as serviceKey.
    /// </summary>
    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync("variant-test-service-key");

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Fact]
    public async Task A_quick_friends_match_shows_its_rules_on_the_versus_panel_and_every_board_plays_them_to_the_same_end()
    {
        var host = await backend.RegisterGuestAsync(gold: 3000);
        var friend = await backend.RegisterGuestAsync(gold: 3000);
        using var rig = new MenuOnlineRig(backend.BaseUrl, clients: 2, timeGiven: 8f, serviceKey: "variant-test-service-key");
        rig[0].SignInGuest(host.GuestId, host.Token, 3000, "Hostwithaverylongname");
        rig[1].SignInGuest(friend.GuestId, friend.Token, 3000, "Friend");
        foreach (var c in rig.Clients) c.OpenMenu();
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Local is not null && c.Menu.IsConnectedToserver()), 10), "not connected");

        rig[0].Tap("PlayWithFriendsBt");
        rig.Step();
        rig[0].Tap("CreateQuickVariantBt");
        rig.Step();
        Assert.Equal("One token starts out; two tokens home wins", rig[0].Find("CreateVariantLine").GetComponent<Tavrolo.Platform.Text>()!.Content);
        rig[0].Tap("CreateOrHostServerBt");
        rig.Step();
        // The ID is shown only some steps after the tap, so its length is polled; reading it
        // straight away could hand the friend an incomplete ID.
        Assert.True(rig.RunUntil(() => rig[0].Lobby.ShownMatchId.Length == 5, 2), "no match ID");
        var id = rig[0].Lobby.ShownMatchId;

        // The friend joins from the join card, which has no rule set of its own: he plays the host's.
        rig[1].Tap("PlayWithFriendsBt");
        rig.Step();
        rig[1].Tap("JoinTabBt");
        rig.Step();
        rig[1].Tap("EnterMatchId");
        rig.Step();
        // Typed text goes to one client's engine, so that engine is entered for the call and left
        // again before the rig steps on.
        using (rig[1].Engine.Enter()) rig[1].Engine.Input.TypeText(id);
        rig.Step();
        rig[1].Tap("JoinMatchBt");
        // Both halves are needed: the index shows that the friend has his seat, the entry counts
        // that each lobby, the host's included, has heard of it.
        Assert.True(rig.RunUntil(() => rig[1].Local!.playerIndex == 2 && rig.Clients.All(c => c.Lobby.Entries.Count == 2), 3), "the join failed");
        foreach (var c in rig.Clients)
        {
            var shown = c.Find("VariantVsPanel");
            Assert.True(shown.ActiveInHierarchy);
            Assert.Equal("Quick: One token starts out; two tokens home wins", shown.GetComponent<Tavrolo.Platform.Text>()!.Content);
        }

        rig[0].Tap("beginGameButton");
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Lm is { isOnline: true, PlayersLimit: 2 }), 2), "the boards did not load");
        // Single also checks that the join opened no second match on the server.
        var referee = rig.Registry.matches.Single().referee!;
        Assert.Equal(Variant.Quick, referee.State.Variant);
        Assert.All(rig.Clients, c => Assert.Equal(Variant.Quick, c.Lm!.RuleState.Variant));

        // The callback touches for both clients while waiting, so the turns need not be left to
        // the 8 second chance timer. On a timeout the message gives each board's turn count, rule
        // state and last four log lines.
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Lm!.GameOver), 900, () =>
        {
            foreach (var c in rig.Clients) c.TouchLikeAPlayer();
        }), $"the game did not end: {string.Join(" / ", rig.Clients.Select(c => $"{c.Recorder.Turns.Count} turns, {c.Lm?.RuleState}, log {string.Join(" | ", c.Rig.Log.Lines.Select(l => l.Line).TakeLast(4))}"))}");
        // The wait above watches the boards only; this second gives the server side time to settle
        // before the referee is read.
        rig.RunFor(1f);
        // Two tokens home ended it: the winner has two home, nobody has more; every board and the referee agree.
        var final = rig[0].Lm!.RuleState;
        Assert.True(referee.State.GameOver);
        Assert.Equal(referee.State.PositionHash, final.PositionHash);
        Assert.Equal(final.PositionHash, rig[1].Lm!.RuleState.PositionHash);
        Assert.Equal(rig[0].Recorder.Turns, rig[1].Recorder.Turns);
        // TurnAtPlace gives a turn number, while tokens are looked up by box, so the winner's turn
        // is converted for a match of two.
        var winnerBox = Board.BoxOfTurn(2, final.TurnAtPlace(1));
        var home = Enumerable.Range(1, 4).Count(t => final.Token(winnerBox, t).Place == Place.Finished);
        Assert.Equal(2, home);
    }

    [Fact]
    public async Task A_teams_match_of_four_ends_alike_everywhere_and_each_partner_of_the_winning_team_is_paid_once()
    {
        var guests = new List<(string GuestId, string Token)>();
        // Guest i signs in on client i and is expected in seat i + 1, which the gold check at the
        // end relies on.
        for (var i = 0; i < 4; i++) guests.Add(await backend.RegisterGuestAsync(gold: 3000));
        using var rig = new MenuOnlineRig(backend.BaseUrl, clients: 4, timeGiven: 8f, serviceKey: "variant-test-service-key");
        for (var i = 0; i < 4; i++) rig[i].SignInGuest(guests[i].GuestId, guests[i].Token, 3000, i == 1 ? "Averyveryverylongname" : $"Guest{i}");
        foreach (var c in rig.Clients) c.OpenMenu();
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Local is not null && c.Menu.IsConnectedToserver()), 10), "not connected");

        rig[0].Tap("PlayWithFriendsBt");
        rig.Step();
        rig[0].Tap("CreateTeamsVariantBt");
        rig.Step();
        rig[0].Tap("CreateOrHostServerBt");
        Assert.True(rig.RunUntil(() => rig[0].Lobby.ShownMatchId.Length == 5, 2), "no match ID");
        var id = rig[0].Lobby.ShownMatchId;
        foreach (var c in rig.Clients.Skip(1))
        {
            c.Tap("PlayWithFriendsBt");
            rig.Step();
            c.Tap("JoinTabBt");
            rig.Step();
            c.Tap("EnterMatchId");
            rig.Step();
            using (c.Engine.Enter()) c.Engine.Input.TypeText(id);
            rig.Step();
            c.Tap("JoinMatchBt");
            // Waiting for the index before the next client starts keeps the seats in client order;
            // the host holds index 1.
            Assert.True(rig.RunUntil(() => c.Local!.playerIndex > 1, 3), "a join failed");
            // Only at this point are exactly three in, so the refused begin has to be tried before
            // the loop goes on to the fourth.
            if (c == rig[2])
            {
                // Three are in: two against two cannot begin yet, and the host is told why.
                Assert.True(rig.RunUntil(() => rig[0].Lobby.Entries.Count == 3, 2), "the host did not see the third");
                rig[0].Tap("beginGameButton");
                rig.Step();
                Assert.Equal(UILobby.TeamsNeedFour, rig[0].Find("VariantVsPanel").GetComponent<Tavrolo.Platform.Text>()!.Content);
                Assert.All(rig.Clients, x => Assert.Null(x.Lm));
            }
        }
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Lobby.Entries.Count == 4), 3), "the lobbies did not fill");
        // The notice gives way to the rules line again.
        rig.RunFor(UILobby.NoticeSeconds);
        Assert.All(rig.Clients, c => Assert.Equal("Teams: Two against two: partners sit opposite",
            c.Find("VariantVsPanel").GetComponent<Tavrolo.Platform.Text>()!.Content));
        rig.RunFor(1f);
        rig[0].Tap("beginGameButton");
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Lm is { isOnline: true, PlayersLimit: 4 }), 2), "the boards did not load");
        var referee = rig.Registry.matches.Single().referee!;

        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Lm!.GameOver), 3000, () =>
        {
            foreach (var c in rig.Clients) c.TouchLikeAPlayer();
        }), "the game did not end:\n" + string.Join("\n", rig.Clients.Select(c =>
            $"{c.Lm!.RuleState} ({c.Lm.onlinePhase}, moving {c.Lm.moveStatus}): {string.Join(" | ", c.Lm.lockstep?.RecentRelays ?? [])}")));
        rig.RunFor(1f);
        var final = referee.State;
        Assert.True(final.GameOver);
        Assert.All(rig.Clients, c => Assert.Equal(final.PositionHash, c.Lm!.RuleState.PositionHash));
        Assert.All(rig.Clients.Skip(1), c => Assert.Equal(rig[0].Recorder.Turns, c.Recorder.Turns));
        var (first, second) = (final.TurnAtPlace(1), final.TurnAtPlace(2));
        // Partners sit opposite, in seats 1 and 3 or 2 and 4, so the first two places must differ
        // by 2. Places held by seats 1 and 2 would give 1, and by seats 1 and 4 would give 3.
        Assert.Equal(2, Math.Abs(first - second));

        // Each partner of the winning team gets the ladder's prize for the fee once; the others paid their fee only.
        var expected = Enumerable.Range(1, 4).Select(seat => seat == first || seat == second ? 3000 - 500 + 900 : 3000 - 500).ToList();
        // Reads the balances in seat order, so they compare with the expected list entry by entry:
        // 3400 for a winning partner, 2500 for the others.
        async Task<List<int>> Golds()
        {
            var list = new List<int>();
            foreach (var (guestId, token) in guests) list.Add(await backend.GuestGoldAsync(guestId, token));
            return list;
        }
        // Bookings arrive over real HTTP, so the limit is wall clock time, and the rig is stepped
        // between reads to keep the server running.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!(await Golds()).SequenceEqual(expected) && DateTime.UtcNow < deadline) rig.Step();
        Assert.Equal(expected, await Golds());
        // Reaching the right sums once does not rule out a later second booking, which would lift
        // a winner from 3400 to 4300; hence the pause and the second read.
        rig.RunFor(3f);
        Assert.Equal(expected, await Golds());
    }
}
