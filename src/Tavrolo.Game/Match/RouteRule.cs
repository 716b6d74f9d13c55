using Core = Tavrolo.Rules;

namespace Tavrolo.Game.Match;

/// <summary>The path of one move and the marks it leaves on the token.</summary>
public sealed record RoutePlan(IReadOnlyList<Spot> Path, bool LimitCrossed, bool InsideHome, int StepsLeftToEnd)
{
    public Spot Destination => Path[^1];
}

/// <summary>
/// Which waypoints a token passes for a die value, in the board's terms (<see cref="Spot"/> lists). The rule itself
/// is the rule core's (<see cref="Core.RouteRule"/>); this only turns its answer into a list of spots. A plan's path
/// starts where the token stands.
/// </summary>
public static class RouteRule
{
    public const int TrackLength = Core.Board.TrackLength;
    public const int HomeLength = Core.Board.HomeLength;
    public const int LastTrackIndex = Core.Board.LastTrackIndex;
    public const int FinishIndex = Core.Board.FinishIndex;

    /// <summary>Leaving spawn: only a six, and it is used up by the one step onto the start waypoint.</summary>
    public static RoutePlan? FromSpawn(int startIndex, int steps) =>
        steps == 6 && startIndex is >= 0 and < TrackLength
            ? new RoutePlan([Spot.Spawn, Spot.Track(startIndex)], false, false, 0)
            : null;

    /// <summary>A move from track index <paramref name="index"/> of box <paramref name="box"/> (1 to 4) with home entry
    /// <paramref name="homeEntry"/>; null for a die value or index out of range, or a home entry that is not the box's
    /// on this board.</summary>
    public static RoutePlan? OnTrack(int box, int index, bool limitCrossed, int homeEntry, int steps)
    {
        if (box is < 1 or > 4 || homeEntry != Core.Board.HomeEntry(box)) return null;
        return Core.RouteRule.TryRoute(box, Core.Place.Track, index, limitCrossed, steps, out var route) ? Plan(route) : null;
    }

    /// <summary>A move inside the home column from home index <paramref name="homeIndex"/>: never a six, never past the finish.</summary>
    public static RoutePlan? InHome(int homeIndex, int steps) =>
        homeIndex is >= 0 and <= FinishIndex && Core.RouteRule.TryRoute(1, Core.Place.Home, homeIndex, true, steps, out var route)
            ? Plan(route)
            : null;

    /// <summary>Whether a token can move at all with <paramref name="steps"/>.</summary>
    public static bool CanMove(bool inSpawn, bool inHome, bool finished, int stepsLeftToEnd, int steps)
    {
        var place = finished ? Core.Place.Finished : inSpawn ? Core.Place.Spawn : inHome ? Core.Place.Home : Core.Place.Track;
        return Core.RouteRule.CanMove(place, stepsLeftToEnd, steps);
    }

    private static RoutePlan Plan(in Core.Route route)
    {
        var path = new List<Spot>(route.Length);
        foreach (var sq in route.Path)
            path.Add(sq.Kind == Core.SquareKind.Home ? Spot.Home(sq.Index) : Spot.Track(sq.Index));
        return new RoutePlan(path, route.LimitCrossed, route.InsideHome, route.StepsLeftToEnd);
    }
}
