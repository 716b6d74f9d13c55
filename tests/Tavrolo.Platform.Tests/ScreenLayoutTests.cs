/*
 * Checks how a small screen is rearranged when the engine's canvas is resized: anchored objects
 * follow their parent's edges, others stay put, and layout steps run with the new size.
 * UprightScreen builds the objects for the upright shape, and the tests then resize and read the
 * results. Positions are measured from the parent's centre with y pointing up. Resize has done the
 * whole layout when it returns, so no frame is stepped.
 */
using System.Numerics;
using Tavrolo.Platform.Tests.Support;

namespace Tavrolo.Platform.Tests;

public class ScreenLayoutTests
{
    private static readonly Vector2 Wide = new(1280, 720);

    private static Vector2 At(SceneObject obj) => new(obj.LocalPosition.X, obj.LocalPosition.Y);

    /// <summary>A screen over the whole canvas with a bar pinned to its top, a control in its lower right corner and
    /// a card that stays centred; the control sits under a hidden panel.</summary>
    private static (SceneObject Screen, SceneObject Bar, SceneObject Corner, SceneObject Card) UprightScreen()
    {
        var screen = new SceneObject("Screen") { Size = ScreenCanvas.Upright };
        var stretch = screen.AddComponent<Anchor>();
        // Min and Max are fractions of the parent's size; from (0, 0) to (1, 1) all four edges
        // follow it.
        stretch.Min = Vector2.Zero;
        stretch.Max = Vector2.One;

        var bar = new SceneObject("Bar", screen) { Size = new Vector2(720, 130), LocalPosition = new Vector3(0, 575, 0) };
        var barAnchor = bar.AddComponent<Anchor>();
        barAnchor.Min = new Vector2(0, 1);
        barAnchor.Max = new Vector2(1, 1);
        // Measured from the top edge: half the bar's height of 130 below it, which is 640 - 65 =
        // 575 on the upright canvas. Min and Max differ in x alone, so the width stretches and the
        // height stays 130.
        barAnchor.Offset = new Vector2(0, -65);

        var panel = new SceneObject("Panel", screen) { Size = ScreenCanvas.Upright };
        var panelAnchor = panel.AddComponent<Anchor>();
        panelAnchor.Max = Vector2.One;
        panelAnchor.Min = Vector2.Zero;
        panel.SetActive(false);
        var corner = new SceneObject("Corner", panel) { Size = new Vector2(100, 80), LocalPosition = new Vector3(300, -580, 0) };
        var cornerAnchor = corner.AddComponent<Anchor>();
        // Both are (1, 0), the lower right corner. With Min equal to Max there is nothing to
        // stretch, so the size stays; upright this gives 360 - 60 = 300 and -640 + 60 = -580.
        cornerAnchor.Min = cornerAnchor.Max = Vector2.One with { Y = 0 };
        cornerAnchor.Offset = new Vector2(-60, 60);

        var card = new SceneObject("Card", screen) { Size = new Vector2(600, 400), LocalPosition = new Vector3(0, 40, 0) };
        return (screen, bar, corner, card);
    }

    [Fact]
    public void A_new_canvas_shape_moves_anchored_objects_with_their_parents_edges_hidden_ones_too()
    {
        using var engine = Engines.Create();
        var (screen, bar, corner, card) = UprightScreen();

        ScreenCanvas.Of(engine).Resize(Wide);

        Assert.True(ScreenCanvas.Of(engine).IsLandscape);
        Assert.Equal(Wide, screen.Size);
        Assert.Equal(new Vector2(1280, 130), bar.Size);
        Assert.Equal(new Vector2(0, 360 - 65), At(bar));
        // The hidden panel must be resized before its child, since the corner is measured from the
        // panel's edges.
        Assert.Equal(Wide, corner.Parent!.Size);
        Assert.Equal(new Vector2(640 - 60, -360 + 60), At(corner));
        Assert.Equal(new Vector2(100, 80), corner.Size);
        // Without an anchor an object keeps its place and size.
        Assert.Equal(new Vector2(0, 40), At(card));
        Assert.Equal(new Vector2(600, 400), card.Size);

        // Going back must give the starting numbers exactly, so repeated turns do not make objects
        // drift.
        ScreenCanvas.Of(engine).Resize(ScreenCanvas.Upright);
        Assert.Equal(new Vector2(0, 575), At(bar));
        Assert.Equal(new Vector2(300, -580), At(corner));
    }

    [Fact]
    public void Layout_steps_run_after_the_anchors_above_them_with_the_canvas_size_and_a_failing_one_stops_no_other()
    {
        using var engine = Engines.Create();
        var (screen, bar, _, card) = UprightScreen();
        var seen = new List<(Vector2 Canvas, Vector2 Bar)>();
        card.AddComponent<LayoutStep>().Arrange = canvas => seen.Add((canvas, bar.Size));
        var broken = new SceneObject("Broken", screen);
        broken.AddComponent<LayoutStep>().Arrange = _ => throw new InvalidOperationException("no room");
        var after = new SceneObject("After", screen);
        var afterRan = 0;
        after.AddComponent<LayoutStep>().Arrange = _ => afterRan++;

        ScreenCanvas.Of(engine).Resize(Wide);
        ScreenCanvas.Of(engine).Resize(Wide); // the same shape again lays nothing out

        // The one entry shows two things: the bar had its new width before the step ran, and the
        // second Resize ran no step.
        Assert.Equal([(Wide, new Vector2(1280, 130))], seen);
        Assert.Equal(1, afterRan);
    }

    /// <summary>
    /// NaN is false in every ordering comparison, so a test for "zero or less" alone would let it
    /// through. The size is checked before anything changes, so the canvas keeps its old one.
    /// </summary>
    [Theory]
    [InlineData(0, 720)]
    [InlineData(-1280, 720)]
    [InlineData(float.NaN, 720)]
    [InlineData(1280, float.PositiveInfinity)]
    public void A_canvas_without_a_positive_finite_size_is_refused(float width, float height)
    {
        using var engine = Engines.Create();
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenCanvas.Of(engine).Resize(new Vector2(width, height)));
        Assert.Equal(ScreenCanvas.Upright, ScreenCanvas.Of(engine).Size);
    }
}
