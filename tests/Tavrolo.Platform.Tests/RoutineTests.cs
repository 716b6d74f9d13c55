/*
 * Pins how coroutines started with Run on a component advance: when each kind of wait resumes, how
 * routines wait for one another, and what ends them. Run executes the body at once up to its first
 * yield; later steps happen inside engine frames, after Update and before LateUpdate, except for
 * end-of-frame waits, which resume after the render. Routine bodies write to a Journal that
 * records the frame of each entry, or store the frame number, and the tests compare those. Frame 0
 * means before the first Step.
 */
using System.Collections;
using Tavrolo.Platform.Tests.Support;

namespace Tavrolo.Platform.Tests;

public class RoutineTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Writes count + 1 entries, one per frame: with "a" and 2 it adds a0 when started, then a1 and
    /// a2 in the next two frames. The number in the last entry therefore tells how far the routine
    /// got.
    /// </summary>
    private static IEnumerator Steps(Journal journal, string name, int count)
    {
        journal.Add($"{name}0");
        for (var i = 1; i <= count; i++)
        {
            yield return null;
            journal.Add($"{name}{i}");
        }
    }

    [Fact]
    public void Yield_null_resumes_in_the_next_frame_whether_started_between_frames_or_during_update()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var script = new SceneObject("Obj").AddScript();
        // Started before any frame, so its first entry carries frame number 0 and the first resume
        // falls in frame 1.
        script.Run(Steps(journal, "outside", 2));
        // Started in the Update of frame 2, ahead of the point where routines resume in that
        // frame. The new routine must still wait for frame 3 and not take a second step in frame
        // 2.
        script.OnUpdate = s => { if (engine.Clock.FrameCount == 2) s.Run(Steps(journal, "update", 2)); };
        script.OnLateUpdate = s => { if (engine.Clock.FrameCount == 2) s.Run(Steps(journal, "late", 1)); };

        engine.RunFor(5 * Dt, Dt);

        Assert.Equal(0, journal.FrameOf("outside0"));
        Assert.Equal([1L, 2L], new[] { journal.FrameOf("outside1"), journal.FrameOf("outside2") });
        Assert.Equal([2L, 3L, 4L], new[] { journal.FrameOf("update0"), journal.FrameOf("update1"), journal.FrameOf("update2") });
        Assert.Equal([2L, 3L], new[] { journal.FrameOf("late0"), journal.FrameOf("late1") });
    }

    /// <summary>
    /// Each frame adds frame length × time scale. With a wait of 1, frames of 0.1 and scale 2 that
    /// is 0.2 a frame, so 5 frames; at scale 0.5 it is 0.05, so 20. A wait of 0 still costs one
    /// frame.
    /// </summary>
    [Theory]
    // wait, frame length, time scale -> frames until it resumes
    [InlineData(1f, 1f / 60f, 1f, 60)]
    [InlineData(0.6f, 0.2f, 1f, 3)]
    [InlineData(1f, 0.1f, 2f, 5)]
    [InlineData(1f, 0.1f, 0.5f, 20)]
    [InlineData(0f, 0.1f, 1f, 1)]
    public void Wait_seconds_counts_game_time(float wait, float frame, float scale, int expectedFrames)
    {
        using var engine = Engines.Create();
        engine.Clock.TimeScale = scale;
        var script = new SceneObject("Obj").AddScript();
        // Stays at -1 if the routine never resumes, which no expected frame count equals.
        long resumed = -1;
        IEnumerator Body()
        {
            yield return Wait.Seconds(wait);
            resumed = engine.Clock.FrameCount;
        }
        script.Run(Body());
        // Runs five frames more than needed, so a late resume is reported with its real frame
        // number.
        engine.RunFor((expectedFrames + 5) * frame, frame);
        Assert.Equal(expectedFrames, resumed);
    }

    [Fact]
    public void Time_scale_zero_holds_game_time_waits_but_not_real_time_waits()
    {
        using var engine = Engines.Create();
        var script = new SceneObject("Obj").AddScript();
        var done = new List<string>();
        IEnumerator Waiting(Wait wait, string name)
        {
            yield return wait;
            done.Add(name);
        }
        script.Run(Waiting(Wait.Seconds(0.5f), "game"));
        script.Run(Waiting(Wait.RealSeconds(0.5f), "real"));
        engine.Clock.TimeScale = 0;
        // Ten frames of 0.1 pass, twice what the real-time wait needs, while game time gains
        // nothing at scale 0.
        engine.RunFor(1f, 0.1f);
        Assert.Equal(["real"], done);
        engine.Clock.TimeScale = 1;
        // The game wait still needs its full 0.5, because nothing was counted while time stood
        // still. The routine was only held and goes on by itself.
        engine.RunFor(0.5f, 0.1f);
        Assert.Equal(["real", "game"], done);
    }

    [Fact]
    public void End_of_frame_resumes_after_render_of_the_same_frame_and_again_in_the_next()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var script = new SceneObject("Obj").AddScript(journal, "", "Update", "LateUpdate");
        engine.Render += () => journal.Add("render");
        IEnumerator Body()
        {
            // Started during Update, so the render of the same frame is still to come and this
            // wait ends in frame 1.
            yield return Wait.EndOfFrame;
            journal.Add("end1");
            // Asked for after the render of frame 1, so it must last until the end of frame 2 and
            // not finish in the same pass.
            yield return Wait.EndOfFrame;
            journal.Add("end2");
            yield return null;
            journal.Add("next");
        }
        script.OnUpdate = s => { if (engine.Clock.FrameCount == 1) s.Run(Body()); };

        engine.RunFor(3 * Dt, Dt);

        Assert.Equal(["Obj.Update", "Obj.LateUpdate", "render", "end1"], journal.InFrame(1));
        Assert.Equal(["Obj.Update", "Obj.LateUpdate", "render", "end2"], journal.InFrame(2));
        // The plain yield was made after the render of frame 2. It resumes in frame 3 between
        // Update and LateUpdate, which fixes the place of ordinary resumes within a frame.
        Assert.Equal(["Obj.Update", "next", "Obj.LateUpdate", "render"], journal.InFrame(3));
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent_which_goes_on_in_the_frame_the_child_ends()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var script = new SceneObject("Obj").AddScript();
        IEnumerator Child()
        {
            journal.Add("child start");
            yield return null;
            journal.Add("child end");
        }
        IEnumerator Parent()
        {
            journal.Add("parent start");
            // Yields the bare iterator without calling Run; the engine steps it as part of this
            // routine.
            yield return Child();
            journal.Add("parent after child");
            yield return Wait.Seconds(0.1f);
            journal.Add("parent end");
        }
        var routine = script.Run(Parent());

        engine.RunFor(10 * Dt, Dt);

        // Both starts fall in frame 0, so a nested routine begins at once and costs no extra
        // frame.
        Assert.Equal(["parent start", "child start"], journal.InFrame(0));
        Assert.Equal(["child end", "parent after child"], journal.InFrame(1));
        // The wait begins in frame 1, when the child ends, and 0.1 s at 60 frames a second takes 6
        // frames: 1 + 6 = 7.
        Assert.Equal(7, journal.FrameOf("parent end"));
        Assert.False(routine!.IsRunning);
    }

    [Fact]
    public void A_routine_that_yields_another_routine_waits_for_it_to_end()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var script = new SceneObject("Obj").AddScript();
        var walk = script.Run(Steps(journal, "walk", 3))!;
        IEnumerator Turn()
        {
            // Yields a routine that is already running by itself. This only waits for it and must
            // not step it a second time.
            yield return walk;
            journal.Add("turn passes");
        }
        script.Run(Turn());

        engine.RunFor(6 * Dt, Dt);

        // Together the two bounds allow the same frame as walk3 or the one after, so the order in
        // which the routines are stepped stays open.
        Assert.True(journal.FrameOf("turn passes") >= journal.FrameOf("walk3"));
        Assert.True(journal.FrameOf("turn passes") <= journal.FrameOf("walk3") + 1);
        Assert.Single(journal.FramesOf("turn passes"));
    }

    [Fact]
    public void Waiting_for_a_stopped_routine_goes_on()
    {
        using var engine = Engines.Create();
        var script = new SceneObject("Obj").AddScript();
        var journal = new Journal(engine);
        // Far more steps than the frames run here, so it can only end by being stopped.
        var forever = script.Run(Steps(journal, "loop", 1000))!;
        IEnumerator Waiter()
        {
            yield return forever;
            journal.Add("released");
        }
        script.Run(Waiter());
        engine.RunFor(3 * Dt, Dt);
        Assert.Empty(journal.FramesOf("released"));
        // Stopping counts as ending for whoever waits. Otherwise the waiter would hang for good,
        // since the stopped routine never reaches its last step.
        script.StopRoutine(forever);
        engine.RunFor(2 * Dt, Dt);
        Assert.Single(journal.FramesOf("released"));
    }

    [Fact]
    public void Wait_until_resumes_on_the_first_frame_the_condition_holds()
    {
        using var engine = Engines.Create();
        var script = new SceneObject("Obj").AddScript();
        long resumed = -1;
        IEnumerator Body()
        {
            // The condition is asked again frame by frame, and the routine goes on in the very
            // frame where it first holds, here frame 4.
            yield return Wait.Until(() => engine.Clock.FrameCount >= 4);
            resumed = engine.Clock.FrameCount;
        }
        script.Run(Body());
        engine.RunFor(6 * Dt, Dt);
        Assert.Equal(4, resumed);
    }

    [Fact]
    public void StopRoutine_ends_a_routine_and_its_nested_children()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var script = new SceneObject("Obj").AddScript();
        IEnumerator Outer()
        {
            yield return Steps(journal, "inner", 10);
            journal.Add("outer after");
        }
        var routine = script.Run(Outer())!;
        engine.RunFor(2 * Dt, Dt);
        // Only the outer routine is known to the caller; the inner iterator has to stop with it.
        script.StopRoutine(routine);
        Assert.False(routine.IsRunning);
        engine.RunFor(20 * Dt, Dt);
        // inner0 is written at the start and one more in each of the two frames. "outer after" is
        // missing, so a stopped child does not let its parent go on.
        Assert.Equal(["inner0", "inner1", "inner2"], journal.All);
    }

    [Fact]
    public void A_routine_can_stop_itself_and_others_of_its_component()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var script = new SceneObject("Obj").AddScript();
        script.Run(Steps(journal, "other", 10));
        IEnumerator Stopper()
        {
            yield return null;
            // Called from inside a routine that it also stops. The test leaves open whether the
            // line after the call is reached and rules out only what lies beyond the next yield.
            script.StopAllRoutines();
            journal.Add("not reached?");
            yield return null;
            journal.Add("after stop");
        }
        script.Run(Stopper());
        engine.RunFor(5 * Dt, Dt);
        Assert.DoesNotContain("after stop", journal.All);
        // "other" may take at most one more step around the stop; other3 would mean that it was
        // still running.
        Assert.True(journal.FramesOf("other2").Count <= 1);
        Assert.Empty(journal.FramesOf("other3"));
    }

    /// <summary>
    /// DestroyObjectInFrame is the one ending that happens inside a frame; the rest are applied
    /// between frames.
    /// </summary>
    public enum Ending { DestroyComponent, DestroyObject, DestroyObjectInFrame, Deactivate, DeactivateParent }

    [Theory]
    [InlineData(Ending.DestroyComponent)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyObjectInFrame)]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.DeactivateParent)]
    public void Routines_end_with_their_component_and_when_their_object_is_deactivated(Ending ending)
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("Obj", parent);
        var script = obj.AddScript();
        // Two routines with different waits, one resuming each frame and one held for a second,
        // since both kinds have to be ended.
        var routine = script.Run(Steps(journal, "step", 100))!;
        var waiting = script.Run(Waiting(journal))!;
        new SceneObject("Killer").AddScript().OnUpdate = _ =>
        {
            // Runs in the Update of frame 3, before routines resume in that frame, so step3 is not
            // written.
            if (engine.Clock.FrameCount == 3 && ending == Ending.DestroyObjectInFrame) obj.Destroy();
        };
        engine.RunFor(2 * Dt, Dt);

        // DestroyObjectInFrame has no case here because the Killer script does it in the next
        // frame.
        switch (ending)
        {
            case Ending.DestroyComponent: script.Destroy(); break;
            case Ending.DestroyObject: obj.Destroy(); break;
            case Ending.Deactivate: obj.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
        }
        // One frame passes before reactivation, which also gives the Killer script its frame 3.
        engine.RunFor(Dt, Dt);
        if (ending is Ending.Deactivate or Ending.DeactivateParent)
        {
            obj.SetActive(true);
            parent.SetActive(true); // coming back does not revive them
        }
        // Two seconds are longer than the one-second wait, so a revived routine would have written
        // "waited" by now.
        engine.RunFor(2f, Dt);

        Assert.False(routine.IsRunning);
        Assert.False(waiting.IsRunning);
        // step0 comes from the start and step1 and step2 from the two frames before the ending,
        // the same for all five cases.
        Assert.Equal(["step0", "step1", "step2"], journal.All);
    }

    private static IEnumerator Waiting(Journal journal)
    {
        yield return Wait.Seconds(1);
        journal.Add("waited");
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var engine = Engines.Create();
        var obj = new SceneObject("Obj");
        var script = obj.AddScript();
        obj.SetActive(false);
        // Run gives null and a warning instead of throwing, which is why the callers above that
        // need the routine mark the result as not null. Not even the first part of the body runs
        // usefully here, as no routine exists to carry it on.
        Assert.Null(script.Run(Steps(new Journal(engine), "x", 1)));
        Assert.True(engine.Lines().Contains("cannot start a routine", LogLevel.Warning));
    }

    [Fact]
    public void A_routine_keeps_running_while_its_component_is_disabled()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var script = new SceneObject("Obj").AddScript();
        script.Run(Steps(journal, "s", 3));
        // Disabling the component stops its Update calls but not its routines; only deactivating
        // the object or destroying it or the component ends those.
        script.Enabled = false;
        engine.RunFor(3 * Dt, Dt);
        Assert.Contains("s3", journal.All);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_and_the_others_go_on()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var script = new SceneObject("Obj").AddScript();
        IEnumerator Failing()
        {
            yield return null;
            // Thrown while the engine steps the routine in frame 1. The exception must not leave
            // RunFor, or the test would end there.
            throw new InvalidOperationException("routine broke");
        }
        var bad = script.Run(Failing())!;
        // Started after the failing one on the same component, so its last entry shows that the
        // failure ended neither the frame nor the other routines.
        script.Run(Steps(journal, "good", 3));
        engine.RunFor(4 * Dt, Dt);
        Assert.False(bad.IsRunning);
        Assert.Contains("good3", journal.All);
        Assert.True(engine.Lines().Contains("routine broke", LogLevel.Error));
    }
}
