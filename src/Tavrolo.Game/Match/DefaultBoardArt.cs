using System.Numerics;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>
/// The plain default look of the board, drawn by code: the cross with four coloured yards and arms, coloured home
/// columns and start squares, a star on each other rest point, the centre's four triangles, and round tokens.
/// </summary>
public static class DefaultBoardArt
{
    private const float Half = BoardGeometry.Size / 2;

    /// <summary>Box k's colour in the default look (the colour rule with green on box 1).</summary>
    public static Color BoxColour(int box) =>
        ThemeStyle.Default.Of(ColorCycle.ColourOfBox(SelectedColor.Green, 1, box));

    private static Vector2 ToPixel(Vector2 board) => new(board.X + Half, Half - board.Y);

    public static Picture Board(Func<int, Color>? colourOfBox = null) =>
        new("board_default", (int)BoardGeometry.Size, (int)BoardGeometry.Size, c => PaintBoard(c, colourOfBox ?? BoxColour));

    private static void PaintBoard(ICanvas c, Func<int, Color> colour)
    {
        const float cell = BoardGeometry.Cell;
        var style = ThemeStyle.Default;
        c.Clear(Color.Clear);
        c.FillRoundedRect(0, 0, BoardGeometry.Size, BoardGeometry.Size, 14, style.BoardBase);
        // Track squares, home columns and start squares.
        for (var i = 0; i < RouteRule.TrackLength; i++) Square(c, BoardLayout.TrackPosition(i), style.Cell, style.CellLine);
        for (var b = 1; b <= 4; b++)
        {
            var col = colour(b);
            for (var h = 0; h < RouteRule.FinishIndex; h++) Square(c, BoardLayout.HomePosition(b, h), col, col.Darker(0.25f));
            Square(c, BoardLayout.TrackPosition(BoardLayout.StartIndex(b)), col, col.Darker(0.25f));
            var start = ToPixel(BoardLayout.TrackPosition(BoardLayout.StartIndex(b)));
            Shapes.Star(c, start.X, start.Y, cell * 0.34f, cell * 0.15f, 5, Color.White.WithAlpha(0.9f));
        }
        foreach (var rest in BoardLayout.RestIndices)
        {
            if (Enumerable.Range(1, 4).Any(b => BoardLayout.StartIndex(b) == rest)) continue;
            var p = ToPixel(BoardLayout.TrackPosition(rest));
            Shapes.Star(c, p.X, p.Y, cell * 0.36f, cell * 0.16f, 5, style.CellLine.Darker(0.2f));
        }
        // Yards.
        for (var b = 1; b <= 4; b++)
        {
            var centre = ToPixel(BoardGeometry.ForBox(BoardGeometry.YardCentre, b));
            var col = colour(b);
            var s = BoardGeometry.YardSize;
            c.FillRoundedRect(centre.X - s / 2 + 3, centre.Y - s / 2 + 3, s - 6, s - 6, 18, col);
            var inner = s * 0.66f;
            c.FillRoundedRect(centre.X - inner / 2, centre.Y - inner / 2, inner, inner, 16, style.Cell);
            for (var slot = 1; slot <= 4; slot++)
            {
                var p = ToPixel(BoardLayout.SpawnPosition(b, slot));
                c.FillCircle(p.X, p.Y, cell * 0.42f, col.Lighter(0.55f));
                c.StrokeCircle(p.X, p.Y, cell * 0.42f, 2.5f, col.Darker(0.15f));
            }
        }
        // Centre: each box's triangle points from its arm to the middle.
        var mid = new Vector2(Half, Half);
        var h2 = BoardGeometry.CentreSize / 2;
        for (var b = 1; b <= 4; b++)
        {
            var a = ToPixel(BoardGeometry.ForBox(new Vector2(-h2, h2), b));
            var d = ToPixel(BoardGeometry.ForBox(new Vector2(-h2, -h2), b));
            Shapes.Triangle(c, a, d, mid, colour(b));
        }
        c.StrokeCircle(mid.X, mid.Y, cell * 0.5f, 3, Color.White.WithAlpha(0.7f));
    }

    private static void Square(ICanvas c, Vector2 board, Color fill, Color line)
    {
        const float cell = BoardGeometry.Cell;
        var p = ToPixel(board);
        c.FillRect(p.X - cell / 2, p.Y - cell / 2, cell, cell, line);
        c.FillRect(p.X - cell / 2 + 1.5f, p.Y - cell / 2 + 1.5f, cell - 3, cell - 3, fill);
    }

    /// <summary>A round token with a white rim and a raised centre, in the box's colour.</summary>
    public static Picture Token(int box, Color? colour = null)
    {
        var col = colour ?? BoxColour(box);
        return new Picture($"token_default_box{box}", 64, 64, c =>
        {
            c.Clear(Color.Clear);
            c.FillCircle(33, 35, 29, Color.Black.WithAlpha(0.35f));
            c.FillCircle(32, 32, 29, Color.White);
            c.FillCircle(32, 32, 24, col.Darker(0.2f));
            c.FillCircle(32, 30, 18, col);
            c.FillCircle(26, 24, 6, Color.White.WithAlpha(0.45f));
        });
    }

    /// <summary>The ring around a token that may be chosen: bright, thick and edged dark so it reads on every square.</summary>
    public static readonly Picture Highlight = new("token_highlight", 96, 96, c =>
    {
        c.Clear(Color.Clear);
        c.FillCircle(48, 48, 46, Color.Hex("#fff6b0").WithAlpha(0.55f));
        c.StrokeCircle(48, 48, 40, 9, Color.Hex("#3a2a00").WithAlpha(0.55f));
        c.StrokeCircle(48, 48, 40, 6, Color.Hex("#ffd500"));
    });

    /// <summary>The glow on a rest square whose tokens include one the player may move (the square is touched,
    /// not the small tokens on it).</summary>
    public static readonly Picture SquareGlow = new("rest_square_glow", 64, 64, c =>
    {
        c.Clear(Color.Clear);
        c.StrokeRoundedRect(3, 3, 58, 58, 10, 6, Color.Hex("#ffd500"));
    });

    /// <summary>A box's yard glow while it is that box's turn.</summary>
    public static Picture YardGlow(int box) => new($"yard_glow_box{box}", 280, 280, c =>
    {
        c.Clear(Color.Clear);
        c.StrokeRoundedRect(4, 4, 272, 272, 22, 8, Color.White.WithAlpha(0.9f));
    });

    /// <summary>A plain coloured square.</summary>
    public static Picture Plain(string name, Color colour) => new(name, 8, 8, c => c.Clear(colour));
}
