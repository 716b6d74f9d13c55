/*
 * Checks how scene objects are placed and related: world position, rotation and scale derived from
 * the parents, the setters that work backwards from world values, reparenting, and lookup by name,
 * path and tag. A parent applies its scale first, then its rotation in degrees counter-clockwise,
 * then its position. Each test creates an engine before its objects, because they join that
 * engine's active scene. Changes take effect at once, so values are read without stepping a frame.
 */
using System.Numerics;
using Tavrolo.Platform.Tests.Support;

namespace Tavrolo.Platform.Tests;

public class TransformTests
{
    /// <summary>
    /// Exact comparison would fail after a rotation: in float, the cosine of 90 degrees comes out
    /// near zero but not zero.
    /// </summary>
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        // A NaN in either vector makes the distance NaN, the comparison false and the test fail.
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The seventh value is the parent's share of the child's world rotation; the test adds the
    /// child's own 10 degrees. World positions are not listed, because the test computes them.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> WorldCases => new()
    {
        // parent x, y, rotation, scale; child local x, y -> world x, world y (last two folded into the expectation below)
        { 0, 0, 0, 1, 10, 0, 0 },
        { 5, 5, 90, 1, 10, 0, 90 },
        { 0, 0, 90, 2, 10, 0, 90 },
        { 100, -50, 180, 0.5f, 10, 20, 180 },
        { 0, 0, -90, 3, 0, 10, -90 },
        { 0, 0, 45, 1, 10, 0, 45 },
    };

    [Theory]
    [MemberData(nameof(WorldCases))]
    public void A_child_is_placed_by_its_parents_scale_rotation_and_position(float px, float py, float rot, float scale, float lx, float ly, float expectedRot)
    {
        using var engine = Engines.Create();
        var parent = new SceneObject("Parent") { LocalPosition = new Vector3(px, py, 0), LocalRotation = rot, LocalScale = new Vector3(scale, scale, 1) };
        var child = new SceneObject("Child", parent) { LocalPosition = new Vector3(lx, ly, 0), LocalRotation = 10 };

        var r = rot * MathF.PI / 180;
        // For the row with parent (100, -50), 180 degrees, scale 0.5 and child (10, 20), the turn
        // gives (-10, -20), the scale (-5, -10) and the position (95, -60).
        var expected = new Vector3(px + scale * (lx * MathF.Cos(r) - ly * MathF.Sin(r)), py + scale * (lx * MathF.Sin(r) + ly * MathF.Cos(r)), 0);
        Near(expected, child.WorldPosition);
        Assert.Equal(expectedRot + 10, child.WorldRotation, 3);
        // The child's own scale is left at its default, so the product is the parent's scale
        // alone.
        Assert.Equal(new Vector2(scale, scale), child.LossyScale);

        // Setting the world position back lands on the same local one.
        child.WorldPosition = expected;
        Near(new Vector3(lx, ly, 0), child.LocalPosition);
        Near(new Vector3(lx, ly, 0), parent.InverseTransformPoint(expected));
    }

    [Fact]
    public void Concrete_rotation_example_quarter_turn_counter_clockwise()
    {
        using var engine = Engines.Create();
        var parent = new SceneObject("Parent") { LocalPosition = new Vector3(5, 5, 0), LocalRotation = 90, LocalScale = new Vector3(2, 2, 1) };
        var child = new SceneObject("Child", parent) { LocalPosition = new Vector3(1, 0, 0) };
        // (1, 0) is scaled to (2, 0), turned to (0, 2) and moved by (5, 5) to (5, 7).
        Near(new Vector3(5, 7, 0), child.WorldPosition);
    }

