using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Art;

/// <summary>The classic board: white squares, bold box colours, plain pins.</summary>
internal sealed class DefaultArt() : ThemeArt(ThemeStyle.Default)
{
    public override Vector2[] SpawnLayout { get; } = [new(-48, 48), new(48, 48), new(-48, -48), new(48, -48)];

    protected override void CentreEmblem(UnitCanvas c, float cx, float cy, float s)
    {
        c.FillCircle(cx, cy + 1.5f, s * 0.15f, Color.Black.WithAlpha(0.25f));
        c.FillCircle(cx, cy, s * 0.15f, Color.White);
        Shapes.Star(c, cx, cy, s * 0.11f, s * 0.05f, 5, Color.Hex("#3b3f4a"));
    }

    protected override void TrayMotif(UnitCanvas c, Color colour, float x, float size)
    {
        // Thin cross lines split the tray into the four waiting places.
        var m = x + size / 2;
        c.Line(m, x + 18, m, x + size - 18, 2, colour.WithAlpha(0.18f));
        c.Line(x + 18, m, x + size - 18, m, 2, colour.WithAlpha(0.18f));
    }

    public override void Backdrop(UnitCanvas c)
    {
        base.Backdrop(c);
        // A faint grid of small diamonds: many small shapes paint much faster than a few screen-wide ones.
        const float step = 40;
        for (var row = 0; row * step < ArtSizes.ScreenHeight + step; row++)
            for (var col = 0; col * step < ArtSizes.ScreenWidth + step; col++)
            {
                var (x, y) = (col * step + (row % 2) * step / 2, row * step);
                Span<Vector2> diamond = [new(x, y - 5), new(x + 5, y), new(x, y + 5), new(x - 5, y)];
                c.FillPolygon(diamond, Color.White.WithAlpha(0.05f));
            }
    }
}
