/*
 * Paints the Egyptian look by overriding the painting steps and measurements of ThemeArt. Each
 * step layers shapes on the UnitCanvas it is given, and later shapes cover earlier ones, so the
 * order of calls inside a method decides what is seen: shadow or dark outline first, then fill,
 * then light and ornament. Box colours come in as arguments, stone and screen colours from the
 * style S, and the gold, sand and lapis accents from the constants here. The private helpers Sun,
 * Ankh and Glyph draw the signs that several steps share.
 */
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Art;

/// <summary>Old Egypt: sandstone blocks, gold-framed yards with pyramids, sun discs, obelisk tokens.</summary>
internal sealed class EgyptArt() : ThemeArt(ThemeStyle.Egypt)
{
    /// <summary>
    /// The accents stay the same whichever box is painted; GoldDark is the shaded partner of Gold
    /// on rims and on the side away from the light.
    /// </summary>
    private static readonly Color Gold = Color.Hex("#e0b23a");
    private static readonly Color GoldDark = Color.Hex("#9a7320");
    private static readonly Color Sand = Color.Hex("#f1dca6");
    private static readonly Color Lapis = Color.Hex("#24478f");

    /// <summary>
    /// One place on the centre line and a row of three, 62 apart and 88 away from it, a triangle
    /// like the pyramids on the yard.
    /// </summary>
    public override Vector2[] SpawnLayout { get; } = [new(0, 54), new(-62, -34), new(0, -34), new(62, -34)];

    protected override void BoardBase(UnitCanvas c)
    {
        c.FillRoundedRect(0, 0, BoardGeometry.Size, BoardGeometry.Size, 10, S.BoardBase);
        c.StrokeRoundedRect(3, 3, BoardGeometry.Size - 6, BoardGeometry.Size - 6, 8, 3, Gold);
    }

    protected override void TrackCell(UnitCanvas c, float x, float y, float s, int row, int col)
    {
        // A sandstone block with a lit top edge and a shaded bottom edge.
        c.FillRect(x + 1.5f, y + 1.5f, s - 3, s - 3, S.CellLine.Darker(0.2f));
        // The face is 1.5 less high than wide. On a 46 cell the dark block runs from 1.5 to 44.5
        // and the face from 2.5 to 42, which leaves a rim of 1 at the top and sides and a heavier
        // 2.5 at the bottom.
        c.FillRect(x + 2.5f, y + 2.5f, s - 5, s - 6.5f, S.Cell);
        c.FillRect(x + 2.5f, y + 2.5f, s - 5, 2.5f, Color.White.WithAlpha(0.45f));
        // The speck depends on row and column instead of a running random source. row * 15 + col
        // gives each cell of the 15-wide board its own number (row 2, column 3 is 33). With hash
        // values from 0 to 1 the speck's centre stays 8 inside the cell.
        if (Shapes.Hash(row * 15 + col, 7) < 0.4f)
            c.FillCircle(x + 8 + Shapes.Hash(row, col) * (s - 16), y + 8 + Shapes.Hash(col, row) * (s - 16), 1.3f, S.CellLine.WithAlpha(0.5f));
    }

    // Marks on the board turn with it, so they are round: sun discs.
    protected override void RestMark(UnitCanvas c, float x, float y, float s) => Sun(c, x + s / 2, y + s / 2, s * 0.3f, GoldDark);

    /// <summary>
    /// White, because the square below already carries the box colour.
    /// </summary>
    protected override void StartMark(UnitCanvas c, float cx, float cy, float s, Color colour) => Sun(c, cx, cy, s * 0.3f, Color.White);

    private static void Sun(UnitCanvas c, float cx, float cy, float r, Color colour)
    {
        // Twelve rays: on a 46 cell r is 13.8, so the tips are 13.8 from the centre and the
        // notches 9.66.
        Shapes.Star(c, cx, cy, r, r * 0.7f, 12, colour);
        c.FillCircle(cx, cy, r * 0.55f, colour);
    }

