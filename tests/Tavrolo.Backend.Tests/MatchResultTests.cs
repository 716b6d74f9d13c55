/*
 * Runs matches through the backend's HTTP endpoints and checks what is booked for the players. A
 * test starts its own backend on a settable clock, makes guest accounts and draws a ticket for
 * each player. The begin report then takes the entry fees, and the end report names seats and
 * places together with those tickets. Gold, score and counters are read back with the players' own
 * session tokens. The order matters: tickets come first, and an end report books only for seats
 * that show a ticket of that same match.
 */
using System.Net;
using System.Text.Json;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Tests.Support;
using static Tavrolo.Backend.Tests.Support.Events;

namespace Tavrolo.Backend.Tests;

/// <summary>The game server checks a member's ticket before the match begins, and the ledger books a match's end from
/// the places its referee decided: the prize, the score, the counters and the captures.</summary>
public sealed class MatchResultTests
{
    /// <summary>
    /// A fixed start keeps ticket ages independent of the machine's date. A test that needs time to
    /// pass advances its own ManualClock from here.
    /// </summary>
    private static readonly DateTimeOffset Monday = new(2027, 1, 4, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Sets the service key that the match reports are sent with. Without a clock argument the
    /// backend starts at Monday, 10:00 UTC.
    /// </summary>
    private static Task<TestBackend> StartAsync(StorageKind storage, ManualClock? clock = null) =>
        TestBackend.StartAsync(storage, serviceKey: ServiceKey, tune: o => o with { Clock = clock ?? new ManualClock(Monday) });

    /// <summary>
    /// Reads the counters back over HTTP with the player's own token. In the end report's kills
    /// field, the second number of a seat's entry ends up in killon and the third in killedon.
    /// </summary>
    private static async Task<(long Winon, long Loseon, long Killon, long Killedon)> CountersAsync(TestBackend backend, string id, string token)
    {
        var s = (await backend.PostAsync("ludo/downloaduserstats.php", token, ("userid", id))).Single();
        // A counter may come as a JSON string or as a number. GetInt64 throws on a string, so the
        // kind is looked at first.
        long N(string name) => s.GetProperty(name).ValueKind == JsonValueKind.String ? long.Parse(s.GetProperty(name).GetString()!) : s.GetProperty(name).GetInt64();
        return (N("winon"), N("loseon"), N("killon"), N("killedon"));
    }

    /// <summary>
    /// Each refusal differs from the accepted check in one respect: the match ID, the ticket's last
    /// character, the fee, the key or the time. That ties each answer to a single cause.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_ticket_is_good_for_its_own_match_unexpired_and_with_the_fee_in_hand(StorageKind storage)
    {
        var clock = new ManualClock(Monday);
        await using var backend = await StartAsync(storage, clock);
        var (id, token) = await Players.NewGuestAsync(backend);
        var ticket = await TicketAsync(backend, id, token, "CHECK");
        // The fee is above the 1000 gold a guest starts with, yet the ticket is still issued. The
        // shortage comes to light only when the ticket is checked.
        var dear = await TicketAsync(backend, id, token, "CHECK", fee: 5000);
        var free = await TicketAsync(backend, id, token, "CHECK", fee: 0);
        // Read before the checks, so that the comparison further down shows that neither a check
        // nor the refused begin report takes any gold.
        var gold = (await FiguresAsync(backend, id, token)).Gold;
        Task<Answer> Check(string matchId, string t, string key = ServiceKey) =>
            ReportAsync(backend, "ludo/checkticket.php", key, ("matchid", matchId), ("ticket", t));

        Assert.Equal("valid 500", (await Check("CHECK", ticket)).Body);
        Assert.Equal("refused: no valid ticket for this match", (await Check("OTHER", ticket)).Body);
        // Swaps the last character for one that is sure to differ: '0' becomes '1', anything else
        // becomes '0'. Always writing '0' would leave some tickets unchanged.
        Assert.Equal("refused: no valid ticket for this match", (await Check("CHECK", ticket[..^1] + (ticket[^1] == '0' ? '1' : '0'))).Body);
        Assert.Equal("refused: too little gold for the entry fee", (await Check("CHECK", dear)).Body);
        // A free match's ticket pays for no seat in a match with a fee, nor does a begin report book anything on it.
        Assert.Equal("refused: a free match's ticket", (await Check("CHECK", free)).Body);
        var begun = await ReportAsync(backend, "ludo/matchbegun.php", ServiceKey, ("matchid", "CHECK"), ("tickets", free));
        Assert.Equal((HttpStatusCode.BadRequest, "no valid ticket for this match"), (begun.Status, begun.Body));
        Assert.Equal(gold, (await FiguresAsync(backend, id, token)).Gold);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Check("CHECK", ticket, "wrong-key")).Status);
        // The ticket that passed above is now 16 minutes old, and nothing else about the call has
        // changed.
        clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal("refused: no valid ticket for this match", (await Check("CHECK", ticket)).Body);
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task The_prize_score_counters_and_captures_follow_the_referees_places(StorageKind storage)
    {
        await using var backend = await StartAsync(storage);
        var players = new List<(string Id, string Token)>();
        for (var i = 0; i < 4; i++) players.Add(await Players.NewGuestAsync(backend));
        var tickets = new List<string>();
        foreach (var (id, token) in players) tickets.Add(await TicketAsync(backend, id, token, "FOUR1"));
        await BegunAsync(backend, "FOUR1", [.. tickets]);
        // Seat 4 leaves before the end, which books its loss at once. The end report names that
        // seat again in place 4, and its loseon must still be 1 afterwards.
        Assert.Equal("loss recorded", (await ReportAsync(backend, "ludo/serverdeparture.php", ServiceKey, ("matchid", "FOUR1"), ("ticket", tickets[3]))).Body);

        // Seat 3 won, seat 1 second, seat 2 third, seat 4 left: the order of the form is the seats', not the places'.
        var ended = await EndedAsync(backend, "FOUR1",
            ("variant", "classic"),
            ("placements", $"1:2:{tickets[0]},2:3:{tickets[1]},3:1:{tickets[2]},4:4:{tickets[3]}"),
            ("left", "4"), ("kills", "1:2:1,2:0:3,3:4:0,4:0:2"), ("timed", "0"), ("log", "tavrolo-game 1 players 4 seed 0000000000000000: A6\ntavrolo-dice 1"));
        Assert.Equal("match ended", ended.Body);
        // This repeat names seat 1 as the winner. If it were booked, seat 1 would show a prize and
        // a win in the figures read below.
        Assert.Equal("already ended", (await EndedAsync(backend, "FOUR1", ("placements", $"1:1:{tickets[0]}"))).Body);

        var figures = new List<Figures>();
        var counters = new List<(long, long, long, long)>();
        foreach (var (id, token) in players)
        {
            figures.Add(await FiguresAsync(backend, id, token));
            counters.Add(await CountersAsync(backend, id, token));
        }
        // Each guest starts with 1000 and pays 500 at the begin. Only place 1 is paid: seat 3 has
        // 1000 - 500 + 900 = 1400, and second place gets nothing back.
        Assert.Equal([500L, 500L, 1400L, 500L], figures.Select(f => f.Gold));
        // The end adds 20 for each player, whatever the place, and the seat that left gets it too.
        Assert.All(figures, f => Assert.Equal(20 + 20, f.Score));
        // Seat 1 sent "1:2:1" and came second, so it has no win, one loss, 2 and 1. Seat 3 sent
        // "3:4:0" in place 1, so it has one win, no loss, 4 and 0.
        Assert.Equal([(0L, 1L, 2L, 1L), (0L, 1L, 0L, 3L), (1L, 0L, 4L, 0L), (0L, 1L, 0L, 2L)], counters);
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_timed_game_scores_every_player_and_a_seat_without_a_valid_ticket_or_played_by_the_server_gets_nothing(StorageKind storage)
    {
        await using var backend = await StartAsync(storage);
        var (id, token) = await Players.NewGuestAsync(backend);
        var (otherId, otherToken) = await Players.NewGuestAsync(backend);
        var (a, b) = (await TicketAsync(backend, id, token, "TIMED"), await TicketAsync(backend, otherId, otherToken, "TIMED"));
        await BegunAsync(backend, "TIMED", a, b);
        // A genuine ticket of the right account, but for another match. Drawing it costs nothing:
        // the account pays only the fee of TIMED.
        var elsewhere = await TicketAsync(backend, otherId, otherToken, "ELSEW");

        // The first place is a seat the server played; the second shows a ticket of another match.
        Assert.Equal("match ended", (await EndedAsync(backend, "TIMED",
            ("placements", $"1:3:{a},2:2:{elsewhere},3:1:computer"), ("timed", "1"))).Body);

        // Place 3 still earns 30 points in a timed game. The computer seat's prize does not pass
        // to the next place, so the gold stays at 1000 - 500.
        Assert.Equal(new Figures(500, "0", 20 + 30), await FiguresAsync(backend, id, token));
        Assert.Equal(new Figures(500, "0", 20), await FiguresAsync(backend, otherId, otherToken));
        Assert.Equal((0L, 1L, 0L, 0L), await CountersAsync(backend, id, token));
        // Not even a loss is booked for the seat with the other match's ticket, and its score
        // above lacks the 30 points.
        Assert.Equal((0L, 0L, 0L, 0L), await CountersAsync(backend, otherId, otherToken));
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_match_id_used_again_by_a_later_match_books_that_match_too_each_once(StorageKind storage)
    {
        await using var backend = await StartAsync(storage);
        var (id, token) = await Players.NewGuestAsync(backend);
        var (otherId, otherToken) = await Players.NewGuestAsync(backend);
        // The match ID stays the same, and the commitment tells one match from another. The third
        // round draws fresh tickets but repeats the first commitment, so it must book neither fee
        // nor prize.
        foreach (var commitment in new[] { new string('a', 64), new string('b', 64), new string('a', 64) })
        {
            var (a, b) = (await TicketAsync(backend, id, token, "AGAIN"), await TicketAsync(backend, otherId, otherToken, "AGAIN"));
            await ReportAsync(backend, "ludo/matchbegun.php", ServiceKey, ("matchid", "AGAIN"), ("tickets", $"{a},{b}"), ("commitment", commitment));
            await EndedAsync(backend, "AGAIN", ("placements", $"1:1:{a},2:2:{b}"), ("commitment", commitment));
        }

        // Two matches (the third report is the first again): two fees each, two prizes, each shown as the match's ID.
        Assert.Equal(1000 - 2 * 500 + 2 * 900, (await FiguresAsync(backend, id, token)).Gold);
        Assert.Equal(1000 - 2 * 500, (await FiguresAsync(backend, otherId, otherToken)).Gold);
        var ledger = (await backend.PostAsync("ludo/ledger.php", token, ("userid", id))).Records();
        // The ledger lists the newest entry first, so each prize stands before the fee of its
        // match. Take(4) leaves older entries out of the comparison.
        Assert.Equal(["prize AGAIN", "fee AGAIN", "prize AGAIN", "fee AGAIN"], ledger.Take(4).Select(l => $"{l.GetProperty("kind").GetString()} {l.GetProperty("note").GetString()}"));
        Assert.Equal((2L, 0L, 0L, 0L), await CountersAsync(backend, id, token));
    }

    /// <summary>
    /// Each case spoils one field of an otherwise good report. The test then sends a good one, to
    /// show that the refusal left the match open.
    /// </summary>
    [Theory]
    [InlineData("commitment", "not-hex")]
    [InlineData("placements", "1:1:x,1:2:y")]         // a seat twice
    [InlineData("placements", "1:1:x,2:1:y")]         // a place twice
    [InlineData("placements", "5:1:x")]               // no such seat
    [InlineData("placements", "1:1")]                 // no one named
    [InlineData("kills", "1:-1:0")]
    [InlineData("timed", "yes")]
    [InlineData("variant", "chess")]
    public async Task A_malformed_end_report_is_refused_and_ends_nothing(string field, string value)
    {
        await using var backend = await StartAsync(StorageKind.Sqlite);
        var (id, token) = await Players.NewGuestAsync(backend);
        var (otherId, otherToken) = await Players.NewGuestAsync(backend);
        var (a, b) = (await TicketAsync(backend, id, token, "BADND"), await TicketAsync(backend, otherId, otherToken, "BADND"));
        await BegunAsync(backend, "BADND", a, b);
        // The indexer overwrites: a "placements" case replaces the good value, while any other
        // field is added beside it.
        var fields = new Dictionary<string, string> { ["placements"] = $"1:1:{a},2:2:{b}", [field] = value };

        Assert.Equal(HttpStatusCode.BadRequest, (await EndedAsync(backend, "BADND", [.. fields.Select(f => (f.Key, f.Value))])).Status);
        // This overload takes the tickets in finishing order, so b wins here, although the refused
        // report put a first. The prize must therefore reach the other player.
        Assert.Equal("match ended", (await EndedAsync(backend, "BADND", b, a)).Body);
        Assert.Equal(500 + 900, (await FiguresAsync(backend, otherId, otherToken)).Gold);
    }
}
