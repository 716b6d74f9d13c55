/*
 * Checks wins and games per rule set by playing whole matches over HTTP: guests buy tickets, the
 * game server's reports begin and end the match, and the figures are read back as a client reads
 * them. Reports are sent twice on purpose, since a repeat must not count or pay again. One test
 * works on the SQLite store directly instead, to check what a migration makes of older figures.
 * The tests that go through a backend run on each available storage.
 */
using System.Net;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Storage;
using Tavrolo.Backend.Tests.Support;
using static Tavrolo.Backend.Tests.Support.Events;

namespace Tavrolo.Backend.Tests;

/// <summary>Online wins and games counted per rule set, from the game server's reports: each match counts in the rule
/// set it began with, a leaver's game once, and the leaderboard can be read for one rule set.</summary>
public sealed class VariantStatsTests
{
    /// <summary>
    /// Writes each record as variant:wins/games, so "quick:1/2" is one win in two games. The
    /// records keep the order of the answer, so the expected strings check that order too.
    /// </summary>
    private static async Task<string> VariantsOf(TestBackend backend, string id, string token) =>
        string.Join(" ", (await backend.PostAsync("ludo/variantstats.php", token, ("userid", id))).Records()
            .Select(r => $"{r.GetProperty("variant").GetString()}:{r.GetProperty("wins").GetInt64()}/{r.GetProperty("games").GetInt64()}"));

    /// <summary>
    /// A null variant leaves the field out of the report altogether, which is a different case from
    /// sending it empty.
    /// </summary>
    private static Task<Answer> BegunWithAsync(TestBackend backend, string matchId, string? variant, params string[] tickets) =>
        variant is null
            ? BegunAsync(backend, matchId, tickets)
            : ReportAsync(backend, "ludo/matchbegun.php", ServiceKey, ("matchid", matchId), ("tickets", string.Join(',', tickets)), ("variant", variant));

