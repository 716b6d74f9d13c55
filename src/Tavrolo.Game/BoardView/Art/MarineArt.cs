/*
 * Paints the underwater look by overriding ThemeArt's drawing hooks, with the box colour and the
 * palette S mixed into fixed sea colours. Shapes supplies waves, stars and triangles, and its Hash
 * places ripples, bubbles, fish and weed the same way on each repaint. Shapes are layered from
 * back to front, so moving a call changes what is hidden. No state is kept between calls, which
 * lets a piece be painted on its own.
 */
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Art;

/// <summary>Under the sea: water yards with waves and bubbles, portholes, life-buoy markers, striped buoy tokens.</summary>
internal sealed class MarineArt() : ThemeArt(ThemeStyle.Marine)
{
    /// <summary>
    /// Used for the light details on water and buoys; callers lower its alpha where it should look
    /// like a faint reflection.
    /// </summary>
    private static readonly Color Foam = Color.Hex("#eafcff");
    private static readonly Color Brass = Color.Hex("#d9a441");

    /// <summary>
    /// Four points 62 units from the centre on the axes, so a quarter turn maps the layout onto
    /// itself.
    /// </summary>
    public override Vector2[] SpawnLayout { get; } = [new(0, 62), new(62, 0), new(-62, 0), new(0, -62)];

    /// <summary>
    /// The larger rectangle shows as a 1.5-unit rim round the smaller one. About 45% of the cells
    /// then get a ripple, chosen by a hash of the cell's number, at a height between 0.4 and 0.7 of
    /// the cell.
    /// </summary>
    protected override void TrackCell(UnitCanvas c, float x, float y, float s, int row, int col)
    {
        c.FillRoundedRect(x + 1.5f, y + 1.5f, s - 3, s - 3, 9, S.CellLine);
        c.FillRoundedRect(x + 3, y + 3, s - 6, s - 6, 8, S.Cell);
        // A ripple in the sand.
        if (Shapes.Hash(row * 15 + col, 3) < 0.45f)
            Shapes.Wave(c, x + 9, x + s - 9, y + s * (0.4f + Shapes.Hash(row, col) * 0.3f), 1.6f, 14, 1.4f, S.CellLine.WithAlpha(0.45f));
    }

    /// <summary>A starfish: it looks the same however the board is turned.</summary>
    protected override void RestMark(UnitCanvas c, float x, float y, float s)
    {
        // The centre sits 1 unit low because a five-pointed star standing on two points reaches
        // further up than down.
        var (cx, cy) = (x + s / 2, y + s / 2 + 1);
        // The darker, larger star goes first and remains visible as an outline round the lighter
        // one.
        Shapes.Star(c, cx, cy, s * 0.4f, s * 0.17f, 5, Color.Hex("#e9604f").Darker(0.2f));
        Shapes.Star(c, cx, cy, s * 0.34f, s * 0.13f, 5, Color.Hex("#f79a6b"));
        c.FillCircle(cx, cy, s * 0.06f, Color.Hex("#ffe0c2"));
    }

    protected override void YardPattern(UnitCanvas c, Color colour, float s)
    {
        // Only 60% opaque, so what was painted before still shows through.
        c.FillGradient(6, 6, s - 12, s - 12, colour.Lighter(0.12f).WithAlpha(0.6f), colour.Darker(0.3f).WithAlpha(0.6f));
        for (var i = 0; i < 4; i++)
            Shapes.Wave(c, 14, s - 14, 22 + i * 18, 3, 30, 2.2f, Foam.WithAlpha(0.28f - i * 0.05f));
        for (var i = 0; i < 14; i++)
        {
            var bx = 14 + Shapes.Hash(i, 11) * (s - 28);
            // Bubbles stay in the lower part of the yard, from 0.55s to 0.95s, clear of the four
            // waves at the fixed heights 22 to 76 when the yard is large enough.
            var by = s * 0.55f + Shapes.Hash(i, 12) * (s * 0.4f);
            var r = 2 + Shapes.Hash(i, 13) * 4;
            c.StrokeCircle(bx, by, r, 1.3f, Foam.WithAlpha(0.45f));
        }
    }

