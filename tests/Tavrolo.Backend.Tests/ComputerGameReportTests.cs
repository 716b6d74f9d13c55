using System.Net;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

/// <summary>A game against the computer played on a game server, as the server reports it: a ticket of the computer
/// games' ladder, the fee at the begin, the prize of that ladder to the player the rules put first, a loss counted
/// once, and nothing for the computer's win.</summary>
public sealed class ComputerGameReportTests
{
    private static async Task<(long WinCom, long LoseCom, long WinOn, long LoseOn)> StatsAsync(TestBackend backend, string id, string token)
    {
        var r = (await backend.PostAsync("ludo/downloaduserstats.php", token, ("userid", id))).Single();
        return (r.GetProperty("wincom").GetInt64(), r.GetProperty("losecom").GetInt64(), r.GetProperty("winon").GetInt64(), r.GetProperty("loseon").GetInt64());
    }

    private static async Task<string> ComputerTicketAsync(TestBackend backend, string id, string token, string matchId, string fee)
    {
        var answer = await backend.PostAsync("ludo/matchticket.php", token, ("userid", id), ("matchid", matchId), ("fee", fee), ("computer", "1"));
        Assert.True(answer.Status == HttpStatusCode.OK, $"ticket: {answer.Status} {answer.Body}");
        return answer.Body;
    }

    private static Task<Answer> BegunAsync(TestBackend backend, string matchId, params string[] tickets) =>
        Events.ReportAsync(backend, "ludo/matchbegun.php", Events.ServiceKey, ("matchid", matchId), ("tickets", string.Join(',', tickets)), ("computer", "1"));

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task The_fee_and_the_prize_follow_the_servers_reports_by_the_computer_ladder_once_each(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage, serviceKey: Events.ServiceKey);
        var (id, token) = await Players.NewGuestAsync(backend);
        var start = (await Events.FiguresAsync(backend, id, token)).Gold;

        // A computer ticket takes only the computer ladder's paid rungs; an online one only the online ladder's.
        foreach (var fee in new[] { "0", "49", "10000" })
            Assert.Equal(HttpStatusCode.BadRequest, (await backend.PostAsync("ludo/matchticket.php", token, ("userid", id), ("matchid", "CMP01"), ("fee", fee), ("computer", "1"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await backend.PostAsync("ludo/matchticket.php", token, ("userid", id), ("matchid", "CMP01"), ("fee", "50"))).Status);

        // An online ticket does not begin a game against the computer; nor do two tickets.
        var online = await Events.TicketAsync(backend, id, token, "CMP01", fee: 10000);
        Assert.Equal(HttpStatusCode.BadRequest, (await BegunAsync(backend, "CMP01", online)).Status);
        var won = await ComputerTicketAsync(backend, id, token, "CMP01", "100");
        Assert.Equal(HttpStatusCode.BadRequest, (await BegunAsync(backend, "CMP01", won, won)).Status);
        Assert.Equal(start, (await Events.FiguresAsync(backend, id, token)).Gold);

        Assert.Equal("begun: 1 charged, 0 refused", (await BegunAsync(backend, "CMP01", won)).Body);
        Assert.Equal("already begun", (await BegunAsync(backend, "CMP01", won)).Body);
        Assert.Equal(start - 100, (await Events.FiguresAsync(backend, id, token)).Gold);
        var score = (await Events.FiguresAsync(backend, id, token)).Score;
        Assert.Equal("match ended", (await Events.EndedAsync(backend, "CMP01", won)).Body);
        Assert.Equal("already ended", (await Events.EndedAsync(backend, "CMP01", won)).Body);
        var afterWin = await Events.FiguresAsync(backend, id, token);
        Assert.Equal((start - 100 + 190, score + 10), (afterWin.Gold, afterWin.Score));
        Assert.Equal((1L, 0L, 0L, 0L), await StatsAsync(backend, id, token));

        // A game the computer won: no prize, one computer loss; a game left under way: its one loss, not a second at the end.
        var lost = await ComputerTicketAsync(backend, id, token, "CMP02", "50");
        await BegunAsync(backend, "CMP02", lost);
        Assert.Equal("match ended", (await Events.EndedAsync(backend, "CMP02", "", lost)).Body);
        var left = await ComputerTicketAsync(backend, id, token, "CMP03", "50");
        await BegunAsync(backend, "CMP03", left);
        Assert.Equal("loss recorded", (await Events.ReportAsync(backend, "ludo/serverdeparture.php", Events.ServiceKey, ("matchid", "CMP03"), ("ticket", left))).Body);
        Assert.Equal("match ended", (await Events.EndedAsync(backend, "CMP03", "", left)).Body);
        Assert.Equal(start - 100 + 190 - 50 - 50, (await Events.FiguresAsync(backend, id, token)).Gold);
        Assert.Equal((1L, 2L, 0L, 0L), await StatsAsync(backend, id, token));
    }

    public static TheoryData<StorageKind, string, string, long, long, long> TimedOutcomes
    {
        get
        {
            // placements (seat:place:who, the ticket as T) -> rupees after, score added, computer wins, computer losses
            var data = new TheoryData<StorageKind, string, string, long, long, long>();
            foreach (var storage in PostgresTestServer.ConnectionString is null ? [StorageKind.Sqlite] : new[] { StorageKind.Sqlite, StorageKind.Postgres })
            {
                data.Add(storage, "1:1:T,2:2:computer", "10", 30, 1, 0); // the user first: the rupee prize and the timed game's score
                data.Add(storage, "1:2:T,2:1:computer", "0", 30, 0, 1); // the computer first: the score all the same
                data.Add(storage, "1:0:T,2:0:computer", "0", 0, 0, 1); // time ran out: nobody placed
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(TimedOutcomes))]
    public async Task The_timed_game_against_the_computer_pays_its_rupee_prize_to_the_first_place_only(StorageKind storage, string placements,
        string rupees, long scoreAdded, long winCom, long loseCom)
    {
        await using var backend = await TestBackend.StartAsync(storage, serviceKey: Events.ServiceKey);
        var (id, token) = await Players.NewGuestAsync(backend);
        var start = await Events.FiguresAsync(backend, id, token);
        var ticket = await ComputerTicketAsync(backend, id, token, "TIM01", "500");
        Assert.Equal("begun: 1 charged, 0 refused", (await Events.ReportAsync(backend, "ludo/matchbegun.php", Events.ServiceKey,
            ("matchid", "TIM01"), ("tickets", ticket), ("computer", "1"), ("timed", "1"))).Body);
        Assert.Equal("match ended", (await Events.EndedAsync(backend, "TIM01", ("placements", placements.Replace("T", ticket)), ("timed", "1"))).Body);
        Assert.Equal("already ended", (await Events.EndedAsync(backend, "TIM01", ("placements", placements.Replace("T", ticket)), ("timed", "1"))).Body);

        var after = await Events.FiguresAsync(backend, id, token);
        Assert.Equal((start.Gold - 500, rupees, start.Score + scoreAdded), (after.Gold, after.Rupee, after.Score));
        Assert.Equal((winCom, loseCom, 0L, 0L), await StatsAsync(backend, id, token));
    }
}
