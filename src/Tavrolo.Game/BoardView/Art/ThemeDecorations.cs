/*
 * Builds the list of small moving pictures shown around the board for a given theme.
 * ThemeDecorations.For picks the list, and each Decoration in it joins a static Picture with a
 * place, a shown size and its DecorationMotion records. The records only hold data; whoever takes
 * the list has to apply the motions. Paint callbacks draw from the picture's top left with y down,
 * while positions and drifts use the screen's axes with y up.
 */
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Art;

/// <summary>How a decoration moves: back and forth by an offset over a period, or turning at a steady rate.</summary>
public abstract record DecorationMotion;

/// <summary>
/// Offset follows the axes of Decoration.Position, so (0, 30) points up the screen and (0, -26)
/// points down.
/// </summary>
public sealed record Drift(Vector2 Offset, float Period) : DecorationMotion;

/// <summary>
/// A full turn takes 360 divided by the rate in seconds: 45 gives 8 seconds, while -6 gives 60
/// seconds in the opposite direction.
/// </summary>
public sealed record Spin(float DegreesPerSecond) : DecorationMotion;

/// <summary>A small moving picture on a theme's backdrop, placed in screen units (720 x 1280, centre 0, y up).</summary>
public sealed record Decoration(string Name, Picture Picture, Vector2 Position, Vector2 Size, params DecorationMotion[] Motions);

/// <summary>
/// The small looping decorations each board theme shows around its board: in the bands above the top player panels
/// and below the bottom ones. Fish swim in the sea, a butterfly flutters in the jungle,
/// planets turn in space, the sun turns over the desert, snowflakes spin and fall in winter; the classic board has none.
/// </summary>
public static class ThemeDecorations
{
    /// <summary>
    /// Each call builds new Decoration objects around the same static pictures. Two calls give
    /// records that do not compare equal, because record equality compares the Motions arrays by
    /// reference. Positions keep y between 580 and 600 either side of the centre, close to the
    /// screen edge at 640; the sun at y 584 with half-height 50 reaches 634.
    /// </summary>
    public static IReadOnlyList<Decoration> For(Theme theme) => theme switch
    {
        Theme.Marine =>
        [
            new("Fish", Fish, new Vector2(-300, 600), new Vector2(90, 44), new Drift(new Vector2(-80, 10), 6f)),
            new("SmallFish", Fish, new Vector2(250, -580), new Vector2(60, 30), new Drift(new Vector2(-60, -8), 5f)),
            new("Bubbles", Bubbles, new Vector2(-60, -600), new Vector2(50, 70), new Drift(new Vector2(0, 30), 3f)),
        ],
        Theme.Jungle =>
        [
            new("Butterfly", Butterfly, new Vector2(-300, 590), new Vector2(70, 56), new Drift(new Vector2(70, 24), 4.5f)),
            new("Flower", Flower, new Vector2(300, -585), new Vector2(76, 76), new Spin(24f)),
        ],
        Theme.Space =>
        [
            new("Planet", Planet, new Vector2(-300, 596), new Vector2(110, 80), new Spin(-6f)),
            new("Comet", Comet, new Vector2(230, 600), new Vector2(80, 40), new Drift(new Vector2(-60, -14), 7f)),
            new("Star", SpaceStar, new Vector2(300, -585), new Vector2(56, 56), new Spin(45f)),
        ],
        Theme.Egypt =>
        [
            new("Sun", Sun, new Vector2(292, 584), new Vector2(100, 100), new Spin(10f)),
            new("Bird", Bird, new Vector2(-300, 600), new Vector2(70, 34), new Drift(new Vector2(140, -16), 6f)),
        ],
        Theme.Winter =>
        [
            new("Snowflake", Snowflake, new Vector2(-300, 600), new Vector2(56, 56), new Spin(30f), new Drift(new Vector2(0, -26), 5f)),
            new("SmallSnowflake", Snowflake, new Vector2(240, 585), new Vector2(40, 40), new Spin(-40f), new Drift(new Vector2(0, -20), 4f)),
            new("LowSnowflake", Snowflake, new Vector2(300, -585), new Vector2(48, 48), new Spin(25f)),
        ],
        // The classic board stays plain and still: an idle classic board needs no drawing at all.
        _ => [],
    };

    /// <summary>
    /// The head is on the left, so the negative x drifts in For point the way the fish faces. The
    /// smaller fish reuses this picture at 60 by 30.
    /// </summary>
    private static readonly Picture Fish = new("deco-fish", 90, 44, c =>
    {
        var body = Color.Hex("#ff9f1c");
        c.FillEllipse(38, 22, 34, 16, body);
        // The body ends at x = 38 + 34 = 72, so a tail starting at 66 overlaps it and leaves no
        // gap.
        Shapes.Triangle(c, new Vector2(66, 22), new Vector2(88, 6), new Vector2(88, 38), body.Darker(0.15f));
        c.FillCircle(20, 18, 4, Color.White);
        c.FillCircle(19, 18, 2, Color.Hex("#1b1b1b"));
        c.Line(44, 8, 44, 36, 4, Color.White.WithAlpha(0.7f));
    });

