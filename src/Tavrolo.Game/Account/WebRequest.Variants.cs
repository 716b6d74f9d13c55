using System.Collections;
using Tavrolo.Rules;

namespace Tavrolo.Game.Account;

/// <summary>An account's online games of one rule set: how many it won and played.</summary>
public sealed record VariantCount(Variant Variant, long Wins, long Games);

// The online games counted per rule set, and the leaderboard of one rule set.
public sealed partial class WebRequest
{
    public const string VariantStatsPath = "ludo/variantstats.php";

    /// <summary>The signed-in account's online wins and games per rule set played; null when they could not be read.</summary>
    public void GetVariantStats(Action<IReadOnlyList<VariantCount>?> done)
    {
        if (Profile?.Account is not { } account)
        {
            done(null);
            return;
        }

        StartRoutine(VariantStatsRoutine(account.Id, done));
    }

    private IEnumerator VariantStatsRoutine(string accountId, Action<IReadOnlyList<VariantCount>?> done)
    {
        IReadOnlyList<VariantCount>? rows = null;
        yield return Request(new BackendCall(nameof(GetVariantStats), VariantStatsPath, [new("userid", accountId)], accountId), result =>
        {
            var read = new List<VariantCount>();
            if (JsonRecords.TryParse(result.Text, out var records))
                foreach (var r in records)
                    if (r is not null && Variants.TryParse(r.Text("variant"), out var v)) read.Add(new VariantCount(v, r.Long("wins"), r.Long("games")));
            rows = read;
            return null;
        });
        done(rows);
    }
}
