using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Art;

/// <summary>
/// The painters of one theme. Every painter works in board units (<see cref="ArtSizes"/>), y down; the base class
/// draws the shared build of each piece (cells, yards, pin tokens, frames) and a theme overrides the motifs that
/// make it its own.
/// </summary>
internal abstract class ThemeArt
{
    protected ThemeArt(ThemeStyle style) => S = style;

    public ThemeStyle S { get; }

    public static ThemeArt For(Theme theme) => theme switch
    {
        Theme.Marine => new MarineArt(),
        Theme.Space => new SpaceArt(),
        Theme.Jungle => new JungleArt(),
        Theme.Winter => new WinterArt(),
        Theme.Egypt => new EgyptArt(),
        _ => new DefaultArt(),
    };

    /// <summary>Where the theme puts a box's four waiting tokens, relative to the yard's centre (units, y up).</summary>
    public abstract Vector2[] SpawnLayout { get; }

    // ---- the board ---------------------------------------------------------------------------------------

    /// <summary>The whole board: frame and the white squares of the track. Yards, arms' colours and the centre are
    /// separate pictures laid over it.</summary>
    public void Board(UnitCanvas c)
    {
        BoardBase(c);
        const float cell = BoardGeometry.Cell;
        for (var row = 0; row < BoardGeometry.Cells; row++)
        for (var col = 0; col < BoardGeometry.Cells; col++)
        {
            if (!IsTrackCell(row, col)) continue;
            TrackCell(c, col * cell, row * cell, cell, row, col);
        }
        foreach (var (x, y) in RestCells()) RestMark(c, x, y, cell);
        BoardOrnament(c);
    }

    /// <summary>Top-left corners (picture units) of the white squares that are rest points: eight steps past each
    /// box's start. The starts themselves are coloured and marked by the arm pictures.</summary>
    public static IEnumerable<(float X, float Y)> RestCells()
    {
        for (var box = 1; box <= 4; box++)
        {
            var p = Match.BoardLayout.TrackPosition(Match.BoardLayout.StartIndex(box) + 8);
            yield return (BoardGeometry.Size / 2 + p.X - BoardGeometry.Cell / 2, BoardGeometry.Size / 2 - p.Y - BoardGeometry.Cell / 2);
        }
    }

    /// <summary>The mark of a rest point on a white square.</summary>
    protected virtual void RestMark(UnitCanvas c, float x, float y, float s) =>
        Shapes.Star(c, x + s / 2, y + s / 2 + 1, s * 0.36f, s * 0.16f, 5, S.CellLine.Darker(0.1f));

    public static bool IsTrackCell(int row, int col)
    {
        var midRow = row is >= 6 and <= 8;
        var midCol = col is >= 6 and <= 8;
        if (midRow && midCol) return false;
        return midRow || midCol;
    }

    protected virtual void BoardBase(UnitCanvas c)
    {
        c.FillRoundedRect(0, 0, BoardGeometry.Size, BoardGeometry.Size, 16, S.BoardBase);
        c.StrokeRoundedRect(3, 3, BoardGeometry.Size - 6, BoardGeometry.Size - 6, 14, 3, S.BoardBase.Lighter(0.25f));
    }

    protected virtual void TrackCell(UnitCanvas c, float x, float y, float s, int row, int col)
    {
        c.FillRoundedRect(x + 1.5f, y + 1.5f, s - 3, s - 3, 5, S.CellLine);
        c.FillRoundedRect(x + 3, y + 3, s - 6, s - 6, 4, S.Cell);
    }

    protected virtual void BoardOrnament(UnitCanvas c) { }

    // ---- centre ------------------------------------------------------------------------------------------