    protected override void ColouredCell(UnitCanvas c, float x, float y, float s, Color colour, bool start)
    {
        // The same insets as in TrackCell, so coloured and plain squares line up. Change them
        // together.
        c.FillRect(x + 1.5f, y + 1.5f, s - 3, s - 3, colour.Darker(0.35f));
        c.FillRect(x + 2.5f, y + 2.5f, s - 5, s - 6.5f, colour);
        c.FillRect(x + 2.5f, y + 2.5f, s - 5, 2.5f, Gold.WithAlpha(0.8f));
        if (start) StartMark(c, x + s / 2, y + s / 2, s, colour);
        else HomeMark(c, x + s / 2, y + s / 2, s, colour);
    }

    protected override void YardPattern(UnitCanvas c, Color colour, float s)
    {
        // A gold frame and a band of simple glyphs along the top and bottom.
        c.StrokeRoundedRect(9, 9, s - 18, s - 18, 6, 4, Gold);
        // Nine signs from x = 24 to x = s - 24. For a yard of 276 the step is 228 / 8 = 28.5.
        for (var i = 0; i < 9; i++)
        {
            var x = 24 + i * (s - 48) / 8;
            Glyph(c, i, x, 17, Gold.WithAlpha(0.85f));
            Glyph(c, i + 4, x, s - 17, Gold.WithAlpha(0.85f));
        }
    }

    /// <summary>
    /// Room for the frame and the signs of YardPattern: the signs are centred 17 from the edge and
    /// reach down to about 24, while a panel inset by 28 has its dark rim start at 25.
    /// </summary>
    protected override float LightInset => 28;

    protected override void LightPanel(UnitCanvas c, Color colour, float m, float size)
    {
        // Reaches 3 beyond the panel on each side, which leaves a dark rim once the gradient is
        // painted over it.
        c.FillRoundedRect(m - 3, m - 3, size + 6, size + 6, 8, GoldDark);
        c.FillGradient(m, m, size, size, colour.Lighter(0.5f), colour.Lighter(0.25f));
        // Pyramids on the horizon.
        var baseY = m + size - 6;
        // Partly transparent, so the gradient tints the pyramids; the second is painted over the
        // first where they meet.
        Shapes.Pyramid(c, m + 8, baseY, size * 0.5f, size * 0.3f, Sand.Darker(0.05f).WithAlpha(0.8f), Sand.Darker(0.3f).WithAlpha(0.8f));
        Shapes.Pyramid(c, m + size * 0.45f, baseY, size * 0.5f, size * 0.24f, Sand.WithAlpha(0.8f), Sand.Darker(0.25f).WithAlpha(0.8f));
    }

    /// <summary>
    /// 20 more than LightInset, so the light panel stays visible round the tray. The gold frame of
    /// TrayBase takes 4 of that margin.
    /// </summary>
    protected override float TrayInset => 48;

    /// <summary>A gold-framed stone tablet.</summary>
    protected override void TrayBase(UnitCanvas c, Color colour, float x, float size)
    {
        // As large as the gold frame but 3 lower, so it remains visible as a strip of shadow
        // below.
        c.FillRoundedRect(x - 4, x - 1, size + 8, size + 8, 6, Color.Black.WithAlpha(0.25f));
        c.FillRoundedRect(x - 4, x - 4, size + 8, size + 8, 6, Gold);
        c.FillRoundedRect(x, x, size, size, 4, Sand);
        c.StrokeRoundedRect(x + 5, x + 5, size - 10, size - 10, 3, 2.5f, colour.Darker(0.2f));
    }

    /// <summary>A sun disc.</summary>
    public override void SpawnMarker(UnitCanvas c, Color colour)
    {
        // The layers step inwards by fixed amounts: ray tips at r - 1 stay on the canvas, and the
        // colour at r - 10 leaves a dark ring 2 wide. The marker must therefore be more than 20
        // across.
        var r = ArtSizes.Marker / 2;
        Shapes.Star(c, r, r, r - 1, r - 7, 12, Gold);
        c.FillCircle(r, r, r - 8, GoldDark);
        c.FillCircle(r, r, r - 10, colour);
        c.FillCircle(r - 4, r - 4, 4, Color.White.WithAlpha(0.4f));
    }

