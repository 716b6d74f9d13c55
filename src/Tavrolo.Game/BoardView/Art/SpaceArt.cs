/*
 * Paints the space look by overriding ThemeArt's hooks, and draws whole pieces itself where the
 * rocket, planet panel and neon frames differ in form. Glows are made from translucent shapes laid
 * under or over one another, so both alpha and order matter. Private helpers for stars, sparkles,
 * planets and ellipse outlines are shared by the larger paintings. Random-looking detail comes
 * from Shapes.Hash with fixed salts, so a repaint gives the same sky, and nothing is stored
 * between calls.
 */
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Art;

/// <summary>Deep space: neon squares on a night board, nebula yards with a ringed planet, rocket tokens.</summary>
internal sealed class SpaceArt() : ThemeArt(ThemeStyle.Space)
{
    /// <summary>
    /// Common tint for stars and small lights; callers set the alpha to make some of them fainter.
    /// </summary>
    private static readonly Color Starlight = Color.Hex("#f4f6ff");

    /// <summary>
    /// Mirrored left to right, with the upper pair closer together than the lower one.
    /// </summary>
    public override Vector2[] SpawnLayout { get; } = [new(-60, 34), new(60, 34), new(-36, -52), new(36, -52)];

    protected override void BoardBase(UnitCanvas c)
    {
        c.FillRoundedRect(0, 0, BoardGeometry.Size, BoardGeometry.Size, 16, S.BoardBase);
        // The stars go over the base colour but under the frame, which therefore stays unbroken.
        Stars(c, 0, 0, BoardGeometry.Size, BoardGeometry.Size, 160, 5);
        c.StrokeRoundedRect(3, 3, BoardGeometry.Size - 6, BoardGeometry.Size - 6, 14, 2.5f, S.CellLine.WithAlpha(0.7f));
    }

    protected override void TrackCell(UnitCanvas c, float x, float y, float s, int row, int col)
    {
        c.FillRoundedRect(x + 2, y + 2, s - 4, s - 4, 7, S.Cell);
        // The neon effect: a wide stroke at 25% opacity lies under a thin bright one on the same
        // path. Both need the same rectangle, or the glow would slip to one side.
        c.StrokeRoundedRect(x + 3, y + 3, s - 6, s - 6, 6, 3.5f, S.CellLine.WithAlpha(0.25f));
        c.StrokeRoundedRect(x + 3, y + 3, s - 6, s - 6, 6, 1.4f, S.CellLine.Lighter(0.3f));
        // About 35% of the cells get a star, always the same ones, because the choice depends only
        // on row and col. Its centre stays at least 8 units from the cell's edges.
        if (Shapes.Hash(row * 15 + col, 5) < 0.35f)
            c.FillCircle(x + 8 + Shapes.Hash(row, col * 3) * (s - 16), y + 8 + Shapes.Hash(col, row * 3) * (s - 16), 1.2f, Starlight.WithAlpha(0.8f));
    }

    protected override void RestMark(UnitCanvas c, float x, float y, float s) => Sparkle(c, x + s / 2, y + s / 2, s * 0.36f, Color.Hex("#ffe680"));

    /// <summary>
    /// Uses the same neon layering as the plain cell, with a stronger glow and the box's colour.
    /// </summary>
    protected override void ColouredCell(UnitCanvas c, float x, float y, float s, Color colour, bool start)
    {
        c.FillRoundedRect(x + 2, y + 2, s - 4, s - 4, 7, colour.Darker(0.55f));
        c.StrokeRoundedRect(x + 3, y + 3, s - 6, s - 6, 6, 5, colour.WithAlpha(0.3f));
        c.StrokeRoundedRect(x + 3, y + 3, s - 6, s - 6, 6, 2.2f, colour.Lighter(0.25f));
        c.FillRoundedRect(x + 8, y + 8, s - 16, s - 16, 4, colour.WithAlpha(0.55f));
        // A start cell gets a white sparkle; the other coloured cells get the inherited home mark.
        if (start) Sparkle(c, x + s / 2, y + s / 2, s * 0.34f, Starlight);
        else HomeMark(c, x + s / 2, y + s / 2, s, colour);
    }