    /// <summary>The centre: the four home triangles, Green on the left, Yellow on top, Blue on the right, Red at the
    /// bottom, which is the colour cycle clockwise; the colour rule turns the picture.</summary>
    public void Centre(UnitCanvas c)
    {
        var s = BoardGeometry.CentreSize;
        var m = new Vector2(s / 2, s / 2);
        Vector2 tl = new(0, 0), tr = new(s, 0), br = new(s, s), bl = new(0, s);
        CentreTriangle(c, bl, tl, m, S.Green);
        CentreTriangle(c, tl, tr, m, S.Yellow);
        CentreTriangle(c, tr, br, m, S.Blue);
        CentreTriangle(c, br, bl, m, S.Red);
        CentreEmblem(c, m.X, m.Y, s);
    }

    protected virtual void CentreTriangle(UnitCanvas c, Vector2 a, Vector2 b, Vector2 apex, Color colour)
    {
        Shapes.Triangle(c, a, b, apex, colour.Darker(0.18f));
        // A lighter inner triangle gives the pieces some depth.
        var ia = Vector2.Lerp(a, apex, 0.16f);
        var ib = Vector2.Lerp(b, apex, 0.16f);
        var iapex = Vector2.Lerp(apex, (a + b) / 2, 0.16f);
        Shapes.Triangle(c, ia, ib, iapex, colour);
    }

    protected virtual void CentreEmblem(UnitCanvas c, float cx, float cy, float s)
    {
        c.FillCircle(cx, cy, s * 0.13f, Color.White);
        Shapes.Star(c, cx, cy, s * 0.1f, s * 0.045f, 5, S.BoardBase);
    }

    // ---- a box's arm -------------------------------------------------------------------------------------

    /// <summary>Box 1's arm (the left arm, 6 by 3 cells): its start square (top row, second cell) and its home
    /// column (middle row, cells 2 to 6). Other squares are left clear so the board shows through.</summary>
    public void Pathways(UnitCanvas c, Color colour)
    {
        const float cell = BoardGeometry.Cell;
        ColouredCell(c, 1 * cell, 0, cell, colour, start: true);
        for (var i = 1; i <= 5; i++) ColouredCell(c, i * cell, cell, cell, colour, start: false);
        // The home entry stays white; an arrow in the box's colour shows where its tokens turn in.
        EntryMark(c, cell / 2, cell * 1.5f, cell, colour);
    }

    protected virtual void EntryMark(UnitCanvas c, float cx, float cy, float s, Color colour) =>
        Arrow(c, cx, cy, s * 0.9f, colour.WithAlpha(0.85f));

    protected virtual void ColouredCell(UnitCanvas c, float x, float y, float s, Color colour, bool start)
    {
        c.FillRoundedRect(x + 1.5f, y + 1.5f, s - 3, s - 3, 5, colour.Darker(0.25f));
        c.FillRoundedRect(x + 3, y + 3, s - 6, s - 7, 4, colour);
        c.FillRoundedRect(x + 6, y + 5, s - 12, (s - 10) * 0.35f, 3, Color.White.WithAlpha(0.18f));
        if (start) StartMark(c, x + s / 2, y + s / 2, s, colour);
        else HomeMark(c, x + s / 2, y + s / 2, s, colour);
    }

    /// <summary>The start square is a rest point too: a white star.</summary>
    protected virtual void StartMark(UnitCanvas c, float cx, float cy, float s, Color colour) =>
        Shapes.Star(c, cx, cy + 1, s * 0.36f, s * 0.16f, 5, Color.White.WithAlpha(0.95f));

    /// <summary>An arrow along the direction of travel (to the right in box 1's frame).</summary>
    protected static void Arrow(UnitCanvas c, float cx, float cy, float s, Color colour)
    {
        Span<Vector2> arrow =
        [
            new(cx - s * 0.28f, cy - s * 0.09f), new(cx + s * 0.02f, cy - s * 0.09f), new(cx + s * 0.02f, cy - s * 0.22f),
            new(cx + s * 0.3f, cy), new(cx + s * 0.02f, cy + s * 0.22f), new(cx + s * 0.02f, cy + s * 0.09f),
            new(cx - s * 0.28f, cy + s * 0.09f),
        ];
        c.FillPolygon(arrow, colour);
    }

