/*
 * Checks that a board scene shows the right pictures for the chosen theme, colour and controlled
 * box. Each test builds a BoardRig with the choices already made, then compares what the scene's
 * images hold with the theme's own pictures. Offline the colours are read straight after the
 * build; the online tests change the choice afterwards and call SetColorOnline themselves. Other
 * tests cover the turn highlight, the touch lock on computer tokens and a board with no theme or
 * colour chosen.
 */
using Tavrolo.Game.BoardView;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Tests.Match.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Themes;

/// <summary>The look of a real board scene after its first frame, as a quick game starts it.</summary>
public sealed class ThemeBoardTests
{
    private const SelectedColor G = SelectedColor.Green, Y = SelectedColor.yellow, B = SelectedColor.blue, R = SelectedColor.red;

    /// <summary>
    /// The choices go in through configure because they must be in place when the first frame
    /// paints the board; setting them afterwards repaints nothing until a recolouring method is
    /// called.
    /// </summary>
    private static BoardRig Board(string mode, int players, SelectedColor colour, SelectedTheme theme = SelectedTheme.DefaultTheme) =>
        new(mode, players, configure: m =>
        {
            m.selectedColor = colour;
            m.selectedTheme = theme;
        });

    private static ThemeAndColorController Controller(BoardRig rig) => rig.Parts.ThemeAndColorController!;
    private static ColorChanger Changer(BoardRig rig) => Controller(rig).colorChanger!;

    /// <summary>
    /// The menu and the art use separate enums, so they are matched by name here and not by a cast.
    /// NotSelected falls to Default, so a test of the unchosen case can't rely on this mapping.
    /// </summary>
    private static Theme ThemeOf(SelectedTheme t) => t switch
    {
        SelectedTheme.MarineTheme => Theme.Marine,
        SelectedTheme.SpaceTheme => Theme.Space,
        SelectedTheme.JungleTheme => Theme.Jungle,
        SelectedTheme.WinterTheme => Theme.Winter,
        SelectedTheme.EgyptTheme => Theme.Egypt,
        _ => Theme.Default,
    };

    /// <summary>Every coloured picture of box <paramref name="box"/> is the theme's picture of <paramref name="colour"/>.</summary>
    private static void AssertBoxColour(BoardRig rig, ThemePictures pictures, int box, SelectedColor colour)
    {
        // Two indexes are in play: the theme's lists go by colour, the scene's by box less one.
        // With Green chosen in box 1, box 3 is blue, so changer entry 2 must hold picture 2, while
        // for box 4 entry 3 holds picture 3.
        var c = (int)colour;
        var changer = Changer(rig);
        // Assert.Same compares references, so ThemePictures.For must hand the test the very
        // picture objects that the board uses; equal copies would fail.
        Assert.Same(pictures.BackGroundDark[c], changer.BackGroundDarkImg[box - 1]!.Picture);
        Assert.Same(pictures.BackGroundLight[c], changer.BoxesBackGroundLightImg[box - 1]!.Picture);
        Assert.Same(pictures.DiceSpawn[c], changer.BoxesDiceSpawnImg[box - 1]!.Picture);
        Assert.Same(pictures.Pathways[c], changer.BoxesPathwaysImg[box - 1]!.Picture);
        Assert.Same(pictures.PanelFrame[c], rig.Mm.PanelOfBox(box)!.SceneObject.GetComponent<Image>()!.Picture);
        foreach (var token in rig.Parts.Tokens[box - 1]) Assert.Same(pictures.Token[c], token.picture!.Picture);
    }

    /// <summary>
    /// Offline the player owns box 1, so the row starts at the chosen colour. Red gives red, Green,
    /// yellow, blue and a centre turned by 90 degrees.
    /// </summary>
    [Theory]
    [InlineData(R, "computer", 90f, R, G, Y, B)]
    [InlineData(G, "local", 180f, G, Y, B, R)]
    [InlineData(Y, "local", 270f, Y, B, R, G)]
    [InlineData(B, "computer", 0f, B, R, G, Y)]
    public void Offline_box_1_has_the_chosen_colour_and_the_centre_points_at_it(SelectedColor chosen, string mode, float centre,
        SelectedColor b1, SelectedColor b2, SelectedColor b3, SelectedColor b4)
    {
        using var rig = Board(mode, 4, chosen);
        var pictures = ThemePictures.For(Theme.Default);
        SelectedColor[] expected = [b1, b2, b3, b4];
        for (var box = 1; box <= 4; box++) AssertBoxColour(rig, pictures, box, expected[box - 1]);
        Assert.Equal(centre, Changer(rig).CenterImage!.LocalRotation);
        Assert.Same(pictures.Center, Changer(rig).CenterImage!.GetComponent<Image>()!.Picture);
    }

