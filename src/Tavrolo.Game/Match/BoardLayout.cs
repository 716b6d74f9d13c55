using System.Numerics;
using Tavrolo.Game.BoardView.Art;

namespace Tavrolo.Game.Match;

/// <summary>
/// The classic cross board as data, in board pixels of <see cref="BoardGeometry"/> (origin at the centre, y up).
/// Box 1 owns the top-left yard and the left arm; its quarter of the track runs from the left end of the arm's top
/// row towards the centre and up the top arm's left column to the top arm's middle cell. Every other box's quarter
/// is box 1's turned clockwise by its area rotation, so the track runs clockwise and box k's quarter is indices
/// 13(k−1) to 13(k−1)+12.
/// </summary>
public static class BoardLayout
{
    public const int Boxes = 4;
    public const int TokensPerBox = 4;
    public const int QuarterLength = RouteRule.TrackLength / Boxes;

    /// <summary>One board unit in board pixels: the speeds of the walk are given in these units per second.</summary>
    public const float BoardUnit = 3 * BoardGeometry.Cell;

    /// <summary>Box 1's quarter of the track, as (row, column) cells of the 15 by 15 grid.</summary>
    private static readonly (int Row, int Col)[] Box1Quarter =
    [
        (6, 0), (6, 1), (6, 2), (6, 3), (6, 4), (6, 5),
        (5, 6), (4, 6), (3, 6), (2, 6), (1, 6), (0, 6),
        (0, 7),
    ];

    /// <summary>The box's home entry, as the rules have it.</summary>
    public static int HomeEntry(int box) => Tavrolo.Rules.Board.HomeEntry(box);

    /// <summary>The waypoint a token is put on when it leaves spawn: the second cell of the box's quarter.</summary>
    public static int StartIndex(int box) => Tavrolo.Rules.Board.StartIndex(box);

    /// <summary>Rest points: every box's start and the square eight steps further on.</summary>
    public static IReadOnlyList<int> RestIndices { get; } =
        Enumerable.Range(0, RouteRule.TrackLength).Where(Tavrolo.Rules.Board.IsRest).ToArray();

    public static bool IsRestIndex(int index) => Tavrolo.Rules.Board.IsRest(index);

    public static string TrackName(int index) => $"wp{index}";
    public static string HomeName(int box, int homeIndex) =>
        homeIndex == RouteRule.FinishIndex ? $"box{box}finish" : $"box{box}home{homeIndex}";
    public static string SpawnName(int box, int slot) => $"box{box}spawn{slot}";

    public static Vector2 TrackPosition(int index)
    {
        var box = index / QuarterLength + 1;
        var (row, col) = Box1Quarter[index % QuarterLength];
        return BoardGeometry.ForBox(BoardGeometry.CellCentre(row, col), box);
    }

    /// <summary>Home index 0 to 4 run along the middle row of the box's arm; the finish (5) sits in the box's
    /// triangle of the centre.</summary>
    public static Vector2 HomePosition(int box, int homeIndex)
    {
        var box1 = homeIndex < RouteRule.FinishIndex
            ? BoardGeometry.CellCentre(7, 1 + homeIndex)
            : new Vector2(-0.95f * BoardGeometry.Cell, 0);
        return BoardGeometry.ForBox(box1, box);
    }

    /// <summary>Spawn slot 1 to 4: the four corners of a square in the middle of the box's yard.</summary>
    public static Vector2 SpawnPosition(int box, int slot)
    {
        var d = 1.05f * BoardGeometry.Cell;
        var offset = slot switch
        {
            1 => new Vector2(-d, d),
            2 => new Vector2(d, d),
            3 => new Vector2(-d, -d),
            _ => new Vector2(d, -d),
        };
        return BoardGeometry.ForBox(BoardGeometry.YardCentre + offset, box);
    }

    /// <summary>The way back of a captured token, as track indices: element 0 is the box's start, then the box's
    /// route up to its home entry. It holds every track waypoint a token of the box can stand on.</summary>
    public static IReadOnlyList<int> ReturnPath(int box)
    {
        var path = new List<int>();
        for (var i = StartIndex(box); ; i = (i + 1) % RouteRule.TrackLength)
        {
            path.Add(i);
            if (i == HomeEntry(box)) break;
        }
        return path;
    }

    /// <summary>Every breach of the rules the route and the capture need from the layout; empty when sound.</summary>
    public static List<string> Validate()
    {
        var errors = new List<string>();
        var names = new List<string>();
        names.AddRange(Enumerable.Range(0, RouteRule.TrackLength).Select(TrackName));
        for (var b = 1; b <= Boxes; b++)
        {
            names.AddRange(Enumerable.Range(0, RouteRule.HomeLength).Select(h => HomeName(b, h)));
            names.AddRange(Enumerable.Range(1, TokensPerBox).Select(s => SpawnName(b, s)));
        }
        foreach (var dup in names.GroupBy(n => n).Where(g => g.Count() > 1)) errors.Add($"waypoint name {dup.Key} is not unique");

        var cells = Enumerable.Range(0, RouteRule.TrackLength).Select(TrackPosition).ToList();
        for (var i = 0; i < cells.Count; i++)
        {
            var next = cells[(i + 1) % cells.Count];
            if (MathF.Abs(Vector2.Distance(cells[i], next) - BoardGeometry.Cell) > 0.5f
                && MathF.Abs(Vector2.Distance(cells[i], next) - BoardGeometry.Cell * MathF.Sqrt(2)) > 0.5f)
                errors.Add($"track {i} and {(i + 1) % cells.Count} are not neighbours");
        }
        if (cells.Distinct().Count() != cells.Count) errors.Add("two track waypoints share a cell");

        for (var b = 1; b <= Boxes; b++)
        {
            var start = StartIndex(b);
            var entry = HomeEntry(b);
            if (b == 1 ? start >= RouteRule.LastTrackIndex : start <= entry)
                errors.Add($"box{b} start {start} does not lie before a full lap to its home entry {entry}");
            if (!IsRestIndex(start)) errors.Add($"box{b} start {start} is not a rest point");
            if (Vector2.Distance(HomePosition(b, 0), TrackPosition(entry)) > BoardGeometry.Cell * 1.01f)
                errors.Add($"box{b} home column does not begin next to its home entry");
            var ret = ReturnPath(b);
            if (ret.Count == 0 || ret[0] != start) errors.Add($"box{b} return path does not begin at its start");
            foreach (var i in CapturableIndices(b))
                if (!ret.Contains(i)) errors.Add($"box{b} can be captured on {i}, which its return path lacks");
        }
        return errors;
    }

    /// <summary>The plain track waypoints a token of <paramref name="box"/> can stand on: its route from the start to its
    /// home entry, rest points excepted.</summary>
    public static IEnumerable<int> CapturableIndices(int box)
    {
        var i = StartIndex(box);
        var limitCrossed = false;
        while (true)
        {
            if (!IsRestIndex(i)) yield return i;
            var plan = RouteRule.OnTrack(box, i, limitCrossed, HomeEntry(box), 1);
            if (plan is null || plan.InsideHome) yield break;
            limitCrossed = plan.LimitCrossed;
            i = plan.Destination.Index;
        }
    }
}
