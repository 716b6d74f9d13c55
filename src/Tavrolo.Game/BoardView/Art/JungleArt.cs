/*
 * Paints the jungle look by overriding the drawing hooks of ThemeArt: board, cells, yards,
 * markers, token details, panel and backdrop. Paint calls go to the UnitCanvas passed in, and
 * later shapes cover earlier ones, so the order of calls inside a method is part of the picture.
 * Scattered leaves and grain take their positions from Shapes.Hash with fixed salts, so a repaint
 * gives the same result. The class keeps no changing state; its colours come from the constants
 * here, the box colour passed in and the theme palette S.
 */
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Art;

/// <summary>The jungle: a wooden board, leafy yards, wooden plates with leaf nests, sprouting tokens.</summary>
internal sealed class JungleArt() : ThemeArt(ThemeStyle.Jungle)
{
    /// <summary>
    /// Serves as the vein colour of the leaves below, while the two lighter greens fill
    /// neighbouring leaves so that they stay apart where they overlap.
    /// </summary>
    private static readonly Color LeafDark = Color.Hex("#1f5a2a");
    private static readonly Color Leaf = Color.Hex("#3f9f2f");
    private static readonly Color LeafLight = Color.Hex("#7cc55a");
    private static readonly Color Wood = Color.Hex("#8a5a2b");

    /// <summary>
    /// The offsets form two opposite pairs, such as (-56, 44) and (56, -44), so they sum to zero
    /// and the group stays centred.
    /// </summary>
    public override Vector2[] SpawnLayout { get; } = [new(-56, 44), new(34, 58), new(-34, -58), new(56, -44)];

    protected override void BoardBase(UnitCanvas c)
    {
        c.FillRoundedRect(0, 0, BoardGeometry.Size, BoardGeometry.Size, 16, S.BoardBase);
        for (var i = 0; i < 60; i++)
        {
            // Even spacing plus a shift of less than 6 units, so the grain looks irregular but
            // still covers the whole board.
            var y = i * BoardGeometry.Size / 60 + Shapes.Hash(i, 3) * 6;
            // The far end lies up to 4 units higher or lower than the near end, because the hash
            // minus 0.5 runs from -0.5 to 0.5.
            c.Line(0, y, BoardGeometry.Size, y + (Shapes.Hash(i, 4) - 0.5f) * 8, 1.2f, S.BoardBase.Darker(0.25f).WithAlpha(0.5f));
        }
    }

    protected override void TrackCell(UnitCanvas c, float x, float y, float s, int row, int col)
    {
        c.FillRoundedRect(x + 1.5f, y + 1.5f, s - 3, s - 3, 6, S.CellLine);
        c.FillRoundedRect(x + 3, y + 3, s - 6, s - 6, 5, S.Cell);
        // Grain of the planks.
        for (var k = 0; k < 3; k++)
        {
            // row * 15 + col gives a cell its own number as long as col stays below 15. The three
            // lines start 10 to 14, 22 to 26 and 34 to 38 units down, so a cell much under 40
            // units high would lose the last one.
            var gy = y + 10 + k * 12 + Shapes.Hash(row * 15 + col, k) * 4;
            c.Line(x + 7, gy, x + s - 7, gy + (Shapes.Hash(col, row + k) - 0.5f) * 3, 0.9f, S.CellLine.WithAlpha(0.3f));
        }
    }

    protected override void RestMark(UnitCanvas c, float x, float y, float s)
    {
        // The angles -60 and -120 mirror each other, so the two leaves lean together and their
        // upper tips meet near the middle of the cell.
        Shapes.Leaf(c, x + s * 0.38f, y + s * 0.5f, s * 0.5f, s * 0.28f, -60, Leaf, LeafDark);
        Shapes.Leaf(c, x + s * 0.62f, y + s * 0.5f, s * 0.5f, s * 0.28f, -120, LeafLight, LeafDark);
    }

