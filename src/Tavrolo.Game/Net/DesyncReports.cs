namespace Tavrolo.Game.Net;

/// <summary>
/// The server's count of desync reports. A report comes from a client and may be false or hostile: it is never acted
/// on, only counted, at most once per player of a match (further reports of the same player in that match are
/// refused and counted apart), and the number of matches remembered is bounded.
/// </summary>
public sealed class DesyncReports
{
    public const int MaxMatchesRemembered = 4096;

    private readonly Dictionary<string, HashSet<int>> reporters = new(StringComparer.Ordinal);
    private readonly Queue<string> order = new();

    /// <summary>Reports counted (one per player and match).</summary>
    public int Counted { get; private set; }

    /// <summary>Repeated reports of a player in a match, not counted again.</summary>
    public int Refused { get; private set; }

    /// <summary>Matches with at least one counted report.</summary>
    public int Matches => reporters.Count;

    /// <summary>Count a report of player <paramref name="playerIndex"/> in match <paramref name="matchId"/>; false when
    /// that player already reported in that match.</summary>
    public bool Record(string matchId, int playerIndex)
    {
        if (!reporters.TryGetValue(matchId, out var set))
        {
            if (order.Count >= MaxMatchesRemembered && order.TryDequeue(out var oldest)) reporters.Remove(oldest);
            reporters[matchId] = set = new HashSet<int>();
            order.Enqueue(matchId);
        }
        if (!set.Add(playerIndex))
        {
            Refused++;
            return false;
        }
        Counted++;
        return true;
    }
}