    protected override void YardPattern(UnitCanvas c, Color colour, float s)
    {
        // Paint over the plain yard: night with a nebula of the box's colour.
        c.FillRoundedRect(6, 6, s - 12, s - 12, 11, Color.Hex("#0a0b1f"));
        for (var i = 0; i < 9; i++)
        {
            var x = s * (0.2f + Shapes.Hash(i, 51) * 0.6f);
            var y = s * (0.2f + Shapes.Hash(i, 52) * 0.6f);
            // Single clouds are faint and build up where they overlap: two discs at 13% give 1 -
            // 0.87 * 0.87, about 24%.
            c.FillCircle(x, y, s * (0.16f + Shapes.Hash(i, 53) * 0.16f), colour.WithAlpha(0.13f));
        }
        Stars(c, 8, 8, s - 16, s - 16, 50, 9);
        // The border comes last to cover clouds and stars that reach the edge.
        c.StrokeRoundedRect(5, 5, s - 10, s - 10, 12, 3, colour.Lighter(0.2f));
    }

    protected override float LightInset => 34;

    /// <summary>The light panel is a planet in the box's colour.</summary>
    protected override void LightPanel(UnitCanvas c, Color colour, float m, float size)
    {
        // One value is the centre on both axes because the panel is square and equally far from
        // left and top.
        var centre = m + size / 2;
        var r = size / 2;
        c.FillCircle(centre, centre, r + 6, colour.WithAlpha(0.18f));
        c.FillCircle(centre, centre, r, colour.Darker(0.25f));
        // The lighter discs shrink and move up and left, so the planet looks lit from that side.
        c.FillCircle(centre - r * 0.12f, centre - r * 0.12f, r * 0.88f, colour.Darker(0.05f));
        c.FillCircle(centre - r * 0.25f, centre - r * 0.25f, r * 0.62f, colour.Lighter(0.12f));
        for (var i = 0; i < 5; i++)
        {
            // Craters stay on the planet: the centre is at most 0.6r away on each axis, about
            // 0.85r along the diagonal, and the largest crater radius is 0.15r.
            var x = centre + (Shapes.Hash(i, 61) - 0.5f) * r * 1.2f;
            var y = centre + (Shapes.Hash(i, 62) - 0.5f) * r * 1.2f;
            var cr = r * (0.07f + Shapes.Hash(i, 63) * 0.08f);
            c.FillCircle(x, y, cr, colour.Darker(0.2f).WithAlpha(0.7f));
        }
    }

    protected override float TrayInset => 20;

    /// <summary>The spawn tray is the planet's ring, seen from a little above.</summary>
    protected override void TrayBase(UnitCanvas c, Color colour, float x, float size)
    {
        // Three nested ellipses, 0.4 times as high as wide, look like a tilted ring. Going inwards
        // they take on more of the box's colour, 0, 40 and 80%, and fade from 60 to 36% opacity.
        var m = x + size / 2;
        for (var i = 0; i < 3; i++)
            StrokeEllipse(c, m, m + 8, size * 0.5f - i * 7, size * 0.2f - i * 3, 2.4f, Color.Lerp(Starlight, colour, i * 0.4f).WithAlpha(0.6f - i * 0.12f));
    }