    /// <summary>
    /// Every case leads to blue in box 1, though by different ways: Green in box 3 goes two steps
    /// back, red in box 2 goes one, yellow in box 4 goes three and blue in box 1 none.
    /// </summary>
    [Theory]
    [InlineData("box3", G, B, R, G, Y)] // the second player of a two-player match
    [InlineData("box2", R, B, R, G, Y)]
    [InlineData("box4", Y, B, R, G, Y)]
    [InlineData("box1", B, B, R, G, Y)]
    public void Online_the_controlled_box_has_the_chosen_colour(string own, SelectedColor chosen,
        SelectedColor b1, SelectedColor b2, SelectedColor b3, SelectedColor b4)
    {
        // The board starts with Green in box 1, so it shows Green, yellow, blue, red. The expected
        // row differs from that in every box, which means a box left unpainted fails the test.
        using var rig = Board("local", 4, G, SelectedTheme.SpaceTheme);
        using var scope = rig.Engine.Enter();
        rig.Menu!.selectedColor = chosen;
        rig.Lm.WhichBoxIControl = own;
        // SetColorOnline reads the menu's colour and the controlled box, so both are set before
        // it. The highlights belong to the theme's set and are coloured through setColor on
        // ChangeColorOfExtra.
        Changer(rig).SetColorOnline();
        var set = Controller(rig).ActiveAssets!;
        set.GetComponent<ChangeColorOfExtra>()!.setColor();

        var pictures = ThemePictures.For(Theme.Space);
        SelectedColor[] expected = [b1, b2, b3, b4];
        var highlights = set.GetComponent<ChangeColorOfExtra>()!;
        Image?[] glows = [highlights.imgBox1, highlights.imgBox2, highlights.imgBox3, highlights.imgBox4];
        for (var box = 1; box <= 4; box++)
        {
            AssertBoxColour(rig, pictures, box, expected[box - 1]);
            Assert.Same(pictures.Highlight[(int)expected[box - 1]], glows[box - 1]!.Picture);
        }
        Assert.Equal(ColorCycle.CentreRotation(chosen), Changer(rig).CenterImage!.LocalRotation);
    }

    [Fact]
    public void Online_without_a_controlled_box_only_the_centre_turns()
    {
        using var rig = Board("local", 4, G);
        using var scope = rig.Engine.Enter();
        // ToList takes the pictures now; a lazy query would read them after the change and compare
        // the board with itself.
        var before = Changer(rig).BackGroundDarkImg.Select(i => i!.Picture).ToList();
        rig.Menu!.selectedColor = R;
        rig.Lm.WhichBoxIControl = "";
        Changer(rig).SetColorOnline();

        Assert.Equal(before, Changer(rig).BackGroundDarkImg.Select(i => i!.Picture).ToList());
        // The centre depends on the chosen colour alone, so it still goes from Green's 180 to
        // red's 90 while the boxes, which need a controlled box, keep their pictures.
        Assert.Equal(90f, Changer(rig).CenterImage!.LocalRotation);
    }

    [Fact]
    public void No_chosen_colour_paints_nothing()
    {
        using var rig = Board("local", 4, SelectedColor.notSelected);
        Assert.All(Changer(rig).BackGroundDarkImg, i => Assert.Null(i!.Picture));
        // A rotation of 0 is also what blue gives, so it is the null pictures that show nothing
        // was painted.
        Assert.Equal(0f, Changer(rig).CenterImage!.LocalRotation);
    }

