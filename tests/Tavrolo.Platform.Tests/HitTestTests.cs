/*
 * Checks which clickable object a tap reaches when several overlap, nest, are turned or scaled, or
 * belong to different scenes. The input tests place buttons made by Clickable in a fresh engine,
 * give pointer input, call Step, and then read the shared clicks list, which holds the names of
 * the clicked buttons in order. One test uses no input and walks DrawOrder.Visit instead, pinning
 * the back-to-front order that decides which object is on top. Input has to come before the Step
 * whose clicks are read.
 */
using System.Numerics;
using Tavrolo.Platform.Tests.Support;

namespace Tavrolo.Platform.Tests;

public class HitTestTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Puts an Image and a Button on one object: the Image is the raycast target and the Button the
    /// handler that adds the name to clicks. The default size of 100 by 100 and the untouched
    /// position make such objects overlap at the zero point, where most taps land.
    /// </summary>
    private static Button Clickable(string name, List<string> clicks, SceneObject? parent = null, Vector2? size = null)
    {
        var obj = new SceneObject(name, parent) { Size = size ?? new Vector2(100, 100) };
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.AddListener(() => clicks.Add(name));
        return button;
    }

    [Theory]
    // A is made first, B second, both over the same point.
    [InlineData(0, 0, true, true, "B")]   // equal layers: the later one is on top
    [InlineData(1, 0, true, true, "A")]   // a higher layer is on top whatever the order
    [InlineData(0, -1, true, true, "A")]
    [InlineData(0, 0, true, false, "A")]  // the top one lets touches through
    [InlineData(2, 0, false, true, "B")]
    [InlineData(0, 0, false, false, "")]
    public void A_tap_goes_to_the_top_most_raycast_target_by_draw_order(int layerA, int layerB, bool targetA, bool targetB, string clicked)
    {
        using var engine = Engines.Create();
        var clicks = new List<string>();
        var a = Clickable("A", clicks);
        var b = Clickable("B", clicks);
        a.SceneObject.DrawLayer = layerA;
        b.SceneObject.DrawLayer = layerB;
        // The flag sits on the Image, not on the Button, so a button whose Image is no target is
        // passed over although it could still take a click.
        a.GetComponent<Image>()!.RaycastTarget = targetA;
        b.GetComponent<Image>()!.RaycastTarget = targetB;

        engine.Input.Tap(Vector2.Zero);
        engine.Step(Dt);

        // At most one name is expected, so a tap that also reached the lower button would fail
        // here. The empty name stands for no click at all.
        Assert.Equal(clicked == "" ? [] : [clicked], clicks);
    }

    [Fact]
    public void Roots_of_equal_layers_keep_their_scene_and_sibling_order()
    {
        using var engine = Engines.Create();
        engine.Scenes.Register(3, "board", _ =>
        {
            new SceneObject("b0");
            new SceneObject("b1") { DrawLayer = 2 };
        });
        // Made before m1 and sharing its layer 2, so the two can only be told apart by where they
        // are rooted once this one is kept across loads.
        var kept = new SceneObject("kept") { DrawLayer = 2 };
        kept.KeepAcrossLoads();
        new SceneObject("m0");
        var m1 = new SceneObject("m1") { DrawLayer = 2 };
        new SceneObject("m1child", m1);
        var m2 = new SceneObject("m2");
        engine.Scenes.Load(3, LoadMode.Additive);
        new SceneObject("b2") { DrawLayer = -1 };
        var hidden = new SceneObject("hidden");
        // An inactive root is not visited, which is why its name is missing from both expected
        // lists.
        hidden.SetActive(false);

        var visited = new List<string>();
        DrawOrder.Visit(engine, o => visited.Add(o.Name));

        // Sorted by layer first: b2 at -1, then m0, m2 and b0 at 0, then kept, m1 and b1 at 2.
        // Within a layer, kept objects come first, then the first scene, then the one loaded on
        // top. m1child follows its parent directly, ahead of b1.
        Assert.Equal(["b2", "m0", "m2", "b0", "kept", "m1", "m1child", "b1"], visited);

        // Moving siblings changes the order within a layer; the layers stay.
        m2.SetAsFirstSibling();
        // m1 becomes the last sibling in its scene but still comes before b1, because sibling
        // order counts only among roots of the same scene.
        m1.SetAsLastSibling();
        visited.Clear();
        DrawOrder.Visit(engine, o => visited.Add(o.Name));
        Assert.Equal(["b2", "m2", "m0", "b0", "kept", "m1", "m1child", "b1"], visited);
    }

    [Fact]
    public void A_scene_loaded_on_top_catches_touches_over_the_one_below_and_kept_objects_lie_below_both()
    {
        using var engine = Engines.Create();
        var clicks = new List<string>();
        engine.Scenes.Register(1, "menu", _ => Clickable("menuButton", clicks));
        engine.Scenes.Register(3, "board", _ => Clickable("boardButton", clicks));
        var kept = Clickable("keptButton", clicks);
        kept.SceneObject.KeepAcrossLoads();
        engine.Scenes.Load(1);

        engine.Input.Tap(Vector2.Zero);
        engine.Step(Dt);
        engine.Scenes.Load(3, LoadMode.Additive);
        engine.Input.Tap(Vector2.Zero);
        engine.Step(Dt);

        // The kept button covers the same point in both taps and gets neither. The second tap goes
        // to the board alone, so the menu button does not click twice.
        Assert.Equal(["menuButton", "boardButton"], clicks);
    }

    [Fact]
    public void A_touch_on_a_picture_inside_a_button_clicks_the_button_and_one_beside_it_misses()
    {
        using var engine = Engines.Create();
        var clicks = new List<string>();
        var button = Clickable("Play", clicks, size: new Vector2(200, 80));
        button.SceneObject.LocalPosition = new Vector3(100, -300, 0);
        button.SceneObject.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var icon = new SceneObject("Icon", button.SceneObject) { Size = new Vector2(40, 40), LocalPosition = new Vector3(60, 0, 0) };
        // The icon has an Image but no Button, so a hit on it has to climb to its parent to find a
        // handler.
        icon.AddComponent<Image>();

        engine.Input.Tap(new Vector2(130, -300)); // the icon's centre: 100 + 60 × 0.5
        // The scaled half width is 200 / 2 × 0.5 = 50, so the right edge lies at x = 150 and 151
        // misses by one unit.
        engine.Input.Tap(new Vector2(100 + 51, -300)); // just outside the scaled button (half width 50)
        engine.Step(Dt);

        Assert.Equal(["Play"], clicks);
    }

    [Fact]
    public void A_turned_button_is_hit_inside_its_turned_rectangle()
    {
        using var engine = Engines.Create();
        var clicks = new List<string>();
        var bar = Clickable("Bar", clicks, size: new Vector2(200, 20));
        bar.SceneObject.LocalRotation = 90; // now tall and narrow

        // After the quarter turn the bar reaches 100 units up and down but only 10 to each side.
        // So (0, 90) hits and (90, 0) misses; without the rotation in the hit test the results
        // would swap.
        engine.Input.Tap(new Vector2(0, 90));
        engine.Step(Dt);
        engine.Input.Tap(new Vector2(90, 0));
        engine.Step(Dt);

        Assert.Equal(["Bar"], clicks);
    }

    [Fact]
    public void A_handler_that_cannot_take_touches_now_passes_them_to_the_handler_it_sits_in()
    {
        // A holder that takes the touches for what stands on it (a rest point for its tokens) relies on this.
        using var engine = Engines.Create();
        var clicks = new List<string>();
        var holder = Clickable("Holder", clicks, size: new Vector2(600, 600));
        // Being a child, Piece is drawn over Holder, and both cover the zero point.
        var piece = Clickable("Piece", clicks, holder.SceneObject);
        piece.Interactable = false;

        engine.Input.Tap(Vector2.Zero);
        // Clicks Holder, since Piece is not interactable at this step. Once it is again, the same
        // tap stays with Piece and Holder gets no second click.
        engine.Step(Dt);
        piece.Interactable = true;
        engine.Input.Tap(Vector2.Zero);
        engine.Step(Dt);

        Assert.Equal(["Holder", "Piece"], clicks);
    }

    [Fact]
    public void Pressing_on_one_button_and_releasing_on_another_clicks_neither()
    {
        using var engine = Engines.Create();
        var clicks = new List<string>();
        var left = Clickable("Left", clicks);
        left.SceneObject.LocalPosition = new Vector3(-100, 0, 0);
        var right = Clickable("Right", clicks);
        right.SceneObject.LocalPosition = new Vector3(100, 0, 0);

        engine.Input.PointerDown(new Vector2(-100, 0));
        engine.Input.PointerUp(new Vector2(100, 0));
        // Both pointer events are handled in this one frame, each at its own position.
        engine.Step(Dt);

        Assert.Empty(clicks);
    }
}
