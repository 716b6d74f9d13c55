/*
 * Checks the order of the steps inside one engine frame and where work that arrives from outside
 * fits in. Scripts, routines, scene builders and posted actions write to a Journal, whose entries
 * can be read by frame number, and the tests compare these with the expected order. Work asked for
 * during a frame may wait for a later step or for the next frame, so the frame in which something
 * is requested matters as much as the order. A failure in one script must not stop the rest of the
 * frame.
 */
using System.Collections;
using System.Numerics;
using Tavrolo.Platform.Tests.Support;

namespace Tavrolo.Platform.Tests;

public class FrameOrderTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_frame_runs_its_steps_in_the_documented_order()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        string[] steps = ["Start", "Update", "LateUpdate", "OnDestroy"];

        // The builder runs when the scene is loaded and not here, so its entry marks the load
        // step.
        engine.Scenes.Register(5, "overlay", _ =>
        {
            journal.Add("scene load");
            new SceneObject("B").AddScript(journal, "", steps);
        });
        var doomed = new SceneObject("Doomed");
        doomed.AddScript(journal, "", "OnDestroy");
        var button = new SceneObject("Button") { Size = new Vector2(100, 100) };
        button.AddComponent<Image>();
        button.AddComponent<Button>().AddListener(() => journal.Add("click"));

        var a = new SceneObject("A").AddScript(journal, "", steps);
        // Set before the first step, since Start runs in frame 1 and would otherwise miss the
        // hook.
        a.OnStart = s =>
        {
            s.Run(EveryFrame(journal));
            s.Run(EveryEndOfFrame(journal));
        };
        a.OnUpdate = s =>
        {
            if (engine.Clock.FrameCount == 1)
            {
                // Asked for during the updates of frame 1, but carried out near the start of frame
                // 2, which is why frame 1 has no scene load entry.
                engine.Scenes.Load(5, LoadMode.Additive);
                // One frame length of delay from frame 1 makes the call due in frame 2, where the
                // other steps are recorded too.
                s.Invoke(() => journal.Add("delayed"), Dt);
            }
            // Destroy is called during the updates, yet OnDestroy is the last entry of the frame,
            // after the end-of-frame routine.
            if (engine.Clock.FrameCount == 2) doomed.Destroy();
        };
        engine.Render += () => journal.Add("render");

        engine.Step(Dt);
        // Routines started in Start resume from the next frame on; the end-of-frame one already in this frame.
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate", "render", "end-of-frame"], journal.InFrame(1));

        // Posts from another thread and waits for it to end, so the action is surely queued before
        // the next step begins.
        var poster = new Thread(() => engine.Post(() => journal.Add("posted")));
        poster.Start();
        poster.Join();
        engine.Input.Tap(button);
        engine.Step(Dt);

        // The frame order of Engine.Step, one entry per step (the clock is seen in the frame numbers).
        Assert.Equal(
        [
            "posted", "scene load", "click", "B.Start", "A.Update", "B.Update", "routine", "delayed",
            "A.LateUpdate", "B.LateUpdate", "render", "end-of-frame", "Doomed.OnDestroy",
        ], journal.InFrame(2));
        Assert.True(engine.Scenes.IsLoadedIndex(5));
    }

    private static IEnumerator EveryFrame(Journal journal)
    {
        while (true)
        {
            // Waits before writing, so the first entry comes in the frame after the routine was
            // started.
            yield return null;
            journal.Add("routine");
        }
    }

    private static IEnumerator EveryEndOfFrame(Journal journal)
    {
        while (true)
        {
            // This wait ends within the current frame, after rendering, so a routine started in
            // Start already writes in frame 1.
            yield return Wait.EndOfFrame;
            journal.Add("end-of-frame");
        }
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_also_for_a_component_added_during_update()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var host = new SceneObject("Host").AddScript(journal, "host", "Start", "Update");
        Script? added = null;
        host.OnUpdate = s =>
        {
            if (engine.Clock.FrameCount == 2)
            {
                // Added while the updates of frame 2 are running, so its first update comes in
                // frame 3. Start must still be its first entry.
                added = s.SceneObject.AddScript(journal, "added", "Start", "Update");
            }
        };

        engine.RunFor(4 * Dt, Dt);

        Assert.Equal(["host.Start"], journal.All.Where(e => e.EndsWith("Start")).Take(1));
        Assert.Equal(1, journal.FrameOf("host.Start"));
        Assert.Single(journal.FramesOf("added.Start"));
        Assert.Single(journal.FramesOf("host.Start"));
        var addedEntries = journal.All.Where(e => e.StartsWith("added.")).ToList();
        Assert.Equal("added.Start", addedEntries[0]);
        // Added mid-Update: it is not updated in the frame it was added in.
        Assert.Equal([3L, 4L], journal.FramesOf("added.Update"));
    }

    [Fact]
    public void Start_waits_until_the_component_is_enabled_on_an_active_object()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        var obj = new SceneObject("Obj");
        // Each of the first two frames breaks one condition: the object is inactive in frame 1 and
        // the script disabled in frame 2. Start comes in frame 3, when both hold.
        obj.SetActive(false);
        var script = obj.AddScript(journal, "", "Start");
        engine.Step(Dt);
        obj.SetActive(true);
        script.Enabled = false;
        engine.Step(Dt);
        Assert.Empty(journal.All);
        script.Enabled = true;
        engine.Step(Dt);
        Assert.Equal([3L], journal.FramesOf("Obj.Start"));
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_in_order_at_the_start_of_the_next_frame()
    {
        using var engine = Engines.Create();
        // A plain list without a lock is enough, because the posted actions add to it on the main
        // thread and not on the threads that post them.
        var ran = new List<(int Thread, int Seq, long Frame, bool MainThread)>();
        var mainThread = Environment.CurrentManagedThreadId;
        var firstUpdateFrame = -1L;
        var sawAllBeforeUpdate = false;
        new SceneObject("Watcher").AddScript().OnUpdate = _ =>
        {
            // Looks once, in the first update, whether all 4 × 100 posted actions have already
            // run.
            if (firstUpdateFrame < 0) { firstUpdateFrame = engine.Clock.FrameCount; sawAllBeforeUpdate = ran.Count == 400; }
        };

        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // The action runs long after the loop has moved on, so it needs its own copy of
                // the number.
                var seq = i;
                engine.Post(() => ran.Add((t, seq, engine.Clock.FrameCount, Environment.CurrentManagedThreadId == mainThread)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Post just queues: nothing has run yet, although all the threads have ended.
        Assert.Empty(ran);

        engine.Step(Dt);

        Assert.Equal(400, ran.Count);
        Assert.True(sawAllBeforeUpdate);
        Assert.All(ran, r => Assert.True(r.MainThread && r.Frame == 1));
        // The order is kept within each posting thread. How the four threads interleave is left
        // open, so it is not checked.
        foreach (var perThread in ran.GroupBy(r => r.Thread))
            Assert.Equal(Enumerable.Range(0, 100), perThread.Select(r => r.Seq));
    }

    [Fact]
    public void Work_posted_while_posted_work_runs_waits_for_the_next_frame()
    {
        using var engine = Engines.Create();
        var frames = new List<long>();
        void Poll()
        {
            frames.Add(engine.Clock.FrameCount);
            // If the queue were emptied until nothing was left, Poll would run over and over in
            // frame 1. The limit of ten keeps such a failure from hanging the test; it would show
            // up as repeated ones in the list.
            if (frames.Count < 10) engine.Post(Poll); // a poll that keeps itself going
        }
        engine.Post(Poll);

        engine.RunFor(3 * Dt, Dt);

        Assert.Equal([1L, 2L, 3L], frames);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_frame_goes_on()
    {
        using var engine = Engines.Create();
        var journal = new Journal(engine);
        // Made before Good, so its update throws first and Good's update has to run after the
        // failure.
        new SceneObject("Bad").AddScript(journal).OnUpdate = _ => throw new InvalidOperationException("boom");
        new SceneObject("Good").AddScript(journal, "", "Update", "LateUpdate");

        engine.Step(Dt);

        Assert.Equal(["Good.Update", "Good.LateUpdate"], journal.All.Where(e => e.StartsWith("Good")));
        // The exception is caught by the engine but not swallowed: its message reaches the log as
        // an error.
        Assert.True(engine.Lines().Contains("boom", LogLevel.Error));
    }
}
