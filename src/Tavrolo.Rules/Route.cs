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

    /// <summary>Where a move ends; false when the token cannot move.</summary>
    public static bool TryDestination(int box, Place place, int index, bool limitCrossed, int steps, out Square destination) =>
        TryMove(box, place, index, limitCrossed, steps, out destination, out _);

    /// <summary>
    /// The rule itself: where a move of <paramref name="steps"/> ends and the token's wrap mark after it; false when
    /// the token cannot move. The path and the steps left follow from these (<see cref="TryRoute"/>).
    /// </summary>
    public static bool TryMove(int box, Place place, int index, bool limitCrossed, int steps, out Square destination,
        out bool crossedAfter)
    {
        destination = default;
        crossedAfter = limitCrossed;
        switch (place)
        {
            case Place.Spawn:
                if (steps != 6) return false;
                destination = Square.Track(Board.StartIndex(box));
                crossedAfter = false;
                return true;
            case Place.Track:
            {
                if (steps is < 1 or > 6 || (uint)index > Board.LastTrackIndex) return false;
                var t = index + steps;
                if (!limitCrossed)
                {
                    if (box != 1)
                    {
                        // The others wrap from 51 to 0, and only then may turn home.
                        if (t <= Board.LastTrackIndex) destination = Square.Track(t);
                        else
                        {
                            destination = Square.Track(t - Board.TrackLength);
                            crossedAfter = true;
                        }
                        return true;
                    }
                    // Box 1's entry is 51: reaching it marks the token, passing it turns home in the same move.
                    if (t < Board.LastTrackIndex)
                    {
                        destination = Square.Track(t);
                        return true;
                    }
                    crossedAfter = true;
                }
                var entry = Board.HomeEntry(box);
                if (index > entry) return false;
                // Landing exactly on the entry keeps the token on the track.
                destination = t <= entry ? Square.Track(t) : Square.Home(t - entry - 1);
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

    /// <summary>
    /// The move of a token that may not turn into its home column yet (the master game before its player's first
    /// capture): on the track it goes on round, past its entry, and carries the wrap mark a token on that square has on
    /// its lap; anywhere else the move is the usual one.
    /// </summary>
    public static bool TryMove(int box, Place place, int index, bool limitCrossed, int steps, bool mayEnterHome,
        out Square destination, out bool crossedAfter)
    {
        if (mayEnterHome || place != Place.Track)
            return TryMove(box, place, index, limitCrossed, steps, out destination, out crossedAfter);
        destination = default;
        crossedAfter = limitCrossed;
        if (steps is < 1 or > 6 || (uint)index > Board.LastTrackIndex) return false;
        var t = (index + steps) % Board.TrackLength;
        destination = Square.Track(t);
        crossedAfter = LapMark(box, t);
        return true;
    }

    /// <summary>The wrap mark of a token of <paramref name="box"/> on track square <paramref name="index"/> on its lap:
    /// box1 only on its entry (51), the others on the squares from 0 up to their entry.</summary>
    public static bool LapMark(int box, int index) => box == 1 ? index == Board.LastTrackIndex : index <= Board.HomeEntry(box);

    /// <summary>The whole route of a move, each square it passes; false when the token cannot move.</summary>
    public static bool TryRoute(int box, Place place, int index, bool limitCrossed, int steps, out Route route) =>
        TryRoute(box, place, index, limitCrossed, steps, mayEnterHome: true, out route);

    /// <summary>The whole route of a move, each square it passes, for a token that may or may not turn home yet.</summary>
    public static bool TryRoute(int box, Place place, int index, bool limitCrossed, int steps, bool mayEnterHome, out Route route)
    {
        route = default;
        if (!TryMove(box, place, index, limitCrossed, steps, mayEnterHome, out var d, out var crossed)) return false;
        route.LimitCrossed = crossed;
        if (d.Kind == SquareKind.Home)
        {
            route.InsideHome = true;
            route.StepsLeftToEnd = (byte)(Board.FinishIndex - d.Index);
        }
        if (place == Place.Spawn)
        {
            route.Add(Square.Spawn);
            route.Add(d);
            return true;
        }
        // Square by square along the track, turning into the column after the entry when the move ends there.
        var at = place == Place.Home ? Square.Home(index) : Square.Track(index);
        route.Add(at);
        var entry = Board.HomeEntry(box);
        while (at != d)
        {
            at = at.Kind == SquareKind.Home ? Square.Home(at.Index + 1)
                : d.Kind == SquareKind.Home && at.Index == entry ? Square.Home(0)
                : Square.Track((at.Index + 1) % Board.TrackLength);
            route.Add(at);
        }
        return true;
    }
}
