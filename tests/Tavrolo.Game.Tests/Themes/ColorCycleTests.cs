/*
 * Checks how the four boxes of a board get their colours. The colours run Green, yellow, blue, red
 * and round again, and a box takes the chosen colour moved on by its distance from the player's
 * own box. ColourOfBox answers for one box, ColourOfBox1 finds where the row starts and FromBox1
 * lays out the row from there, so the tests hold all three to the same answers.
 */
using Tavrolo.Game.BoardView;

namespace Tavrolo.Game.Tests.Themes;

public sealed class ColorCycleTests
{
    private const SelectedColor G = SelectedColor.Green, Y = SelectedColor.yellow, B = SelectedColor.blue, R = SelectedColor.red;

    [Theory]
    // chosen colour, own box -> colours of boxes 1 to 4 on that device
    [InlineData(G, 1, G, Y, B, R)]   // offline: box 1 is always the user's
    [InlineData(Y, 1, Y, B, R, G)]
    [InlineData(B, 1, B, R, G, Y)]
    [InlineData(R, 1, R, G, Y, B)]
    [InlineData(G, 3, B, R, G, Y)]   // second player of a two-player match owns box 3
    [InlineData(G, 2, R, G, Y, B)]
    [InlineData(R, 4, G, Y, B, R)]
    [InlineData(Y, 3, R, G, Y, B)]
    public void The_own_box_has_the_chosen_colour_and_the_others_follow_the_cycle(SelectedColor chosen, int own, SelectedColor b1, SelectedColor b2, SelectedColor b3, SelectedColor b4)
    {
        SelectedColor[] expected = [b1, b2, b3, b4];
        for (var box = 1; box <= 4; box++) Assert.Equal(expected[box - 1], ColorCycle.ColourOfBox(chosen, own, box));
        // Box 1's colour alone must be enough to rebuild the row: red in box 4 puts box 1 three
        // steps back, at Green.
        Assert.Equal(expected, ColorCycle.FromBox1(ColorCycle.ColourOfBox1(chosen, own)));
    }

    public static TheoryData<int, SelectedColor, SelectedColor> OnlineBox1Table()
    {
        // The colour box 1 gets, by the controlled box (rows) and the chosen colour (Green, Yellow, Blue, Red).
        SelectedColor[][] rows = [[G, Y, B, R], [R, G, Y, B], [B, R, G, Y], [Y, B, R, G]];
        var data = new TheoryData<int, SelectedColor, SelectedColor>();
        // The cast needs the colours numbered 0 to 3 in column order. For own 3 and c 0 the entry
        // is rows[2][0], blue, two steps back from Green.
        for (var own = 1; own <= 4; own++)
            for (var c = 0; c < 4; c++) data.Add(own, (SelectedColor)c, rows[own - 1][c]);
        return data;
    }

    [Theory]
    [MemberData(nameof(OnlineBox1Table))]
    public void Box_1_online_takes_the_colour_of_the_table(int own, SelectedColor chosen, SelectedColor box1) =>
        Assert.Equal(box1, ColorCycle.ColourOfBox1(chosen, own));

    [Theory]
    [InlineData(G, 180f)]
    [InlineData(Y, 270f)]
    [InlineData(B, 0f)]
    [InlineData(R, 90f)]
    public void The_centre_turns_by_the_chosen_colour_alone(SelectedColor chosen, float degrees) =>
        Assert.Equal(degrees, ColorCycle.CentreRotation(chosen));

    /// <summary>
    /// Box numbers just outside 1 to 4 must give notSelected and not wrap round the cycle.
    /// </summary>
    [Theory]
    [InlineData(SelectedColor.notSelected, 1, 1)]
    [InlineData(G, 0, 1)]     // no controlled box
    [InlineData(G, 1, 5)]
    public void Without_a_colour_or_a_box_there_is_no_colour(SelectedColor chosen, int own, int box)
    {
        Assert.Equal(SelectedColor.notSelected, ColorCycle.ColourOfBox(chosen, own, box));
        Assert.Empty(ColorCycle.FromBox1(SelectedColor.notSelected));
    }

    [Theory]
    [InlineData("box1", 1)]
    [InlineData("box4", 4)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("box5", 0)]
    public void Box_names_give_their_number(string? name, int number) => Assert.Equal(number, ColorCycle.BoxNumber(name));
}