    protected override void YardPattern(UnitCanvas c, Color colour, float s)
    {
        for (var i = 0; i < 16; i++)
        {
            // Angle, x, y and length use separate salts; sharing one would tie them together and
            // line the leaves up.
            var a = Shapes.Hash(i, 81) * 360;
            var x = 16 + Shapes.Hash(i, 82) * (s - 32);
            var y = 16 + Shapes.Hash(i, 83) * (s - 32);
            Shapes.Leaf(c, x, y, 48 + Shapes.Hash(i, 84) * 30, 20, a, colour.Darker(0.3f).WithAlpha(0.5f), colour.Darker(0.45f).WithAlpha(0.5f));
        }
        // Vines over the corners.
        Shapes.Wave(c, 8, s - 8, 12, 4, 40, 3, LeafDark.WithAlpha(0.7f));
        // The step of 40 equals the period of the vine above, so each leaf sits at the same point
        // of a wave. The positions do not scale with s: the last leaf is at x = 260.
        for (var i = 0; i < 7; i++)
            Shapes.Leaf(c, 20 + i * 40, 14 + MathF.Sin(i * 1.3f) * 4, 20, 10, 60 + i * 35, LeafLight, LeafDark);
    }

    protected override float LightInset => 26;

    protected override void LightPattern(UnitCanvas c, Color colour, float x, float size)
    {
        // x serves for both axes because the panel is square and equally far from the left and the
        // top. With y pointing down, 45, 135, 225 and 315 degrees turn the leaves towards the
        // centre.
        foreach (var (cx, cy, a) in new[] { (x + 8, x + 8, 45f), (x + size - 8, x + 8, 135f), (x + size - 8, x + size - 8, 225f), (x + 8, x + size - 8, 315f) })
        {
            Shapes.Leaf(c, cx, cy, 34, 14, a, Leaf, LeafDark);
            Shapes.Leaf(c, cx, cy, 26, 11, a + 35, LeafLight, LeafDark);
        }
    }

    protected override float TrayInset => 44;

    /// <summary>A round wooden plate cut from a trunk.</summary>
    protected override void TrayBase(UnitCanvas c, Color colour, float x, float size)
    {
        // One value is the centre on both axes. The discs go from large to small, so what stays
        // visible is a 3-unit rim in the box's colour, 5 units of bark and the pale cut face.
        var m = x + size / 2;
        var r = size / 2 + 4;
        c.FillCircle(m, m + 4, r, Color.Black.WithAlpha(0.25f));
        c.FillCircle(m, m, r + 3, colour.Darker(0.3f));
        c.FillCircle(m, m, r, Wood.Darker(0.3f));
        c.FillCircle(m, m, r - 5, Color.Hex("#d9b27a"));
        // Growth rings: each centre moves a little right and up, and the largest radius is 6 / 7.5
        // = 0.8 of r, which keeps the rings off the bark.
        for (var i = 1; i < 7; i++) c.StrokeCircle(m + i * 0.6f, m - i * 0.4f, i * r / 7.5f, 1.1f, Wood.WithAlpha(0.35f));
    }

    /// <summary>A nest of leaves.</summary>
    public override void SpawnMarker(UnitCanvas c, Color colour)
    {
        var r = ArtSizes.Marker / 2;
        for (var i = 0; i < 7; i++)
        {
            // Leaf takes degrees but MathF.Cos and MathF.Sin take radians, so both forms are kept.
            var a = i * 360f / 7;
            var rad = a * MathF.PI / 180;
            Shapes.Leaf(c, r + MathF.Cos(rad) * 15, r + MathF.Sin(rad) * 15, 22, 11, a, i % 2 == 0 ? Leaf : LeafLight, LeafDark);
        }
        c.FillCircle(r, r, 12, colour.Darker(0.2f));
        c.FillCircle(r, r, 9, colour.Lighter(0.4f));
    }

    /// <summary>
    /// With y pointing down, cy - r is the top of the head; the stem rises 4 units from there and
    /// the two leaves slope down away from it.
    /// </summary>
    protected override void TokenHead(UnitCanvas c, Color colour, float cx, float cy, float r)
    {
        // A sprout on top of the head.
        c.Line(cx, cy - r, cx, cy - r - 4, 1.8f, LeafDark);
        Shapes.Leaf(c, cx - 5, cy - r - 5, 12, 6, -30, LeafLight, LeafDark);
        Shapes.Leaf(c, cx + 5, cy - r - 6, 12, 6, 30, Leaf, LeafDark);
    }

    /// <summary>
    /// The seven strokes are 3 units wide and 3 apart, so they join into a belt from cx - 10.5 to
    /// cx + 10.5 whatever the width w.
    /// </summary>
    protected override void BodyTrim(UnitCanvas c, Color colour, float cx, float w, float h)
    {
        // A woven belt.
        for (var i = -3; i <= 3; i++)
            c.Line(cx + i * 3 - 1.5f, h * 0.66f, cx + i * 3 + 1.5f, h * 0.71f, 1.6f, Color.Hex("#e8d09a"));
    }

