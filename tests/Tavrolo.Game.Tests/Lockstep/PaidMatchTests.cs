/*
 * Plays matches between lagged boards, a game server and a running backend, then reads from the
 * backend what was booked and which replays were kept. A test registers its accounts first,
 * because the ticket source given to LaggedBoards looks them up by seat while the match is being
 * set up. It then steps the boards, makes players leave or plays to the end, and calls Delivered
 * before it reads gold, counters or replays, since the server's reports wait in an outbox until
 * they are sent. Game time moves by stepping, the backend's clock by Advance, and HTTP answers
 * arrive in real time, so some waits need more than one of these.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Game.Tests.Menu;
using Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>Paid matches over the real game server and a real backend (Kestrel on 127.0.0.1, SQLite): the tickets
/// checked before the begin, and the fees, prizes and losses booked from the server's referee, never from a board.
/// Free matches too: their tickets only name the members, for whom the replay is kept, and nothing is booked.</summary>
[Collection(SoakCollection.Name)]
public sealed class PaidMatchTests : IAsyncLifetime
{
    /// <summary>
    /// The backend is started with this key and the game server gets it through PaidMatch, so both
    /// sides hold the same one. A restarted backend must be given it again.
    /// </summary>
    private const string ServiceKey = "paid-match-test-service-key";
    private const int Gold = 3000;
    /// <summary>
    /// The prize is the same for two and three members. The winner ends at 3000 - 500 + 900 = 3400
    /// and a loser at 3000 - 500 = 2500.
    /// </summary>
    private const int Fee = 500, Prize = 900;

    /// <summary>
    /// Not readonly: one test stops the backend and puts a second one here. The helpers read the
    /// field at each call and so follow the change.
    /// </summary>
    private MenuScreenBackend backend = null!;
    /// <summary>
    /// The index is the seat number. An account beyond the seats of a match plays the outsider,
    /// such as index 2 in a match of two.
    /// </summary>
    private readonly List<(string Id, string Token)> accounts = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with its own backend
    /// and an empty account list.
    /// </summary>
    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync(ServiceKey);

    public async Task DisposeAsync() => await backend.DisposeAsync();

    private async Task AccountsAsync(int n)
    {
        // Registered one after another, so that the place in the list is settled by the loop and
        // not by which answer comes first.
        for (var i = 0; i < n; i++) accounts.Add(await backend.RegisterGuestAsync(Gold));
    }

    private async Task<string> TicketAsync(int seat, string matchId, int fee = Fee)
    {
        var (id, token) = accounts[seat];
        using var request = new HttpRequestMessage(HttpMethod.Post, "ludo/matchticket.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("userid", id), KeyValuePair.Create("matchid", matchId), KeyValuePair.Create("fee", fee.ToString())]),
            Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) },
        };
        using var answer = await backend.Http.SendAsync(request);
        // The body is returned whatever the status code, so a refusal by the backend would come
        // back as its text in place of a ticket.
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>Every seat's own good ticket.</summary>
    private LaggedBoards.PaidMatch GoodTickets() =>
        new(backend.BaseUrl, ServiceKey, (seat, matchId) => Task.Run(() => TicketAsync(seat, matchId)).GetAwaiter().GetResult());

    /// <summary>The seat's account's statistics counters, by name.</summary>
    private async Task<Func<string, long>> CountersAsync(int seat)
    {
        var (id, token) = accounts[seat];
        using var request = new HttpRequestMessage(HttpMethod.Post, "ludo/downloaduserstats.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("userid", id)]),
            Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) },
        };
        using var answer = await backend.Http.SendAsync(request);
        // The clone does not depend on the document it was parsed from, so the returned function
        // may read it at any later time.
        var stats = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement[0].Clone();
        // A counter may come as a JSON string or as a number: "3" and 3 both give 3. An unknown
        // name throws.
        return name => stats.GetProperty(name) is { ValueKind: JsonValueKind.String } s ? long.Parse(s.GetString()!) : stats.GetProperty(name).GetInt64();
    }

    private async Task<(int Gold, long Winon, long Loseon)> FiguresAsync(int seat)
    {
        var counters = await CountersAsync(seat);
        // Gold and counters come from two separate requests, so the tuple describes one moment
        // only if no report is booked in between. Call Delivered first.
        return (await backend.GuestGoldAsync(accounts[seat].Id, accounts[seat].Token), counters("winon"), counters("loseon"));
    }

    private async Task<(long Killon, long Killedon)> KillsAsync(int seat)
    {
        var counters = await CountersAsync(seat);
        return (counters("killon"), counters("killedon"));
    }

    private static MatchReports Reports(LaggedBoards g)
    {
        // The reports are looked up with the server's engine entered. Tests that later change
        // something through them enter the engine again for that.
        using (g.Rig.Server.Enter()) return MatchReports.Of(g.Rig.Server)!;
    }

    /// <summary>Steps the boards until the server's outbox has sent everything (30 s of wall clock at most).</summary>
    private static void Delivered(LaggedBoards g)
    {
        var reports = Reports(g);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Each round needs both steps: Step lets the server's engine run on, and the sleep gives
        // the HTTP exchange real time to finish. An outbox that is empty at the start ends the
        // wait at once, so the reports must be queued before the call.
        while (reports.Outbox.Count > 0 && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            g.Step();
            Thread.Sleep(2);
        }
        Assert.True(reports.Outbox.Count == 0, $"the server's reports were not delivered: {string.Join(", ", reports.Outbox.Waiting.Select(l => l.Id))}\n{g.ServerLines()}");
    }

    /// <summary>
    /// Single throws unless exactly one match is registered. A test that needs the referee after
    /// the players have left keeps the reference from before.
    /// </summary>
    private static RefereedMatch Referee(LaggedBoards g) => g.Rig.Registry.matches.Single().referee!;

    /// <summary>
    /// Each name picks an arm of the switch in the test below; "too dear" is the one that falls
    /// through to the default arm.
    /// </summary>
    public static TheoryData<string> BadTickets => new() { "none", "another match's", "forged", "too dear" };

    [Theory]
    [MemberData(nameof(BadTickets))]
    public async Task A_member_without_a_good_ticket_is_taken_out_before_the_begin_told_why_and_charged_nothing(string kind)
    {
        await AccountsAsync(3);
        var good = GoodTickets();
        // Only the ticket source is replaced. Seats 0 and 1 still get good tickets, so whatever
        // goes wrong can be put down to seat 2.
        var paid = good with
        {
            TicketFor = (seat, matchId) => seat != 2 ? good.TicketFor(seat, matchId) : kind switch
            {
                "none" => null,
                "another match's" => Task.Run(() => TicketAsync(seat, "ZZZZ9")).GetAwaiter().GetResult(),
                "forged" => Forge(Task.Run(() => TicketAsync(seat, matchId)).GetAwaiter().GetResult()),
                _ => Task.Run(() => TicketAsync(seat, matchId, fee: 5000)).GetAwaiter().GetResult(),
            },
        };
        // The asserts below take no step first: by the time the constructor returns, the tickets
        // have been judged and the match has begun.
        using var g = new LaggedBoards(3, seed: 31, paid: paid);

        Assert.Null(g.Seats[2].Lm);
        Assert.Equal(-1, g.Seats[2].Local!.playerIndex);
        // A ticket for 5000 asks more than the 3000 the account holds, and that member is told
        // about the gold. The other three kinds share one text.
        var why = kind == "too dear" ? "Not enough gold for the entry fee" : Player.NoTicketText;
        Assert.Contains("took this client out of the match: " + why, g.Seats[2].Log.Tail());
        Assert.Equal(1, g.Rig.Registry.refusedTickets);
        // One refused member does not stop the match: the other two begin it and pay their fees.
        Assert.Equal(2, g.Rig.Registry.matches.Single().players.Count);
        Delivered(g);
        Assert.Equal(Gold - Fee, (await FiguresAsync(0)).Gold);
        Assert.Equal(Gold - Fee, (await FiguresAsync(1)).Gold);
        // The refused seat still has its full 3000, while the two who play are down to 2500.
        Assert.Equal(Gold, (await FiguresAsync(2)).Gold);
    }

    [Theory]
    [InlineData(false, true)]   // a forged ticket, then the good one while it is checked: the good one counts
    [InlineData(true, false)]   // the good one, then a forged one: the latest counts, and it is refused
    public async Task A_ticket_shown_while_another_is_checked_is_checked_next_and_the_latest_counts(bool goodFirst, bool plays)
    {
        await AccountsAsync(3);
        var good = GoodTickets();
        var paid = good with
        {
            TicketFor = (seat, matchId) =>
            {
                var ticket = good.TicketFor(seat, matchId)!;
                if (seat != 1) return ticket;
                // One string carries both tickets, in the order in which they are to be shown,
                // with a newline between them.
                return goodFirst ? ticket + "\n" + Forge(ticket) : Forge(ticket) + "\n" + ticket;
            },
        };
        // The second seat's client sends both at once, before the backend has answered the first.
        using var g = new LaggedBoards(3, seed: 35, paid: paid);

        Assert.Equal(plays, g.Seats[1].Lm is not null);
        // With the forged ticket first, the count stays 0: a ticket replaced by a later good one
        // is not counted as a refusal. With the forged one last, it is 1.
        Assert.Equal(plays ? 0 : 1, g.Rig.Registry.refusedTickets);
        Delivered(g);
        // The seat that plays is at 2500 after its fee; the one taken out keeps 3000.
        Assert.Equal(plays ? Gold - Fee : Gold, (await FiguresAsync(1)).Gold);
    }

    [Fact]
    public async Task A_ticket_checked_long_before_the_begin_is_checked_again_and_one_expired_since_is_refused()
    {
        await AccountsAsync(3);
        var paid = GoodTickets() with
        {
            BeforeBegin = g =>
            {
                // Long after the checks: the first tickets have expired; seats 1 and 2 fetch fresh ones, seat 3 does not.
                g.Rig.Registry.ticketFreshSeconds = 5;
                // Six seconds of game time against a freshness limit of five make the earlier
                // checks too old to rely on at the begin.
                g.RunFor(6);
                // The backend judges expiry by its own clock, which stepping the boards does not
                // move, so it has to be advanced separately.
                backend.Clock.Advance(TimeSpan.FromMinutes(16));
                var id = g.Seats[0].Local!.matchID;
                for (var seat = 0; seat < 2; seat++)
                {
                    // Fetched after the clock moved, so these two tickets are valid at the second
                    // check. Seat 2 is left with the one that has run out.
                    var fresh = Task.Run(() => TicketAsync(seat, id)).GetAwaiter().GetResult();
                    LaggedBoards.Do(g.Seats[seat], p => p.CmdShowMatchTicket(fresh));
                }
                // Every member holds a ticket the backend once said was good when the host begins.
                g.AwaitTicketChecks();
            },
        };
        using var g = new LaggedBoards(3, seed: 36, paid: paid);

        Assert.NotNull(g.Seats[0].Lm);
        Assert.NotNull(g.Seats[1].Lm);
        Assert.Null(g.Seats[2].Lm);
        Assert.Contains("took this client out of the match: " + Player.NoTicketText, g.Seats[2].Log.Tail());
        Delivered(g);
        var gold = new List<int>();
        for (var seat = 0; seat < 3; seat++) gold.Add((await FiguresAsync(seat)).Gold);
        Assert.Equal([Gold - Fee, Gold - Fee, Gold], gold);
    }

    /// <summary>
    /// Changes the last character and nothing else, so length and shape stay those of a real
    /// ticket. A final 0 becomes 1 and anything else becomes 0, so the result differs from the
    /// input every time. An empty ticket would throw.
    /// </summary>
    private static string Forge(string ticket) => ticket[..^1] + (ticket[^1] == '0' ? '1' : '0');

    [Fact]
    public async Task A_first_placed_leaver_is_charged_no_loss_a_false_game_over_spares_no_one_and_the_prize_is_the_first_places()
    {
        await AccountsAsync(3);
        using var g = new LaggedBoards(3, seed: 32, paid: GoodTickets());
        var all = new[] { 0, 1, 2 };
        // TurnAtPlace gives 0 while the place is open. With three players the game goes on after
        // the first has finished, which leaves room for the two departures below.
        Assert.True(g.RunUntil(() => Referee(g).State.TurnAtPlace(1) != 0, 40_000), "nobody finished\n" + g.Trails());
        var referee = Referee(g);
        // The server numbers the players in its own order, so a seat's player number has to be
        // looked up. This is done while all three are still in the match.
        var index = all.Select(s => g.Seats[s].Local!.playerIndex).ToArray();
        var first = g.SeatOf(referee.State.TurnAtPlace(1));
        var others = all.Where(s => s != first).ToArray();
        g.Leave(first);
        g.RunFor(5);

        // A modified client says the game is over and leaves while it goes on: his loss stands.
        var liar = others[0];
        // The command goes out as this player's own, while two players are still on the board. If
        // the server took his word, the departure below would cost him nothing.
        LaggedBoards.Do(g.Seats[liar], p => p.CmdGameOver());
        g.RunFor(1);
        g.Leave(liar);
        // With the first placed and the liar gone one player is left, and that ends the game
        // without another move.
        Assert.True(g.RunUntil(() => g.Lm(others[1]).GameOver, 400), "the game did not end when one player was left\n" + g.Trails());
        g.Leave(others[1]);
        Delivered(g);

        // The first placed left before the end and still gets 3000 - 500 + 900 = 3400, a win and
        // no loss.
        Assert.Equal((Gold - Fee + Prize, 1L, 0L), await FiguresAsync(first));
        Assert.Equal((Gold - Fee, 0L, 1L), await FiguresAsync(liar));
        // Staying to the last does not make a winner: first place was taken before, so this player
        // is booked a loss like the liar.
        Assert.Equal((Gold - Fee, 0L, 1L), await FiguresAsync(others[1]));

        // The captures each board's player made and suffered, as the server counted them from its rules.
        var results = referee.Results();
        var kills = new List<(long, long)>();
        foreach (var seat in all) kills.Add(await KillsAsync(seat));
        // The kills are listed by seat and the results by player number counted from 1, hence the
        // way through index and the - 1.
        Assert.Equal(all.Select(s => ((long)results[index[s] - 1].Captured, (long)results[index[s] - 1].Lost)), kills);
        // Without this, a game with no capture would pass the comparisons with zeros on both
        // sides.
        Assert.True(kills.Sum(k => k.Item1) > 0, "no capture in the whole game");
        // One player's capture is another's loss, so the two sums agree over the whole table.
        Assert.Equal(kills.Sum(k => k.Item1), kills.Sum(k => k.Item2));
    }

    [Fact]
    public async Task A_leavers_loss_is_recorded_once_and_the_lone_winner_leaving_the_finished_match_books_none()
    {
        await AccountsAsync(2);
        using var g = new LaggedBoards(2, seed: 33, paid: GoodTickets());
        var matchId = MatchOf(g);
        // Match id and commitment are read while both players are in, because the repeated report
        // below needs them after both have left.
        var commitment = Referee(g).Commitment;
        g.RunFor(3);
        g.Leave(1);
        Assert.True(g.RunUntil(() => g.Lm(0).GameOver, 400), "the game did not end when the opponent left\n" + g.Trails());
        g.RunFor(1);
        g.Leave(0);
        Delivered(g);

        // The departure reported again (a lost acknowledgement) books nothing more.
        var reports = Reports(g);
        // A newly fetched ticket, so the repeat is recognised as the same departure by its match
        // and account even if the ticket text is not the same.
        var again = await TicketAsync(1, matchId);
        using (g.Rig.Server.Enter()) reports.Departed(matchId, commitment, again);
        Delivered(g);

        Assert.Equal((Gold - Fee + Prize, 1L, 0L), await FiguresAsync(0));
        Assert.Equal((Gold - Fee, 0L, 1L), await FiguresAsync(1));
    }

    /// <summary>
    /// Seat 1 answers when seat 0 has no local player any more. At least one of them must still be
    /// in the match.
    /// </summary>
    private static string MatchOf(LaggedBoards g) => g.Seats[0].Local?.matchID ?? g.Seats[1].Local!.matchID;

    [Fact]
    public async Task Reports_made_while_the_backend_is_down_arrive_once_it_is_back_and_are_booked_once()
    {
        await AccountsAsync(2);
        using var g = new LaggedBoards(2, seed: 34, paid: GoodTickets());
        var index = new[] { g.Seats[0].Local!.playerIndex, g.Seats[1].Local!.playerIndex };
        Delivered(g); // the begin: both fees taken
        g.RunFor(20);
        var matchId = MatchOf(g);
        // Reports and kept replays name a match by its id, a dot and the first 16 characters of
        // the referee's dice commitment.
        var key = matchId + "." + Referee(g).Commitment[..16];
        // Stopped only after the begin was delivered; otherwise that report would stand in the
        // outbox ahead of the two expected below.
        await backend.StopAsync();

        g.Leave(1);
        Assert.True(g.RunUntil(() => g.Lm(0).GameOver, 400), "the game did not end when the opponent left\n" + g.Trails());
        g.Leave(0);
        // The first report is tried and not delivered; both stay in the outbox, in order.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Waits for a failed attempt in the log and not just for a queued letter, so the test
        // covers a report that was tried, kept and sent later.
        while (!g.Rig.ServerLog.Contains(MatchReports.DeparturePath + " not delivered") && wall.Elapsed < TimeSpan.FromSeconds(20))
        {
            g.Step();
            Thread.Sleep(2);
        }
        Assert.True(g.Rig.ServerLog.Contains(MatchReports.DeparturePath + " not delivered"), "the departure report was never tried\n" + g.ServerLines());
        var reports = Reports(g);
        var waiting = reports.Outbox.Waiting;
        // The departure must stand before the end, and its id carries the account as well, so that
        // two leavers of one match would have different ids.
        Assert.Equal([key + "|left:" + accounts[1].Id, key + "|ended"], waiting.Select(l => l.Id));
        // The end report carries the whole match: the rules' log replays to the end, and the dice check passes.
        var form = waiting[1].Form.ToDictionary(kv => kv.Key, kv => kv.Value);
        var seatOfWinner = index[0];
        // An entry starts with player number and place, so player 2 in first place reads "2:1:".
        // Both are single digits, which is why four characters are compared.
        Assert.Equal($"{seatOfWinner}:1:", form["placements"].Split(',').Single(p => p.StartsWith($"{seatOfWinner}:", StringComparison.Ordinal))[..4]);
        // This is the leaver's player number, not his seat.
        Assert.Equal(index[1].ToString(), form["left"]);
        var lines = form["log"].Split('\n');
        // The first line is the game log and the second the text for the dice check.
        Assert.Equal(2, lines.Length);
        Assert.True(GameLog.TryParse(lines[0], out var log, out var error), error);
        // Replay returns null when the whole log could be played; the position reached comes out
        // in final.
        Assert.Null(log!.Replay(out var final));
        Assert.True(final.GameOver);
        // 0 means that no roll was bad. If the text cannot be checked at all, the result is null,
        // which is not equal to 0 and fails as well.
        Assert.Equal(0, FairDice.CheckText(lines[1])?.FirstBadRoll);
        Assert.Equal(1, final.PlaceOf(seatOfWinner));

        // The backend comes back on its own database (on another port); the server is pointed at it.
        backend = await MenuScreenBackend.StartAsync(ServiceKey, backend.Folder);
        using (g.Rig.Server.Enter())
        {
            var options = g.Rig.Server.Services.Get<GameStartOptions>();
            // The options are copied with a new address and set again as a whole, so the other
            // settings stay as they were.
            g.Rig.Server.Services.Set(options with { BackendBaseUrl = backend.BaseUrl });
            reports.Outbox.Hurry();
        }
        Delivered(g);
        // The figures are those of a match without an outage: 3400 and a win here, 2500 and a loss
        // for the leaver.
        Assert.Equal((Gold - Fee + Prize, 1L, 0L), await FiguresAsync(0));
        Assert.Equal((Gold - Fee, 0L, 1L), await FiguresAsync(1));
        // Sent again, as after an acknowledgement that never came back: nothing more is booked.
        using (g.Rig.Server.Enter())
            foreach (var letter in waiting) reports.Outbox.Add(letter, g.Rig.Server.Clock.UnscaledTime);
        Delivered(g);

        Assert.Equal((Gold - Fee + Prize, 1L, 0L), await FiguresAsync(0));
        Assert.Equal((Gold - Fee, 0L, 1L), await FiguresAsync(1));
    }

    /// <summary>The seat's kept matches at the backend, newest first, as keys.</summary>
    private async Task<List<string>> KeptAsync(int seat)
    {
        var (id, token) = accounts[seat];
        using var request = new HttpRequestMessage(HttpMethod.Post, "ludo/matchlogs.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("userid", id)]),
            Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) },
        };
        using var answer = await backend.Http.SendAsync(request);
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.EnumerateArray()
            .Select(r => r.GetProperty("matchid").GetString()!).ToList();
    }

    private async Task<string> ReplayTextAsync(int seat, string key)
    {
        var (id, token) = accounts[seat];
        using var request = new HttpRequestMessage(HttpMethod.Post, "ludo/matchreplay.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("userid", id), KeyValuePair.Create("matchid", key)]),
            Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) },
        };
        using var answer = await backend.Http.SendAsync(request);
        // A refusal comes back as plain text through the same path, which lets a test compare its
        // wording.
        return await answer.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task A_paid_match_played_to_its_end_is_kept_as_a_replay_both_players_read_and_it_ends_on_the_servers_state()
    {
        // Three accounts for two seats: the third has no part in the match and tries to read its
        // replay.
        await AccountsAsync(3);
        using var g = new LaggedBoards(2, seed: 35, paid: GoodTickets());
        var referee = Referee(g);
        var key = MatchOf(g) + "." + referee.Commitment[..16];
        // Waits for both boards and not just the referee, because the final position of each is
        // compared with the replay.
        Assert.True(g.RunUntil(() => g.Lm(0).GameOver && g.Lm(1).GameOver, 40_000), "the game did not end\n" + g.Trails());
        Delivered(g);

        foreach (var seat in new[] { 0, 1 })
        {
            var replay = await ReadsTheReplayAsync(g, seat, key);
            // The replay's names are account ids here. Both sides are sorted because the order of
            // the seats need not be that of the players.
            Assert.Equal(accounts.Take(2).Select(a => a.Id).OrderBy(n => n), replay.Names.OrderBy(n => n));
        }
        // Nobody else reads it.
        Assert.Empty(await KeptAsync(2));
        Assert.Equal("no replay of yours with that match ID", await ReplayTextAsync(2, key));
    }

    /// <summary>The seat's account has exactly this match kept, and its replay ends on the server's state and the
    /// seat's board's position.</summary>
    private async Task<Replay> ReadsTheReplayAsync(LaggedBoards g, int seat, string key)
    {
        // Exactly one key: a match kept twice would fail here as much as a missing one.
        Assert.Equal([key], await KeptAsync(seat));
        var replay = ReplayFile.Read(await ReplayTextAsync(seat, key), out var error);
        Assert.True(replay is not null, error);
        // Needs the match still registered and the seat's board still open, so call it before
        // anyone leaves.
        Assert.Equal(Referee(g).State.Hash, replay.Final.Hash);
        Assert.Equal(g.Lm(seat).RuleState.PositionHash, replay.Final.PositionHash);
        return replay;
    }

    /// <summary>The seat's account as the backend shows it: its statistics and its ledger's latest movements.</summary>
    private async Task<string> AccountTextAsync(int seat)
    {
        var (id, token) = accounts[seat];
        var text = "";
        foreach (var path in new[] { "ludo/downloaduserstats.php", "ludo/ledger.php" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = new FormUrlEncodedContent([KeyValuePair.Create("userid", id)]),
                Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) },
            };
            using var answer = await backend.Http.SendAsync(request);
            // The texts are compared before and after a match. Two identical error pages would
            // look like an unchanged account, so a failed request must stop the test here.
            Assert.True(answer.IsSuccessStatusCode, $"{path}: {answer.StatusCode}");
            text += path + ": " + await answer.Content.ReadAsStringAsync() + "\n";
        }
        return text;
    }

    /// <summary>Every seat's own ticket for a free match (fee 0), or none for the seats in <paramref name="without"/>.</summary>
    private LaggedBoards.PaidMatch FreeTickets(params int[] without) =>
        new(backend.BaseUrl, ServiceKey, (seat, matchId) =>
            without.Contains(seat) ? null : Task.Run(() => TicketAsync(seat, matchId, fee: 0)).GetAwaiter().GetResult()) { Fee = 0 };

    [Fact]
    public async Task A_free_match_played_to_its_end_is_kept_as_a_replay_both_players_read_and_nothing_is_booked()
    {
        await AccountsAsync(3);
        var before = new List<string>();
        // Taken before the boards exist, so nothing the match does can already be in these texts.
        // The outsider's account is included.
        for (var seat = 0; seat < 3; seat++) before.Add(await AccountTextAsync(seat));
        using var g = new LaggedBoards(2, seed: 37, paid: FreeTickets());
        var referee = Referee(g);
        var key = MatchOf(g) + "." + referee.Commitment[..16];
        Assert.True(g.RunUntil(() => g.Lm(0).GameOver && g.Lm(1).GameOver, 40_000), "the game did not end\n" + g.Trails());
        Delivered(g);

        // Unchanged accounts alone would not show whether a paid report was sent and turned down,
        // so the server's log must not name the begin or end path, nor a report refused for good.
        Assert.DoesNotContain(g.Rig.ServerLog.Lines, l => l.Line.Contains(MatchReports.BegunPath, StringComparison.Ordinal)
            || l.Line.Contains(MatchReports.EndedPath, StringComparison.Ordinal) || l.Line.Contains("refused for good", StringComparison.Ordinal));
        foreach (var seat in new[] { 0, 1 }) await ReadsTheReplayAsync(g, seat, key);
        Assert.Empty(await KeptAsync(2));
        // No fee, prize, score, win or loss: the statistics and the ledger read as they did before the match.
        for (var seat = 0; seat < 3; seat++) Assert.Equal(before[seat], await AccountTextAsync(seat));
    }

    [Fact]
    public async Task A_free_match_whose_member_shows_no_ticket_begins_at_once_and_its_replay_is_kept_for_the_other()
    {
        await AccountsAsync(2);
        using var g = new LaggedBoards(2, seed: 38, paid: FreeTickets(without: 1));
        // The boards loaded without a wait for tickets or a word from the backend.
        Assert.DoesNotContain(g.Rig.ServerLog.Lines, l => l.Line.Contains("the begin waits for the members' tickets", StringComparison.Ordinal));
        // This holds for seat 0 too, although it did show a ticket: in a free match the begin does
        // not depend on a check.
        Assert.All(g.Rig.Registry.matches.Single().players, p => Assert.Equal(TicketCheck.None, p.ticketCheck));
        Assert.Equal(0, g.Rig.Registry.refusedTickets);
        var key = MatchOf(g) + "." + Referee(g).Commitment[..16];
        Assert.True(g.RunUntil(() => g.Lm(0).GameOver && g.Lm(1).GameOver, 40_000), "the game did not end\n" + g.Trails());
        Delivered(g);

        await ReadsTheReplayAsync(g, 0, key);
        // Without a ticket the server cannot tell whose account sat there, so the match is not
        // listed for it.
        Assert.Empty(await KeptAsync(1));
    }

    [Fact]
    public async Task A_free_matchs_ticket_shown_for_a_paid_match_is_refused_and_its_member_taken_out()
    {
        await AccountsAsync(3);
        var good = GoodTickets();
        // Seat 2's ticket is for the right account and the right match. Only its fee of 0 differs
        // from the 500 this match costs.
        var paid = good with
        {
            TicketFor = (seat, matchId) => seat != 2 ? good.TicketFor(seat, matchId) : Task.Run(() => TicketAsync(seat, matchId, fee: 0)).GetAwaiter().GetResult(),
        };
        using var g = new LaggedBoards(3, seed: 39, paid: paid);

        Assert.Null(g.Seats[2].Lm);
        Assert.Contains("took this client out of the match: " + Player.NoTicketText, g.Seats[2].Log.Tail());
        Assert.Equal(1, g.Rig.Registry.refusedTickets);
        Delivered(g);
        Assert.Equal(Gold - Fee, (await FiguresAsync(0)).Gold);
        Assert.Equal(Gold - Fee, (await FiguresAsync(1)).Gold);
        Assert.Equal(Gold, (await FiguresAsync(2)).Gold);
    }

    /// <summary>
    /// The columns are the fee, whose ticket is shown and the reason it is refused for, with null
    /// where it is taken quietly. The same stranger's ticket is refused for different reasons in a
    /// paid and a free match.
    /// </summary>
    public static TheoryData<int, string, string?> TicketsAfterTheBegin => new()
    {
        // A member back in his seat fetches a fresh ticket for his own account: the seat kept its own, nothing is refused.
        { Fee, "own", null },
        { 0, "own", null },
        // Another account's ticket in a begun match is out of place.
        { Fee, "another account's", "a match ticket out of place" },
        { 0, "another account's", "a second ticket in a free match" },
        { 0, "another match's", "a ticket for another match" },
    };

    [Theory]
    [MemberData(nameof(TicketsAfterTheBegin))]
    public async Task A_ticket_shown_after_the_begin_is_taken_quietly_from_its_own_account_and_refused_and_counted_from_another(
        int fee, string kind, string? refusal)
    {
        // The third account has no seat; it supplies the ticket of another account.
        await AccountsAsync(3);
        using var g = new LaggedBoards(2, seed: 40, paid: fee == 0 ? FreeTickets() : GoodTickets());
        var matchId = MatchOf(g);
        // A minute on: a fresh ticket of the same account differs from the one it began with.
        backend.Clock.Advance(TimeSpan.FromMinutes(1));
        var ticket = kind switch
        {
            "own" => await TicketAsync(1, matchId, fee),
            "another account's" => await TicketAsync(2, matchId, fee),
            _ => await TicketAsync(1, "ZZZZ9", fee),
        };
        // Seat 1 shows the ticket in every case, so only the ticket's account or match varies and
        // never the sender.
        LaggedBoards.Do(g.Seats[1], p => p.CmdShowMatchTicket(ticket));
        g.RunFor(1);

        var counters = g.Rig.NetServer.Counters;
        // All three reasons are looked at each time, so a refusal counted under the wrong one
        // fails too. With null, all of them must be 0.
        foreach (var reason in new[] { "a match ticket out of place", "a second ticket in a free match", "a ticket for another match" })
            Assert.Equal(reason == refusal ? 1 : 0, counters.RefusedFor(reason));
        // A refused ticket after the begin costs the member nothing else: his board stays open and
        // both players remain in the match.
        Assert.NotNull(g.Seats[1].Lm);
        Assert.Equal(2, g.Rig.Registry.matches.Single().players.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // the other member showed a forged ticket of this account first: it keeps him out of nothing
    public async Task A_free_matchs_member_whose_ticket_comes_after_the_begin_is_named_in_its_replay_too(bool forgedFirst)
    {
        await AccountsAsync(2);
        var free = FreeTickets(without: 1);
        // In the forged case seat 0 shows a spoilt copy of account 1's ticket and none of its own,
        // while seat 1 shows nothing until later.
        using var g = new LaggedBoards(2, seed: 41, paid: forgedFirst
            ? free with { TicketFor = (seat, matchId) => seat == 0 ? Forge(Task.Run(() => TicketAsync(1, matchId, fee: 0)).GetAwaiter().GetResult()) : null }
            : free);
        var key = MatchOf(g) + "." + Referee(g).Commitment[..16];
        var late = await TicketAsync(1, MatchOf(g), fee: 0);
        // The match has begun by now; running on for a while makes the ticket below clearly a late
        // one.
        g.RunFor(3);
        LaggedBoards.Do(g.Seats[1], p => p.CmdShowMatchTicket(late));
        Assert.True(g.RunUntil(() => g.Lm(0).GameOver && g.Lm(1).GameOver, 40_000), "the game did not end\n" + g.Trails());
        Delivered(g);

        Assert.Equal([key], await KeptAsync(1));
        // With the forged ticket, seat 0 never named its own account, so the replay is not listed
        // for it. Otherwise both have it.
        Assert.Equal(forgedFirst ? [] : [key], await KeptAsync(0));
    }

    [Fact]
    public async Task A_match_played_past_the_refund_time_is_not_refunded_while_its_server_says_it_runs_and_its_end_books_the_prize()
    {
        await AccountsAsync(2);
        using var g = new LaggedBoards(2, seed: 36, paid: GoodTickets());
        var referee = Referee(g);
        Delivered(g); // the begin: both fees taken
        var reports = Reports(g);
        // One report a second keeps the wait below short.
        using (g.Rig.Server.Enter()) reports.AliveEverySeconds = 1;

        // Half an hour after the begin (on the backend's clock), the server's word that the match runs is heard: a
        // minute later the backend has nothing to refund.
        backend.Clock.Advance(TimeSpan.FromMinutes(29));
        // Two more and not one, because the next report to be counted may have been sent before
        // the clock was moved.
        var heard = reports.AliveReportsTaken + 2;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (reports.AliveReportsTaken < heard && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            g.Step();
            Thread.Sleep(2);
        }
        Assert.True(reports.AliveReportsTaken >= heard, $"the backend never heard that the match runs ({reports.AliveReportsFailed} reports failed)\n{g.ServerLines()}");
        // That makes 31 minutes since the begin but only about two since the server was last
        // heard.
        backend.Clock.Advance(TimeSpan.FromMinutes(2));
        // A finished game would have nothing to refund anyway and would make the next check
        // worthless.
        Assert.False(referee.State.GameOver, "the game ended before the backend looked");
        Assert.Equal(0, await backend.RefundQuietMatchesAsync());

        Assert.True(g.RunUntil(() => g.Lm(0).GameOver && g.Lm(1).GameOver, 40_000), "the game did not end\n" + g.Trails());
        Delivered(g);
        var winner = g.SeatOf(referee.State.TurnAtPlace(1));
        Assert.Equal((Gold - Fee + Prize, 1L, 0L), await FiguresAsync(winner));
        // With two seats, 1 - winner is the other one.
        Assert.Equal((Gold - Fee, 0L, 1L), await FiguresAsync(1 - winner));
        // Asked again after the end: a match whose prize is booked must not be refunded on top of
        // it.
        Assert.Equal(0, await backend.RefundQuietMatchesAsync());
    }
}