    [Fact]
    public void Rotation_about_the_normal_changes_only_the_z_angle()
    {
        using var engine = Engines.Create();
        var obj = new SceneObject("Obj") { LocalEulerAngles = new Vector3(180, 0, 30) };
        // Writes the z angle alone; the 180 about x must survive.
        obj.LocalRotation = 75;
        Assert.Equal(new Vector3(180, 0, 75), obj.LocalEulerAngles);
        var child = new SceneObject("Child", obj) { LocalRotation = 15 };
        Assert.Equal(90, child.WorldRotation, 4);
        child.WorldRotation = 0;
        // World rotation adds up the z angles, 75 + 15 = 90 above, so a world angle of 0 under a
        // parent at 75 needs a local -75.
        Assert.Equal(-75, child.LocalRotation, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_transform_only_when_asked(bool keepWorld)
    {
        using var engine = Engines.Create();
        var from = new SceneObject("From") { LocalPosition = new Vector3(10, 0, 0) };
        // Turned and unevenly scaled, so a reparenting that ignored rotation or either axis of the
        // scale would show in the results.
        var to = new SceneObject("To") { LocalPosition = new Vector3(-20, 40, 0), LocalRotation = 90, LocalScale = new Vector3(2, 4, 1) };
        var obj = new SceneObject("Obj", from) { LocalPosition = new Vector3(5, 5, 0), LocalRotation = 30, LocalScale = new Vector3(2, 2, 1) };
        var worldBefore = obj.WorldPosition;

        obj.SetParent(to, keepWorld);

        Assert.Same(to, obj.Parent);
        Assert.Contains(obj, to.Children);
        Assert.DoesNotContain(obj, from.Children);
        if (keepWorld)
        {
            // The world position is (15, 5). Relative to the new parent that is (35, -35), turned
            // back to (-35, -35) and divided by (2, 4), so the local position has to become
            // (-17.5, -8.75), and the local rotation 30 - 90 = -60.
            Near(worldBefore, obj.WorldPosition);
            Assert.Equal(30, obj.WorldRotation, 4);
            Assert.Equal(2, obj.LossyScale.X, 4);
            Assert.Equal(2, obj.LossyScale.Y, 4);
        }
        else
        {
            Assert.Equal(new Vector3(5, 5, 0), obj.LocalPosition);
            Assert.Equal(30, obj.LocalRotation);
            // The local values stay and the object jumps: (5, 5) scales to (10, 20), turns to
            // (-20, 10) and ends at (-40, 50).
            Near(to.TransformPoint(new Vector3(5, 5, 0)), obj.WorldPosition);
        }
    }

    [Fact]
    public void Reparenting_to_the_root_and_under_an_inactive_parent_follows_the_hierarchy_rule()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var obj = new SceneObject("Obj", new SceneObject("Shown") { LocalPosition = new Vector3(3, 4, 0) }) { LocalPosition = new Vector3(1, 1, 0) };
        obj.AddScript(journal, "", "OnEnable", "OnDisable");

        // The object's own active flag is untouched; it goes inactive because its new parent is,
        // and its script is disabled within this call.
        obj.SetParent(hidden);
        Assert.False(obj.ActiveInHierarchy);
        // A null parent makes it a root of the active scene, where nothing above it is hidden, so
        // the script is enabled again.
        obj.SetParent(null, keepWorldTransform: true);
        Assert.True(obj.ActiveInHierarchy);
        Assert.Contains(obj, engine.Scenes.Active.Roots);
        Assert.Equal(["Obj.OnEnable", "Obj.OnDisable", "Obj.OnEnable"], journal.All);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        using var engine = Engines.Create();
        var a = new SceneObject("A");
        var b = new SceneObject("B", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // The refusal comes before any change, so the object is still a root after both attempts.
        Assert.Null(a.Parent);
    }

    [Fact]
    public void Objects_are_found_by_name_path_and_tag()
    {
        using var engine = Engines.Create();
        var root = new SceneObject("Board");
        var arm = new SceneObject("Arm", root);
        var square = new SceneObject("Square", arm) { Tag = "rest" };
        Assert.Same(square, root.Find("Square"));
        Assert.Same(square, root.FindPath("Arm/Square"));
        // Find searches all levels below the object, but a path starts at the direct children and
        // goes down one level per slash, so "Square" alone finds nothing here.
        Assert.Null(root.FindPath("Square"));
        Assert.Same(square, engine.Scenes.Active.Find("Square"));
        Assert.Equal([square], root.Descendants().Where(o => o.Tag == "rest"));
    }
}