    /// <summary>A flower.</summary>
    protected override void CentreEmblem(UnitCanvas c, float cx, float cy, float s)
    {
        var r = s * 0.1f;
        for (var i = 0; i < 8; i++)
        {
            var a = i * 45f;
            var rad = a * MathF.PI / 180;
            // A petal is centred 1.4r out and 2.4r long, so it runs from 0.2r to 2.6r; the discs
            // painted afterwards hide the inner ends.
            Shapes.Leaf(c, cx + MathF.Cos(rad) * r * 1.4f, cy + MathF.Sin(rad) * r * 1.4f, r * 2.4f, r * 1.1f, a, Color.Hex("#ff9ecf"), Color.Hex("#d0508f"));
        }
        c.FillCircle(cx, cy, r * 0.9f, Color.Hex("#ffd23f"));
        c.FillCircle(cx, cy, r * 0.45f, Color.Hex("#e89a1c"));
    }

    protected override void PanelTrim(UnitCanvas c, Color colour, float w, float h)
    {
        c.StrokeRoundedRect(6, 6, w - 12, h - 14, 17, 6, Wood);
        // Same path as the wide stroke before it, so this thin one reads as a shine along the
        // middle of the wood.
        c.StrokeRoundedRect(6, 6, w - 12, h - 14, 17, 1.5f, Wood.Lighter(0.3f));
        Shapes.Leaf(c, 18, 14, 30, 13, 20, Leaf, LeafDark);
        Shapes.Leaf(c, 30, 10, 24, 10, -20, LeafLight, LeafDark);
        Shapes.Leaf(c, w - 18, h - 20, 30, 13, 200, Leaf, LeafDark);
    }

    protected override void HighlightCorners(UnitCanvas c, Color colour, float s)
    {
        foreach (var (x, y) in Corners(s, 16))
        {
            // The position sets the tilt: x at 0.1s gives 54 degrees and x at 0.9s gives 126, so
            // left and right mirror each other. The next leaf does the same with y for top and
            // bottom.
            Shapes.Leaf(c, x, y, 34, 15, 45 + x / s * 90, LeafLight, LeafDark);
            Shapes.Leaf(c, x, y, 30, 13, 135 + y / s * 90, Leaf, LeafDark);
        }
    }

    public override void Backdrop(UnitCanvas c)
    {
        var (w, h) = (ArtSizes.ScreenWidth, ArtSizes.ScreenHeight);
        c.FillGradient(0, 0, w, h, S.ScreenTop, S.ScreenBottom);
        // Big leaves from the edges, far ones dark and near ones lighter.
        for (var layer = 0; layer < 3; layer++)
        {
            var tone = Color.Lerp(Color.Hex("#0d3516"), Color.Hex("#2f7d33"), layer / 2f).WithAlpha(0.75f);
            for (var i = 0; i < 16; i++)
            {
                var left = i % 2 == 0;
                // Only this salt changes with the layer. A leaf with the same i therefore keeps
                // its x and tilt in all three layers and differs in height, size and tone.
                var y = Shapes.Hash(i, 90 + layer) * h;
                var x = left ? Shapes.Hash(i, 93) * 80 : w - Shapes.Hash(i, 94) * 80;
                var a = left ? -20 + Shapes.Hash(i, 95) * 40 : 160 + Shapes.Hash(i, 96) * 40;
                Shapes.Leaf(c, x, y, 180 - layer * 30, 60 - layer * 10, a, tone, tone.Darker(0.3f));
            }
        }
        // Hanging vines.
        for (var i = 0; i < 6; i++)
        {
            var x = 40 + i * 128;
            var len = 80 + Shapes.Hash(i, 97) * 140;
            for (var k = 0; k < 10; k++)
            {
                // A segment ends at the height and sway where the next one starts, so the vine has
                // no gaps.
                var y0 = k * len / 10;
                var y1 = (k + 1) * len / 10;
                c.Line(x + MathF.Sin(k * 0.8f) * 6, y0, x + MathF.Sin((k + 1) * 0.8f) * 6, y1, 4, Color.Hex("#3b5e1f"));
                if (k % 2 == 1) Shapes.Leaf(c, x + MathF.Sin(k * 0.8f) * 6 + 8, y1, 20, 9, 30, LeafLight, LeafDark);
            }
        }
    }
}
