/*
 * Drives the money routes of a running backend and compares three views of an account: the answer
 * to the request, the figures read back, and the sum of its ledger lines. Players makes the
 * accounts, and the helpers of Events ask for bookings, draw tickets and send the game server's
 * reports under the service key. A match goes through a fixed order: tickets, begun report, then
 * an end report or a refund by StaleMatchRefunds. Tests that depend on days or timeouts share a
 * ManualClock with the backend and move it themselves. Most tests run once for each storage in
 * Storages.All.
 */
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Tavrolo.Backend.Endpoints;
using Tavrolo.Backend.Hosting;
using Tavrolo.Contracts;
using Tavrolo.Backend.Tests.Support;
using static Tavrolo.Backend.Tests.Support.Events;

namespace Tavrolo.Backend.Tests;

/// <summary>Every change of gold, rupees or score is an event the backend checked, booked once, and the figures the ledger sums to.</summary>
public sealed class LedgerTests
{
    /// <summary>
    /// Time stands still at ten in the morning unless a test moves it, so steps of some minutes
    /// stay within one day and a daily limit cannot reset halfway through a test.
    /// </summary>
    private static readonly DateTimeOffset Monday = new(2027, 1, 4, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A test passes its own clock when it has to move time. Without one the backend gets a clock
    /// that stays on Monday.
    /// </summary>
    private static Task<TestBackend> StartAsync(StorageKind storage, ManualClock? clock = null) =>
        TestBackend.StartAsync(storage, serviceKey: ServiceKey, tune: o => o with { Clock = clock ?? new ManualClock(Monday) });

    [Fact]
    public async Task A_booking_is_answered_with_every_field_of_its_record_booked_or_not()
    {
        await using var backend = await StartAsync(StorageKind.Sqlite);
        var (id, token) = await Players.NewGuestAsync(backend);
        var before = await FiguresAsync(backend, id, token);

        var booked = await backend.PostAsync("ludo/dailygift.php", token, ("userid", id));
        // The clock has not moved, so this is a second gift on the same backend day.
        var again = await backend.PostAsync("ludo/dailygift.php", token, ("userid", id));

        // Both answers must show the same figures: a guest with 1000 gold has 3000 after the gift,
        // and still 3000 when it is refused. The whole body is compared as text, so the order of
        // the fields and the unquoted numbers count as well.
        var after = $"\"gold\":{before.Gold + 2000},\"rupee\":{before.Rupee},\"score\":{before.Score}";
        Assert.Equal($"[{{{after},\"booked\":1,\"outcome\":\"booked\",\"amount\":2000,\"amountrupee\":0}}]", booked.Body);
        Assert.Equal($"[{{{after},\"booked\":0,\"outcome\":\"already booked\",\"amount\":0,\"amountrupee\":0}}]", again.Body);
        Assert.Equal("application/json", booked.ContentType);
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Each_event_is_booked_once_and_refused_the_second_time(StorageKind storage)
    {
        var clock = new ManualClock(Monday);
        await using var backend = await StartAsync(storage, clock);
        var (id, token) = await Players.NewGuestAsync(backend);
        var (otherId, otherToken) = await Players.NewGuestAsync(backend);

        // (event, what to ask, gold it adds the first time)
        var pack = (await backend.PostAsync("ludo/standinstore.php", token, ("userid", id), ("productid", "tavrolo.coins.10000"))).Body;
        // The other account never redeems this purchase. When the first account tries it below,
        // the refusal is therefore about whose purchase it is and not about one already used.
        var othersPack = (await backend.PostAsync("ludo/standinstore.php", otherToken, ("userid", otherId), ("productid", "tavrolo.coins.10000"))).Body;
        // Pays for game g-1 and leaves g-2 unpaid, so the prize claims further down cover a game
        // with a fee and one without.
        Assert.Equal(-50, (await AskAsync(backend, "ludo/computerfee.php", id, token, ("gameid", "g-1"), ("fee", "50"), ("gametype", "0"))).GetProperty("amount").GetInt64());
        var events = new (string Path, (string, string)[] Fields, long Gold)[]
        {
            ("ludo/dailygift.php", [], 2000),
            ("ludo/advertreward.php", [("grantid", "advert-1")], 2000),
            ("ludo/buycoins.php", [("productid", "tavrolo.coins.10000"), ("transactionid", pack)], 10_000),
        };
        // Each event is asked for twice with identical fields. The second answer must be unbooked
        // and show the same figures as the first, so a client that repeats a request sees its true
        // balance.
        foreach (var (path, fields, gold) in events)
        {
            var before = await FiguresAsync(backend, id, token);
            var first = await AskAsync(backend, path, id, token, fields);
            var second = await AskAsync(backend, path, id, token, fields);
            Assert.True(Booked(first), path);
            Assert.Equal(before.Gold + gold, Of(first).Gold);
            Assert.False(Booked(second), path);
            Assert.Equal(Of(first), Of(second));
        }

        // Past the advert cap, a new grant is refused; another account's transaction, one never confirmed and a
        // game against the computer claimed by its player (with a fee or without: its prize comes only from the game
        // server's report) back nothing.
        var held = (await FiguresAsync(backend, id, token)).Gold;
        // A new grant id, so the answer is "refused" for the cap. Repeating advert-1 would be told
        // apart as a booking already made.
        Assert.Equal("refused", (await AskAsync(backend, "ludo/advertreward.php", id, token, ("grantid", "advert-2"))).GetProperty("outcome").GetString());
        Assert.Equal("not backed", (await AskAsync(backend, "ludo/buycoins.php", id, token, ("productid", "tavrolo.coins.10000"), ("transactionid", othersPack))).GetProperty("outcome").GetString());
        Assert.Equal("not backed", (await AskAsync(backend, "ludo/buycoins.php", id, token, ("productid", "tavrolo.coins.10000"), ("transactionid", "made-up"))).GetProperty("outcome").GetString());
        Assert.Equal("not backed", (await AskAsync(backend, "ludo/computerprize.php", id, token, ("gameid", "g-1"))).GetProperty("outcome").GetString());
        Assert.Equal("not backed", (await AskAsync(backend, "ludo/computerprize.php", id, token, ("gameid", "g-2"))).GetProperty("outcome").GetString());
        // Five claims were turned down since the gold was noted, and the sum must not have moved
        // by any of them.
        Assert.Equal(held, (await FiguresAsync(backend, id, token)).Gold);

        // The wheel: one spin a day, and one more only after a band that gives one.
        var spins = new List<string>();
        // The number of spins depends on chance, so the loop runs until one is not booked. The
        // bound of 60 keeps it finite if that never happens.
        for (var i = 0; i < 60; i++)
        {
            var spin = await AskAsync(backend, "ludo/spinwheel.php", id, token);
            if (!Booked(spin)) break;
            // Keeps the angle as text, with a plus sign when the spin paid gold. A spin at 345
            // that pays nothing is therefore exactly "345", and one that paid would not match.
            spins.Add(spin.GetProperty("angle").GetInt32() + (spin.GetProperty("amount").GetInt64() > 0 ? "+" : ""));
        }

        Assert.NotEmpty(spins);
        // Every spin but the last must have landed on 345 without gold, since that is what earns
        // another go. The last must be something else, or the wheel would have allowed one more. A
        // run of "345", "345" and any other entry passes; two other entries in a row do not.
        Assert.All(spins.SkipLast(1), s => Assert.Equal("345", s));
        Assert.NotEqual("345", spins[^1]);

        // The next backend day, the gift and the wheel come again.
        clock.Advance(TimeSpan.FromDays(1));
        Assert.True(Booked(await AskAsync(backend, "ludo/dailygift.php", id, token)));
        Assert.True(Booked(await AskAsync(backend, "ludo/spinwheel.php", id, token)));

        // A match's prize: booked from the game server's end report, once.
        var matchGold = (await FiguresAsync(backend, otherId, otherToken)).Gold;
        var (a, b) = (await TicketAsync(backend, id, token, "MATCH"), await TicketAsync(backend, otherId, otherToken, "MATCH"));
        Assert.Equal(HttpStatusCode.OK, (await BegunAsync(backend, "MATCH", a, b)).Status);
        // A repeated report is answered by its text and books no second fee, as the figures below
        // confirm.
        Assert.Equal("already begun", (await BegunAsync(backend, "MATCH", a, b)).Body);
        // The end report names b first, so the second guest is the winner.
        Assert.Equal("match ended", (await EndedAsync(backend, "MATCH", b, a)).Body);
        Assert.Equal("already ended", (await EndedAsync(backend, "MATCH", b, a)).Body);
        // The winner paid 500 and won 900. Starting from 1000 gold that makes 1400, and the score
        // goes from 20 to 40. A fee or prize booked twice would show here.
        Assert.Equal(new Figures(matchGold - 500 + 900, "0", 20 + 20), await FiguresAsync(backend, otherId, otherToken));
        var ledger = (await backend.PostAsync("ludo/ledger.php", otherToken, ("userid", otherId))).Records();
        // The ledger lists the newest line first, so the prize stands before the fee that was
        // taken earlier. The note of both lines is the match id.
        Assert.Equal(["prize MATCH 900", "fee MATCH -500"], ledger.Take(2).Select(l =>
            $"{l.GetProperty("kind").GetString()} {l.GetProperty("note").GetString()} {l.GetProperty("gold").GetInt64()}"));

        foreach (var account in new[] { id, otherId })
        {
            // The sum is worked out from the ledger's lines and the balance is read from where it
            // is kept. If the two differ, a booking wrote one without the other.
            var sum = await backend.Store.LedgerSumAsync(account, CancellationToken.None);
            Assert.Equal(sum, await backend.Store.FindBalanceAsync(account, CancellationToken.None));
        }
    }

    /// <summary>
    /// Crosses each upload with the storages at hand, which Storages.All alone cannot do because it
    /// yields no path and fields.
    /// </summary>
    public static TheoryData<StorageKind, string, string> Uploads
    {
        get
        {
            var data = new TheoryData<StorageKind, string, string>();
            // Without a connection string for a Postgres test server the rows are built for Sqlite
            // alone, so the test still runs on a machine that has no such server.
            foreach (var storage in PostgresTestServer.ConnectionString is null ? [StorageKind.Sqlite] : new[] { StorageKind.Sqlite, StorageKind.Postgres })
            {
                data.Add(storage, "ludo/updateusers.php", "fbid={social}&gold=1001000&rupee=0");
                // The largest value a 64-bit integer can hold: it must be read without overflowing
                // and then ignored like the rest.
                data.Add(storage, "ludo/updateusers.php", "fbid={social}&gold=9223372036854775807&rupee=100000");
                data.Add(storage, "ludo/updateguestusers.php", "guestid={guest}&gold=1001000&rupee=100000");
                data.Add(storage, "ludo/updatescore.php", "userid={guest}&score=2000000000");
                data.Add(storage, "ludo/updatescore.php", "userid={social}&score=2000000000");
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Uploads))]
    public async Task An_upload_with_nothing_behind_it_changes_nothing_and_is_answered_with_the_ledgers_figures(StorageKind storage, string path, string template)
    {
        {
            await using var backend = await StartAsync(storage);
            var socialToken = await Players.NewSocialAsync(backend, "5550300");
            var (guestId, guestToken) = await Players.NewGuestAsync(backend);
            var token = template.Contains("{social}") ? socialToken : guestToken;
            var id = template.Contains("{social}") ? "5550300" : guestId;
            // Moves the account off its starting figures first: 1000 - 300 = 700 gold, and 1250
            // paise are 12.5 rupees. An answer that merely repeated the starting values would then
            // be noticed.
            await backend.BookAsync(id, gold: -300, paise: 1250);
            var before = await FiguresAsync(backend, id, token);
            var fields = template.Replace("{social}", "5550300").Replace("{guest}", guestId)
                .Split('&').Select(f => f.Split('=')).Select(kv => (kv[0], kv[1])).ToArray();

            // Built by hand because the test needs a header of the response, and the ledger's
            // figures come back in X-Ledger-Balance.
            var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))) };
            request.Headers.Authorization = new("Bearer", token);
            using var response = await backend.Http.SendAsync(request);

            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(new Figures(700, "12.5", 20), before);
            Assert.Equal("gold=700; rupee=12.5; score=20", response.Headers.GetValues("X-Ledger-Balance").Single());
            Assert.Equal(before, await FiguresAsync(backend, id, token));
            // The score upload must not reach the rank list either: every account on it still has
            // the 20 it began with.
            var rank = (await backend.PostAsync("ludo/getrank.php")).Records();
            Assert.All(rank, r => Assert.Equal(20, r.GetProperty("score").GetInt64()));
        }
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_fee_is_not_undone_by_an_upload_and_rupees_keep_every_paisa(StorageKind storage)
    {
        await using var backend = await StartAsync(storage);
        var token = await Players.NewSocialAsync(backend, "5550400");
        // Takes 500 of the 1000 gold. The upload that follows still claims 1000, as a client would
        // that had not heard of the fee, and the balance must stay at 500.
        Assert.True(Booked(await AskAsync(backend, "ludo/computerfee.php", "5550400", token, ("gameid", "g-9"), ("fee", "500"), ("gametype", "1"))));
        Assert.Equal(HttpStatusCode.OK, (await backend.PostAsync("ludo/updateusers.php", token, ("fbid", "5550400"), ("gold", "1000"), ("rupee", "0"))).Status);
        Assert.Equal(500, (await FiguresAsync(backend, "5550400", token)).Gold);

        // 16,777,217.01 rupees: past what a 32-bit float holds, to the paisa; the rupee game's prize (as the game server
        // reports a timed game against the computer won) adds 10 rupees.
        await backend.BookAsync("5550400", paise: 1_677_721_701);
        // The 500 gold left is just enough for this match's fee.
        var ticket = (await backend.PostAsync("ludo/matchticket.php", token, ("userid", "5550400"), ("matchid", "RUP01"), ("fee", "500"), ("computer", "1"))).Body;
        await ReportAsync(backend, "ludo/matchbegun.php", ServiceKey, ("matchid", "RUP01"), ("tickets", ticket), ("computer", "1"), ("timed", "1"));
        // The ticket holder is placed first and the computer second, so the prize goes to the
        // account the ticket names.
        Assert.Equal("match ended", (await EndedAsync(backend, "RUP01", ("placements", $"1:1:{ticket},2:2:computer"), ("timed", "1"))).Body);
        Assert.Equal("16777227.01", (await FiguresAsync(backend, "5550400", token)).Rupee);
        // Compares the number as it is written in the JSON, since parsing it into a floating-point
        // value first could hide or cause a lost paisa.
        Assert.Equal("16777227.01", (await backend.PostAsync("ludo/login.php", ("loginfbid", "5550400"))).Single().GetProperty("rupee").GetRawText());
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_theme_is_bought_with_exactly_enough_gold_and_refused_with_one_too_little(StorageKind storage)
    {
        await using var backend = await StartAsync(storage);
        var (rich, richToken) = await Players.NewGuestAsync(backend);
        var (poor, poorToken) = await Players.NewGuestAsync(backend);
        // A new guest has 1000 gold, so this brings the first to exactly the 50,000 the theme
        // costs and the next line leaves the second at 49,999.
        await backend.BookAsync(rich, gold: 50_000 - 1000);
        await backend.BookAsync(poor, gold: 50_000 - 1000 - 1);

        var bought = await AskAsync(backend, "ludo/buytheme.php", rich, richToken, ("theme", "jungle"));
        var refused = await AskAsync(backend, "ludo/buytheme.php", poor, poorToken, ("theme", "jungle"));
        // The buyer now has no gold at all, yet the answer is "already booked" and not "refused":
        // a repeated purchase is recognised as such even when it could no longer be paid.
        var again = await AskAsync(backend, "ludo/buytheme.php", rich, richToken, ("theme", "jungle"));

        Assert.Equal(("booked", 0L), (bought.GetProperty("outcome").GetString(), Of(bought).Gold));
        Assert.Equal(("refused", 49_999L), (refused.GetProperty("outcome").GetString(), Of(refused).Gold));
        Assert.Equal(("already booked", 0L), (again.GetProperty("outcome").GetString(), Of(again).Gold));
        // The theme's flag lives in the statistics record, apart from the ledger, so it is checked
        // on both accounts: set with the debit, untouched by the refusal.
        Assert.Equal(1, (await backend.PostAsync("ludo/downloaduserstats.php", richToken, ("userid", rich))).Single().GetProperty("jungletheme").GetInt32());
        Assert.Equal(0, (await backend.PostAsync("ludo/downloaduserstats.php", poorToken, ("userid", poor))).Single().GetProperty("jungletheme").GetInt32());
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_ticket_for_another_match_or_made_from_the_service_key_records_nothing(StorageKind storage)
    {
        var clock = new ManualClock(Monday);
        await using var backend = await StartAsync(storage, clock);
        var (id, token) = await Players.NewGuestAsync(backend);
        var (otherId, otherToken) = await Players.NewGuestAsync(backend);
        var ticket = await TicketAsync(backend, id, token, "FIRST");
        var other = await TicketAsync(backend, otherId, otherToken, "FIRST");
        // What the old tickets were: the account signed with the service key alone.
        var fromServiceKey = id + "." + Convert.ToHexString(System.Security.Cryptography.HMACSHA256.HashData(
            System.Text.Encoding.UTF8.GetBytes(ServiceKey), System.Text.Encoding.UTF8.GetBytes("match-ticket:" + id)));
        // A ticket's parts are separated by dots. This one takes the first four from the guest's
        // own ticket and the fifth from the other guest's, both drawn for the same match, so every
        // part is genuine and only the combination is not.
        var forged = string.Join('.', ticket.Split('.')[..4]) + "." + other.Split('.')[4];
        var before = await FiguresAsync(backend, id, token);

        // The ticket is valid but was drawn for FIRST, so a report about SECND cannot use it.
        Assert.Equal(HttpStatusCode.BadRequest, (await BegunAsync(backend, "SECND", ticket)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await BegunAsync(backend, "FIRST", fromServiceKey, forged)).Status);
        // Match id and ticket fit together here, which leaves the key as the reason for the 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await ReportAsync(backend, "ludo/matchbegun.php", "wrong-key", ("matchid", "FIRST"), ("tickets", ticket))).Status);
        // The departure route answers a ticket it does not accept with 401, where the begun route
        // answers 400.
        Assert.Equal(HttpStatusCode.Unauthorized, (await ReportAsync(backend, "ludo/serverdeparture.php", ServiceKey, ("matchid", "SECND"), ("ticket", ticket))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await ReportAsync(backend, "ludo/serverdeparture.php", ServiceKey, ("matchid", "FIRST"), ("ticket", fromServiceKey))).Status);
        clock.Advance(TimeSpan.FromMinutes(16));
        // The right ticket for the right match, but sixteen minutes old: a ticket must be used
        // soon after it is drawn.
        Assert.Equal(HttpStatusCode.BadRequest, (await BegunAsync(backend, "FIRST", ticket)).Status);

        Assert.Equal(before, await FiguresAsync(backend, id, token));
        // A false departure would have counted as a loss, which the gold figures do not show, so
        // the counter is read as well.
        Assert.Equal(0, (await backend.PostAsync("ludo/downloaduserstats.php", token, ("userid", id))).Single().GetProperty("loseon").GetInt64());
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_leavers_loss_is_recorded_once_and_not_again_at_the_end(StorageKind storage)
    {
        await using var backend = await StartAsync(storage);
        var (id, token) = await Players.NewGuestAsync(backend);
        var (otherId, otherToken) = await Players.NewGuestAsync(backend);
        var (a, b) = (await TicketAsync(backend, id, token, "LEAVE"), await TicketAsync(backend, otherId, otherToken, "LEAVE"));
        // Kept in one tuple so that the same report can be sent three times: before the match has
        // begun, after it, and once more.
        var departure = ("ludo/serverdeparture.php", ServiceKey, new[] { ("matchid", "LEAVE"), ("ticket", a) });
        // A ticket alone does not make a match. Until the begun report arrives there is nothing to
        // lose, and this early report must not use up the one that counts.
        Assert.Equal("nothing recorded", (await ReportAsync(backend, departure.Item1, departure.Item2, departure.Item3)).Body);
        await BegunAsync(backend, "LEAVE", a, b);

        Assert.Equal("loss recorded", (await ReportAsync(backend, departure.Item1, departure.Item2, departure.Item3)).Body);
        Assert.Equal("nothing recorded", (await ReportAsync(backend, departure.Item1, departure.Item2, departure.Item3)).Body);
        // The end report places the leaver last, which would be a loss of its own. Together with
        // the departure he must still have one, while the player who stayed gets his win.
        await EndedAsync(backend, "LEAVE", b, a);

        var stats = (await backend.PostAsync("ludo/downloaduserstats.php", token, ("userid", id))).Single();
        Assert.Equal((1, 0), (stats.GetProperty("loseon").GetInt64(), stats.GetProperty("winon").GetInt64()));
        Assert.Equal(1, (await backend.PostAsync("ludo/downloaduserstats.php", otherToken, ("userid", otherId))).Single().GetProperty("winon").GetInt64());
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_match_begun_and_never_ended_refunds_its_fees_once(StorageKind storage)
    {
        var clock = new ManualClock(Monday);
        await using var backend = await StartAsync(storage, clock);
        var (id, token) = await Players.NewGuestAsync(backend);
        var (otherId, otherToken) = await Players.NewGuestAsync(backend);
        await BegunAsync(backend, "STALE", await TicketAsync(backend, id, token, "STALE"), await TicketAsync(backend, otherId, otherToken, "STALE"));
        // The backend's own instance is run by hand, so the test decides at which moment of the
        // manual clock the refunds are looked for.
        var refunds = backend.Service<StaleMatchRefunds>();

        // 29 minutes after the begin nothing happens, and the fee is still gone: 500 of 1000 gold.
        // Two minutes later, at 31, the match counts as abandoned.
        clock.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal(0, await refunds.RunOnceAsync(CancellationToken.None));
        Assert.Equal(500, (await FiguresAsync(backend, id, token)).Gold);
        clock.Advance(TimeSpan.FromMinutes(2));
        // The result counts matches and not accounts: it is 1 although two players get their fees
        // back. The run after it finds nothing left to refund.
        Assert.Equal(1, await refunds.RunOnceAsync(CancellationToken.None));
        Assert.Equal(0, await refunds.RunOnceAsync(CancellationToken.None));
        // A refund closes the match for good. An end report that comes too late is told so and
        // pays no prize on top of the refund.
        Assert.Equal("already ended", (await EndedAsync(backend, "STALE", await TicketAsync(backend, id, token, "STALE"))).Body);

        Assert.Equal(1000, (await FiguresAsync(backend, id, token)).Gold);
        Assert.Equal(1000, (await FiguresAsync(backend, otherId, otherToken)).Gold);
        // The newest line comes first, so this is the refund. It is a line of its own beside the
        // fee, which stays in the ledger.
        var latest = (await backend.PostAsync("ludo/ledger.php", token, ("userid", id))).Records()[0];
        Assert.Equal(("refund", 500L), (latest.GetProperty("kind").GetString(), latest.GetProperty("gold").GetInt64()));
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_match_its_server_says_runs_is_not_refunded_and_its_end_books_the_prize_and_a_quiet_one_is_refunded(StorageKind storage)
    {
        var clock = new ManualClock(Monday);
        await using var backend = await StartAsync(storage, clock);
        var (winner, winnerToken) = await Players.NewGuestAsync(backend);
        var (loser, loserToken) = await Players.NewGuestAsync(backend);
        var (quiet, quietToken) = await Players.NewGuestAsync(backend);
        // The begun, alive and end reports of LONG1 all carry this same text.
        var commitment = new string('a', 64);
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(backend, "ludo/matchbegun.php", ServiceKey, ("matchid", "LONG1"), ("commitment", commitment),
            ("tickets", await TicketAsync(backend, winner, winnerToken, "LONG1") + "," + await TicketAsync(backend, loser, loserToken, "LONG1")))).Status);
        await BegunAsync(backend, "QUIET", await TicketAsync(backend, quiet, quietToken, "QUIET"));
        var refunds = backend.Service<StaleMatchRefunds>();
        // The list gives a match id, a colon and the commitment. QUIET was begun without one, so
        // nothing follows its colon. ABSNT was never begun, which is why three names give "running
        // 2".
        var running = ("matches", $"LONG1:{commitment},QUIET:,ABSNT:");

        // The server names the long match every five minutes for 45 minutes; the quiet one it named once, at the start.
        Assert.Equal("running 2", (await ReportAsync(backend, "ludo/matchalive.php", ServiceKey, running)).Body);
        running = ("matches", $"LONG1:{commitment}");
        // Both matches were last named at minute 0. LONG1 is named again at every step, just
        // before the refunds run, so it never grows stale. QUIET is not yet refunded at minute 30
        // and is at minute 35, the one step that returns 1.
        for (var minute = 5; minute <= 45; minute += 5)
        {
            clock.Advance(TimeSpan.FromMinutes(5));
            Assert.Equal("running 1", (await ReportAsync(backend, "ludo/matchalive.php", ServiceKey, running)).Body);
            var refunded = await refunds.RunOnceAsync(CancellationToken.None);
            Assert.Equal(minute == 35 ? 1 : 0, refunded);
        }

        // The match has now run for 45 minutes, well past the time after which a silent one is
        // refunded, and its end is still accepted.
        var ended = await ReportAsync(backend, "ludo/matchended.php", ServiceKey, ("matchid", "LONG1"), ("commitment", commitment),
            ("placements", $"1:1:{await TicketAsync(backend, winner, winnerToken, "LONG1")},2:2:{await TicketAsync(backend, loser, loserToken, "LONG1")}"));
        Assert.Equal("match ended", ended.Body);
        Assert.Equal("already ended", (await EndedAsync(backend, "QUIET", await TicketAsync(backend, quiet, quietToken, "QUIET"))).Body);
        Assert.Equal(0, await refunds.RunOnceAsync(CancellationToken.None));
        // LONG1 has ended, so a server that goes on naming it is told that none of its matches is
        // running.
        Assert.Equal("running 0", (await ReportAsync(backend, "ludo/matchalive.php", ServiceKey, running)).Body);

        var prize = Economy.PrizeFor(Economy.OnlineLadder, 500)!.Value;
        // With a fee and prize of 500 and 900 the winner ends at 1400. The loser stays at 500, and
        // the quiet player is back at 1000.
        Assert.Equal(1000 - 500 + prize, (await FiguresAsync(backend, winner, winnerToken)).Gold);
        Assert.Equal(500, (await FiguresAsync(backend, loser, loserToken)).Gold);
        Assert.Equal(1000, (await FiguresAsync(backend, quiet, quietToken)).Gold);
        // Leaves out the other kinds of line and sorts the rest, so the comparison does not depend
        // on their order. A refund booked beside the prize would appear as a third entry.
        var kinds = (await backend.PostAsync("ludo/ledger.php", winnerToken, ("userid", winner))).Records()
            .Select(r => r.GetProperty("kind").GetString()).Where(k => k is "fee" or "prize" or "refund").Order().ToList();
        Assert.Equal(["fee", "prize"], kinds);

        // A backend that has just started has heard nothing yet: it refunds no match for the quiet it did not hear.
        await BegunAsync(backend, "LATER", await TicketAsync(backend, quiet, quietToken, "LATER"));
        clock.Advance(TimeSpan.FromMinutes(20));
        // The match has been silent for 20 minutes when this second instance is made, and for 31
        // when it first runs. It has itself listened for just 11, so it refunds nothing, while the
        // older instance, which listened all along, refunds the match.
        var started = new StaleMatchRefunds(backend.Store, backend.Service<BackendOptions>(), clock, NullLogger<StaleMatchRefunds>.Instance);
        clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(0, await started.RunOnceAsync(CancellationToken.None));
        Assert.Equal(1, await refunds.RunOnceAsync(CancellationToken.None));

        // Only a game server says so, in the report's form.
        Assert.Equal(HttpStatusCode.Unauthorized, (await ReportAsync(backend, "ludo/matchalive.php", "wrong", running)).Status);
        // No colon, a commitment that is too short, an id with small letters and a sign, and a
        // list one entry longer than a report may be.
        foreach (var bad in new[] { "LONG1", "LONG1:abc", "long!:", string.Join(',', Enumerable.Repeat("LONG1:", DepartureEndpoints.MaxRunningPerReport + 1)) })
            Assert.Equal(HttpStatusCode.BadRequest, (await ReportAsync(backend, "ludo/matchalive.php", ServiceKey, ("matches", bad))).Status);
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task The_ledgers_sum_equals_the_balance_after_a_concurrent_run_of_every_event_kind(StorageKind storage)
    {
        // Three advert rewards a day let all three grants of each player through, so that there
        // are more bookings to run against each other.
        await using var backend = await TestBackend.StartAsync(storage, serviceKey: ServiceKey, tune: o => o with { AdvertRewardsPerDay = 3 });
        var players = new List<(string Id, string Token)>();
        for (var i = 0; i < 4; i++) players.Add(await Players.NewGuestAsync(backend));
        // Enough gold for the theme and all the fees in any order, so the run is not dominated by
        // refusals for want of gold.
        foreach (var (id, _) in players) await backend.BookAsync(id, gold: 100_000);
        var tickets = new List<string>();
        foreach (var (id, token) in players) tickets.Add(await TicketAsync(backend, id, token, "RUSH1"));

        var work = new List<Task>();
        foreach (var (id, token) in players)
        {
            // Three rounds send the same gift, spin and theme again at the same time, so bookings
            // compete with their own duplicates. The computer games are c-0, c-1 and c-0 again,
            // which repeats one fee and keeps one single.
            for (var n = 0; n < 3; n++)
            {
                work.Add(backend.PostAsync("ludo/dailygift.php", token, ("userid", id)));
                work.Add(backend.PostAsync("ludo/spinwheel.php", token, ("userid", id)));
                work.Add(backend.PostAsync("ludo/advertreward.php", token, ("userid", id), ("grantid", $"ad-{n}")));
                work.Add(backend.PostAsync("ludo/buytheme.php", token, ("userid", id), ("theme", "jungle")));
                work.Add(backend.PostAsync("ludo/computerfee.php", token, ("userid", id), ("gameid", $"c-{n % 2}"), ("fee", "100"), ("gametype", "0")));
                work.Add(backend.PostAsync("ludo/computerprize.php", token, ("userid", id), ("gameid", $"c-{n % 2}")));
                // A purchase needs the store's transaction id before it can be redeemed. The two
                // calls are therefore one task that keeps their order, while the task as a whole
                // runs among the others.
                work.Add(Task.Run(async () =>
                {
                    var tx = (await backend.PostAsync("ludo/standinstore.php", token, ("userid", id), ("productid", "tavrolo.coins.25000"))).Body;
                    await backend.PostAsync("ludo/buycoins.php", token, ("userid", id), ("productid", "tavrolo.coins.25000"), ("transactionid", tx));
                }));
                // All players and rounds report the same match, which makes twelve begun and
                // twelve ended reports. An end may arrive before its begin, and the ledger has to
                // agree with the balance whichever comes first.
                work.Add(BegunAsync(backend, "RUSH1", [.. tickets]));
                work.Add(EndedAsync(backend, "RUSH1", tickets[0], [.. tickets.Skip(1)]));
            }
        }

        // The time limit turns a deadlock between bookings into a failed test instead of a run
        // that hangs. The answers are not looked at, because which request wins depends on timing.
        await Task.WhenAll(work).WaitAsync(TimeSpan.FromSeconds(60));

        foreach (var (id, _) in players)
        {
            var balance = await backend.Store.FindBalanceAsync(id, CancellationToken.None);
            Assert.Equal(await backend.Store.LedgerSumAsync(id, CancellationToken.None), balance);
            // A floor of 49,500 gold: what was booked at the start, less one theme and one match
            // fee. The guest's first 1000 gold more than covers the two computer fees of 100.
            Assert.True(balance!.Gold > 100_000 - 50_000 - 500, $"{id}: {balance}");
        }
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_failed_write_leaves_the_ledger_and_the_balance_unchanged(StorageKind storage)
    {
        await using var backend = await StartAsync(storage);
        var (id, token) = await Players.NewGuestAsync(backend);
        await backend.BookAsync(id, gold: 60_000);
        var before = await FiguresAsync(backend, id, token);
        // The ledger's whole answer is kept as text, so that any line added by the failed purchase
        // would show.
        var lines = (await backend.PostAsync("ludo/ledger.php", token, ("userid", id))).Body;
        // The theme's flag cannot be written: the purchase's last statement fails after its ledger row and its debit.
        if (storage == StorageKind.Sqlite)
        {
            // A second connection to the database file the backend is using. It is not pooled, so
            // disposing of it really closes the file.
            await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(backend.Options.DataFolder, "tavrolo.db")};Pooling=False");
            await connection.OpenAsync();
            // The trigger fires on an update of the theme's column alone, so the ledger line and
            // the debit before it are still written and have to be rolled back.
            await using var command = new Microsoft.Data.Sqlite.SqliteCommand(
                "CREATE TRIGGER fail_theme BEFORE UPDATE OF jungletheme ON user_stats BEGIN SELECT RAISE(ABORT, 'disk full'); END;", connection);
            await command.ExecuteNonQueryAsync();
        }
        else
        {
            await using var connection = new Npgsql.NpgsqlConnection(backend.Options.PostgresConnectionString);
            await connection.OpenAsync();
            // Here a trigger needs a function to call, so both are created in one command. The
            // effect is the same as with Sqlite: the update of the flag raises an error.
            await using var command = new Npgsql.NpgsqlCommand(
                "CREATE FUNCTION fail_theme() RETURNS trigger AS $$ BEGIN RAISE EXCEPTION 'disk full'; END $$ LANGUAGE plpgsql; " +
                "CREATE TRIGGER fail_theme BEFORE UPDATE OF jungletheme ON user_stats FOR EACH ROW EXECUTE FUNCTION fail_theme();", connection);
            await command.ExecuteNonQueryAsync();
        }

        var failed = await backend.PostAsync("ludo/buytheme.php", token, ("userid", id), ("theme", "jungle"));

        // The account has 61,000 gold, enough for the theme, so the failure comes from the write
        // and not from a refusal.
        Assert.Equal(HttpStatusCode.InternalServerError, failed.Status);
        Assert.Equal(before, await FiguresAsync(backend, id, token));
        Assert.Equal(lines, (await backend.PostAsync("ludo/ledger.php", token, ("userid", id))).Body);
        Assert.Equal(await backend.Store.LedgerSumAsync(id, CancellationToken.None), await backend.Store.FindBalanceAsync(id, CancellationToken.None));
        Assert.Equal(0, (await backend.PostAsync("ludo/downloaduserstats.php", token, ("userid", id))).Single().GetProperty("jungletheme").GetInt32());
    }

    [Fact]
    public async Task The_ticket_key_and_the_database_are_readable_by_their_owner_only()
    {
        if (OperatingSystem.IsWindows()) return; // Windows keeps rights of its own
        // The folder inside the temporary one is not created here, so the backend has to make it
        // and its rights are the backend's doing.
        var folder = Path.Combine(TempFolder.Create(), "data");
        // The inner block ends the backend before the rights are read, so the files are the ones
        // it leaves behind. The guest makes sure that the database has been written to.
        await using (var backend = await TestBackend.StartAsync(dataFolder: folder, serviceKey: ServiceKey))
        {
            await Players.NewGuestAsync(backend);
        }

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        // Checks whatever lies in the folder and not just the two files named below, so a further
        // file with wider rights fails the test too.
        var files = Directory.GetFiles(folder);
        Assert.Contains(Path.Combine(folder, "match-ticket.key"), files);
        Assert.Contains(Path.Combine(folder, "tavrolo.db"), files);
        foreach (var file in files)
        {
            var mode = File.GetUnixFileMode(file);
            Assert.True(mode == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{file}: {mode}");
        }
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_credit_past_the_largest_figure_is_refused_and_changes_nothing(StorageKind storage)
    {
        await using var backend = await StartAsync(storage);
        var (id, token) = await Players.NewGuestAsync(backend);
        // With the guest's first 1000 gold this gives long.MaxValue - 1999. A gift of 2000 would
        // go past the largest value by exactly one, the smallest overflow there is.
        await backend.BookAsync(id, gold: long.MaxValue - 1000 - 1999);

        var gift = await AskAsync(backend, "ludo/dailygift.php", id, token);

        // The outcome is a plain refusal that shows the old figures. A sum that wrapped around
        // would be a large negative number.
        Assert.Equal(("refused", long.MaxValue - 1999), (gift.GetProperty("outcome").GetString(), Of(gift).Gold));
        Assert.Equal(long.MaxValue - 1999, (await FiguresAsync(backend, id, token)).Gold);
        Assert.Equal(await backend.Store.LedgerSumAsync(id, CancellationToken.None), await backend.Store.FindBalanceAsync(id, CancellationToken.None));
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Fees_of_one_account_sent_at_once_are_each_checked_against_the_figures_the_one_before_left(StorageKind storage)
    {
        await using var backend = await StartAsync(storage);
        var (id, token) = await Players.NewGuestAsync(backend);
        var (otherId, otherToken) = await Players.NewGuestAsync(backend);
        // Works from the figures actually held, so the account ends at 1030 whatever a new guest
        // starts with.
        await backend.BookAsync(id, gold: 1000 - (await FiguresAsync(backend, id, token)).Gold + 30);

        // 1030 gold pays 20 fees of 50 and not the next five; another account's gifts and adverts go in between.
        var fees = new List<Task<Answer>>();
        var others = new List<Task<Answer>>();
        for (var n = 0; n < 25; n++)
        {
            // The requests are started without being awaited, so that they overlap. Every fee has
            // its own game id, and none can be turned down as a repeat.
            fees.Add(backend.PostAsync("ludo/computerfee.php", token, ("userid", id), ("gameid", $"fee-{n}"), ("fee", "50"), ("gametype", "0")));
            // Sends five gift requests for the same day among the others, at n = 0, 5, 10, 15 and
            // 20.
            if (n % 5 == 0) others.Add(backend.PostAsync("ludo/dailygift.php", otherToken, ("userid", otherId)));
            others.Add(backend.PostAsync("ludo/advertreward.php", otherToken, ("userid", otherId), ("grantid", $"ad-{n}")));
        }

        var answers = await Task.WhenAll(fees.Concat(others)).WaitAsync(TimeSpan.FromSeconds(60));

        // A refused fee is still answered with 200 and an outcome. Any other status would mean
        // that a booking failed because others ran beside it.
        Assert.All(answers, a => Assert.True(a.Status == HttpStatusCode.OK, $"answered {a.Status}: {a.Body}"));
        var outcomes = fees.Select(f => f.Result.Single().GetProperty("outcome").GetString()).ToList();
        // 20 fees of 50 take 1000 of the 1030 gold, and the 30 left cannot pay another. If two
        // fees were checked against the same old balance, more than 20 would be booked.
        Assert.Equal((20, 5), (outcomes.Count(o => o == "booked"), outcomes.Count(o => o == "refused")));
        Assert.Equal(30, (await FiguresAsync(backend, id, token)).Gold);
        foreach (var account in new[] { id, otherId })
            Assert.Equal(await backend.Store.LedgerSumAsync(account, CancellationToken.None), await backend.Store.FindBalanceAsync(account, CancellationToken.None));
        var gifts = (await backend.PostAsync("ludo/ledger.php", otherToken, ("userid", otherId))).Records().Count(l => l.GetProperty("kind").GetString() == "gift");
        Assert.Equal(1, gifts);
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_booking_with_a_token_the_account_does_not_hold_books_nothing(StorageKind storage)
    {
        var clock = new ManualClock(Monday);
        await using var backend = await TestBackend.StartAsync(storage, serviceKey: ServiceKey,
            tune: o => o with { Clock = clock, AdvertRewardsPerDay = 0 });
        var (id, token) = await Players.NewGuestAsync(backend);
        var (_, otherToken) = await Players.NewGuestAsync(backend);
        var before = await FiguresAsync(backend, id, token);

        // (token, fields, the answer) while the tokens are fresh, and again once they are not
        (string? Token, (string, string)[] Fields, HttpStatusCode Status)[] cases =
        [
            (otherToken, [], HttpStatusCode.Unauthorized),
            ("made-up-token", [], HttpStatusCode.Unauthorized),
            (otherToken, [("grantid", "not a grant")], HttpStatusCode.Unauthorized),
            (token, [("grantid", "not a grant")], HttpStatusCode.BadRequest),
        ];
        // The third and fourth cases send the same malformed grant. A stranger gets 401 and the
        // holder 400, so the token is judged before the fields and a stranger learns nothing about
        // them.
        foreach (var stale in new[] { false, true })
        {
            // After two days the tokens are no longer fresh, and all four answers must stay the
            // same: age alone does not turn the holder's 400 into a 401.
            if (stale) clock.Advance(TimeSpan.FromDays(2));
            foreach (var (bearer, fields, status) in cases)
            {
                // A case without fields asks for the gift, which needs none. The others ask for
                // the advert reward, whose grant id can be malformed.
                var path = fields.Length == 0 ? "ludo/dailygift.php" : "ludo/advertreward.php";
                var answer = await backend.PostAsync(path, bearer, [("userid", id), .. fields]);
                Assert.True(answer.Status == status, $"{path} with {(bearer == token ? "the holder's" : "another")} token{(stale ? " (not fresh)" : "")}: {answer.Status} {answer.Body}");
            }

            // Checked in both rounds. The gift booked afterwards also shows that the strangers'
            // attempts did not use up the holder's own for the day.
            Assert.Equal(before, await FiguresAsync(backend, id, token));
        }

        // The holder's own token, no longer fresh, still books.
        Assert.True(Booked(await AskAsync(backend, "ludo/dailygift.php", id, token)));
        Assert.Equal(await backend.Store.LedgerSumAsync(id, CancellationToken.None), await backend.Store.FindBalanceAsync(id, CancellationToken.None));
    }
}
