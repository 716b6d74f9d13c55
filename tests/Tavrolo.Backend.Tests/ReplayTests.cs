/*
 * Plays seeded matches, reports their logs to a test backend as the game server would, and reads
 * them back as players. Most tests go over HTTP: guests sign up, get a ticket for a match, and the
 * report carries those tickets, which decide who may list and read the replay. One test calls the
 * end-report path directly on the backend's store, where seats name the accounts instead. The last
 * one moves a manual clock and runs the sweeper by hand, so its steps depend on the time added
 * before them.
 */
using System.Net;
using Microsoft.Extensions.Hosting;
using Tavrolo.Backend.Endpoints;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Operations;
using Tavrolo.Backend.Tests.Support;
using Tavrolo.Rules;
using Tavrolo.Tests.Shared;

namespace Tavrolo.Backend.Tests;

/// <summary>Finished matches' replays: kept as the game server reports them, listed to and read by their players
/// only, and swept once they are older than they are kept.</summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Two seats; the seed is fixed by the caller, so a test can have two different matches under
    /// one ID by changing it.
    /// </summary>
    private static string Replay(string matchId, int seed, params string[] names) => FairMatches.Play(2, seed, names, matchId).Text;

    /// <summary>
    /// The tickets travel as one comma-separated field, so an empty string among them still makes
    /// an entry of its own.
    /// </summary>
    private static Task<Answer> KeepAsync(TestBackend backend, string matchId, string log, params string[] tickets) =>
        Events.ReportAsync(backend, "ludo/matchlog.php", Events.ServiceKey, ("matchid", matchId), ("log", log), ("tickets", string.Join(',', tickets)));

    private static Task<Answer> ListAsync(TestBackend backend, string userId, string? token) =>
        backend.PostAsync("ludo/matchlogs.php", token, ("userid", userId));

    /// <summary>
    /// The user ID and the token are separate arguments, so that a test can pair one player's
    /// account with another's token.
    /// </summary>
    private static Task<Answer> ReadAsync(TestBackend backend, string userId, string? token, string matchId) =>
        backend.PostAsync("ludo/matchreplay.php", token, ("userid", userId), ("matchid", matchId));

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_reported_replay_is_kept_once_and_listed_to_and_read_by_its_players_only(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage, serviceKey: Events.ServiceKey);
        var (asha, ashaToken) = await Players.NewGuestAsync(backend);
        var (bram, bramToken) = await Players.NewGuestAsync(backend);
        var (cleo, cleoToken) = await Players.NewGuestAsync(backend);
        var text = Replay("RP1AB", 3, "Asha", "Bram");
        var replay = ReplayFile.Read(text, out var error)!;
        Assert.True(replay is not null, error);
        var ashaTicket = await Events.TicketAsync(backend, asha, ashaToken, "RP1AB");
        var bramTicket = await Events.TicketAsync(backend, bram, bramToken, "RP1AB");
        // A ticket for another match names no reader of this one.
        var cleoTicket = await Events.TicketAsync(backend, cleo, cleoToken, "ZZ9ZZ");

        // Log and ticket are both good here, so the key alone causes the refusal. The next report
        // is answered as a first one, which shows that this one stored nothing.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Events.ReportAsync(backend, "ludo/matchlog.php", "not-the-key",
            ("matchid", "RP1AB"), ("log", text), ("tickets", ashaTicket))).Status);
        Assert.Equal("replay kept", (await KeepAsync(backend, "RP1AB", text, ashaTicket, bramTicket)).Body);
        // The repeat brings Cleo's ticket along; she must gain nothing by it, which her empty list
        // below confirms.
        Assert.Equal("already kept", (await KeepAsync(backend, "RP1AB", text, ashaTicket, cleoTicket)).Body);
        // The key joins the match ID and the replay's commitment with a dot, which keeps two
        // matches with the same ID apart.
        var key = ReplayEndpoints.KeyOf("RP1AB", replay.Commitment);

        foreach (var (id, token, seat) in new[] { (asha, ashaToken, 1), (bram, bramToken, 2) })
        {
            var line = (await ListAsync(backend, id, token)).Single();
            Assert.Equal(key, line.GetProperty("matchid").GetString());
            Assert.Equal("Asha, Bram", line.GetProperty("players").GetString());
            Assert.Equal("classic", line.GetProperty("variant").GetString());
            Assert.Equal(seat, line.GetProperty("seat").GetInt32());
            // The expected place is taken from the log as read locally, so it follows the seed
            // rather than a fixed number.
            Assert.Equal(replay.Final.PlaceOf(seat), line.GetProperty("place").GetInt32());
            var read = await ReadAsync(backend, id, token, key);
            Assert.Equal(HttpStatusCode.OK, read.Status);
            Assert.Equal(text, read.Body);
        }
        // Someone else: nothing listed, the replay refused, the same answer as for a match never kept.
        Assert.Empty((await ListAsync(backend, cleo, cleoToken)).Records());
        var refused = await ReadAsync(backend, cleo, cleoToken, key);
        Assert.Equal(HttpStatusCode.NotFound, refused.Status);
        // Equal bodies matter as much as equal codes: a different text would tell a stranger that
        // the match exists.
        Assert.Equal((await ReadAsync(backend, cleo, cleoToken, "NOPE1")).Body, refused.Body);
        // Another's token for a player's account, or none.
        Assert.Equal(HttpStatusCode.Unauthorized, (await ReadAsync(backend, asha, cleoToken, key)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await ListAsync(backend, asha, null)).Status);
        // Malformed keys get 400, where the well-formed but unknown NOPE1 got 404. The cases are
        // lower case, an empty suffix, one too short, one a character too long, one with a letter
        // past f, and a path.
        foreach (var bad in new[] { "rp1ab", "RP1AB.", "RP1AB.0123", key + "0", "RP1AB.0123456789abcdeg", "../x" })
            Assert.Equal(HttpStatusCode.BadRequest, (await ReadAsync(backend, asha, ashaToken, bad)).Status);

        // The match ID is used again by the next match on the server: that one is kept beside the first.
        var again = Replay("RP1AB", 4, "Asha", "Dev");
        Assert.Equal("replay kept", (await KeepAsync(backend, "RP1AB", again, await Events.TicketAsync(backend, asha, ashaToken, "RP1AB"))).Body);
        var keys = (await ListAsync(backend, asha, ashaToken)).Records().Select(r => r.GetProperty("matchid").GetString()!).ToList();
        Assert.Equal(2, keys.Distinct().Count());
        Assert.Contains(key, keys);
        // Single also fails if the list holds anything but exactly one other key.
        Assert.Equal(again, (await ReadAsync(backend, asha, ashaToken, keys.Single(k => k != key))).Body);
    }

    [Fact]
    public async Task A_replay_the_rules_do_not_accept_or_that_names_no_player_is_not_kept()
    {
        await using var backend = await TestBackend.StartAsync(serviceKey: Events.ServiceKey);
        var (asha, token) = await Players.NewGuestAsync(backend);
        var ticket = await Events.TicketAsync(backend, asha, token, "RP2AB");
        var text = Replay("RP2AB", 5, "Asha", "Bram");
        // Same match and a genuine ticket, with one roll changed, so the refusal can come only
        // from checking the log.
        var altered = FairMatches.WithGameRollChanged(text, 3);

        var answer = await KeepAsync(backend, "RP2AB", altered, ticket);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.StartsWith("replay refused: Roll 3 does not match", answer.Body);
        Assert.Equal(HttpStatusCode.BadRequest, (await KeepAsync(backend, "RP2AB", "tavrolo-replay 1\n", ticket)).Status);
        // The field holds an empty entry and a forged one; the log itself is good, so the answer
        // is about the tickets.
        Assert.Equal("no valid ticket for this match", (await KeepAsync(backend, "RP2AB", text, ",forged.ticket")).Body);
        // This arrives as four entries, the first of them valid, for a match of two; it is refused
        // as a bad request all the same.
        Assert.Equal(HttpStatusCode.BadRequest, (await KeepAsync(backend, "RP2AB", text, ticket, "", "", "")).Status);
        Assert.Empty((await ListAsync(backend, asha, token)).Records());
    }

    [Fact]
    public async Task The_log_of_an_end_report_is_kept_as_a_replay_named_by_the_seats_accounts_and_a_bad_one_is_not()
    {
        await using var backend = await TestBackend.StartAsync(serviceKey: Events.ServiceKey);
        var (asha, token) = await Players.NewGuestAsync(backend);
        // Played with empty names, so the names found in the kept replay must come from the seats.
        var lines = FairMatches.Play(2, 8, ["", ""], "RP4AB").Text.Split('\n');
        // Only the game and dice lines are passed on, without the rest of the replay text.
        var log = string.Join('\n', lines.Where(l => l.StartsWith("tavrolo-game", StringComparison.Ordinal) || l.StartsWith("tavrolo-dice", StringComparison.Ordinal)));
        // Seat 1 belongs to an account; seat 2 has none and is listed under the computer's name.
        ReplayEndpoints.EndSeat[] seats = [new(1, asha, false), new(2, "", true)];
        var logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

        // Empty, cut short, without its dice, with a changed roll, and no log at all: each gives
        // false rather than an exception. They run before the good log, whose true shows that none
        // of them took its place.
        foreach (var bad in new[] { "", "tavrolo-game 1 players 2 seed 0: A9", log.Split('\n')[0], FairMatches.WithGameRollChanged(log, 2), "x\ny\nz" })
            Assert.False(await ReplayEndpoints.KeepFromEndAsync(backend.Store, TimeProvider.System, logger, "RP4AB", bad, seats, CancellationToken.None));
        Assert.True(await ReplayEndpoints.KeepFromEndAsync(backend.Store, TimeProvider.System, logger, "RP4AB", log, seats, CancellationToken.None));
        // A repeat of the same log also gives false, since it adds nothing.
        Assert.False(await ReplayEndpoints.KeepFromEndAsync(backend.Store, TimeProvider.System, logger, "RP4AB", log, seats, CancellationToken.None));

        var line = (await ListAsync(backend, asha, token)).Single();
        Assert.Equal($"{asha}, {ReplayEndpoints.ComputerName}", line.GetProperty("players").GetString());
        var replay = ReplayFile.Read((await ReadAsync(backend, asha, token, line.GetProperty("matchid").GetString()!)).Body, out var error);
        Assert.True(replay is not null, error);
        // The names are in the stored text itself, not just in the list.
        Assert.Equal([asha, ReplayEndpoints.ComputerName], replay.Names);
    }

    [Fact]
    public async Task A_player_is_listed_his_newest_twenty_and_a_replay_is_swept_after_thirty_days()
    {
        // The backend runs on this clock, so the age of a replay moves only when the test advances
        // it.
        var clock = new ManualClock(new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero));
        await using var backend = await TestBackend.StartAsync(serviceKey: Events.ServiceKey, tune: o => o with { Clock = clock });
        var (asha, token) = await Players.NewGuestAsync(backend);
        // RS000 to RS021, two more than the list shows.
        var ids = Enumerable.Range(0, 22).Select(i => $"RS{i:D3}").ToList();
        foreach (var id in ids)
        {
            // A ticket is good for one match, so each report needs its own.
            Assert.Equal("replay kept", (await KeepAsync(backend, id, Replay(id, 7, "Asha", "Bram"), await Events.TicketAsync(backend, asha, token, id))).Body);
            clock.Advance(TimeSpan.FromDays(1));
        }
        var listed = (await ListAsync(backend, asha, token)).Records().Select(r => r.GetProperty("matchid").GetString()!).ToList();
        // Newest first: RS021 down to RS002. RS000 and RS001 are left out of the list but still
        // stored.
        Assert.Equal(Enumerable.Reverse(ids).Take(20).ToList(), listed.Select(k => k.Split('.')[0]).ToList());
        // All these matches share seed 7 and so one commitment, which lets the keys of the two
        // unlisted replays be built from a listed one.
        var commitment = listed[0].Split('.')[1];
        ids = ids.Select(id => $"{id}.{commitment}").ToList();

        // The first match ended 22 days ago: 8 more days keep it, a ninth sweeps it; the one after stays.
        var sweeper = backend.Service<IEnumerable<IHostedService>>().OfType<Sweeper>().Single();
        // RS000 is now 29 days, 23:59:59 old, one second inside the thirty days.
        clock.Advance(TimeSpan.FromDays(8) - TimeSpan.FromSeconds(1));
        await sweeper.SweepOnceAsync(CancellationToken.None);
        Assert.Equal(HttpStatusCode.OK, (await ReadAsync(backend, asha, token, ids[0])).Status);
        // RS000 is now a second short of 31 days and goes; RS001, a day younger, is a second short
        // of 30 and stays.
        clock.Advance(TimeSpan.FromDays(1));
        await sweeper.SweepOnceAsync(CancellationToken.None);
        Assert.Equal(HttpStatusCode.NotFound, (await ReadAsync(backend, asha, token, ids[0])).Status);
        Assert.Equal(HttpStatusCode.OK, (await ReadAsync(backend, asha, token, ids[1])).Status);
        // 21 replays remain, and the list still stops at twenty.
        Assert.Equal(20, (await ListAsync(backend, asha, token)).Records().Length);
    }
}