    protected override float LightInset => 22;

    /// <summary>
    /// The wave heights are written from x because the panel is square and x is its top as well as
    /// its left edge; the lower, stronger wave lies 18 units above the bottom.
    /// </summary>
    protected override void LightPattern(UnitCanvas c, Color colour, float x, float size)
    {
        Shapes.Wave(c, x + 10, x + size - 10, x + size - 18, 4, 36, 3, colour.WithAlpha(0.35f));
        Shapes.Wave(c, x + 10, x + size - 10, x + size - 30, 4, 36, 2, colour.WithAlpha(0.2f));
    }

    /// <summary>A porthole: a brass ring with rivets round a round pane of sea.</summary>
    protected override void TrayBase(UnitCanvas c, Color colour, float x, float size)
    {
        var m = x + size / 2;
        // Radii measured from r set the ring: dark edge to r - 3, brass to r - 13, dark lip to r -
        // 15, then the glass. Change one and the rivets at r - 8, the middle of the brass, need to
        // move too.
        var r = size / 2 + 6;
        c.FillCircle(m, m + 3, r, Color.Black.WithAlpha(0.22f));
        c.FillCircle(m, m, r, Brass.Darker(0.25f));
        c.FillCircle(m, m, r - 3, Brass);
        c.FillCircle(m, m, r - 13, Brass.Darker(0.3f));
        // Mostly the cell colour with 12% of the box's colour, so the pane hints at its owner but
        // tokens still stand out.
        c.FillCircle(m, m, r - 15, Color.Lerp(S.Cell, colour, 0.12f));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12;
            c.FillCircle(m + MathF.Cos(a) * (r - 8), m + MathF.Sin(a) * (r - 8), 2.4f, Brass.Lighter(0.45f));
        }
        // Light on the glass.
        c.FillEllipse(m - r * 0.35f, m - r * 0.42f, r * 0.28f, r * 0.12f, Color.White.WithAlpha(0.35f));
    }

    protected override void TrayMotif(UnitCanvas c, Color colour, float x, float size)
    {
        // The middle of the tray on both axes; the wave is 80 units wide whatever the size.
        var m = x + size / 2;
        Shapes.Wave(c, m - 40, m + 40, m + 5, 3, 26, 2, colour.WithAlpha(0.22f));
    }

    /// <summary>A life buoy: a white ring with four bands of the box's colour.</summary>
    public override void SpawnMarker(UnitCanvas c, Color colour)
    {
        var r = ArtSizes.Marker / 2;
        c.FillCircle(r, r + 2, r - 2, Color.Black.WithAlpha(0.2f));
        // A 13-unit stroke round radius r - 9 covers r - 15.5 to r - 2.5. The coloured bands and
        // the two outlines use exactly these limits, so the numbers must change together.
        c.StrokeCircle(r, r, r - 9, 13, Foam);
        for (var i = 0; i < 4; i++)
        {
            // Bands are centred on the diagonals at 45, 135, 225 and 315 degrees and reach 0.32
            // radians, about 18 degrees, to either side.
            var a = MathF.PI / 4 + i * MathF.PI / 2;
            // The corners go along the outer edge and back along the inner one; another order
            // would make the outline cross itself.
            Span<Vector2> band =
            [
                new(r + MathF.Cos(a - 0.32f) * (r - 2.5f), r + MathF.Sin(a - 0.32f) * (r - 2.5f)),
                new(r + MathF.Cos(a + 0.32f) * (r - 2.5f), r + MathF.Sin(a + 0.32f) * (r - 2.5f)),
                new(r + MathF.Cos(a + 0.32f) * (r - 15.5f), r + MathF.Sin(a + 0.32f) * (r - 15.5f)),
                new(r + MathF.Cos(a - 0.32f) * (r - 15.5f), r + MathF.Sin(a - 0.32f) * (r - 15.5f)),
            ];
            c.FillPolygon(band, colour);
        }
        // Drawn after the bands so that the outlines run unbroken over white and colour alike.
        c.StrokeCircle(r, r, r - 2.5f, 1.2f, colour.Darker(0.4f));
        c.StrokeCircle(r, r, r - 15.5f, 1.2f, colour.Darker(0.4f));
    }

    protected override void BodyTrim(UnitCanvas c, Color colour, float cx, float w, float h)
    {
        // Two white bands: the token is a buoy.
        c.FillRect(cx - w * 0.235f, h * 0.62f, w * 0.47f, 4, Foam.WithAlpha(0.95f));
        // The offset from cx is half the width, which keeps the band centred; this lower band is
        // wider than the upper one.
        c.FillRect(cx - w * 0.27f, h * 0.76f, w * 0.54f, 4, Foam.WithAlpha(0.95f));
    }

    /// <summary>
    /// The line is 1.3r wide with a period of 0.7r, so a little under two waves cross the head just
    /// below its centre.
    /// </summary>
    protected override void TokenHead(UnitCanvas c, Color colour, float cx, float cy, float r) =>
        Shapes.Wave(c, cx - r * 0.65f, cx + r * 0.65f, cy + r * 0.2f, 1.6f, r * 0.7f, 1.8f, Foam);

    /// <summary>A ship's wheel.</summary>
    protected override void CentreEmblem(UnitCanvas c, float cx, float cy, float s)
    {
        var r = s * 0.15f;
        var wood = Color.Hex("#8a5a2b");
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8;
            // Spokes reach 1.45r, past the rim at r, and so form the handles. They come first, so
            // that the rim and the brass hub cover their crossings.
            c.Line(cx, cy, cx + MathF.Cos(a) * r * 1.45f, cy + MathF.Sin(a) * r * 1.45f, 3.2f, wood.Darker(0.2f));
            c.FillCircle(cx + MathF.Cos(a) * r * 1.45f, cy + MathF.Sin(a) * r * 1.45f, 2.8f, wood);
        }
        c.StrokeCircle(cx, cy, r, 4, wood);
        c.StrokeCircle(cx, cy, r, 1.2f, wood.Lighter(0.35f));
        c.FillCircle(cx, cy, r * 0.35f, Brass);
    }

    protected override void PanelTrim(UnitCanvas c, Color colour, float w, float h)
    {
        // A rope along the edge.
        var rope = Color.Hex("#f1ddb0");
        c.StrokeRoundedRect(10, 10, w - 20, h - 22, 13, 4, rope);
        // Slanted strokes 9 units apart suggest the twist of the rope. They run along the top and
        // bottom only and stop near the rounded corners.
        for (var x = 22f; x < w - 20; x += 9)
        {
            c.Line(x, 8, x + 4, 12, 1.4f, rope.Darker(0.35f));
            c.Line(x, h - 16, x + 4, h - 12, 1.4f, rope.Darker(0.35f));
        }
    }

    public override void Highlight(UnitCanvas c, Color colour)
    {
        // The base highlight has to come first, or it would cover the bubbles.
        base.Highlight(c, colour);
        var s = ArtSizes.Highlight;
        for (var i = 0; i < 10; i++)
        {
            var t = i / 10f;
            // The top row lies 6 to 12 units down. Each bubble has a partner mirrored through the
            // centre at (s - x, s - y), with its own radius from another salt.
            var (x, y) = (12 + t * (s - 24), 6 + Shapes.Hash(i, 7) * 6);
            c.StrokeCircle(x, y, 3 + Shapes.Hash(i, 8) * 3, 1.6f, Foam);
            c.StrokeCircle(s - x, s - y, 3 + Shapes.Hash(i, 9) * 3, 1.6f, Foam);
        }
    }

    protected override void HighlightCorners(UnitCanvas c, Color colour, float s)
    {
        foreach (var (x, y) in Corners(s, 18)) Anchor(c, x, y, 22, Color.White);
    }

    public override void Backdrop(UnitCanvas c)
    {
        var (w, h) = (ArtSizes.ScreenWidth, ArtSizes.ScreenHeight);
        c.FillGradient(0, 0, w, h, S.ScreenTop, S.ScreenBottom);
        // Light falling through the water.
        for (var i = 0; i < 6; i++)
        {
            var x = 60 + i * 120 + Shapes.Hash(i, 1) * 40;
            // A slanted beam, 50 units wide at the surface and 100 at its lower end, where it has
            // moved left and stops at 70% of the height.
            Span<Vector2> ray = [new(x, 0), new(x + 50, 0), new(x - 90, h * 0.7f), new(x - 190, h * 0.7f)];
            c.FillPolygon(ray, Color.White.WithAlpha(0.05f));
        }
        for (var i = 0; i < 60; i++)
        {
            var x = Shapes.Hash(i, 21) * w;
            var y = Shapes.Hash(i, 22) * h;
            c.StrokeCircle(x, y, 2 + Shapes.Hash(i, 23) * 7, 1.5f, Foam.WithAlpha(0.2f));
        }
        // Fish.
        for (var i = 0; i < 7; i++)
        {
            var x = Shapes.Hash(i, 31) * w;
            // Keeps the fish between 60 and h - 140, above the sand.
            var y = 60 + Shapes.Hash(i, 32) * (h - 200);
            // One scale from 0.7 to 1.5 applies to body and tail alike, so the tail stays attached
            // at any size.
            var k = 0.7f + Shapes.Hash(i, 33) * 0.8f;
            var fish = Color.Hex("#083a57").WithAlpha(0.55f);
            c.FillEllipse(x, y, 22 * k, 9 * k, fish);
            Shapes.Triangle(c, new Vector2(x + 18 * k, y), new Vector2(x + 34 * k, y - 10 * k), new Vector2(x + 34 * k, y + 10 * k), fish);
        }
        // Seaweed and sand at the bottom.
        c.FillEllipse(w * 0.5f, h + 30, w * 0.75f, 90, Color.Hex("#c9b27a"));
        for (var i = 0; i < 12; i++)
        {
            var x = 20 + i * 62 + Shapes.Hash(i, 41) * 20;
            var tall = 120 + Shapes.Hash(i, 42) * 160;
            var weed = Color.Lerp(Color.Hex("#0f7a55"), Color.Hex("#23a36b"), Shapes.Hash(i, 43));
            for (var k = 0; k < 12; k++)
            {
                var t0 = k / 12f;
                var t1 = (k + 1) / 12f;
                // Adding i shifts the sway so that neighbouring plants differ. Segments share
                // their end points, and the width falls from 9 at the root to 9 * (1 - 0.55),
                // about 4, at the tip.
                c.Line(x + MathF.Sin(t0 * 7 + i) * 10, h - t0 * tall, x + MathF.Sin(t1 * 7 + i) * 10, h - t1 * tall, 9 * (1 - t0 * 0.6f), weed);
            }
        }
    }

    /// <summary>
    /// The parts meet by their numbers: the ring's lower edge is at -0.24 of the size, where the
    /// shank starts, and the arc's lowest point is at 0.04 + 0.34 = 0.38, where it ends.
    /// </summary>
    private static void Anchor(UnitCanvas c, float cx, float cy, float size, Color colour)
    {
        var t = size * 0.09f;
        c.StrokeCircle(cx, cy - size * 0.34f, size * 0.1f, t * 0.8f, colour);
        c.Line(cx, cy - size * 0.24f, cx, cy + size * 0.38f, t, colour);
        c.Line(cx - size * 0.2f, cy - size * 0.12f, cx + size * 0.2f, cy - size * 0.12f, t, colour);
        for (var i = 0; i <= 8; i++)
        {
            // With y pointing down, angles from 0 to pi give the lower half of a circle, so the
            // arms curve upwards.
            var a0 = MathF.PI * (i / 8f);
            var a1 = MathF.PI * ((i + 1) / 8f);
            // Ends the loop after eight segments; a ninth would run past pi.
            if (i == 8) break;
            c.Line(cx + MathF.Cos(a0) * size * 0.34f, cy + size * 0.04f + MathF.Sin(a0) * size * 0.34f,
                cx + MathF.Cos(a1) * size * 0.34f, cy + size * 0.04f + MathF.Sin(a1) * size * 0.34f, t, colour);
        }
    }
}
