/*
 * Checks the script language that drives the game by frame number: ScriptedInput.Parse turns text
 * into steps, ScriptedInput.Find picks the scene object a step names, and ScriptRunner carries out
 * the steps due in a frame. The parsing tests need no engine; the target and runner tests build
 * small scenes on a headless one. Those scenes are registered and loaded inside engine.Enter(),
 * and BeforeStep has to come ahead of the engine's Step for the same frame.
 */
using System.Numerics;
using Tavrolo.Desktop.Hosting;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Tests;

public class ScriptedInputTests
{
    [Fact]
    public void A_script_reads_every_action_with_comments_blank_lines_and_quoted_labels()
    {
        var steps = ScriptedInput.Parse("""
            # a look at the login screen
            at 60 tap "Play as Guest"

            at 120 tap 3          # a face by its name
            AT 130 TAP -100.5,200
            at 140 type "say \"hi\" \\ there"
            at 150 key enter
            at 160 timescale 2.5
            at 200 screenshot /tmp/look/x.png
            at 300 to 900 every 10 tap DiceOffline
            """);

        // The script has ten lines; the comment and the blank one give no step.
        Assert.Equal(8, steps.Count);
        Assert.Equal((60, ScriptAction.Tap, "Play as Guest", true), (steps[0].Frame, steps[0].Action, steps[0].Argument, steps[0].Quoted));
        // The trailing comment is cut off, and a bare 3 stays a name: the tap becomes a point in
        // the next step, where two numbers are joined by a comma.
        Assert.Equal((120, ScriptAction.Tap, "3", false), (steps[1].Frame, steps[1].Action, steps[1].Argument, steps[1].Quoted));
        Assert.Equal((ScriptAction.TapAt, new Vector2(-100.5f, 200)), (steps[2].Action, steps[2].Point));
        // The script is a raw string, so its backslashes reach the parser, which turns \" into a
        // quote and \\ into one backslash.
        Assert.Equal((ScriptAction.Type, "say \"hi\" \\ there"), (steps[3].Action, steps[3].Argument));
        Assert.Equal((ScriptAction.Key, Key.Enter), (steps[4].Action, steps[4].Key));
        Assert.Equal((ScriptAction.TimeScale, 2.5f), (steps[5].Action, steps[5].Scale));
        Assert.Equal((ScriptAction.Screenshot, "/tmp/look/x.png", 9), (steps[6].Action, steps[6].Argument, steps[6].Line));
        Assert.Equal((300, 900, 10), (steps[7].Frame, steps[7].Until, steps[7].Every));
        // The end of the repeated range counts, not the frame 300 where that step starts.
        Assert.Equal(900, new ScriptRunner(steps, new Log(new MemoryLogSink())).LastFrame);
    }

    [Fact]
    public void A_repeated_screenshot_puts_the_frame_number_in_its_file_name()
    {
        var runner = new ScriptRunner(ScriptedInput.Parse("at 100 to 300 every 100 screenshot /tmp/look/g-{frame}.png\nat 200 screenshot /tmp/look/once.png"),
            new Log(new MemoryLogSink()));

        Assert.Equal(["/tmp/look/g-100.png"], runner.ScreenshotsAt(100));
        // Frame 200 is due in both steps, and the paths come in script order. Frame 250 is inside
        // the range but 150 past its start, not a multiple of 100.
        Assert.Equal(["/tmp/look/g-200.png", "/tmp/look/once.png"], runner.ScreenshotsAt(200));
        Assert.Empty(runner.ScreenshotsAt(250));
    }

    [Fact]
    public void The_command_line_names_the_script_and_tells_whether_a_frame_count_was_given()
    {
        var env = new Dictionary<string, string?>();
        var given = AppSettings.Parse(["--data-dir", "/tmp/d", "--script", "/tmp/look/a.script", "--frames", "900"], env);
        var plain = AppSettings.Parse(["--data-dir", "/tmp/d"], env);

        Assert.Equal(("/tmp/look/a.script", 900, 900), (given.ScriptPath, given.FrameLimit, given.ScreenshotFrames));
        // Without --frames the limit stays null while the screenshot frame count falls back to 60,
        // so a caller can tell a given count from the default.
        Assert.Equal((null, null, 60), (plain.ScriptPath, plain.FrameLimit, plain.ScreenshotFrames));
    }

    [Theory]
    [InlineData(300, true)]
    [InlineData(310, true)]
    [InlineData(305, false)]
    [InlineData(900, true)]
    [InlineData(910, false)]
    [InlineData(290, false)]
    public void A_repeated_step_runs_on_its_first_frame_and_every_step_up_to_its_last(int frame, bool runs)
    {
        var step = ScriptedInput.Parse("at 300 to 900 every 10 tap DiceOffline").Single();
        // A frame must lie within 300 to 900 and a multiple of 10 past 300: 305 is off the beat,
        // and 910 is on it but beyond the end.
        Assert.Equal(runs, step.RunsAt(frame));
    }

