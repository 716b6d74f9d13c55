using System.Net;
using System.Text.Json;

namespace Tavrolo.Backend.Tests.Support;

/// <summary>The ledger's events as a client and a game server ask for them, and the figures they answer.</summary>
public static class Events
{
    public const string ServiceKey = "test-service-key-0f3a";

    public sealed record Figures(long Gold, string Rupee, long Score);

    public static Figures Of(JsonElement record) =>
        new(record.GetProperty("gold").GetInt64(), record.GetProperty("rupee").GetRawText(), record.GetProperty("score").GetInt64());

    /// <summary>An event for the holder's own account: the answer's one record.</summary>
    public static async Task<JsonElement> AskAsync(TestBackend backend, string path, string userId, string token, params (string, string)[] fields)
    {
        var answer = await backend.PostAsync(path, token, [("userid", userId), .. fields]);
        Assert.True(answer.Status == HttpStatusCode.OK, $"{path} answered {answer.Status}: {answer.Body}");
        return answer.Single();
    }

    public static bool Booked(JsonElement record) => record.GetProperty("booked").GetInt32() == 1;

    public static async Task<Figures> FiguresAsync(TestBackend backend, string userId, string token) =>
        Of(await AskAsync(backend, "ludo/balance.php", userId, token));

    public static async Task<string> TicketAsync(TestBackend backend, string userId, string token, string matchId, long fee = 500)
    {
        var answer = await backend.PostAsync("ludo/matchticket.php", token, ("userid", userId), ("matchid", matchId), ("fee", fee.ToString()));
        Assert.True(answer.Status == HttpStatusCode.OK, $"ticket: {answer.Status} {answer.Body}");
        return answer.Body;
    }

    /// <summary>A game server's report, with the service key (or another key).</summary>
    public static Task<Answer> ReportAsync(TestBackend backend, string path, string? key, params (string, string)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        if (key is not null) request.Headers.Add("X-Service-Key", key);
        return backend.SendAsync(request);
    }

    public static Task<Answer> BegunAsync(TestBackend backend, string matchId, params string[] tickets) =>
        ReportAsync(backend, "ludo/matchbegun.php", ServiceKey, ("matchid", matchId), ("tickets", string.Join(',', tickets)));

    /// <summary>The end as the game server reports it: the winner's ticket in the first place (seat 1), the losers'
    /// in the places after it (empty: nobody in that seat).</summary>
    public static Task<Answer> EndedAsync(TestBackend backend, string matchId, string winner, params string[] losers) =>
        ReportAsync(backend, "ludo/matchended.php", ServiceKey, ("matchid", matchId),
            ("placements", string.Join(',', new[] { winner }.Concat(losers).Select((t, i) => $"{i + 1}:{i + 1}:{t}"))));

    /// <summary>The end report with its fields as given.</summary>
    public static Task<Answer> EndedAsync(TestBackend backend, string matchId, params (string, string)[] fields) =>
        ReportAsync(backend, "ludo/matchended.php", ServiceKey, [("matchid", matchId), .. fields]);
}
