/*
 * Paints a still picture of a board for each theme straight from the art, with no scene or window.
 * Compose works out where things go from BoardGeometry and ArtSizes, and Blit scales, turns and
 * blends each picture onto one canvas. Later pictures cover earlier ones, so the order of calls is
 * the order of layers. ThemePreviewOutput runs it as a test and saves the results as PNG files.
 */
using System.Numerics;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Themes;

/// <summary>
/// Lays a theme's pictures out as the board shows them (box 1 at the top left, Green chosen) into one image, so the
/// art can be looked at without a window. Set TAVROLO_THEME_PREVIEW to a folder and run the preview test.
/// </summary>
internal static class ThemePreview
{
    public static RgbaImage Compose(Theme theme)
    {
        var p = ThemePictures.For(theme);
        var img = new RgbaImage(720, 1280);
        Blit(img, p.Backdrop, 0, 0, 720, 1280, 0);
        // These offsets centre the 690 pixel board on the canvas: 15 + 690 + 15 = 720 across and
        // 295 + 690 + 295 = 1280 down.
        const float ox = 15, oy = 295;
        Blit(img, p.Background, ox, oy, 690, 690, 0);
        for (var box = 1; box <= 4; box++)
        {
            var colour = ColorCycle.ColourOfBox(SelectedColor.Green, 1, box);
            var i = (int)colour;
            var yard = Screen(BoardGeometry.ForBox(BoardGeometry.YardCentre, box), ox, oy);
            var ys = BoardGeometry.YardSize;
            Blit(img, p.BackGroundDark[i], yard.X - ys / 2, yard.Y - ys / 2, ys, ys, 0);
            Blit(img, p.BackGroundLight[i], yard.X - ys / 2, yard.Y - ys / 2, ys, ys, 0);
            Blit(img, p.DiceSpawn[i], yard.X - ys / 2, yard.Y - ys / 2, ys, ys, 0);
            var arm = Screen(BoardGeometry.ForBox(BoardGeometry.ArmCentre, box), ox, oy);
            var turns = box - 1; // a quarter turn clockwise per box
            // A quarter turn swaps width and height, so boxes 2 and 4 need the swapped rectangle;
            // Blit turns the picture but doesn't change the rectangle it is given.
            var (aw, ah) = turns % 2 == 0 ? (BoardGeometry.ArmSize.X, BoardGeometry.ArmSize.Y) : (BoardGeometry.ArmSize.Y, BoardGeometry.ArmSize.X);
            Blit(img, p.Pathways[i], arm.X - aw / 2, arm.Y - ah / 2, aw, ah, turns);
            foreach (var slot in p.SpawnLayout)
            {
                // Slots are offsets from the yard's centre with y upwards, while image rows run
                // downwards, so y is subtracted.
                var at = new Vector2(yard.X + slot.X, yard.Y - slot.Y);
                Blit(img, p.SpawnMarker[i], at.X - ArtSizes.Marker / 2, at.Y - ArtSizes.Marker / 2, ArtSizes.Marker, ArtSizes.Marker, 0);
                if (box != 2) DrawToken(img, p.Token[i], at);
            }
            if (box == 2)
            {
                // Box 2's tokens out on the track, and its yard highlighted as if it had the turn.
                var hs = ArtSizes.Highlight;
                Blit(img, p.Highlight[i], yard.X - hs / 2, yard.Y - hs / 2, hs, hs, 0);
                foreach (var (r, c) in new[] { (6, 3), (1, 8), (8, 12), (7, 11) })
                    DrawToken(img, p.Token[i], Screen(BoardGeometry.CellCentre(r, c), ox, oy));
            }
            var panel = box switch { 1 => (20f, 160f), 2 => (400f, 160f), 3 => (400f, 1010f), _ => (20f, 1010f) };
            Blit(img, p.PanelFrame[i], panel.Item1, panel.Item2, ArtSizes.PanelWidth, ArtSizes.PanelHeight, 0);
        }
        var cs = BoardGeometry.CentreSize;
        Blit(img, p.Center, ox + 345 - cs / 2, oy + 345 - cs / 2, cs, cs, 0);
        return img;
    }

    /// <summary>
    /// The point marks the token's foot: the picture is centred across it and ends 12 pixels below
    /// it.
    /// </summary>
    private static void DrawToken(RgbaImage img, Picture token, Vector2 at) =>
        Blit(img, token, at.X - ArtSizes.TokenWidth / 2, at.Y - ArtSizes.TokenHeight + 12, ArtSizes.TokenWidth, ArtSizes.TokenHeight, 0);

    /// <summary>
    /// Board points start at the centre with y upwards. (100, 50) becomes (15 + 345 + 100, 295 +
    /// 345 - 50) = (460, 590).
    /// </summary>
    private static Vector2 Screen(Vector2 board, float ox, float oy) => new(ox + 345 + board.X, oy + 345 - board.Y);

    /// <summary>Draw a picture into a rectangle, turned by quarter turns clockwise, blending by alpha.</summary>
    public static void Blit(RgbaImage dst, Picture picture, float x, float y, float w, float h, int quarterTurns)
    {
        var src = picture.Rasterise();
        // The rectangle is cut to the canvas, so one that lies partly outside is drawn in part and
        // one wholly outside leaves the loops empty.
        int x0 = Math.Max(0, (int)x), y0 = Math.Max(0, (int)y);
        int x1 = Math.Min(dst.Width, (int)MathF.Ceiling(x + w)), y1 = Math.Min(dst.Height, (int)MathF.Ceiling(y + h));
        for (var py = y0; py < y1; py++)
        for (var px = x0; px < x1; px++)
        {
            // Each target pixel looks up its source from its centre, hence the 0.5, so scaling
            // leaves no holes.
            var u = (px + 0.5f - x) / w;
            var v = (py + 0.5f - y) / h;
            (u, v) = (quarterTurns % 4) switch { 1 => (v, 1 - u), 2 => (1 - u, 1 - v), 3 => (1 - v, u), _ => (u, v) };
            // A turned or partly covered edge can give exactly 1 or a little more, which would
            // index one past the last column or row.
            var sx = Math.Clamp((int)(u * src.Width), 0, src.Width - 1);
            var sy = Math.Clamp((int)(v * src.Height), 0, src.Height - 1);
            var s = src[sx, sy];
            if (s.A == 0) continue;
            var d = dst[px, py];
            var a = s.A / 255f;
            // Colours mix by the source's alpha: 200 over 100 at alpha 128 gives about 150. The
            // result keeps the larger alpha, so drawing never makes the canvas more transparent.
            dst[px, py] = new Color(Mix(s.R, d.R, a), Mix(s.G, d.G, a), Mix(s.B, d.B, a), (byte)Math.Max(d.A, s.A));
        }
        static byte Mix(byte s, byte d, float a) => (byte)MathF.Round(s * a + d * (1 - a));
    }
}

public sealed class ThemePreviewOutput
{
    [Fact]
    public void Writes_a_preview_of_every_theme_when_asked()
    {
        var folder = Environment.GetEnvironmentVariable("TAVROLO_THEME_PREVIEW");
        // Without the variable the test passes and writes nothing, so ordinary runs leave no
        // files.
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        // Each theme gets its own canvas and file name, so the parallel runs don't write to the
        // same place.
        Parallel.ForEach(Enum.GetValues<Theme>(), theme =>
            File.WriteAllBytes(Path.Combine(folder, $"{theme}.png"), ImageCodec.EncodePng(ThemePreview.Compose(theme))));
    }
}
