/*
 * Checks how the engine's clock turns frame lengths into game time and real time. Each test steps
 * an engine by fixed frames, reads the clock from inside a script's Update and compares the totals
 * afterwards. Game time follows TimeScale, while real time and the frame count go on without it.
 */
using Tavrolo.Platform.Tests.Support;

namespace Tavrolo.Platform.Tests;

public class ClockTests
{
    [Theory]
    // time scale, frame seconds, frames, scaled frame, scaled time
    [InlineData(1f, 0.02f, 3, 0.02f, 0.06)]
    [InlineData(0.5f, 0.02f, 4, 0.01f, 0.04)]
    [InlineData(2f, 0.1f, 2, 0.2f, 0.4)]
    [InlineData(0f, 0.1f, 5, 0f, 0.0)]
    [InlineData(-1f, 0.1f, 2, 0f, 0.0)]          // a negative scale holds time
    [InlineData(float.NaN, 0.1f, 2, 0f, 0.0)]
    [InlineData(1f, -0.5f, 2, 0f, 0.0)]          // a backwards frame counts as none
    [InlineData(1f, float.NaN, 2, 0f, 0.0)]
    public void Game_time_is_real_time_times_the_scale_and_real_time_runs_on(float scale, float frame, int frames, float scaledFrame, double scaledTime)
    {
        using var engine = Engines.Create();
        engine.Clock.TimeScale = scale;
        // Update reads the clock too, so a value that is right only after the step would be
        // caught.
        var seenInUpdate = new List<(float Scaled, float Unscaled)>();
        new SceneObject("Watch").AddScript().OnUpdate = s => seenInUpdate.Add((s.Clock.DeltaTime, s.Clock.UnscaledDeltaTime));

        for (var i = 0; i < frames; i++) engine.Step(frame);

        // A comparison with NaN is false, so a NaN frame counts as zero here, just as a negative
        // one does.
        var real = frame > 0 ? frame : 0f;
        // A frame without length is still a frame, so the count rises by one per step in all
        // cases.
        Assert.Equal(frames, engine.Clock.FrameCount);
        Assert.Equal(scaledFrame, engine.Clock.DeltaTime, 1e-6f);
        Assert.Equal(real, engine.Clock.UnscaledDeltaTime, 1e-6f);
        Assert.Equal(scaledTime, engine.Clock.Time, 1e-6);
        Assert.Equal(real * frames, engine.Clock.UnscaledTime, 1e-6);
        Assert.All(seenInUpdate, seen => Assert.Equal((scaledFrame, real), seen));
    }

    [Fact]
    public void A_new_time_scale_applies_from_the_next_frame_on()
    {
        using var engine = Engines.Create();
        var scaled = new List<float>();
        new SceneObject("Pauser").AddScript().OnUpdate = s =>
        {
            scaled.Add(s.Clock.DeltaTime);
            // Frame 2 has already worked out its delta, so it still gets 0.1 and the pause begins
            // with frame 3. Updates go on during the pause, which is how frame 4 can set the scale
            // back for frame 5.
            if (engine.Clock.FrameCount == 2) engine.Clock.TimeScale = 0;
            if (engine.Clock.FrameCount == 4) engine.Clock.TimeScale = 1;
        };

        engine.RunFor(6 * 0.1f, 0.1f);

        Assert.Equal([0.1f, 0.1f, 0f, 0f, 0.1f, 0.1f], scaled);
        // Four of the six frames ran at scale 1, so 0.4 s of game time passed in 0.6 s of real
        // time.
        Assert.Equal(0.4, engine.Clock.Time, 1e-6);
        Assert.Equal(0.6, engine.Clock.UnscaledTime, 1e-6);
    }
}
