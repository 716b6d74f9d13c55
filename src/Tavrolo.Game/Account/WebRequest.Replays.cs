using System.Collections;

namespace Tavrolo.Game.Account;

/// <summary>A finished match the backend keeps for this account: when it ended (unix seconds), its rule set, its
/// players' names, and the seat and place this account had (place 0: none).</summary>
public sealed record KeptMatch(string MatchId, long EndedAt, string Variant, string Players, int Seat, int Place);

public sealed partial class WebRequest
{
    public const string KeptMatchesPath = "ludo/matchlogs.php";
    public const string MatchReplayPath = "ludo/matchreplay.php";

    /// <summary>The account's newest kept matches, newest first; null when they could not be loaded.</summary>
    public void GetKeptMatches(Action<IReadOnlyList<KeptMatch>?> done)
    {
        if (Profile?.Account is not { } account)
        {
            done(null);
            return;
        }
        StartRoutine(KeptMatchesRoutine(account.Id, done));
    }

    private IEnumerator KeptMatchesRoutine(string accountId, Action<IReadOnlyList<KeptMatch>?> done)
    {
        IReadOnlyList<KeptMatch>? matches = null;
        yield return Request(new BackendCall(nameof(GetKeptMatches), KeptMatchesPath, [new("userid", accountId)], accountId), result =>
        {
            var read = new List<KeptMatch>();
            if (JsonRecords.TryParse(result.Text, out var records))
                foreach (var r in records)
                    if (r is not null && r.Text("matchid") is { Length: > 0 } id)
                        read.Add(new KeptMatch(id, r.Long("endedat"), r.Text("variant"), r.Text("players"), r.Int("seat"), r.Int("place")));
            matches = read;
            return null;
        });
        done(matches);
    }

    /// <summary>One kept match's replay text; null when the backend has none of this account's with that ID.</summary>
    public void GetReplayText(string matchId, Action<string?> done)
    {
        if (Profile?.Account is not { } account)
        {
            done(null);
            return;
        }
        StartRoutine(ReplayTextRoutine(account.Id, matchId, done));
    }

    private IEnumerator ReplayTextRoutine(string accountId, string matchId, Action<string?> done)
    {
        string? text = null;
        yield return Request(new BackendCall(nameof(GetReplayText), MatchReplayPath, [new("userid", accountId), new("matchid", matchId)],
            accountId, ExpectedStatus: 404), result =>
        {
            text = result.Text;
            return null;
        });
        done(text);
    }
}
