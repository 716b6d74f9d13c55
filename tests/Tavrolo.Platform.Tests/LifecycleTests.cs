/*
 * Pins when an object's components are woken, enabled, stepped, disabled and destroyed as objects
 * and their parents are toggled or removed. Most tests attach a Script that writes its callbacks
 * to a Journal as "Object.Callback", drive the engine with Step or RunFor, and compare the whole
 * journal, so an extra, missing or misplaced call fails. Changes made between frames act at once,
 * while a destroy made during a frame is completed only at that frame's end.
 */
using Tavrolo.Platform.Tests.Support;

namespace Tavrolo.Platform.Tests;

public class LifecycleTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    // parent self, child self -> child in hierarchy
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void An_object_is_active_in_the_hierarchy_only_when_it_and_every_parent_are_active(bool parentSelf, bool childSelf, bool expected)
    {
        using var engine = Engines.Create();
        var root = new SceneObject("Root");
        var parent = new SceneObject("Parent", root);
        var child = new SceneObject("Child", parent);
        // Has no setting of its own changed, so its state in the hierarchy shows that a parent's
        // state reaches further down than one level.
        var grandchild = new SceneObject("Grandchild", child);

        parent.SetActive(parentSelf);
        child.SetActive(childSelf);

        Assert.Equal(expected, child.ActiveInHierarchy);
        Assert.Equal(expected, grandchild.ActiveInHierarchy);
        // Toggling the parent must leave the child's own flag as it was set; only the hierarchy
        // state combines the two.
        Assert.Equal(childSelf, child.ActiveSelf);
        Assert.True(grandchild.ActiveSelf);
    }

    [Fact]
    public void A_child_gets_paired_enable_and_disable_as_its_parent_toggles_and_wakes_once()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent);
        // The names choose which callbacks are journalled. The script is attached while its parent
        // is active, so it wakes and is enabled right here, before the first toggle.
        child.AddScript(journal, "", "Awake", "OnEnable", "OnDisable");

        parent.SetActive(false);
        parent.SetActive(false); // no change, no calls
        parent.SetActive(true);
        parent.SetActive(false);
        parent.SetActive(true);

        // The first pair comes from attaching. The repeated SetActive(false) adds nothing, and the
        // two reactivations add OnEnable without a second Awake. No frame is run, so toggling
        // alone makes these calls.
        Assert.Equal(
            ["Child.Awake", "Child.OnEnable", "Child.OnDisable", "Child.OnEnable", "Child.OnDisable", "Child.OnEnable"],
            journal.All);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_on_first_activation_only()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var child = new SceneObject("Child", parent);
        child.AddScript(journal, "", "Awake", "OnEnable", "OnDisable", "Start", "Update");

        // Frames pass while the parent is inactive, showing that stepping the engine does not wake
        // the component either.
        engine.RunFor(2 * Dt, Dt);
        Assert.Empty(journal.All);

        parent.SetActive(true);
        engine.Step(Dt);
        parent.SetActive(false);
        engine.Step(Dt);
        // No frame follows this last activation, so the journal ends with OnEnable and holds one
        // Update, from the only frame run while active.
        parent.SetActive(true);

        Assert.Equal(["Child.Awake", "Child.OnEnable", "Child.Start", "Child.Update", "Child.OnDisable", "Child.OnEnable"], journal.All);
    }

    [Fact]
    public void A_disabled_component_is_not_stepped_and_gets_enable_and_disable_calls()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var script = new SceneObject("Obj").AddScript(journal, "", "OnEnable", "OnDisable", "Update", "LateUpdate");

        engine.Step(Dt);
        script.Enabled = false;
        engine.Step(Dt);
        script.Enabled = true;
        engine.Step(Dt);

        Assert.Equal(["Obj.OnEnable", "Obj.Update", "Obj.LateUpdate", "Obj.OnDisable", "Obj.OnEnable", "Obj.Update", "Obj.LateUpdate"], journal.All);
        // Frame 2 ran while the component was disabled. The gap between 1 and 3 shows that the
        // missed Update is not made up later.
        Assert.Equal([1L, 3L], journal.FramesOf("Obj.Update"));
    }

    [Fact]
    public void A_component_disabled_before_it_is_attached_wakes_but_is_not_enabled()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        // Disabled before it has an object, so no OnEnable can slip in between attaching and
        // disabling.
        var script = new Script { Journal = journal, Enabled = false };
        new SceneObject("Obj").AddComponent(script);
        engine.Step(Dt);

        // Awake depends on the object being active, not on the component being enabled. OnEnable,
        // Start and Update do need the component enabled, so none of them is journalled.
        Assert.Equal(["Obj.Awake"], journal.All);
        Assert.False(script.IsActiveAndEnabled);
    }

    [Fact]
    public void An_object_destroyed_during_a_frame_goes_at_its_end_children_too_disable_before_destroy()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent);
        // This script is attached before those of Parent and Child, so its Update runs first in
        // the frame. That is why neither of them shows an Update in frame 2.
        new SceneObject("Killer").AddScript(journal, "", "Update").OnUpdate = s =>
        {
            // Frame 1 runs undisturbed, and its entries are cleared before the frame under test.
            if (engine.Clock.FrameCount != 2) return;
            parent.Destroy();
            journal.Add("destroy called");
            Assert.False(parent.IsDestroyed); // not gone yet
        };
        parent.AddScript(journal, "", "Update", "LateUpdate", "OnDisable", "OnDestroy");
        child.AddScript(journal, "", "Update", "LateUpdate", "OnDisable", "OnDestroy");
        // Marks the border in the journal between the work of the frame and the destruction at its
        // end.
        engine.Render += () => journal.Add("render");

        engine.Step(Dt);
        journal.Clear();
        engine.Step(Dt);

        var entries = journal.All;
        var render = entries.IndexOf("render");
        // Inactive at once (so nothing of it runs for the rest of the frame), destroyed at the frame's end.
        Assert.Equal(["Killer.Update", "Parent.OnDisable", "Child.OnDisable", "destroy called", "render"], entries[..(render + 1)]);
        // Sorting the names leaves the order of the two OnDestroy calls open; only their place
        // after the render is fixed.
        Assert.Equal(["Child.OnDestroy", "Parent.OnDestroy"], entries[(render + 1)..].Order());
        Assert.False(parent.ActiveSelf && parent.ActiveInHierarchy);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, engine.Scenes.Active.Roots);
        // Looks the scripts up through the engine as well, since being gone from the scene's roots
        // does not prove that the engine dropped them.
        Assert.DoesNotContain(engine.FindAll<Script>(), s => s.SceneObject == parent || s.SceneObject == child);
    }

    [Fact]
    public void An_object_destroyed_outside_a_frame_goes_at_once()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var obj = new SceneObject("Obj");
        obj.AddScript(journal, "", "OnDisable", "OnDestroy");
        // No Step is running here, so there is no frame end to wait for and both callbacks come
        // before Destroy returns.
        obj.Destroy();
        Assert.True(obj.IsDestroyed);
        Assert.Equal(["Obj.OnDisable", "Obj.OnDestroy"], journal.All);
        obj.Destroy(); // twice is harmless
        Assert.Equal(2, journal.All.Count);
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_and_is_not_stepped()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var obj = new SceneObject("Obj");
        var script = obj.AddScript(journal, "", "Update", "OnDisable", "OnDestroy");
        engine.Step(Dt);
        // Only the component goes; its object stays and can still be asked for components.
        script.Destroy();
        engine.Step(Dt);

        Assert.Equal(["Obj.Update", "Obj.OnDisable", "Obj.OnDestroy"], journal.All);
        Assert.Null(obj.GetComponent<Script>());
        Assert.True(script.IsDestroyed);
    }

    [Fact]
    public void A_component_that_was_never_awake_is_not_told_it_is_destroyed()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var obj = new SceneObject("Obj");
        // Made inactive before the script is attached, so Awake has not run by the time the object
        // is destroyed. OnDestroy is paired with Awake, and without one the other is left out.
        obj.SetActive(false);
        obj.AddScript(journal);
        obj.Destroy();
        Assert.Empty(journal.All);
    }
}
