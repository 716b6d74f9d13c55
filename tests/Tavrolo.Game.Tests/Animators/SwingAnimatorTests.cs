using System.Numerics;
using Tavrolo.Game.BoardView.Animators;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Animators;

public sealed class SwingAnimatorTests : IDisposable
{
    private const float Tolerance = 1e-3f;
    private readonly Engine engine = HeadlessServices.CreateEngine(seed: 5);
    private readonly Engine.Scope scope;

    public SwingAnimatorTests() => scope = engine.Enter();

    public void Dispose()
    {
        scope.Dispose();
        engine.Dispose();
    }

    // The share shown after a number of frames. The share is worked out at the end of each frame from that frame's
    // time and shown from the next frame on, so the first frame shows 0 and frame n shows the share of the time of
    // frame n - 1. With a period of 2 s: the far end at 0.5 s (a quarter period), the middle at 1 s, the start at
    // 1.5 s and again at 3.5 s and 5.5 s, the far end again at 2.5 s.
    public static TheoryData<float, float, int, float> SineCases => new()
    {
        // period, frame seconds, frames run, share shown
        { 2f, 0.25f, 1, 0f },
        { 2f, 0.25f, 2, 0.5f + 0.5f * MathF.Sin(MathF.PI / 4) },
        { 2f, 0.25f, 3, 1f },
        { 2f, 0.25f, 5, 0.5f },
        { 2f, 0.25f, 7, 0f },
        { 2f, 0.25f, 11, 1f },
        { 2f, 0.25f, 15, 0f },
        { 2f, 0.25f, 23, 0f },
        { 2f, 1f / 60f, 31, 1f },
        { 2f, 1f / 60f, 91, 0f },
        { 1f, 0.125f, 3, 1f },
        { 1f, 0.125f, 7, 0f },
        { 1f, 0.125f, 11, 1f },
    };

    [Theory]
    [MemberData(nameof(SineCases))]
    public void The_mover_starts_at_its_start_position_then_swings_to_the_far_end_on_the_sine(float period, float frame, int frames, float share)
    {
        var parent = new SceneObject("Rack") { LocalPosition = new Vector3(100, -40, 0) };
        var obj = new SceneObject("Arrow", parent) { LocalPosition = new Vector3(10, 20, 0) };
        var move = obj.AddComponent(new AutoloopMove { ValueToBeAddedToGetRequiredPostion = new Vector3(0, 80, 0), period = period });

        for (var i = 0; i < frames; i++) engine.Step(frame);

        Assert.Equal(new Vector3(110, -20, 0), move.InitialPositionOfObject);
        AssertClose(new Vector3(110, -20 + 80 * share, 0), obj.WorldPosition);
        AssertClose(new Vector3(0, 80 * share, 0), move.ValueAdding);
    }

    [Theory]
    [MemberData(nameof(SineCases))]
    public void The_pulse_starts_at_its_start_scale_then_grows_and_shrinks_on_the_sine(float period, float frame, int frames, float share)
    {
        var parent = new SceneObject("Board") { LocalScale = new Vector3(2, 2, 1) };
        var token = new SceneObject("box1token", parent) { LocalScale = new Vector3(0.5f, 0.5f, 1) };
        var pulse = token.AddComponent(new AutoScaleChanger { VAlueToBeAddedToGEtRequiredScale = new Vector3(0.2f, 0.2f, 0), period = period });

        for (var i = 0; i < frames; i++) engine.Step(frame);

        Assert.Equal(new Vector3(0.5f, 0.5f, 1), pulse.chknwings);
        AssertClose(new Vector3(0.5f + 0.2f * share, 0.5f + 0.2f * share, 1), token.LocalScale);
    }

    [Fact]
    public void Switched_off_the_pulse_freezes_and_switched_on_again_it_goes_on_from_its_first_start_scale()
    {
        var token = new SceneObject("box2token");
        var pulse = token.AddComponent(new AutoScaleChanger { VAlueToBeAddedToGEtRequiredScale = new Vector3(0.3f, 0.3f, 0), period = 2f });
        for (var i = 0; i < 3; i++) engine.Step(0.25f);
        AssertClose(new Vector3(1.3f, 1.3f, 1), token.LocalScale);

        pulse.Enabled = false;
        engine.Step(0.25f);
        AssertClose(new Vector3(1.3f, 1.3f, 1), token.LocalScale);
        token.LocalScale = Vector3.One; // the token code resets the scale when it takes the touch away
        for (var i = 0; i < 3; i++) engine.Step(0.25f);
        Assert.Equal(Vector3.One, token.LocalScale);

        // On again at 1.75 s: no new start, the remembered scale stays and the share goes on from the last one worked
        // out (that of 0.75 s, the last frame before it was switched off).
        token.LocalScale = new Vector3(5, 5, 1);
        pulse.Enabled = true;
        engine.Step(0.25f);
        Assert.Equal(Vector3.One, pulse.chknwings);
        var last = 0.5f + 0.5f * MathF.Sin(0.75f * MathF.PI);
        AssertClose(new Vector3(1 + 0.3f * last, 1 + 0.3f * last, 1), token.LocalScale);
        engine.Step(0.25f); // shows the share of 2 s: the middle
        AssertClose(new Vector3(1.15f, 1.15f, 1), token.LocalScale);
    }

    [Fact]
    public void Switched_off_the_mover_freezes_where_it_is_and_does_not_take_a_new_start_position()
    {
        var obj = new SceneObject("Cloud") { LocalPosition = new Vector3(0, 0, 0) };
        var move = obj.AddComponent(new AutoloopMove { ValueToBeAddedToGetRequiredPostion = new Vector3(60, 0, 0), period = 2f });
        for (var i = 0; i < 3; i++) engine.Step(0.25f);
        AssertClose(new Vector3(60, 0, 0), obj.WorldPosition);

        move.Enabled = false;
        for (var i = 0; i < 5; i++) engine.Step(0.25f);
        AssertClose(new Vector3(60, 0, 0), obj.WorldPosition);

        move.Enabled = true;
        engine.Step(0.25f);
        Assert.Equal(Vector3.Zero, move.InitialPositionOfObject);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_period_the_sine_cannot_run_on_leaves_the_object_at_its_start(float period)
    {
        var obj = new SceneObject("Arrow") { LocalPosition = new Vector3(5, 5, 0) };
        obj.AddComponent(new AutoloopMove { ValueToBeAddedToGetRequiredPostion = new Vector3(0, 50, 0), period = period });
        var token = new SceneObject("box3token");
        token.AddComponent(new AutoScaleChanger { VAlueToBeAddedToGEtRequiredScale = new Vector3(0.2f, 0.2f, 0), period = period });

        engine.RunFor(1f);

        Assert.Equal(new Vector3(5, 5, 0), obj.WorldPosition);
        Assert.Equal(Vector3.One, token.LocalScale);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance * Math.Max(1, expected.Length()), $"expected {expected}, got {actual}");
    }
}
