/*
 * Checks how a 720 by 1280 canvas is scaled and centred in a window, and how text is cut into
 * lines. The canvas tests compare scale and bars, then send points to the screen and back. The
 * text tests pass Measure in place of a font, so the expected lines follow from character counts
 * alone.
 */
using System.Numerics;
using Tavrolo.Desktop.Rendering;

namespace Tavrolo.Desktop.Tests;

public class LetterboxAndLayoutTests
{
    /// <summary>
    /// The smaller ratio sets the scale and the spare room is halved: 900 x 600 gives min(900/720,
    /// 600/1280) = 0.46875, then (900 - 337.5) / 2 = 281.25.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1.0f, 0f, 0f)]      // exact fit
    [InlineData(540, 960, 0.75f, 0f, 0f)]      // the default window
    [InlineData(900, 600, 0.46875f, 281.25f, 0f)] // wide: bars left and right
    [InlineData(360, 1000, 0.5f, 0f, 180f)]    // tall: bars top and bottom
    public void Canvas_fits_whole_and_centred(int w, int h, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offsetX, box.OffsetX, 3);
        Assert.Equal(offsetY, box.OffsetY, 3);
    }

    [Fact]
    public void World_and_screen_round_trip_with_y_up()
    {
        var box = Letterbox.Fit(900, 600);
        var top = box.ToScreen(new Vector2(0, 640));
        var bottom = box.ToScreen(new Vector2(0, -640));
        Assert.True(top.Y < bottom.Y);
        Assert.Equal(0f, top.Y, 3);
        Assert.Equal(600f, bottom.Y, 3);
        var p = new Vector2(-123.5f, 456.25f);
        var back = box.ToWorld(box.ToScreen(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    private static float Measure(string s) => s.Length * 10f; // ten pixels a character

    /// <summary>
    /// "two words" measures exactly 90, so a line as wide as the limit still fits.
    /// </summary>
    [Theory]
    [InlineData("short", 100f, new[] { "short" })]
    [InlineData("two words here", 90f, new[] { "two words", "here" })]
    [InlineData("line\nbreak", 1000f, new[] { "line", "break" })]
    [InlineData("abcdefghijkl", 50f, new[] { "abcde", "fghij", "kl" })]
    public void Wrap_breaks_at_spaces_and_splits_long_words(string text, float width, string[] expected) =>
        Assert.Equal(expected, TextLayout.Wrap(text, width, Measure));

    [Fact]
    public void Without_wrap_only_explicit_breaks_count() =>
        Assert.Equal(["a long line that overflows"], TextLayout.Wrap("a long line that overflows", 30f, Measure, wrap: false));
}
