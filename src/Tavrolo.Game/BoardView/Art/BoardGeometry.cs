using System.Numerics;

namespace Tavrolo.Game.BoardView.Art;

/// <summary>
/// The board's grid: 15 by 15 cells, a 6 by 6 yard in each corner, a 3-cell wide arm between two yards and a
/// 3 by 3 centre. Box 1's parts are the canonical ones (top-left yard, left arm); box k's are box 1's turned by
/// <see cref="BoxAreaRotation"/> about the board centre, which is what makes the boxes follow each other clockwise.
/// Positions are board units with the origin at the board centre and y up.
/// </summary>
public static class BoardGeometry
{
    public const int Cells = 15;
    public const float Cell = 46f;
    public const float Size = Cells * Cell;

    /// <summary>The turn of box k's area (yard, arm, decorations) relative to the board.</summary>
    public static float BoxAreaRotation(int box) => -90f * (box - 1);

    /// <summary>Centre of cell (row, column), rows from the top.</summary>
    public static Vector2 CellCentre(int row, int col) => new((col - 7) * Cell, (7 - row) * Cell);

    /// <summary>Centre of box 1's yard.</summary>
    public static readonly Vector2 YardCentre = new(-4.5f * Cell, 4.5f * Cell);

    public const float YardSize = 6 * Cell;

    /// <summary>Centre and size of box 1's arm (the left arm: its start square and home column).</summary>
    public static readonly Vector2 ArmCentre = new(-4.5f * Cell, 0);
    public static readonly Vector2 ArmSize = new(6 * Cell, 3 * Cell);

    public const float CentreSize = 3 * Cell;

    /// <summary>A point of box 1's frame turned into box k's frame.</summary>
    public static Vector2 ForBox(Vector2 box1Point, int box)
    {
        var r = BoxAreaRotation(box) * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        return new Vector2(box1Point.X * c - box1Point.Y * s, box1Point.X * s + box1Point.Y * c);
    }
}
