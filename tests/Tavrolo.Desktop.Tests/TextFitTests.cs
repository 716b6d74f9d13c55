using Tavrolo.Desktop.Rendering;

namespace Tavrolo.Desktop.Tests;

/// <summary>Labels in their rectangles: shrinking stops at a readable size, and what still does not fit ends in an ellipsis.</summary>
public class TextFitTests
{
    // Every character as wide as 0.6 of the size: enough of a font to reason about the fit.
    private static float Measure(string line, float size) => new System.Globalization.StringInfo(line).LengthInTextElements * size * 0.6f;

    /// <summary>
    /// At size 30 a character is 18 wide, so a line takes 11 of them (198 of 200); a longer name
    /// has to shrink or be cut.
    /// </summary>
    private const float PanelNameWidth = 200, PanelNameHeight = 36, PanelNameSize = 30;

    [Fact]
    public void A_long_name_in_a_panel_stays_at_the_readable_size_and_ends_in_an_ellipsis()
    {
        // The 46 characters would fit whole only near size 7.2 (46 * 0.6 * 7.2 is about 199), so
        // the minimum stops the shrinking first.
        var minimum = TextFit.MinimumSize(PanelNameSize, 1);
        var (size, lines) = TextFit.Fit("Bartholomew Featherstonehaugh-Smythe the Third", PanelNameWidth, PanelNameHeight, PanelNameSize, minimum,
            shrink: true, wrap: false, Measure);
        Assert.Equal(TextFit.ReadableSize, size);
        var line = Assert.Single(lines);
        Assert.EndsWith(TextFit.Ellipsis, line);
        Assert.StartsWith("Bartholomew", line);
        Assert.True(Measure(line, size) <= PanelNameWidth);
    }

    [Fact]
    public void A_font_without_the_ellipsis_character_ends_a_long_name_in_three_full_stops_within_the_width()
    {
        var (size, lines) = TextFit.Fit("Bartholomew Featherstonehaugh-Smythe the Third", PanelNameWidth, PanelNameHeight, PanelNameSize,
            TextFit.MinimumSize(PanelNameSize, 1), shrink: true, wrap: false, Measure, TextFit.PlainEllipsis);
        var line = Assert.Single(lines);
        Assert.EndsWith("...", line);
        Assert.DoesNotContain(TextFit.Ellipsis, line);
        // Three full stops take three characters of width instead of one, so this fails if the cut
        // reserves room for a single character.
        Assert.True(Measure(line, size) <= PanelNameWidth);
    }

    /// <summary>
    /// The 14 characters of the second name take 252 at size 30 and come down to 200 at about 23.8,
    /// hence the range.
    /// </summary>
    [Theory]
    [InlineData("Asha", 30f, 30f)] // fits at its own size
    [InlineData("Asha Verma-Ray", 20f, 24f)] // shrinks a little and fits whole
    public void A_name_that_fits_is_drawn_whole(string name, float smallest, float largest)
    {
        var (size, lines) = TextFit.Fit(name, PanelNameWidth, PanelNameHeight, PanelNameSize, TextFit.MinimumSize(PanelNameSize, 1),
            shrink: true, wrap: false, Measure);
        Assert.Equal(name, Assert.Single(lines));
        Assert.InRange(size, smallest, largest);
    }

    [Fact]
    public void A_wrapping_label_keeps_the_lines_there_is_room_for_and_marks_the_last()
    {
        // At size 18 a character is 10.8 wide and a line takes 11, so 62 characters cannot go into
        // two lines.
        var (size, lines) = TextFit.Fit("one two three four five six seven eight nine ten eleven twelve", 120, 42, 20, 18,
            shrink: true, wrap: true, Measure);
        Assert.Equal(18, size);
        Assert.Equal(2, lines.Count);
        Assert.EndsWith(TextFit.Ellipsis, lines[1]);
        Assert.All(lines, l => Assert.True(Measure(l, size) <= 120));
    }

    [Fact]
    public void An_ellipsis_never_cuts_a_character_in_half()
    {
        // The width of 30 holds five characters of 6, the ellipsis being one. An emoji is two
        // UTF-16 units, so cutting by char could split the pair.
        var line = TextFit.Ellipsize("李小龍😀😀😀😀", 5 * 10 * 0.6f, l => Measure(l, 10));
        Assert.Equal("李小龍😀" + TextFit.Ellipsis, line);
    }

    [Fact]
    public void A_label_that_may_not_shrink_is_left_as_it_is()
    {
        // The text is 612 wide in a box of 100, yet it comes back without an ellipsis: with
        // shrinking and wrapping off, nothing is cut either.
        var (size, lines) = TextFit.Fit("A heading far too long for its box", 100, 30, 30, 18, shrink: false, wrap: false, Measure);
        Assert.Equal(30, size);
        Assert.Equal("A heading far too long for its box", Assert.Single(lines));
    }

    // A player panel's name: 92 wide, room for two lines at the readable size (8 characters a line at 18).
    private const float BoxNameWidth = 92, BoxNameHeight = 44, BoxNameSize = 24;

    [Theory]
    [InlineData("Asha", new[] { "Asha" })] // one line at its own size
    [InlineData("Wolfgang Amadeus", new[] { "Wolfgang", "Amadeus" })] // whole on two lines
    [InlineData("Maximilian Smith", new[] { "Maximil…" })] // a word too long for a line: one line, shortened
    [InlineData("Bartholomew1234x", new[] { "Barthol…" })] // never split inside a word
    public void A_name_of_whole_words_takes_two_lines_where_each_fits_else_one_shortened_line(string name, string[] expected)
    {
        var (size, lines) = TextFit.Fit(name, BoxNameWidth, BoxNameHeight, BoxNameSize, TextFit.MinimumSize(BoxNameSize, 1),
            shrink: true, wrap: true, Measure, wholeWords: true);
        Assert.Equal(expected, lines);
        Assert.All(lines, l => Assert.True(Measure(l, size) <= BoxNameWidth, $"'{l}' is wider than the name"));
        Assert.True(lines.Count * size * TextFit.LineSpacing <= BoxNameHeight + 0.5f);
    }

    [Theory]
    [InlineData("Maximilian Smith's turn", 7, 300, "Maximilian Smith's turn")] // fits whole
    [InlineData("Maximilian Smith's turn", 7, 180, "Maximili…'s turn")]
    [InlineData("Maximilian Smith's turn", 7, 90, "…'s turn")]
    [InlineData("Maximilian Smith's turn", 0, 180, "Maximilian Smit…")] // without it the words after are lost
    public void The_words_after_a_name_stay_whole_when_the_name_is_shortened(string text, int keepEnd, float width, string expected)
    {
        var (_, lines) = TextFit.Fit(text, width, 40, 30, 18, shrink: true, wrap: false, Measure, keepEnd: keepEnd);
        Assert.Equal(expected, Assert.Single(lines));
    }
}
