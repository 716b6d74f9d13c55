/*
 * Checks the drawn pictures of all themes without building a board. ThemePictures.For supplies a
 * theme's set, Rasterise turns a picture into RGBA bytes, and the helpers at the end reduce those
 * bytes to a covered share or an average colour. The limits are loose: they catch empty, repeated
 * or near-identical art, not poor art.
 */
using Tavrolo.Game.BoardView;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Themes;

public sealed class ThemeArtTests
{
    [Fact]
    public void Every_picture_of_every_theme_has_its_own_name()
    {
        var names = Enum.GetValues<Theme>().SelectMany(t => ThemePictures.For(t).All).Select(p => p.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Six themes each hold 3 pictures without a colour and 8 kinds in 4 colours, so 6 * 35 =
        // 210. A new theme or kind of picture must change this sum.
        Assert.Equal(6 * (3 + 8 * 4), names.Count);
    }

    [Theory]
    [InlineData(Theme.Default)]
    [InlineData(Theme.Marine)]
    [InlineData(Theme.Jungle)]
    [InlineData(Theme.Space)]
    [InlineData(Theme.Egypt)]
    [InlineData(Theme.Winter)]
    public void Every_picture_paints_and_the_colours_differ(Theme theme)
    {
        var pictures = ThemePictures.For(theme);
        foreach (var picture in pictures.All)
        {
            var pixels = picture.Rasterise();
            Assert.True(Coverage(pixels) > 0.05, $"{picture.Name} is almost empty");
        }
        foreach (var byColour in new[] { pictures.Token, pictures.DiceSpawn, pictures.Pathways, pictures.BackGroundDark, pictures.PanelFrame, pictures.SpawnMarker })
        {
            // Hashing the pixels compares looks, not names: two colours drawn alike give one hash
            // and a count below 4.
            var looks = byColour.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.Rasterise().Pixels))).ToList();
            Assert.Equal(4, looks.Distinct().Count());
        }
        Assert.Equal(4, pictures.SpawnLayout.Count);
    }

    [Fact]
    public void The_themes_look_different()
    {
        var boards = Enum.GetValues<Theme>().Select(t => AverageColour(ThemePictures.For(t).Background.Rasterise())).ToList();
        // Each pair is compared once. Similar boards still pass if their backdrops are more than
        // 20 apart, and the casts need theme values that run from 0 without gaps.
        for (var i = 0; i < boards.Count; i++)
            for (var j = i + 1; j < boards.Count; j++)
                Assert.True(Distance(boards[i], boards[j]) > 6 || Distance(AverageColour(ThemePictures.For((Theme)i).Backdrop.Rasterise()),
                    AverageColour(ThemePictures.For((Theme)j).Backdrop.Rasterise())) > 20, $"{(Theme)i} and {(Theme)j} look alike");
    }

    private static double Coverage(RgbaImage image)
    {
        var covered = 0;
        // Alpha is the fourth byte of each pixel, so the walk starts at 3; alpha of 20 or less
        // counts as empty.
        for (var i = 3; i < image.Pixels.Length; i += 4) if (image.Pixels[i] > 20) covered++;
        return covered / (double)(image.Width * image.Height);
    }

    private static (double R, double G, double B) AverageColour(RgbaImage image)
    {
        double r = 0, g = 0, b = 0;
        var n = image.Width * image.Height;
        // Alpha is ignored, so a transparent pixel still adds its stored red, green and blue.
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            r += image.Pixels[i];
            g += image.Pixels[i + 1];
            b += image.Pixels[i + 2];
        }
        return (r / n, g / n, b / n);
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
