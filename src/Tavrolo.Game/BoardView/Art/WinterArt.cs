/*
 * Paints the winter look by overriding the drawing steps of ThemeArt, each of which gets a
 * UnitCanvas and works in board units. Later shapes cover earlier ones, so the order of calls
 * inside a method is part of the picture. Scattered details take their place from Shapes.Hash, fed
 * with loop or cell numbers and used as a fraction from 0 to 1, so no method keeps state between
 * calls. Colours come from the winter style S, the box colour passed in and the three whites and
 * blues held here.
 */
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Art;

/// <summary>Winter: an icy board, snow-capped yards, snowflake markers, tokens in bobble hats.</summary>
internal sealed class WinterArt() : ThemeArt(ThemeStyle.Winter)
{
    private static readonly Color Snow = Color.Hex("#ffffff");
    private static readonly Color Ice = Color.Hex("#d8ecfb");
    private static readonly Color Frost = Color.Hex("#9cc3e6");

    public override Vector2[] SpawnLayout { get; } = [new(-52, 52), new(52, 52), new(-52, -52), new(52, -52)];

    protected override void BoardBase(UnitCanvas c)
    {
        c.FillRoundedRect(0, 0, BoardGeometry.Size, BoardGeometry.Size, 16, S.BoardBase);
        c.StrokeRoundedRect(3, 3, BoardGeometry.Size - 6, BoardGeometry.Size - 6, 14, 3, Snow.WithAlpha(0.8f));
    }

    protected override void TrackCell(UnitCanvas c, float x, float y, float s, int row, int col)
    {
        // The tile is inset 1.5 units on each side, which leaves a 3 unit gap of board between
        // neighbours. The gradient, inset 3, leaves a rim of CellLine round it.
        c.FillRoundedRect(x + 1.5f, y + 1.5f, s - 3, s - 3, 7, S.CellLine);
        c.FillGradient(x + 3, y + 3, s - 6, s - 6, Snow, Ice);
        c.StrokeRoundedRect(x + 3, y + 3, s - 6, s - 6, 6, 1.5f, Snow);
        // row * 15 + col gives each cell its own number while col stays below 15, and only a hash
        // under 0.3 earns a flake. The flake's centre keeps 12 units from the cell's edges, which
        // needs s above 24. Swapping row and col gives the two axes different offsets, except
        // where row equals col.
        if (Shapes.Hash(row * 15 + col, 6) < 0.3f)
            Shapes.Snowflake(c, x + 12 + Shapes.Hash(row, col) * (s - 24), y + 12 + Shapes.Hash(col, row) * (s - 24), 4, 0.8f, Frost.WithAlpha(0.7f));
    }

    protected override void RestMark(UnitCanvas c, float x, float y, float s) => Shapes.Snowflake(c, x + s / 2, y + s / 2, s * 0.34f, 2.4f, Frost.Darker(0.25f));

    protected override void StartMark(UnitCanvas c, float cx, float cy, float s, Color colour) =>
        Shapes.Snowflake(c, cx, cy, s * 0.32f, 2.6f, Snow);

    protected override void YardPattern(UnitCanvas c, Color colour, float s)
    {
        // The second argument of Hash differs for x, y and size, so the three do not move
        // together. Centres stay 18 units from the sides and 30 from the top, and radii run from 5
        // to 12. The flakes come first so that the snow cap and icicles lie over them.
        for (var i = 0; i < 12; i++)
        {
            var x = 18 + Shapes.Hash(i, 101) * (s - 36);
            var y = 30 + Shapes.Hash(i, 102) * (s - 48);
            Shapes.Snowflake(c, x, y, 5 + Shapes.Hash(i, 103) * 7, 1.4f, Snow.WithAlpha(0.45f));
        }
        // Snow lying on the top edge, with icicles.
        Span<Vector2> cap = stackalloc Vector2[26];
        // Points 0 to 23 trace the wavy lower edge from left to right, from x = 4 to x = s - 4.
        // Point 0 lies at y = 16 + 0 + 5 = 21, as every third point hangs 5 units lower.
        for (var i = 0; i <= 23; i++)
        {
            var x = 4 + i * (s - 8) / 23;
            cap[i] = new Vector2(x, 16 + MathF.Sin(i * 1.7f) * 4 + (i % 3 == 0 ? 5 : 0));
        }
        // The last two points close the outline along the top, right corner before left; the other
        // way round the polygon would cross itself.
        cap[24] = new Vector2(s - 4, 4);
        cap[25] = new Vector2(4, 4);
        c.FillRoundedRect(4, 2, s - 8, 14, 10, Snow);
        c.FillPolygon(cap, Snow);
        for (var i = 0; i < 9; i++)
        {
            // Nine icicles spread evenly from x = 20 to x = s - 20, with tips 8 to 20 units below
            // their base at y = 17.
            var x = 20 + i * (s - 40) / 8;
            var len = 8 + Shapes.Hash(i, 104) * 12;
            Shapes.Triangle(c, new Vector2(x - 3.5f, 17), new Vector2(x + 3.5f, 17), new Vector2(x, 17 + len), Ice);
        }
    }

