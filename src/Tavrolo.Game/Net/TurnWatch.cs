namespace Tavrolo.Game.Net;

/// <summary>
/// The server's watch over one begun match, so that a member who never plays his own turn cannot stall the game
/// for everyone. The server runs no rules, but it hears every board's turn choice (each member's claim of whose
/// turn it is) and every roll and move. A member is awaited while other members' boards claim his turn; once he has
/// been awaited for the wait (the turn's time and a grace for lag) without rolling or moving, every member is asked
/// (a forced turn): the awaited member's own board rolls for him if it can, every other board answers with whose
/// turn it waits for. When the answer time is up and the awaited member has still not acted, he is removed if more
/// answers name him than name anyone else.
///
/// Why votes and not the claims alone: a member's silence alone, or the claims of one member, must never remove
/// another. In a game of two a lying member claiming the other's turn is outvoted by the other's own answer (a tie
/// removes nobody); a silent member gives no answer, so the honest member's answer removes him. The claims of a
/// member who stopped answering long ago do not count either, since only answers given after the question do.
/// Seats are the members' player indexes, which do not change once a match has begun.
/// </summary>
public sealed class TurnWatch
{
    public enum Verdict { None, Ask, Remove }

    private sealed class Seat(double since)
    {
        public int Claim = -1;
        public double ClaimedAt;
        public double ActedAt = since;
        public double QuietSince = since;
        public int? Vote;

        /// <summary>A roll and a move of this member already counted since another member last claimed his turn.</summary>
        public bool Rolled, Moved;
    }

    private readonly Dictionary<int, Seat> seats = new();
    private readonly double startedAt;
    private double? askedAt;

    /// <summary>The members awaited beyond the wait when the open question was asked: only they can be removed.</summary>
    private readonly List<int> overdue = new();

    public TurnWatch(double now) => startedAt = now;

    /// <summary>A question is open: answers are being collected.</summary>
    public bool Asking => askedAt is not null;

    private Seat Of(int seat)
    {
        if (!seats.TryGetValue(seat, out var s)) seats[seat] = s = new Seat(startedAt);
        return s;
    }

    /// <summary>The board of <paramref name="seat"/> chose <paramref name="turn"/> as the player whose turn it is.</summary>
    public void Claimed(int seat, int turn, double now)
    {
        var s = Of(seat);
        s.Claim = turn;
        s.ClaimedAt = now;
        if (askedAt is not null) s.Vote = turn;
        // Another board gives him the turn (again): one roll and one move of his count anew. His own claims do not,
        // or he could keep his wait from running out with claims and rolls alone.
        if (turn != seat && seats.TryGetValue(turn, out var awaited)) awaited.Rolled = awaited.Moved = false;
    }

    /// <summary><paramref name="seat"/> rolled (<paramref name="roll"/>) or moved. Only the first roll and the first
    /// move since another member claimed his turn count: rolls or moves sent again and again, which no board can
    /// apply, do not keep him from being asked about.</summary>
    public void Acted(int seat, bool roll, double now)
    {
        var s = Of(seat);
        if (roll ? s.Rolled : s.Moved) return;
        if (roll) s.Rolled = true;
        else s.Moved = true;
        s.ActedAt = now;
    }

    /// <summary>The board of <paramref name="seat"/> answers that it waits for <paramref name="turn"/>; heard only
    /// while a question is open.</summary>
    public void Answered(int seat, int turn)
    {
        if (askedAt is not null) Of(seat).Vote = turn;
    }

    /// <summary>Once a frame: whether to ask every member (and about whom), to remove a member, or nothing.</summary>
    public (Verdict Verdict, int Seat) Step(IReadOnlyList<int> members, double now, double waitSeconds, double answerSeconds)
    {
        if (askedAt is { } asked)
        {
            if (now - asked < answerSeconds) return (Verdict.None, 0);
            askedAt = null;
            var removed = -1;
            foreach (var x in overdue)
            {
                if (!members.Contains(x) || AwaitedSince(x, members) is null || Of(x).ActedAt >= asked) continue;
                int named = 0, other = 0;
                foreach (var m in members)
                    if (Of(m).Vote is { } v)
                    {
                        if (v == x) named++;
                        else other++;
                    }
                if (named > other) removed = x;
            }
            // Those asked about get a whole new wait before the next question; the others' waits go on.
            foreach (var x in overdue) Of(x).QuietSince = now;
            overdue.Clear();
            foreach (var m in members) Of(m).Vote = null;
            return removed >= 0 ? (Verdict.Remove, removed) : (Verdict.None, 0);
        }
        foreach (var x in members)
            if (AwaitedSince(x, members) is { } since && now - Math.Max(since, Math.Max(Of(x).ActedAt, Of(x).QuietSince)) >= waitSeconds)
                overdue.Add(x);
        if (overdue.Count == 0) return (Verdict.None, 0);
        askedAt = now;
        foreach (var m in members) Of(m).Vote = null;
        return (Verdict.Ask, overdue[0]);
    }

    /// <summary>When the wait for <paramref name="x"/> began: the earliest of the other members' present claims of
    /// his turn (a member who claims it again and again does not put it off); null when no other member claims it.</summary>
    private double? AwaitedSince(int x, IReadOnlyList<int> members)
    {
        double? since = null;
        foreach (var m in members)
        {
            if (m == x || !seats.TryGetValue(m, out var s) || s.Claim != x) continue;
            if (since is null || s.ClaimedAt < since) since = s.ClaimedAt;
        }
        return since;
    }
}