    /// <summary>An obelisk with a gold cap.</summary>
    public override void Token(UnitCanvas c, Color colour)
    {
        var w = ArtSizes.TokenWidth;
        var h = ArtSizes.TokenHeight;
        var cx = w / 2;
        var outline = colour.Darker(0.6f);
        // Centred on the plinth's lower edge (h - 14 + 9 = h - 5), so the token seems to stand on
        // the ground.
        c.FillEllipse(cx, h - 5, w * 0.44f, 4.5f, Color.Black.WithAlpha(0.32f));
        // The halo round plinth, shaft and cap.
        c.FillRect(cx - w * 0.42f - HaloWidth, h - 14 - HaloWidth, w * 0.84f + 2 * HaloWidth, 9 + 2 * HaloWidth, TokenHalo);
        // Follows the shaft's foot and the cap's three corners, so these points have to move
        // together with the shapes painted below.
        Halo(c, [new(cx - 10, h - 13), new(cx - 8.5f, 16.5f), new(cx, 1.5f), new(cx + 8.5f, 16.5f), new(cx + 10, h - 13)]);
        // Plinth.
        c.FillRect(cx - w * 0.42f, h - 14, w * 0.84f, 9, outline);
        c.FillRect(cx - w * 0.38f, h - 12.5f, w * 0.76f, 6, Gold);
        // Shaft.
        Span<Vector2> shaft = [new(cx - 10, h - 13), new(cx - 7, 15), new(cx + 7, 15), new(cx + 10, h - 13)];
        c.FillPolygon(shaft, outline);
        // Narrower than the outline by 2 at the foot and 1.6 at the top, which leaves the dark
        // edge visible.
        Span<Vector2> inner = [new(cx - 8, h - 14), new(cx - 5.4f, 16.5f), new(cx + 5.4f, 16.5f), new(cx + 8, h - 14)];
        c.FillPolygon(inner, colour);
        // A pale strip on the left side only, as if lit from there; the cap's darker right half
        // agrees with it.
        Span<Vector2> lit = [new(cx - 8, h - 14), new(cx - 5.4f, 16.5f), new(cx - 1, 16.5f), new(cx - 2, h - 14)];
        c.FillPolygon(lit, Color.White.WithAlpha(0.22f));
        // Gold pyramidion.
        Shapes.Triangle(c, new Vector2(cx - 8.5f, 16.5f), new Vector2(cx + 8.5f, 16.5f), new Vector2(cx, 1.5f), outline);
        // The cap's outline comes down to 16.5 and hides the shaft's top edge at 15. The gold lies
        // inside it, and the next triangle darkens its right half to suggest a fold.
        Shapes.Triangle(c, new Vector2(cx - 6.5f, 15.5f), new Vector2(cx + 6.5f, 15.5f), new Vector2(cx, 4), Gold);
        Shapes.Triangle(c, new Vector2(cx, 15.5f), new Vector2(cx + 6.5f, 15.5f), new Vector2(cx, 4), GoldDark);
        // An eye on the shaft.
        c.FillEllipse(cx, h * 0.5f, 5.5f, 3, Color.White);
        c.FillCircle(cx, h * 0.5f, 2, Lapis);
        c.FillRect(cx - 6, h * 0.7f, 12, 2.5f, Gold);
    }

    protected override void CentreTriangle(UnitCanvas c, Vector2 a, Vector2 b, Vector2 apex, Color colour)
    {
        // The base paints the coloured triangle first so that the gold lies on top. Only the edge
        // from a is lined; a neighbour whose a is this triangle's b lines the other edge.
        base.CentreTriangle(c, a, b, apex, colour);
        c.Line(a.X, a.Y, apex.X, apex.Y, 2, Gold);
    }

    /// <summary>The sun with the eye.</summary>
    protected override void CentreEmblem(UnitCanvas c, float cx, float cy, float s)
    {
        // The emblem scales with r. The dark disc has the radius of the star's notches (1.05r), so
        // just the rays stick out, and the gold disc at 0.95r leaves a thin dark ring.
        var r = s * 0.13f;
        Shapes.Star(c, cx, cy, r * 1.5f, r * 1.05f, 16, Gold);
        c.FillCircle(cx, cy, r * 1.05f, GoldDark);
        c.FillCircle(cx, cy, r * 0.95f, Gold);
        c.FillEllipse(cx, cy, r * 0.7f, r * 0.36f, Color.White);
        c.FillCircle(cx, cy, r * 0.26f, Lapis);
    }