    protected override float LightInset => 30;

    /// <summary>
    /// x serves as both the left and the top edge, so the square must lie on the board piece's
    /// diagonal. Centres 14 units in with a radius of 9 leave 5 units to the edge.
    /// </summary>
    protected override void LightPattern(UnitCanvas c, Color colour, float x, float size)
    {
        // Frost in the corners.
        foreach (var (cx, cy) in new[] { (x + 14, x + 14), (x + size - 14, x + 14), (x + size - 14, x + size - 14), (x + 14, x + size - 14) })
            Shapes.Snowflake(c, cx, cy, 9, 1.6f, Snow.WithAlpha(0.85f));
    }

    protected override float TrayInset => 46;

    /// <summary>A patch of fresh snow.</summary>
    protected override void TrayBase(UnitCanvas c, Color colour, float x, float size)
    {
        // One value is the centre on both axes, as x is also the top offset.
        var m = x + size / 2;
        c.FillEllipse(m, m + 6, size / 2 + 8, size / 2 + 2, Color.Lerp(Frost, colour, 0.35f).WithAlpha(0.7f));
        c.FillEllipse(m, m, size / 2 + 8, size / 2 + 2, Snow);
        // Ice shifted down and right, then snow shifted up and left over it, leaves a shaded edge
        // at the lower right. The smallest radius is size / 2 - 26, so size must be above 52; a
        // size of 100 gives 32 by 24 for the top layer.
        c.FillEllipse(m + 8, m + 12, size / 2 - 8, size / 2 - 14, Ice.WithAlpha(0.7f));
        c.FillEllipse(m - 6, m - 8, size / 2 - 18, size / 2 - 26, Snow);
    }

    /// <summary>A snowflake in the box's colour under a ring of ice.</summary>
    public override void SpawnMarker(UnitCanvas c, Color colour)
    {
        var r = ArtSizes.Marker / 2;
        // The shadow sits 1.5 units lower than the disc yet ends 1.5 units inside the marker's
        // square, because the radius is 3 short of the half size.
        c.FillCircle(r, r + 1.5f, r - 3, Frost.WithAlpha(0.6f));
        c.FillCircle(r, r, r - 3, Ice);
        c.StrokeCircle(r, r, r - 3, 2, colour.Lighter(0.2f));
        Shapes.Snowflake(c, r, r, r - 8, 2.2f, colour);
    }

    protected override void TokenHead(UnitCanvas c, Color colour, float cx, float cy, float r)
    {
        // A bobble hat: white band, knitted stripes, bobble.
        Span<Vector2> hat = [new(cx - r - 1, cy - r * 0.15f), new(cx - r * 0.75f, cy - r * 0.9f), new(cx, cy - r * 1.35f), new(cx + r * 0.75f, cy - r * 0.9f), new(cx + r + 1, cy - r * 0.15f)];
        c.FillPolygon(hat, colour.Darker(0.25f));
        c.Line(cx - r * 0.5f, cy - r * 0.95f, cx + r * 0.5f, cy - r * 0.95f, 1.6f, Snow.WithAlpha(0.8f));
        // The band is drawn after the hat to hide its lower edge: it spans cy - 0.35r to cy +
        // 0.15r, and the hat ends at cy - 0.15r.
        c.FillRoundedRect(cx - r - 1.5f, cy - r * 0.35f, 2 * r + 3, r * 0.5f, r * 0.25f, Snow);
        // The bobble reaches 1.78r above cy, so a head with r = 20 needs about 36 units of room.
        c.FillCircle(cx, cy - r * 1.4f, r * 0.38f, Snow);
    }