    /// <summary>A glowing landing pad.</summary>
    public override void SpawnMarker(UnitCanvas c, Color colour)
    {
        var r = ArtSizes.Marker / 2;
        c.FillCircle(r, r, r - 1, colour.WithAlpha(0.25f));
        c.FillCircle(r, r, r - 7, Color.Hex("#12163a"));
        c.StrokeCircle(r, r, r - 7, 3, colour.Lighter(0.35f));
        c.StrokeCircle(r, r, r - 15, 1.5f, colour.WithAlpha(0.7f));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8;
            // The lights sit at r - 4, midway between the outer glow at r - 1 and the dark pad at
            // r - 7.
            c.FillCircle(r + MathF.Cos(a) * (r - 4), r + MathF.Sin(a) * (r - 4), 1.6f, Starlight);
        }
    }

    /// <summary>A rocket standing on its fins.</summary>
    public override void Token(UnitCanvas c, Color colour)
    {
        // The whole token is drawn here from back to front: shadow, flame, fins, body, window.
        // Measures mix fractions of the size with fixed units, so a change of token size shifts
        // the parts against each other.
        var w = ArtSizes.TokenWidth;
        var h = ArtSizes.TokenHeight;
        var cx = w / 2;
        var outline = colour.Darker(0.6f);
        c.FillEllipse(cx, h - 5, w * 0.4f, 4.5f, Color.Black.WithAlpha(0.35f));
        // Flame under the nozzle.
        Shapes.Triangle(c, new Vector2(cx - 6, h - 12), new Vector2(cx + 6, h - 12), new Vector2(cx, h - 1), Color.Hex("#ffb347"));
        // A smaller, paler flame on the first. Both start at h - 12, and the body, which ends at h
        // - 11, later hides their flat tops.
        Shapes.Triangle(c, new Vector2(cx - 3, h - 12), new Vector2(cx + 3, h - 12), new Vector2(cx, h - 5), Color.Hex("#fff3b0"));
        // Fins.
        Span<Vector2> left = [new(cx - 8, h * 0.55f), new(cx - w * 0.45f, h - 12), new(cx - w * 0.45f, h - 6), new(cx - 8, h - 12)];
        Span<Vector2> right = [new(cx + 8, h * 0.55f), new(cx + w * 0.45f, h - 12), new(cx + w * 0.45f, h - 6), new(cx + 8, h - 12)];
        // Both halos go down before the fins are filled, so neither halo covers a fin.
        Halo(c, left);
        Halo(c, right);
        c.FillPolygon(left, outline);
        c.FillPolygon(right, outline);
        // Body: a pointed capsule.
        Span<Vector2> body =
        [
            new(cx, 1), new(cx + 7, 8), new(cx + 11, 18), new(cx + 12, h * 0.62f), new(cx + 8, h - 11),
            new(cx - 8, h - 11), new(cx - 12, h * 0.62f), new(cx - 11, 18), new(cx - 7, 8),
        ];
        Halo(c, body);
        c.FillPolygon(body, outline);
        // The same nine corners in the same order, moved 1.5 to 3 units inwards. The outline
        // colour stays visible between the two shapes, so a corner changed in one has to change in
        // the other.
        Span<Vector2> inner =
        [
            new(cx, 4), new(cx + 5.5f, 9.5f), new(cx + 9, 18.5f), new(cx + 10, h * 0.62f), new(cx + 6.5f, h - 13),
            new(cx - 6.5f, h - 13), new(cx - 10, h * 0.62f), new(cx - 9, 18.5f), new(cx - 5.5f, 9.5f),
        ];
        c.FillPolygon(inner, colour);
        c.FillEllipse(cx - 4, h * 0.5f, 2.2f, h * 0.2f, Color.White.WithAlpha(0.35f));
        // Window.
        c.FillCircle(cx, h * 0.36f, 6.2f, outline);
        c.FillCircle(cx, h * 0.36f, 4.8f, Color.Hex("#bfe8ff"));
        c.FillCircle(cx - 1.5f, h * 0.36f - 1.5f, 1.6f, Color.White);
        c.FillRect(cx - 8, h * 0.62f, 16, 3, Starlight.WithAlpha(0.85f));
    }

    protected override void CentreTriangle(UnitCanvas c, Vector2 a, Vector2 b, Vector2 apex, Color colour)
    {
        Shapes.Triangle(c, a, b, apex, colour.Darker(0.5f));
        // The inner base corners slide 12% along the sides and the tip drops 12% towards the
        // middle of the base. This leaves a dark strip at the base and dark wedges that widen
        // towards the tip.
        var ia = Vector2.Lerp(a, apex, 0.12f);
        var ib = Vector2.Lerp(b, apex, 0.12f);
        var iapex = Vector2.Lerp(apex, (a + b) / 2, 0.12f);
        Shapes.Triangle(c, ia, ib, iapex, colour.WithAlpha(0.85f));
        // Only the edge from a to b is lit, and it comes last so that the fills do not cover half
        // its width.
        c.Line(a.X, a.Y, b.X, b.Y, 3, colour.Lighter(0.4f));
    }

    /// <summary>A small sun with rays.</summary>
    protected override void CentreEmblem(UnitCanvas c, float cx, float cy, float s)
    {
        var r = s * 0.12f;
        c.FillCircle(cx, cy, r * 2, Color.Hex("#ffd23f").WithAlpha(0.18f));
        Shapes.Star(c, cx, cy, r * 1.8f, r * 0.8f, 8, Color.Hex("#ffd23f").WithAlpha(0.9f));
        // The core at r covers the inner corners of the star at 0.8r, so just the eight rays stick
        // out.
        c.FillCircle(cx, cy, r, Color.Hex("#fff3b0"));
    }

    public override void PanelFrame(UnitCanvas c, Color colour)
    {
        var (w, h) = (ArtSizes.PanelWidth, ArtSizes.PanelHeight);
        // A translucent rectangle 4 units larger on the left, right and top shows as a glow round
        // the dark panel that follows.
        c.FillRoundedRect(2, 2, w - 4, h - 6, 20, colour.WithAlpha(0.25f));
        c.FillRoundedRect(6, 6, w - 12, h - 14, 17, Color.Hex("#10133a").WithAlpha(0.95f));
        // A tint over the upper half, fading from 35 to 5% opacity, so the panel looks lit and has
        // no hard edge in the middle.
        c.FillGradient(12, 10, w - 24, (h - 20) * 0.5f, colour.WithAlpha(0.35f), colour.WithAlpha(0.05f));
        c.StrokeRoundedRect(6, 6, w - 12, h - 14, 17, 3, colour.Lighter(0.25f));
        Stars(c, 14, 12, w - 28, h - 28, 14, 17);
    }

    public override void Highlight(UnitCanvas c, Color colour)
    {
        var s = ArtSizes.Highlight;
        // Six frames step inwards by 2 units while their opacity rises from 10 to 45%. The 3-unit
        // strokes overlap, so they blend into one glow that ends at the solid frame.
        for (var i = 0; i < 6; i++)
            c.StrokeRoundedRect(4 + i * 2, 4 + i * 2, s - 8 - i * 4, s - 8 - i * 4, 22 - i, 3, colour.Lighter(0.3f).WithAlpha(0.1f + i * 0.07f));
        c.StrokeRoundedRect(13, 13, s - 26, s - 26, 16, 6, colour.Lighter(0.6f));
        c.StrokeRoundedRect(13, 13, s - 26, s - 26, 16, 2.5f, Color.White);
        foreach (var (x, y) in Corners(s, 13)) Sparkle(c, x, y, 14, Color.White);
    }

    public override void Backdrop(UnitCanvas c)
    {
        var (w, h) = (ArtSizes.ScreenWidth, ArtSizes.ScreenHeight);
        c.FillGradient(0, 0, w, h, S.ScreenTop, S.ScreenBottom);
        // Milky way: a band of faint clouds.
        for (var i = 0; i < 40; i++)
        {
            // t carries the clouds from the upper left to the lower right, starting 60 units off
            // the screen and passing its right edge, so the band has no visible ends.
            var t = i / 40f;
            // At 5% opacity one cloud is barely visible; ten on top of each other give about 40%.
            c.FillCircle(t * w * 1.2f - 60, h * 0.15f + t * h * 0.7f + (Shapes.Hash(i, 71) - 0.5f) * 120, 60 + Shapes.Hash(i, 72) * 60,
                Color.Hex("#6d4bd8").WithAlpha(0.05f));
        }
        Stars(c, 0, 0, w, h, 420, 77);
        // Planets come after the stars and so hide those behind them. Their positions are fixed
        // and do not follow w and h, so another screen size means new numbers here.
        Planet(c, 600, 150, 70, Color.Hex("#e0784e"), ring: true);
        Planet(c, 90, 1150, 110, Color.Hex("#3e6fd1"), ring: false);
        Planet(c, 640, 1200, 26, Color.Hex("#9ad36a"), ring: false);
    }

    /// <summary>
    /// Sizes are fractions of r, so a planet keeps its look at any radius: a glow, a dark disc,
    /// then a lighter disc up and to the left that leaves a shaded edge. The optional ring goes on
    /// last and crosses the disc.
    /// </summary>
    private static void Planet(UnitCanvas c, float x, float y, float r, Color colour, bool ring)
    {
        c.FillCircle(x, y, r * 1.25f, colour.WithAlpha(0.12f));
        c.FillCircle(x, y, r, colour.Darker(0.35f));
        c.FillCircle(x - r * 0.15f, y - r * 0.15f, r * 0.85f, colour);
        c.FillEllipse(x - r * 0.1f, y - r * 0.3f, r * 0.6f, r * 0.12f, colour.Lighter(0.25f).WithAlpha(0.7f));
        c.FillEllipse(x + r * 0.1f, y + r * 0.2f, r * 0.7f, r * 0.1f, colour.Darker(0.15f).WithAlpha(0.7f));
        if (ring) StrokeEllipse(c, x, y, r * 1.7f, r * 0.42f, r * 0.1f, Color.Hex("#f3d9a4").WithAlpha(0.8f));
    }

    /// <summary>
    /// Uses three salts in a row, for x, y and brightness. Callers should keep their salts at least
    /// 3 apart, as 5, 9, 17 and 77 are here, or two star fields would share values.
    /// </summary>
    private static void Stars(UnitCanvas c, float x, float y, float w, float h, int count, int salt)
    {
        for (var i = 0; i < count; i++)
        {
            var sx = x + Shapes.Hash(i, salt) * w;
            var sy = y + Shapes.Hash(i, salt + 1) * h;
            var b = Shapes.Hash(i, salt + 2);
            // One value sets both size and opacity, so large stars are also bright: the radius
            // runs from 0.6 to 2 and the opacity from 35 to 95%.
            c.FillCircle(sx, sy, 0.6f + b * 1.4f, Starlight.WithAlpha(0.35f + b * 0.6f));
        }
    }

    private static void Sparkle(UnitCanvas c, float cx, float cy, float r, Color colour)
    {
        // The small inner radius makes four thin rays, and the white dot hides where they meet.
        Shapes.Star(c, cx, cy, r, r * 0.28f, 4, colour);
        c.FillCircle(cx, cy, r * 0.22f, Color.White);
    }

    private static void StrokeEllipse(UnitCanvas c, float cx, float cy, float rx, float ry, float thickness, Color colour)
    {
        // Each of the 48 chords spans 7.5 degrees. The last ends at a full turn, where the first
        // began, so the outline closes; much larger ellipses would need more chords to look round.
        const int n = 48;
        for (var i = 0; i < n; i++)
        {
            var a0 = i * MathF.Tau / n;
            var a1 = (i + 1) * MathF.Tau / n;
            c.Line(cx + MathF.Cos(a0) * rx, cy + MathF.Sin(a0) * ry, cx + MathF.Cos(a1) * rx, cy + MathF.Sin(a1) * ry, thickness, colour);
        }
    }
}
