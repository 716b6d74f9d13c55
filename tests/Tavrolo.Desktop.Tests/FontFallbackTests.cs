using Tavrolo.Desktop.Rendering;

namespace Tavrolo.Desktop.Tests;

/// <summary>
/// Which system font draws each character of a name, with the Debian fonts .ci/run installs (fonts-dejavu-core,
/// fonts-noto-cjk, fonts-symbola).
/// </summary>
public class FontFallbackTests
{
    private const int Latin = 0, Cjk = 1, Emoji = 2;

    [Theory]
    [InlineData('A', Latin)]
    [InlineData('é', Latin)]
    [InlineData('Ω', Latin)] // Greek
    [InlineData('Ж', Latin)] // Cyrillic
    [InlineData('李', Cjk)]
    [InlineData('龍', Cjk)]
    [InlineData('か', Cjk)] // Japanese kana
    [InlineData('한', Cjk)] // Hangul
    [InlineData(0x1F600, Latin)] // grinning face: DejaVu has the emoticons
    [InlineData(0x1F98A, Emoji)] // fox face, outside the basic plane
    [InlineData(0x1F3B2, Emoji)] // game die
    [InlineData(0x10FFFD, FontFallback.Box)] // a private character no font has
    public void Each_character_is_drawn_by_the_first_font_that_has_it(int codepoint, int expected)
    {
        var fallback = new FontFallback(FontSet.Candidates(bold: false));
        Assert.Equal(expected, fallback.FontFor(codepoint));
    }

    [Fact]
    public void A_name_in_several_scripts_is_cut_into_runs_of_one_font_and_an_unknown_character_is_its_own_box()
    {
        var fallback = new FontFallback(FontSet.Candidates(bold: false));
        var runs = fallback.Runs("李小龍 🎲\U0010FFFD\U0010FFFDx");
        Assert.Equal(
            [(Cjk, "李小龍"), (Latin, " "), (Emoji, "🎲"), (FontFallback.Box, "\U0010FFFD"), (FontFallback.Box, "\U0010FFFD"), (Latin, "x")],
            runs);
    }

    [Fact]
    public void Bold_text_keeps_the_bold_latin_face_and_falls_back_to_bold_then_regular_faces()
    {
        var fallback = new FontFallback(FontSet.Candidates(bold: true));
        Assert.Contains("Bold", fallback.File(fallback.FontFor('A'))!.Path);
        Assert.Contains("Bold", fallback.File(fallback.FontFor('李'))!.Path);
        Assert.NotEqual(FontFallback.Box, fallback.FontFor(0x1F600));
    }

    [Fact]
    public void A_cut_label_ends_in_the_ellipsis_character_where_a_font_has_it_and_in_three_full_stops_where_none_does()
    {
        Assert.Equal(TextFit.Ellipsis, new FontFallback(FontSet.Candidates(bold: false)).Ellipsis);
        Assert.Equal(TextFit.Ellipsis, new FontFallback(FontSet.Candidates(bold: true)).Ellipsis);
        // No system font: raylib's own font, which has no ellipsis character, draws the labels.
        Assert.Equal(TextFit.PlainEllipsis, new FontFallback([["/no/such/font.ttf"]]).Ellipsis);
    }

    [Fact]
    public void A_font_that_is_missing_on_this_machine_is_passed_over()
    {
        var fallback = new FontFallback([["/no/such/font.ttf"], [.. FontSet.Candidates(false).First()]]);
        Assert.Null(fallback.File(0));
        Assert.Equal(1, fallback.FontFor('A'));
        Assert.Equal(FontFallback.Box, fallback.FontFor('李'));
    }

    [Fact]
    public void The_first_face_of_a_font_collection_is_read_as_a_font_of_its_own()
    {
        var collection = FontSet.Candidates(false).ElementAt(Cjk).First(File.Exists);
        Assert.EndsWith(".ttc", collection);
        var face = FontFile.Load(collection)!;
        Assert.Equal(".otf", face.FileType); // CFF outlines, no longer the collection header
        Assert.True(face.Has('龍'));
        Assert.True(face.LineEms > 1.2f, "Noto CJK fits more than an em into a size: its letters are scaled up to match");
    }
}

/// <summary>The glyphs rasterised while the window opens: the first screen's, from the fonts its texts need.</summary>
public class FontPreparationTests
{
    private const int Latin = 0, Cjk = 1, Emoji = 2;

    [Fact]
    public void Latin_texts_rasterise_the_starting_letters_and_leave_the_other_fonts_unread()
    {
        using var fonts = new FontSet(new Tavrolo.Platform.Log(new Tavrolo.Platform.MemoryLogSink()));
        fonts.Prepare([("Play as Guest", false), ("Tavrolo", true)]);
        Assert.True(fonts.PreparedGlyphs(false, Latin) > 100, "the regular face holds the starting letters");
        Assert.True(fonts.PreparedGlyphs(true, Latin) > 100, "so does the bold face");
        Assert.Null(fonts.PreparedGlyphs(false, Cjk));
        Assert.Null(fonts.PreparedGlyphs(false, Emoji));
    }

    [Fact]
    public void A_name_in_another_script_reads_its_font_then_and_rasterises_just_its_characters()
    {
        using var fonts = new FontSet(new Tavrolo.Platform.Log(new Tavrolo.Platform.MemoryLogSink()));
        fonts.Prepare([("李小龍 🎲", false)]);
        Assert.Equal(3, fonts.PreparedGlyphs(false, Cjk));
        Assert.Equal(1, fonts.PreparedGlyphs(false, Emoji));
        Assert.Null(fonts.PreparedGlyphs(true, Cjk)); // no bold text asked for it
    }

    [Fact]
    public void A_letter_outside_the_starting_set_joins_the_latin_atlas_when_a_text_needs_it()
    {
        using var fonts = new FontSet(new Tavrolo.Platform.Log(new Tavrolo.Platform.MemoryLogSink()));
        fonts.Prepare([("Play as Guest", false)]);
        var start = fonts.PreparedGlyphs(false, Latin);
        // Two letters the atlas starts without, one it has: the atlas is built again with the two.
        fonts.Prepare([("Zoë Łukasz", false)]);
        Assert.Equal(start + 2, fonts.PreparedGlyphs(false, Latin));
        Assert.Null(fonts.PreparedGlyphs(false, Cjk));
    }
}