    protected override void PanelTrim(UnitCanvas c, Color colour, float w, float h)
    {
        c.StrokeRoundedRect(6, 6, w - 12, h - 14, 17, 5, Gold);
        // Each pass draws one V, 12 wide, starting where the last ended, so the zigzag is
        // unbroken. The last may pass w - 24 by less than 12: at w = 200 it starts at 168 and ends
        // at 180.
        for (var x = 24f; x < w - 24; x += 12)
        {
            c.Line(x, 12, x + 6, 16, 1.6f, Gold.WithAlpha(0.8f));
            c.Line(x + 6, 16, x + 12, 12, 1.6f, Gold.WithAlpha(0.8f));
        }
    }

    protected override void HighlightCorners(UnitCanvas c, Color colour, float s)
    {
        // An ankh of 26 reaches about 13 up, 12 down and 7 sideways from its centre, so it fits
        // within an inset of 16.
        foreach (var (x, y) in Corners(s, 16)) Ankh(c, x, y, 26, Gold);
    }

    public override void Backdrop(UnitCanvas c)
    {
        var (w, h) = (ArtSizes.ScreenWidth, ArtSizes.ScreenHeight);
        // Covers the whole screen, so it has to come first; the base backdrop is not called.
        c.FillGradient(0, 0, w, h, S.ScreenTop, S.ScreenBottom);
        // A faint wide disc under a stronger small one with the same centre gives the sun its
        // glow.
        c.FillCircle(w * 0.75f, h * 0.12f, 150, Color.Hex("#fff1b8").WithAlpha(0.25f));
        c.FillCircle(w * 0.75f, h * 0.12f, 80, Color.Hex("#fff1b8").WithAlpha(0.8f));
        Shapes.Pyramid(c, -60, h * 0.9f, 420, 260, Color.Hex("#d9a654"), Color.Hex("#a8742f"));
        Shapes.Pyramid(c, 300, h * 0.92f, 520, 320, Color.Hex("#e2b466"), Color.Hex("#b07b35"));
        // Both dunes are centred below the screen, so only their crests show, each topping out 130
        // above the bottom edge. They come after the pyramids to lie in front of them.
        c.FillEllipse(w * 0.3f, h + 20, w * 0.8f, 150, Color.Hex("#e9c27a"));
        c.FillEllipse(w * 0.9f, h + 40, w * 0.6f, 170, Color.Hex("#d8aa5e"));
        LabelBand(c, Color.Hex("#5a3a12"));
        // Twelve signs at x = 30 to 690 run three times through the four kinds. The spacing is
        // fixed and does not follow the screen width.
        for (var i = 0; i < 12; i++) Glyph(c, i, 30 + i * 60, 100, Color.Hex("#8a5a22").WithAlpha(0.5f));
    }

    /// <summary>An ankh.</summary>
    private static void Ankh(UnitCanvas c, float cx, float cy, float size, Color colour)
    {
        var t = size * 0.12f;
        // The ring's lower edge is 0.28 - 0.15 = 0.13 of the size above the centre, exactly where
        // the stem begins. Line widths scale too: 1.92 at size 16, 3.12 at 26.
        c.StrokeCircle(cx, cy - size * 0.28f, size * 0.15f, t, colour);
        c.Line(cx, cy - size * 0.13f, cx, cy + size * 0.45f, t * 1.1f, colour);
        c.Line(cx - size * 0.28f, cy - size * 0.04f, cx + size * 0.28f, cy - size * 0.04f, t * 1.1f, colour);
    }

    /// <summary>One of a few simple carved signs.</summary>
    private static void Glyph(UnitCanvas c, int kind, float x, float y, Color colour)
    {
        // The remainder lets callers pass a running index: 5 gives the wave, 7 the triangle.
        switch (kind % 4)
        {
            case 0:
                Ankh(c, x, y, 16, colour);
                break;
            case 1:
                Shapes.Wave(c, x - 8, x + 8, y, 2.5f, 5.5f, 1.6f, colour);
                break;
            case 2:
                c.FillEllipse(x, y, 7, 3.5f, colour);
                c.FillCircle(x, y, 1.8f, Color.Black.WithAlpha(0.5f));
                break;
            default:
                Shapes.Triangle(c, new Vector2(x - 7, y + 5), new Vector2(x + 7, y + 5), new Vector2(x, y - 6), colour);
                break;
        }
    }
}