    /// <summary>
    /// .NET's enum parsing accepts digits, so a parser relying on it alone would let 'key 3'
    /// through.
    /// </summary>
    [Theory]
    [InlineData("tap Play", "expected 'at FRAME ACTION")]
    [InlineData("at 0 tap Play", "not a frame number")]
    [InlineData("at -5 tap Play", "not a frame number")]
    [InlineData("at soon tap Play", "not a frame number")]
    [InlineData("at 10 tap Play as Guest", "takes one argument")]
    [InlineData("at 10 tap \"Play", "not closed")]
    [InlineData("at 10 tap \"\"", "needs an object name")]
    [InlineData("at 10 jump Play", "unknown action")]
    [InlineData("at 10 key Space", "unknown key")]
    [InlineData("at 10 key 3", "unknown key")]
    [InlineData("at 10 timescale fast", "timescale takes")]
    [InlineData("at 10 timescale -1", "timescale takes")]
    [InlineData("at 10 resize 720", "resize takes")]
    [InlineData("at 10 resize 50x9000", "resize takes")]
    [InlineData("at 10 to 5 every 1 tap X", "last frame after the first")]
    [InlineData("at 10 to 50 tap X", "every N")]
    [InlineData("at 10 to 50 every 5 screenshot /tmp/a.png", "needs {frame}")]
    public void A_bad_line_is_refused_with_its_number_and_the_fault(string line, string fault)
    {
        // The valid comment line in front makes the bad line number 2, so a parser that counted
        // only steps would fail here.
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse("# first\n" + line));
        Assert.StartsWith("Script line 2:", e.Message);
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// The label is the text of a child object, so a search by label has to look below the button
    /// and return the button itself.
    /// </summary>
    private static SceneObject Button(string name, string label, SceneObject? parent = null, Vector2 at = default)
    {
        var o = new SceneObject(name, parent) { Size = new Vector2(100, 60), LocalPosition = new Vector3(at, 0) };
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        new SceneObject("Label", o).AddComponent<Text>().Content = label;
        return o;
    }

    [Fact]
    public void A_target_is_an_active_object_by_name_or_a_button_by_its_label_topmost_first()
    {
        using var engine = HeadlessServices.CreateEngine();
        using (engine.Enter())
        {
            engine.Scenes.Register(0, "below", _ =>
            {
                Button("Continue", "Go on");
                Button("Shared", "Below");
            });
            engine.Scenes.Register(1, "above", _ =>
            {
                // Scene 1 is loaded on top of scene 0, so two active buttons are called Shared and
                // only their labels tell which one was found.
                Button("Shared", "Above");
                var hidden = Button("Hidden", "Secret");
                hidden.SetActive(false);
                Button("3", "Three");
                // A plain object named Play beside a button labelled Play gives one target two
                // possible answers, which labelFirst decides between.
                new SceneObject("Play") { Size = new Vector2(10, 10) };
                Button("PlayBt", "Play");
            });
            engine.Scenes.Load(0);
            engine.Scenes.Load(1, LoadMode.Additive);
        }
        engine.Step(1f / 60f);

        string? Found(string target, bool labelFirst) => ScriptedInput.Find(engine, target, labelFirst)?.Name;
        Assert.Equal("Continue", Found("continue", labelFirst: false) ?? Found("Go on", labelFirst: true));
        // Labels match whatever their case and outer spaces.
        Assert.Equal("Continue", Found(" go ON ", labelFirst: true));
        Assert.Equal("Above", ScriptedInput.Find(engine, "Shared", false)!.Find("Label")!.GetComponent<Text>()!.Content);
        Assert.Null(Found("Hidden", false));
        Assert.Null(Found("Secret", true));
        Assert.Equal("3", Found("3", false));
        // labelFirst sets only the order of the two searches: no object is named Three, so the
        // label still finds the button.
        Assert.Equal("3", Found("Three", false));
        Assert.Equal("Play", Found("Play", labelFirst: false));   // the name first
        Assert.Equal("PlayBt", Found("Play", labelFirst: true));  // the label first
        Assert.Null(Found("Nothing", true));
    }

    [Fact]
    public void The_runner_taps_the_centre_of_its_target_in_the_frame_it_is_due()
    {
        using var engine = HeadlessServices.CreateEngine();
        var clicks = new List<long>();
        using (engine.Enter())
        {
            engine.Scenes.Register(0, "only", _ =>
            {
                Button("Go", "Go", at: new Vector2(200, -300)).GetComponent<Button>()!.AddListener(() => clicks.Add(engine.Clock.FrameCount));
            });
            engine.Scenes.Load(0);
        }
        var log = new MemoryLogSink();
        // Frame 3 taps by name, frame 4 has no target, and frame 5 taps the point where the button
        // was placed.
        var runner = new ScriptRunner(ScriptedInput.Parse("at 3 tap \"Go\"\nat 4 tap Missing\nat 5 tap 200,-300\nat 6 timescale 0"), new Log(log));
        for (var frame = 1; frame <= 6; frame++)
        {
            // The tap has to be in place before the step that handles it. Counting from 1 keeps
            // the script's frames equal to the clock's, hence clicks in 3 and 5.
            runner.BeforeStep(engine, frame);
            engine.Step(1f / 60f);
        }

        Assert.Equal([3L, 5L], clicks);
        // A missing target is logged with its script line and frame, and the run goes on to the
        // later steps.
        Assert.True(log.Contains("line 2, frame 4: nothing active to tap called 'Missing'", LogLevel.Warning));
        Assert.Equal(0f, engine.Clock.TimeScale);
    }
}
