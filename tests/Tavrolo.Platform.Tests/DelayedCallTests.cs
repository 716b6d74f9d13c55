/*
 * Checks calls that a script schedules with Invoke and InvokeRepeating. They are measured in game
 * time, so TimeScale holds them, and they run after the updates of the frame that reaches their
 * time. Calls due together keep the order they were made in. A pending call ends when it is
 * cancelled or its component is destroyed, but not when the component is disabled or its object
 * hidden.
 */
using Tavrolo.Platform.Tests.Support;

namespace Tavrolo.Platform.Tests;

public class DelayedCallTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    // delay, frame length -> frames stepped when it runs (counted from the frame after it was made)
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.6f, 0.2f, 3)]
    [InlineData(2.1f, 0.7f, 3)]
    [InlineData(0.9f, 0.3f, 3)]
    [InlineData(0.25f, 0.1f, 3)]
    [InlineData(0f, 0.1f, 1)]
    public void A_delayed_call_runs_in_the_first_frame_that_reaches_its_time(float delay, float frame, int expectedFrame)
    {
        using var engine = Engines.Create();
        var script = new SceneObject("Obj").AddScript();
        var ranAt = new List<long>();
        script.Invoke(() => ranAt.Add(engine.Clock.FrameCount), delay);

        // Three frames beyond the due time are stepped, so a call that ran late or twice would
        // show in the list.
        engine.RunFor(delay + 3 * frame, frame);

        // A delay of 0.25 with frames of 0.1 is first reached at 0.3, in frame 3. Where the delay
        // is a whole number of frames, such as 2.1 = 3 × 0.7, rounding in the summed time must not
        // push the call into the next frame.
        Assert.Equal([(long)expectedFrame], ranAt);
    }

    [Fact]
    public void A_call_made_during_update_with_no_delay_runs_after_updates_in_the_same_frame()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var script = new SceneObject("Obj").AddScript(journal, "", "Update", "LateUpdate");
        // The call is made in frame 1 while updates run. With no delay it is due at once, yet it
        // waits for the updates to finish and still comes before LateUpdate.
        script.OnUpdate = s => { if (engine.Clock.FrameCount == 1) s.Invoke(() => journal.Add("call"), 0); };
        engine.Step(Dt);
        Assert.Equal(["Obj.Update", "call", "Obj.LateUpdate"], journal.All);
    }

    [Fact]
    public void Calls_due_at_the_same_time_run_in_the_order_they_were_made()
    {
        using var engine = Engines.Create();
        var script = new SceneObject("Obj").AddScript();
        var order = new List<int>();
        for (var i = 0; i < 50; i++)
        {
            // A for loop has a single variable for all its passes, so each lambda needs its own
            // copy; otherwise every call would add 50.
            var n = i;
            // Due times are mixed on purpose: multiples of three wait 0.5 s and the rest 0.25 s.
            // Sorting by time alone could shuffle equal ones, so the expected list is 1, 2, 4, 5
            // and so on, then 0, 3, 6 and so on.
            script.Invoke(() => order.Add(n), n % 3 == 0 ? 0.5f : 0.25f);
        }

        engine.RunFor(1f, 0.1f);

        var early = Enumerable.Range(0, 50).Where(n => n % 3 != 0);
        var late = Enumerable.Range(0, 50).Where(n => n % 3 == 0);
        Assert.Equal(early.Concat(late), order);
    }

    [Fact]
    public void Cancelling_stops_a_call_and_IsInvoking_tells_what_is_pending()
    {
        using var engine = Engines.Create();
        var script = new SceneObject("Obj").AddScript();
        var ran = new List<string>();
        void Roll() => ran.Add("roll");
        void Pass() => ran.Add("pass");

        // Each use of Roll as an argument makes a new delegate, so CancelInvoke and IsInvoking
        // must match by delegate equality and not by reference.
        script.Invoke(Roll, 0.6f);
        script.Invoke(Roll, 0.8f);
        var pass = script.Invoke(Pass, 0.6f);
        Assert.True(script.IsInvoking(Roll));
        Assert.True(script.IsInvoking(Pass));

        script.CancelInvoke(Roll); // every pending call of that action
        // The handle returned by Invoke cancels that one call, whereas CancelInvoke takes the
        // action and removes both pending rolls.
        pass.Cancel();
        Assert.False(script.IsInvoking(Roll));
        Assert.False(script.IsInvoking(Pass));

        // Cancelling does not bar the action from being scheduled again. The single entry at the
        // end comes from this call, as the two earlier rolls were cancelled.
        script.Invoke(Roll, 0.2f);
        Assert.True(script.IsInvoking(Roll));
        engine.RunFor(1f, 0.1f);
        Assert.Equal(["roll"], ran);
        Assert.False(script.IsInvoking(Roll));
    }

    [Fact]
    public void A_repeating_call_runs_first_after_its_delay_then_every_period_until_cancelled()
    {
        using var engine = Engines.Create();
        var script = new SceneObject("Obj").AddScript();
        var frames = new List<long>();
        void Tick() => frames.Add(engine.Clock.FrameCount);
        // The first number is the delay and the second the period. With frames of 0.1 s the calls
        // fall in frames 5, 15 and 25, and the next would be in frame 35, after the 30 frames run
        // here.
        script.InvokeRepeating(Tick, 0.5f, 1f);

        engine.RunFor(3f, 0.1f);
        Assert.Equal([5L, 15L, 25L], frames);
        Assert.True(script.IsInvoking(Tick));

        script.CancelInvoke(Tick);
        // These 20 frames pass frames 35 and 45, where two more calls would have run without the
        // cancel.
        engine.RunFor(2f, 0.1f);
        Assert.Equal(3, frames.Count);
    }

    [Fact]
    public void A_repeating_call_can_cancel_itself()
    {
        using var engine = Engines.Create();
        var script = new SceneObject("Obj").AddScript();
        var count = 0;
        // The cancel comes from inside the running call, so the scheduler must not queue the next
        // repeat once the action returns. One second leaves room for several more.
        void Tick() { if (++count == 2) script.CancelInvoke(Tick); }
        script.InvokeRepeating(Tick, 0.1f, 0.1f);
        engine.RunFor(1f, 0.1f);
        Assert.Equal(2, count);
    }

    [Fact]
    public void Time_scale_zero_pauses_delayed_calls()
    {
        using var engine = Engines.Create();
        var script = new SceneObject("Obj").AddScript();
        var ran = 0;
        script.Invoke(() => ran++, 0.5f);
        engine.RunFor(0.3f, 0.1f);
        engine.Clock.TimeScale = 0;
        // Five paused seconds add nothing to the 0.3 s already waited, so the 0.2 s after the
        // pause complete the 0.5 s delay.
        engine.RunFor(5f, 0.1f);
        Assert.Equal(0, ran);
        engine.Clock.TimeScale = 1;
        engine.RunFor(0.2f, 0.1f);
        Assert.Equal(1, ran);
    }

    /// <summary>
    /// The moment at which the script's component goes away: the first two happen between frames,
    /// the last two during the updates of the frame in which its calls fall due.
    /// </summary>
    public enum Ending { DestroyComponent, DestroyObjectOutsideFrame, DestroyObjectEarlierInFrame, DestroyParentEarlierInFrame }

    [Theory]
    [InlineData(Ending.DestroyComponent)]
    [InlineData(Ending.DestroyObjectOutsideFrame)]
    [InlineData(Ending.DestroyObjectEarlierInFrame)]
    [InlineData(Ending.DestroyParentEarlierInFrame)]
    public void Calls_die_with_their_component(Ending ending)
    {
        using var engine = Engines.Create();
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("Obj", parent);
        var script = obj.AddScript();
        var ran = 0;
        script.Invoke(() => ran++, 0.5f);
        script.InvokeRepeating(() => ran++, 0.5f, 0.5f);
        new SceneObject("Killer").AddScript().OnUpdate = _ =>
        {
            // Both calls are due in frame 5 (0.5 s in frames of 0.1 s). Updates come before
            // delayed calls, so the object is destroyed in the same frame, just ahead of them.
            if (engine.Clock.FrameCount != 5) return;
            if (ending == Ending.DestroyObjectEarlierInFrame) obj.Destroy();
            if (ending == Ending.DestroyParentEarlierInFrame) parent.Destroy();
        };
        // Stops after frame 4, one frame before the calls are due, so the endings outside a frame
        // still find them pending.
        engine.RunFor(0.4f, 0.1f);
        if (ending == Ending.DestroyComponent) script.Destroy();
        if (ending == Ending.DestroyObjectOutsideFrame) obj.Destroy();

        engine.RunFor(2f, 0.1f);

        Assert.Equal(0, ran);
    }

    [Fact]
    public void Calls_go_on_while_the_component_is_disabled_or_its_object_hidden()
    {
        using var engine = Engines.Create();
        var obj = new SceneObject("Obj");
        var script = obj.AddScript();
        var ran = 0;
        script.Invoke(() => ran++, 0.2f);
        script.Invoke(() => ran++, 0.3f);
        // Done before either call is due, so both have to run on a script that is disabled and on
        // a hidden object.
        script.Enabled = false;
        obj.SetActive(false);
        engine.RunFor(0.5f, 0.1f);
        Assert.Equal(2, ran);
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_others_still_run()
    {
        using var engine = Engines.Create();
        var script = new SceneObject("Obj").AddScript();
        var ran = 0;
        // This call is made first and is due at the same time as the next one, so its exception is
        // thrown before the good call has had its turn.
        script.Invoke(() => throw new InvalidOperationException("bad call"), 0.1f);
        script.Invoke(() => ran++, 0.1f);
        engine.RunFor(0.2f, 0.1f);
        Assert.Equal(1, ran);
        Assert.True(engine.Lines().Contains("bad call", LogLevel.Error));
    }
}