    protected virtual void HomeMark(UnitCanvas c, float cx, float cy, float s, Color colour)
    {
        var k = s * 0.14f;
        c.Line(cx - k * 0.6f, cy - k, cx + k * 0.6f, cy, s * 0.07f, Color.White.WithAlpha(0.5f));
        c.Line(cx + k * 0.6f, cy, cx - k * 0.6f, cy + k, s * 0.07f, Color.White.WithAlpha(0.5f));
    }

    // ---- a box's yard ------------------------------------------------------------------------------------

    /// <summary>The yard in the box's colour, dark, with the theme's pattern.</summary>
    public void YardDark(UnitCanvas c, Color colour)
    {
        var s = BoardGeometry.YardSize;
        c.FillRoundedRect(2, 2, s - 4, s - 4, 14, colour.Darker(0.35f));
        c.FillRoundedRect(6, 6, s - 12, s - 12, 11, colour.Darker(0.12f));
        YardPattern(c, colour, s);
    }

    protected virtual void YardPattern(UnitCanvas c, Color colour, float s)
    {
        // Soft diagonal sheen.
        for (var i = 0; i < 6; i++)
        {
            var o = i * s / 5;
            c.Line(o - s * 0.3f, 8, o + s * 0.1f - s * 0.3f + s * 0.4f, s - 8, 10, colour.Lighter(0.08f).WithAlpha(0.35f));
        }
    }

    /// <summary>The light panel inside the yard.</summary>
    public void YardLight(UnitCanvas c, Color colour)
    {
        var s = BoardGeometry.YardSize;
        LightPanel(c, colour, LightInset, s - 2 * LightInset);
    }

    protected virtual void LightPanel(UnitCanvas c, Color colour, float m, float size)
    {
        c.FillRoundedRect(m - 4, m - 4, size + 8, size + 8, 22, colour.Darker(0.4f).WithAlpha(0.45f));
        c.FillRoundedRect(m, m, size, size, 18, colour.Lighter(0.35f));
        LightPattern(c, colour, m, size);
    }

    protected virtual float LightInset => 24;

    protected virtual void LightPattern(UnitCanvas c, Color colour, float x, float size) { }

    /// <summary>The spawn tray where the tokens wait.</summary>
    public void SpawnArea(UnitCanvas c, Color colour)
    {
        var s = BoardGeometry.YardSize;
        var m = TrayInset;
        TrayBase(c, colour, m, s - 2 * m);
        TrayMotif(c, colour, m, s - 2 * m);
    }

    protected virtual float TrayInset => 40;

    protected virtual void TrayBase(UnitCanvas c, Color colour, float x, float size)
    {
        c.FillRoundedRect(x, x + 3, size, size, 16, Color.Black.WithAlpha(0.18f));
        c.FillRoundedRect(x, x, size, size, 16, S.Cell);
        c.StrokeRoundedRect(x + 5, x + 5, size - 10, size - 10, 12, 2.5f, colour.WithAlpha(0.55f));
    }

    protected virtual void TrayMotif(UnitCanvas c, Color colour, float x, float size) { }

    /// <summary>The marker under one waiting token.</summary>
    public virtual void SpawnMarker(UnitCanvas c, Color colour)
    {
        var r = ArtSizes.Marker / 2;
        c.FillCircle(r, r + 1.5f, r - 2, Color.Black.WithAlpha(0.2f));
        c.FillCircle(r, r, r - 2, colour.Darker(0.2f));
        c.FillCircle(r, r, r - 7, colour.Lighter(0.55f));
        c.StrokeCircle(r, r, r - 12, 2, colour.WithAlpha(0.5f));
    }