    protected override void BodyTrim(UnitCanvas c, Color colour, float cx, float w, float h)
    {
        // A scarf.
        c.FillRoundedRect(cx - w * 0.17f, h * 0.42f, w * 0.34f, 4.5f, 2, Snow);
        // The loose end starts inside the band so the two join: at h = 100 the band covers 42 to
        // 46.5 and the end 44 to 55.
        c.FillRoundedRect(cx + w * 0.04f, h * 0.44f, 4.5f, 11, 2, Snow);
    }

    protected override void CentreEmblem(UnitCanvas c, float cx, float cy, float s)
    {
        c.FillCircle(cx, cy, s * 0.16f, Ice.WithAlpha(0.9f));
        // This blue repeats the style's Blue as a literal, so a palette change does not reach it.
        Shapes.Snowflake(c, cx, cy, s * 0.14f, 2.6f, Color.Hex("#4f8fd8"));
    }

    protected override void PanelTrim(UnitCanvas c, Color colour, float w, float h)
    {
        c.StrokeRoundedRect(10, 10, w - 20, h - 22, 13, 2, Snow.WithAlpha(0.8f));
        c.FillRoundedRect(8, 4, w - 16, 9, 5, Snow);
        // The icicles start at y = 12, inside the snow bar that ends at 13, so no seam shows.
        for (var i = 0; i < 14; i++)
        {
            var x = 18 + i * (w - 36) / 13;
            Shapes.Triangle(c, new Vector2(x - 3, 12), new Vector2(x + 3, 12), new Vector2(x, 12 + 5 + Shapes.Hash(i, 9) * 8), Snow);
        }
    }

    protected override void HighlightCorners(UnitCanvas c, Color colour, float s)
    {
        foreach (var (x, y) in Corners(s, 16))
        {
            // The white disc keeps the coloured flake readable on a frame of the same colour.
            c.FillCircle(x, y, 12, Snow);
            Shapes.Snowflake(c, x, y, 10, 2, colour);
        }
    }

    public override void Backdrop(UnitCanvas c)
    {
        var (w, h) = (ArtSizes.ScreenWidth, ArtSizes.ScreenHeight);
        c.FillGradient(0, 0, w, h, S.ScreenTop, S.ScreenBottom);
        // Hills of snow with pines.
        c.FillEllipse(w * 0.2f, h + 40, w * 0.7f, 200, Color.Hex("#e6f2fb"));
        c.FillEllipse(w * 0.85f, h + 60, w * 0.6f, 230, Snow);
        for (var i = 0; i < 9; i++)
        {
            var x = 30 + i * 85 + Shapes.Hash(i, 111) * 30;
            var base0 = h - 80 - Shapes.Hash(i, 112) * 80;
            var tall = 90 + Shapes.Hash(i, 113) * 80;
            var pine = Color.Hex("#2f6a5a").WithAlpha(0.85f);
            // Three tiers are drawn from the top down, each lower and wider. With base0 = 500 and
            // tall = 100 the tops lie at 400, 425 and 450 and the half widths are 22, 32 and 42.
            // Each snow cap is a little wider than its tier at that height, so it overhangs.
            for (var k = 0; k < 3; k++)
            {
                var top = base0 - tall + k * tall * 0.25f;
                var half = tall * (0.22f + k * 0.1f);
                Shapes.Triangle(c, new Vector2(x, top), new Vector2(x - half, top + tall * 0.45f), new Vector2(x + half, top + tall * 0.45f), pine);
                Shapes.Triangle(c, new Vector2(x, top), new Vector2(x - half * 0.5f, top + tall * 0.2f), new Vector2(x + half * 0.5f, top + tall * 0.2f), Snow.WithAlpha(0.9f));
            }
        }
        // Drawn after the hills and pines so they cannot cover it, and before the flakes so that
        // snow falls across it.
        LabelBand(c, Color.Hex("#1d3b5a"));
        // Falling snow.
        for (var i = 0; i < 140; i++)
        {
            var x = Shapes.Hash(i, 121) * w;
            var y = Shapes.Hash(i, 122) * h;
            var r = 1.5f + Shapes.Hash(i, 123) * 3.5f;
            // Every ninth particle, 16 of the 140, is a real flake at three times the radius; the
            // rest are plain dots.
            if (i % 9 == 0) Shapes.Snowflake(c, x, y, r * 3, 1.5f, Snow.WithAlpha(0.7f));
            else c.FillCircle(x, y, r, Snow.WithAlpha(0.75f));
        }
    }
}