    /// <summary>
    /// Two guests play four matches that differ in rule set, winner and whether the other player
    /// leaves. The expected figures are the sums over those matches.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Each_rule_set_is_counted_apart_from_the_servers_reports(StorageKind storage)
    {
        // The backend must be given the same key that the report helpers send in their header.
        await using var backend = await TestBackend.StartAsync(storage, serviceKey: ServiceKey);
        var (a, aToken) = await Players.NewGuestAsync(backend);
        var (b, bToken) = await Players.NewGuestAsync(backend);
        // Covers the ticket fees: at the default fee of 500, this player asks for five tickets,
        // 2,500 in all.
        await backend.BookAsync(a, gold: 10_000);
        await backend.BookAsync(b, gold: 10_000);

        // (match, rule set sent at the begin (none: a server from before), winner, the other leaves instead of losing)
        var matches = new (string Id, string? Variant, bool AWins, bool OtherLeaves)[]
        {
            ("QUIK1", "quick", true, false),
            ("QUIK2", "quick", false, false),
            ("MAST1", "master", true, true),
            ("CLAS1", null, true, false),
        };
        foreach (var m in matches)
        {
            var (ta, tb) = (await TicketAsync(backend, a, aToken, m.Id), await TicketAsync(backend, b, bToken, m.Id));
            Assert.Equal(HttpStatusCode.OK, (await BegunWithAsync(backend, m.Id, m.Variant, ta, tb)).Status);
            // The tickets are swapped when b wins, as in QUIK2, because EndedAsync puts its first
            // ticket in first place.
            var (winner, loser) = m.AWins ? (ta, tb) : (tb, ta);
            if (m.OtherLeaves)
            {
                // The leaver is reported twice, and the end report below still names his ticket.
                // His game must nevertheless count once: b ends with master:0/1, not 0/2 or 0/3.
                Assert.Equal("loss recorded", (await ReportAsync(backend, "ludo/serverdeparture.php", ServiceKey, ("matchid", m.Id), ("ticket", loser))).Body);
                Assert.Equal("nothing recorded", (await ReportAsync(backend, "ludo/serverdeparture.php", ServiceKey, ("matchid", m.Id), ("ticket", loser))).Body);
            }
            Assert.Equal("match ended", (await EndedAsync(backend, m.Id, winner, loser)).Body);
            Assert.Equal("already ended", (await EndedAsync(backend, m.Id, winner, loser)).Body);
        }

        // For a: QUIK1 won and QUIK2 lost give quick:1/2, MAST1 gives master:1/1, and CLAS1, begun
        // without a rule set, falls to classic:1/1.
        Assert.Equal("classic:1/1 master:1/1 quick:1/2", await VariantsOf(backend, a, aToken));
        Assert.Equal("classic:0/1 master:0/1 quick:1/2", await VariantsOf(backend, b, bToken));
        // A guest's figures are his own.
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.PostAsync("ludo/variantstats.php", bToken, ("userid", a))).Status);

        // The leaderboard of one rule set ranks by its wins; without one it is the score board it always was.
        string Board(IEnumerable<System.Text.Json.JsonElement> rows) =>
            string.Join(" ", rows.Select(r => $"{(r.GetProperty("userid").GetString() == a ? "a" : "b")}:{r.GetProperty("score").GetInt64()}"));
        // Both have one quick win, so the rows are sorted here with a first and the test does not
        // depend on how a tie is ordered.
        Assert.Equal("a:1 b:1", Board((await backend.PostAsync("ludo/getrank.php", ("variant", "quick"))).Records().OrderBy(r => r.GetProperty("userid").GetString() == a ? 0 : 1)));
        // b has a master game but no win in it, and is left off this board.
        Assert.Equal("a:1", Board((await backend.PostAsync("ludo/getrank.php", ("variant", "master"))).Records()));
        Assert.Equal("", Board((await backend.PostAsync("ludo/getrank.php", ("variant", "teams"))).Records()));
        Assert.Equal(2, (await backend.PostAsync("ludo/getrank.php")).Records().Length);
        // A rule set that does not exist is refused, at the begin and on the leaderboard.
        Assert.Equal(HttpStatusCode.BadRequest, (await backend.PostAsync("ludo/getrank.php", ("variant", "chess"))).Status);
        // The ticket request carries no rule set, so the ticket is granted and the refusal has to
        // come from the begin report.
        var tc = await TicketAsync(backend, a, aToken, "BADV1");
        Assert.Equal(HttpStatusCode.BadRequest, (await BegunWithAsync(backend, "BADV1", "Quick'--", tc)).Status);
    }

    /// <summary>
    /// Online wins and losses stored before figures were kept per rule set must turn into classic
    /// figures on migration.
    /// </summary>
    [Fact]
    public async Task The_figures_from_before_are_the_classic_rules()
    {
        var folder = TempFolder.Create();
        await using (var earlier = new SqliteBackendStore(folder))
        {
            // Migrates up to version 8 only, so the rows inserted next are in place before the
            // later migrations run over them.
            await earlier.MigrateAsync(8, CancellationToken.None);
        }
        await MigrationTests.ExecAsync(folder,
            "INSERT INTO user_stats (userid, name, score, wincom, losecom, winon, loseon, killon, killedon, upiid, jungletheme, spacetheme, egypttheme, marinetheme, wintertheme) " +
            "VALUES ('guest7', 'Old', 0, 0, 0, 3, 2, 0, 0, '', 0, 0, 0, 0, 0), ('guest8', 'New', 0, 0, 0, 0, 0, 0, 0, '', 0, 0, 0, 0, 0)");
        await using var store = new SqliteBackendStore(folder);
        await store.MigrateAsync(CancellationToken.None);
        // The wins are winon, 3, and the games are winon plus loseon, 3 + 2 = 5.
        Assert.Equal([new VariantRecord("classic", 3, 5)], await store.FindVariantStatsAsync("guest7", CancellationToken.None));
        // A player without online games gets no record at all, rather than one of 0/0.
        Assert.Empty(await store.FindVariantStatsAsync("guest8", CancellationToken.None));
    }

    /// <summary>
    /// The same four players finish in the same places under teams and then under classic, so any
    /// difference in prizes or wins comes from the rule set alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_teams_prize_is_the_ladders_prize_for_each_partner_booked_once_and_only_in_teams(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage, serviceKey: ServiceKey);
        var players = new List<(string Id, string Token)>();
        for (var i = 0; i < 4; i++)
        {
            var p = await Players.NewGuestAsync(backend);
            await backend.BookAsync(p.GuestId, gold: 10_000);
            players.Add(p);
        }
        // Balances are read rather than taken as 10,000, so the sums below hold whatever gold a
        // new guest starts with.
        var before = new List<long>();
        foreach (var (id, token) in players) before.Add((await FiguresAsync(backend, id, token)).Gold);

        foreach (var (match, variant) in new[] { ("TEAM1", "teams"), ("CLAS2", "classic") })
        {
            var tickets = new List<string>();
            foreach (var (id, token) in players) tickets.Add(await TicketAsync(backend, id, token, match, fee: 1000));
            Assert.Equal(HttpStatusCode.OK, (await BegunWithAsync(backend, match, variant, tickets.ToArray())).Status);
            // Seat 1 first, his partner opposite, seat 3, second; the server sends it twice.
            for (var n = 0; n < 2; n++)
                await EndedAsync(backend, match, ("variant", variant),
                    ("placements", $"1:1:{tickets[0]},3:2:{tickets[2]},2:3:{tickets[1]},4:4:{tickets[3]}"));
        }

        // Two fees of 1,000 put each player 2,000 down before prizes. A repeated end report that
        // paid again would show here as a further 1,900.
        var gold = new List<long>();
        foreach (var (id, token) in players) gold.Add((await FiguresAsync(backend, id, token)).Gold);
        // Teams: both partners -1000 + 1900; classic: only the first place gets the prize.
        Assert.Equal([before[0] - 2000 + 3800, before[1] - 2000, before[2] - 2000 + 1900, before[3] - 2000], gold);
        Assert.Equal("classic:1/1 teams:1/1", await VariantsOf(backend, players[0].Id, players[0].Token));
        // Second place counts as a win in teams, where the partner came first, but as a lost game
        // in classic.
        Assert.Equal("classic:0/1 teams:1/1", await VariantsOf(backend, players[2].Id, players[2].Token));
        Assert.Equal("classic:0/1 teams:0/1", await VariantsOf(backend, players[1].Id, players[1].Token));
        var ledger = (await backend.PostAsync("ludo/ledger.php", players[2].Token, ("userid", players[2].Id))).Records();
        // One prize entry after two matches and four end reports: the teams prize was booked once
        // and classic paid this player none.
        Assert.Single(ledger, l => l.GetProperty("kind").GetString() == "prize");
    }
}