    /// <summary>The turn highlight round the yard; it blinks while the box has its turn.</summary>
    public virtual void Highlight(UnitCanvas c, Color colour)
    {
        var s = ArtSizes.Highlight;
        // A glow in the box's colour that brightens towards the yard's edge, and a soft rim on it: it reads as
        // "this player's turn" at a glance, not as a selection frame (no thin line, no corner handles).
        var glow = colour.Lighter(0.45f);
        for (var i = 0; i < 10; i++)
            c.StrokeRoundedRect(1 + i * 1.2f, 1 + i * 1.2f, s - 2 - i * 2.4f, s - 2 - i * 2.4f, 26 - i, 2.6f, glow.WithAlpha(0.04f + i * 0.06f));
        c.StrokeRoundedRect(13, 13, s - 26, s - 26, 16, 7, Color.White.WithAlpha(0.85f));
        c.StrokeRoundedRect(14.5f, 14.5f, s - 29, s - 29, 15, 3, glow);
        HighlightCorners(c, colour, s);
    }

    /// <summary>A theme's ornaments on the highlight's corners; the plain themes have none.</summary>
    protected virtual void HighlightCorners(UnitCanvas c, Color colour, float s) { }

    protected static (float X, float Y)[] Corners(float s, float inset) =>
        [(inset, inset), (s - inset, inset), (s - inset, s - inset), (inset, s - inset)];

    // ---- tokens ------------------------------------------------------------------------------------------

    /// <summary>A token: a pin whose foot stands on the square; the theme changes its head and trim.</summary>
    public virtual void Token(UnitCanvas c, Color colour)
    {
        var w = ArtSizes.TokenWidth;
        var h = ArtSizes.TokenHeight;
        var cx = w / 2;
        var outline = colour.Darker(0.55f);
        // Shadow on the square.
        c.FillEllipse(cx, h - 6, w * 0.42f, 5, Color.Black.WithAlpha(0.3f));
        // A light halo round the whole pin, so that a token stays visible on a square of its own colour.
        c.FillEllipse(cx, h - 9, w * 0.4f + HaloWidth, 7.5f + HaloWidth, TokenHalo);
        c.FillCircle(cx, h * 0.3f, w * 0.27f + 2 + HaloWidth, TokenHalo);
        // Foot.
        c.FillEllipse(cx, h - 9, w * 0.4f, 7.5f, outline);
        c.FillEllipse(cx, h - 10, w * 0.36f, 5.5f, colour.Darker(0.15f));
        // Body: a bell from the foot up to the neck.
        Span<Vector2> body =
        [
            new(cx - w * 0.34f, h - 10), new(cx - w * 0.22f, h * 0.6f), new(cx - w * 0.12f, h * 0.42f),
            new(cx + w * 0.12f, h * 0.42f), new(cx + w * 0.22f, h * 0.6f), new(cx + w * 0.34f, h - 10),
        ];
        Halo(c, body);
        c.FillPolygon(body, outline);
        Span<Vector2> inner =
        [
            new(cx - w * 0.29f, h - 11.5f), new(cx - w * 0.18f, h * 0.6f), new(cx - w * 0.09f, h * 0.44f),
            new(cx + w * 0.09f, h * 0.44f), new(cx + w * 0.18f, h * 0.6f), new(cx + w * 0.29f, h - 11.5f),
        ];
        c.FillPolygon(inner, colour);
        c.FillEllipse(cx - w * 0.1f, h * 0.66f, w * 0.05f, h * 0.12f, Color.White.WithAlpha(0.3f));
        BodyTrim(c, colour, cx, w, h);
        // Head.
        var headR = w * 0.27f;
        var headY = h * 0.3f;
        c.FillCircle(cx, headY, headR + 2, outline);
        c.FillCircle(cx, headY, headR, colour);
        c.FillCircle(cx - headR * 0.35f, headY - headR * 0.38f, headR * 0.32f, Color.White.WithAlpha(0.55f));
        TokenHead(c, colour, cx, headY, headR);
    }

    /// <summary>The colour and width of the halo every token has round its outline.</summary>
    protected static readonly Color TokenHalo = Color.White.WithAlpha(0.92f);
    protected const float HaloWidth = 2.5f;

