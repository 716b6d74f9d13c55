using System.Runtime.CompilerServices;

namespace Tavrolo.Rules;

/// <summary>Where a token stands.</summary>
public enum Place : byte
{
    /// <summary>In its box's spawn, on no square.</summary>
    Spawn = 1,
    /// <summary>On a track square (a rest point or a plain one).</summary>
    Track = 2,
    /// <summary>In its box's home column, short of the finish.</summary>
    Home = 4,
    /// <summary>On the finish, out of play.</summary>
    Finished = 5,
}

/// <summary>Kinds of squares a path runs over.</summary>
public enum SquareKind : byte
{
    Spawn = 0,
    Track = 1,
    /// <summary>A square of the mover's home column; index 5 is the finish.</summary>
    Home = 2,
}

/// <summary>One square: the spawn, a track square (0 to 51) or a square of the mover's own home column (0 to 5).</summary>
public readonly record struct Square(SquareKind Kind, byte Index)
{
    public static Square Spawn => new(SquareKind.Spawn, 0);
    public static Square Track(int index) => new(SquareKind.Track, (byte)index);
    public static Square Home(int index) => new(SquareKind.Home, (byte)index);
    public bool IsFinish => Kind == SquareKind.Home && Index == Board.FinishIndex;
    public bool IsRest => Kind == SquareKind.Track && Board.IsRest(Index);
    public override string ToString() => Kind switch
    {
        SquareKind.Spawn => "spawn",
        SquareKind.Track => $"T{Index}",
        _ => $"H{Index}",
    };
}

/// <summary>The squares a move passes, its first element where the token stood (at most seven).</summary>
[InlineArray(7)]
public struct PathSquares
{
    private Square element;
}

/// <summary>The path of one move and where it leaves the token.</summary>
public struct Route
{
    public PathSquares Squares;
    public byte Length;
    /// <summary>The token's wrap mark after the move.</summary>
    public bool LimitCrossed;
    /// <summary>The move ends in the home column (the finish included).</summary>
    public bool InsideHome;
    /// <summary>Steps still needed to the finish after the move, inside the home column.</summary>
    public byte StepsLeftToEnd;

    public readonly Square Destination => Squares[Length - 1];

    [System.Diagnostics.CodeAnalysis.UnscopedRef]
    public readonly ReadOnlySpan<Square> Path => ((ReadOnlySpan<Square>)Squares)[..Length];

    internal void Add(Square s) => Squares[Length++] = s;
}

/// <summary>
/// Which squares a token passes for a die value. Box 1's home entry is the last track index, so box 1 turns home
/// when a move reaches it; the other boxes first wrap from 51 to 0 (the wrap mark). A token leaves spawn only on a
/// six, which is used up by the one step onto its start; in the home column a six never moves and no value may
/// pass the finish.
/// </summary>
public static class RouteRule
{
    /// <summary>Whether a token in <paramref name="place"/> can move with <paramref name="steps"/>.</summary>
    public static bool CanMove(Place place, int stepsLeftToEnd, int steps) => place switch
    {
        Place.Spawn => steps == 6,
        Place.Track => steps is >= 1 and <= 6,
        Place.Home => steps is >= 1 and < 6 && steps <= stepsLeftToEnd,
        _ => false,
    };

    /// <summary>The destination only, without the path: false when the token cannot move. The hot path of every roll.</summary>
    public static bool TryDestination(int box, Place place, int index, bool limitCrossed, int steps, out Square destination)
    {
        destination = default;
        switch (place)
        {
            case Place.Spawn:
                if (steps != 6) return false;
                destination = Square.Track(Board.StartIndex(box));
                return true;
            case Place.Track:
            {
                if (steps is < 1 or > 6 || (uint)index > Board.LastTrackIndex) return false;
                var t = index + steps;
                if (!limitCrossed)
                {
                    if (box == 1)
                    {
                        if (t <= Board.LastTrackIndex) { destination = Square.Track(t); return true; }
                        // Box 1 passes its entry (51) in this very move.
                    }
                    else
                    {
                        destination = Square.Track(t <= Board.LastTrackIndex ? t : t - Board.TrackLength);
                        return true;
                    }
                }
                var entry = Board.HomeEntry(box);
                if (index > entry) return false;
                if (t <= entry) { destination = Square.Track(t); return true; }
                destination = Square.Home(t - entry - 1);
                return true;
            }
            case Place.Home:
            {
                if (steps is < 1 or >= 6) return false;
                var end = index + steps;
                if (end > Board.FinishIndex) return false;
                destination = Square.Home(end);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>The whole route of a move; false when the token cannot move.</summary>
    public static bool TryRoute(int box, Place place, int index, bool limitCrossed, int steps, out Route route)
    {
        route = default;
        switch (place)
        {
            case Place.Spawn:
                if (steps != 6) return false;
                route.Add(Square.Spawn);
                route.Add(Square.Track(Board.StartIndex(box)));
                return true;
            case Place.Track:
            {
                if (steps is < 1 or > 6 || (uint)index > Board.LastTrackIndex) return false;
                var t = index + steps;
                if (!limitCrossed)
                {
                    if (box == 1)
                    {
                        if (t < Board.LastTrackIndex) return Run(ref route, index, t, crossed: false);
                        if (t == Board.LastTrackIndex) return Run(ref route, index, t, crossed: true);
                        return TowardsHome(ref route, box, index, t);
                    }
                    if (t <= Board.LastTrackIndex) return Run(ref route, index, t, crossed: false);
                    for (var i = index; i <= Board.LastTrackIndex; i++) route.Add(Square.Track(i));
                    for (var i = 0; i <= t - Board.TrackLength; i++) route.Add(Square.Track(i));
                    route.LimitCrossed = true;
                    return true;
                }
                return TowardsHome(ref route, box, index, t);
            }
            case Place.Home:
            {
                if (steps is < 1 or >= 6) return false;
                var end = index + steps;
                if (end > Board.FinishIndex) return false;
                for (var h = index; h <= end; h++) route.Add(Square.Home(h));
                route.LimitCrossed = true;
                route.InsideHome = true;
                route.StepsLeftToEnd = (byte)(Board.FinishIndex - end);
                return true;
            }
            default:
                return false;
        }
    }

    private static bool Run(ref Route route, int from, int to, bool crossed)
    {
        for (var i = from; i <= to; i++) route.Add(Square.Track(i));
        route.LimitCrossed = crossed;
        return true;
    }

    private static bool TowardsHome(ref Route route, int box, int index, int t)
    {
        var entry = Board.HomeEntry(box);
        if (index > entry) return false;
        route.LimitCrossed = true;
        if (t <= entry) return Run(ref route, index, t, crossed: true);
        for (var i = index; i <= entry; i++) route.Add(Square.Track(i));
        var into = t - entry; // 1 to 6 squares of the column
        for (var h = 0; h < into; h++) route.Add(Square.Home(h));
        route.InsideHome = true;
        route.StepsLeftToEnd = (byte)(Board.HomeLength - into);
        return true;
    }
}
