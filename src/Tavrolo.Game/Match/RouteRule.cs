namespace Tavrolo.Game.Match;

/// <summary>The path of one move and the marks it leaves on the token.</summary>
public sealed record RoutePlan(IReadOnlyList<Spot> Path, bool LimitCrossed, bool InsideHome, int StepsLeftToEnd)
{
    public Spot Destination => Path[^1];
}

/// <summary>
/// Which waypoints a token passes for a die value. Box 1's home entry is the last track index, so box 1 turns home
/// when a move reaches it; the other boxes first wrap from 51 to 0. A plan's path starts where the token stands.
/// </summary>
public static class RouteRule
{
    public const int TrackLength = 52;
    public const int HomeLength = 6;
    public const int LastTrackIndex = TrackLength - 1;
    public const int FinishIndex = HomeLength - 1;

    /// <summary>Leaving spawn: only a six, and it is used up by the one step onto the start waypoint.</summary>
    public static RoutePlan? FromSpawn(int startIndex, int steps) =>
        steps == 6 && startIndex is >= 0 and < TrackLength
            ? new RoutePlan([Spot.Spawn, Spot.Track(startIndex)], false, false, 0)
            : null;

    /// <summary>A move from track index <paramref name="index"/> of box <paramref name="box"/> (1 to 4) with home entry
    /// <paramref name="homeEntry"/>; null for a die value or index out of range.</summary>
    public static RoutePlan? OnTrack(int box, int index, bool limitCrossed, int homeEntry, int steps)
    {
        if (steps is < 1 or > 6 || index is < 0 or > LastTrackIndex || box is < 1 or > 4) return null;
        var t = index + steps;
        if (!limitCrossed)
        {
            if (box == 1)
            {
                if (t <= LastTrackIndex - 1) return new RoutePlan(TrackRun(index, t), false, false, 0);
                if (t == LastTrackIndex) return new RoutePlan(TrackRun(index, t), true, false, 0);
                return TowardsHome(index, homeEntry, t);
            }
            if (t <= LastTrackIndex) return new RoutePlan(TrackRun(index, t), false, false, 0);
            var wrapped = TrackRun(index, LastTrackIndex);
            wrapped.AddRange(TrackRun(0, t - TrackLength));
            return new RoutePlan(wrapped, true, false, 0);
        }
        return TowardsHome(index, homeEntry, t);
    }

    /// <summary>A move inside the home column from home index <paramref name="homeIndex"/>: never a six, never past the finish.</summary>
    public static RoutePlan? InHome(int homeIndex, int steps)
    {
        if (homeIndex is < 0 or > FinishIndex || steps is < 1 or >= 6) return null;
        var end = homeIndex + steps;
        if (end > FinishIndex) return null;
        var path = new List<Spot>(steps + 1);
        for (var h = homeIndex; h <= end; h++) path.Add(Spot.Home(h));
        return new RoutePlan(path, true, true, FinishIndex - end);
    }

    /// <summary>Whether a token can move at all with <paramref name="steps"/>.</summary>
    public static bool CanMove(bool inSpawn, bool inHome, bool finished, int stepsLeftToEnd, int steps)
    {
        if (finished) return false;
        if (inSpawn) return steps == 6;
        if (inHome) return steps < 6 && steps <= stepsLeftToEnd;
        return steps is >= 1 and <= 6;
    }

    private static RoutePlan? TowardsHome(int index, int homeEntry, int t)
    {
        if (index > homeEntry) return null;
        if (t <= homeEntry) return new RoutePlan(TrackRun(index, t), true, false, 0);
        var path = TrackRun(index, homeEntry);
        var into = t - homeEntry; // 1 to 6 waypoints of the column
        for (var h = 0; h < into && h < HomeLength; h++) path.Add(Spot.Home(h));
        return new RoutePlan(path, true, true, HomeLength - into);
    }

    private static List<Spot> TrackRun(int from, int to)
    {
        var path = new List<Spot>(Math.Max(1, to - from + 1));
        for (var i = from; i <= to; i++) path.Add(Spot.Track(i));
        return path;
    }
}