    /// <summary>The polygon grown by the halo's width away from its centre and filled with the halo colour.</summary>
    protected static void Halo(UnitCanvas c, ReadOnlySpan<Vector2> shape)
    {
        var centre = Vector2.Zero;
        foreach (var p in shape) centre += p;
        centre /= shape.Length;
        Span<Vector2> grown = stackalloc Vector2[shape.Length];
        for (var i = 0; i < shape.Length; i++)
        {
            var away = shape[i] - centre;
            grown[i] = shape[i] + (away.LengthSquared() > 0 ? Vector2.Normalize(away) * HaloWidth : Vector2.Zero);
        }
        c.FillPolygon(grown, TokenHalo);
    }

    protected virtual void BodyTrim(UnitCanvas c, Color colour, float cx, float w, float h) =>
        c.FillEllipse(cx, h * 0.43f, w * 0.16f, 2.5f, colour.Lighter(0.4f));

    protected virtual void TokenHead(UnitCanvas c, Color colour, float cx, float cy, float r) { }

    // ---- player panel frame ------------------------------------------------------------------------------

    /// <summary>The frame of a box's player panel (name, photo, timer).</summary>
    public virtual void PanelFrame(UnitCanvas c, Color colour)
    {
        var (w, h) = (ArtSizes.PanelWidth, ArtSizes.PanelHeight);
        c.FillRoundedRect(2, 5, w - 4, h - 6, 20, Color.Black.WithAlpha(0.3f));
        c.FillRoundedRect(2, 2, w - 4, h - 6, 20, colour.Darker(0.35f));
        c.FillRoundedRect(6, 6, w - 12, h - 14, 17, colour);
        c.FillGradient(12, 10, w - 24, (h - 20) * 0.45f, Color.White.WithAlpha(0.22f), Color.White.WithAlpha(0.02f));
        PanelTrim(c, colour, w, h);
    }

    protected virtual void PanelTrim(UnitCanvas c, Color colour, float w, float h) =>
        c.StrokeRoundedRect(10, 10, w - 20, h - 22, 13, 2, Color.White.WithAlpha(0.55f));

    // ---- the screen behind the board ---------------------------------------------------------------------

    /// <summary>The whole screen behind the board and the panels.</summary>
    public virtual void Backdrop(UnitCanvas c)
    {
        c.FillGradient(0, 0, ArtSizes.ScreenWidth, ArtSizes.ScreenHeight, S.ScreenTop, S.ScreenBottom);
    }

    /// <summary>A soft dark band behind the turn label at the top of the screen, for light backdrops.</summary>
    protected static void LabelBand(UnitCanvas c, Color tone)
    {
        c.FillGradient(0, 0, ArtSizes.ScreenWidth, 22, tone.WithAlpha(0), tone.WithAlpha(0.45f));
        c.FillRect(0, 22, ArtSizes.ScreenWidth, 40, tone.WithAlpha(0.45f));
        c.FillGradient(0, 62, ArtSizes.ScreenWidth, 22, tone.WithAlpha(0.45f), tone.WithAlpha(0));
    }
}

/// <summary>Sizes of the theme pictures in board units, and how finely each is rasterised.</summary>
public static class ArtSizes
{
    public const float Board = BoardGeometry.Size;
    public const float Centre = BoardGeometry.CentreSize;
    public const float Yard = BoardGeometry.YardSize;
    public static readonly Vector2 Arm = BoardGeometry.ArmSize;
    public const float TokenWidth = 44;
    public const float TokenHeight = 58;
    public const float PanelWidth = 300;
    public const float PanelHeight = 120;
    public const float Marker = 54;
    /// <summary>The turn highlight: the yard and a margin round it.</summary>
    public const float Highlight = BoardGeometry.YardSize + 28;
    public const float ScreenWidth = 720;
    public const float ScreenHeight = 1280;

    /// <summary>Pixels per unit: the board is seen at about its reference size, small pieces finer.</summary>
    public const float BoardDensity = 1.25f;
    public const float PieceDensity = 2.5f;
    public const float ScreenDensity = 0.75f;
}