    [Theory]
    [InlineData(SelectedTheme.DefaultTheme)]
    [InlineData(SelectedTheme.MarineTheme)]
    [InlineData(SelectedTheme.SpaceTheme)]
    [InlineData(SelectedTheme.JungleTheme)]
    [InlineData(SelectedTheme.WinterTheme)]
    [InlineData(SelectedTheme.EgyptTheme)]
    public void Each_theme_brings_its_whole_set(SelectedTheme selected)
    {
        // Yellow in box 1 makes the boxes yellow, blue, red, Green, the row that ColourOfBox(Y, 1,
        // box) gives in the loop below.
        using var rig = Board("computer", 4, Y, selected);
        var theme = ThemeOf(selected);
        var pictures = ThemePictures.For(theme);
        var controller = Controller(rig);
        var set = controller.ActiveAssets!;

        Assert.Equal(theme, set.theme);
        Assert.Same(set, controller.AssetsFor(selected));
        Assert.Same(pictures.Background, controller.Bg!.Picture);
        Assert.Same(pictures.Center, Changer(rig).CenterImage!.GetComponent<Image>()!.Picture);
        foreach (var colour in ColorCycle.Colours)
        {
            Assert.NotNull(set.DiceSpawnOf(colour));
            Assert.NotNull(set.PathwaysOf(colour));
            Assert.NotNull(set.DarkOf(colour));
            Assert.NotNull(set.LightOf(colour));
            Assert.NotNull(set.PlayerInfoOf(colour));
            Assert.NotNull(set.TokenOf(colour));
        }
        for (var box = 1; box <= 4; box++)
        {
            AssertBoxColour(rig, pictures, box, ColorCycle.ColourOfBox(Y, 1, box));
            // Tokens start on this theme's spawn slots, and come back to them.
            var slots = set.TokenPosOf(box);
            Assert.Equal(slots, controller.SpawnPointsOf(box));
            foreach (var token in rig.Parts.Tokens[box - 1])
            {
                // Token numbers start at 1 and slots at 0. A token must both stand on its slot and
                // have it as the place to return to, or it would leave this theme's layout when
                // sent home.
                Assert.Same(slots[token.TokenNumber - 1], token.Holder);
                Assert.Same(slots[token.TokenNumber - 1], token.MyInsideSpawnPosition);
            }
        }
        Assert.All(set.OtherThemeTokenBoxPositionCirclesImgs, m => Assert.True(m.ActiveSelf));
        Assert.All(set.OtherThemeTokenBoxPositionCirclesImgs, m => Assert.NotNull(m.GetComponent<Image>()!.Picture));
        // ActiveInHierarchy also needs every parent to be on, so it proves that the objects can
        // show. For the other themes ActiveSelf is checked instead: they must be switched off
        // themselves, not just hidden by a parent.
        Assert.All(set.mythemeGameobjectsTobeEnabledWithMe, d => Assert.True(d.ActiveInHierarchy));

        // Nothing of the other themes shows.
        foreach (var other in Enum.GetValues<SelectedTheme>().Where(t => t != selected && t != SelectedTheme.NotSelected))
        {
            var otherSet = controller.AssetsFor(other)!;
            Assert.All(otherSet.mythemeGameobjectsTobeEnabledWithMe, d => Assert.False(d.ActiveSelf));
            Assert.All(otherSet.OtherThemeTokenBoxPositionCirclesImgs, m => Assert.False(m.ActiveSelf));
            Assert.All(otherSet.OtherThemeBlinkablesOfAllBoxes, b => Assert.False(b.ActiveSelf));
        }
    }

    [Theory]
    [InlineData(SelectedTheme.DefaultTheme)]
    [InlineData(SelectedTheme.JungleTheme)]
    public void The_box_with_the_turn_blinks_on_the_board_in_its_colour(SelectedTheme selected)
    {
        using var rig = Board("local", 4, B, selected);
        var pictures = ThemePictures.For(ThemeOf(selected));
        var yard = rig.Mm.Blinkable(1)!;
        // Single throws unless the yard has exactly one child named by the theme's key and
        // Highlight, so renaming that object breaks this lookup.
        var glow = yard.Children.Single(c => c.Name == $"{pictures.Style.Key}Highlight");

        // The glow's own switch stays on; blinking turns the yard above it on and off. That is why
        // the loop reads ActiveInHierarchy, which follows the parent.
        Assert.True(glow.ActiveSelf);
        Assert.Same(pictures.Highlight[(int)B], glow.GetComponent<Image>()!.Picture);
        Assert.Same(yard, rig.Mm.PanelOfBox(1)!.OtherThemeBlinkable);
        // Box 1 has the first turn: its yard highlight comes and goes with the panel's blinking.
        var seen = new HashSet<bool>();
        for (var i = 0; i < 90; i++)
        {
            rig.Step();
            seen.Add(glow.ActiveInHierarchy);
        }
        // The set keeps one entry per state seen, and false sorts before true, so both on and off
        // must turn up within 90 frames, in any rhythm.
        Assert.Equal([false, true], seen.Order());
    }

    /// <summary>
    /// The locked boxes are those the computer plays: 2 to 4 against three computers, but just 3
    /// with two players, who sit in boxes 1 and 3. Local games lock none.
    /// </summary>
    [Theory]
    [InlineData("computer", 4, new[] { 2, 3, 4 })]
    [InlineData("computer", 2, new[] { 3 })]
    [InlineData("local", 4, new int[0])]
    [InlineData("local", 2, new int[0])]
    public void Computer_tokens_never_take_a_touch(string mode, int players, int[] locked)
    {
        using var rig = Board(mode, players, G);
        for (var frame = 0; frame < 3; frame++)
        {
            // The check comes before the tampering below, so the first pass sees the board as
            // built and the later ones see whether a step has undone the forced touch.
            for (var box = 1; box <= 4; box++)
                foreach (var token in rig.Parts.Tokens[box - 1])
                    Assert.Equal(!locked.Contains(box), token.picture!.RaycastTarget);
            // Whatever turns a locked token's touch back on, the next frame takes it away again.
            foreach (var box in locked) rig.Parts.Tokens[box - 1][0].picture!.RaycastTarget = true;
            rig.Step();
        }
    }

    [Fact]
    public void No_theme_chosen_applies_no_set()
    {
        using var rig = Board("local", 4, G, SelectedTheme.NotSelected);
        var controller = Controller(rig);
        Assert.Null(controller.ActiveAssets);
        // The background must hold none of Default's pictures, so an unchosen theme can't quietly
        // fall back to that one.
        Assert.DoesNotContain(ThemePictures.For(Theme.Default).All, p => p == controller.Bg!.Picture);
    }
}