    /// <summary>
    /// Each tuple is a centre and radius. The lowest ring reaches y = 58 + 9 = 67, plus half its
    /// stroke, which stays inside the height of 70.
    /// </summary>
    private static readonly Picture Bubbles = new("deco-bubbles", 50, 70, c =>
    {
        foreach (var (x, y, r) in new[] { (25f, 58f, 9f), (14f, 34f, 6f), (32f, 18f, 7f), (20f, 6f, 4f) })
            c.StrokeCircle(x, y, r, 2, Color.White.WithAlpha(0.75f));
    });

    private static readonly Picture Butterfly = new("deco-butterfly", 70, 56, c =>
    {
        var wing = Color.Hex("#ff6f91");
        c.FillEllipse(20, 20, 17, 15, wing);
        c.FillEllipse(50, 20, 17, 15, wing);
        c.FillEllipse(23, 40, 12, 11, wing.Darker(0.15f));
        c.FillEllipse(47, 40, 12, 11, wing.Darker(0.15f));
        c.FillCircle(20, 20, 5, Color.Hex("#ffd166"));
        c.FillCircle(50, 20, 5, Color.Hex("#ffd166"));
        // Drawn last to cover the seam at x = 35, where the upper wings (3 to 37 and 33 to 67)
        // overlap.
        c.FillEllipse(35, 30, 4, 18, Color.Hex("#3d2b1f"));
    });

    private static readonly Picture Flower = new("deco-flower", 76, 76, c =>
    {
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3;
            // Petals sit 60 degrees apart and reach 20 + 14 = 34 from the middle at 38, inside the
            // picture's edge. Being centred lets the flower spin without wobbling.
            c.FillCircle(38 + MathF.Cos(a) * 20, 38 + MathF.Sin(a) * 20, 14, Color.Hex("#ffe066"));
        }
        c.FillCircle(38, 38, 13, Color.Hex("#e76f51"));
    });

    private static readonly Picture Planet = new("deco-planet", 110, 80, c =>
    {
        c.FillEllipse(55, 40, 52, 14, Color.Hex("#c9a0ff").WithAlpha(0.8f));
        c.FillCircle(55, 40, 28, Color.Hex("#7b61ff"));
        c.FillEllipse(47, 32, 12, 7, Color.Hex("#a996ff"));
        // Painted over the disc, this strip brings the ring in front of the planet; the disc has
        // already hidden the middle of the ellipse. It spans x 27 to 83, the disc's full width of
        // 55 plus or minus 28.
        c.FillRect(27, 38, 56, 4, Color.Hex("#c9a0ff").WithAlpha(0.9f));
    });

    private static readonly Picture Comet = new("deco-comet", 80, 40, c =>
    {
        Shapes.Triangle(c, new Vector2(14, 20), new Vector2(78, 8), new Vector2(78, 32), Color.Hex("#9be7ff").WithAlpha(0.35f));
        // Covers the tail's tip at x = 14. The head leads on the left, matching the comet's
        // leftward drift.
        c.FillCircle(16, 20, 10, Color.Hex("#e0fbff"));
    });

    private static readonly Picture SpaceStar = new("deco-space-star", 56, 56, c =>
        Shapes.Star(c, 28, 28, 26, 9, 4, Color.Hex("#fff3b0")));

    private static readonly Picture Sun = new("deco-sun", 100, 100, c =>
    {
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            // The ray's base corners lie on the disc's radius of 30, so the chord between them
            // dips to about 29.6 and the disc painted afterwards closes the gap. The tip at 49
            // stays within the half-width of 50.
            Shapes.Triangle(c, new Vector2(50 + MathF.Cos(a - 0.16f) * 30, 50 + MathF.Sin(a - 0.16f) * 30),
                new Vector2(50 + MathF.Cos(a) * 49, 50 + MathF.Sin(a) * 49),
                new Vector2(50 + MathF.Cos(a + 0.16f) * 30, 50 + MathF.Sin(a + 0.16f) * 30), Color.Hex("#f4a261"));
        }
        c.FillCircle(50, 50, 30, Color.Hex("#ffb703"));
        c.FillCircle(50, 50, 22, Color.Hex("#ffd166"));
    });

    private static readonly Picture Bird = new("deco-bird", 70, 34, c =>
    {
        var ink = Color.Hex("#3d2b1f");
        // Four strokes form one line, each starting where the last ended and mirrored about x =
        // 35; moving one joint means changing both strokes that share it.
        c.Line(4, 10, 22, 22, 5, ink);
        c.Line(22, 22, 35, 16, 5, ink);
        c.Line(35, 16, 48, 22, 5, ink);
        c.Line(48, 22, 66, 10, 5, ink);
    });

    private static readonly Picture Snowflake = new("deco-snowflake", 56, 56, c =>
        Shapes.Snowflake(c, 28, 28, 25, 4, Color.White));
}
