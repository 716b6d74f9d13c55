/*
 * Checks two rotation components on a headless engine: Rotate, which spins an object, and
 * FreezeRotaionAt, which keeps a child upright under a turned parent. The engine is entered in the
 * constructor and stays entered for the whole test, so objects can be made anywhere in it. Tests
 * then step simulated time at a chosen frame length and compare world angles.
 */
using System.Numerics;
using Tavrolo.Game.BoardView.Animators;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Animators;

public sealed class RotationAnimatorTests : IDisposable
{
    private readonly Engine engine = HeadlessServices.CreateEngine(seed: 6);
    private readonly Engine.Scope scope;

    public RotationAnimatorTests() => scope = engine.Enter();

    /// <summary>
    /// The scope is left before the engine it belongs to is disposed.
    /// </summary>
    public void Dispose()
    {
        scope.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// The turn is angle × speed × seconds × time scale, less full turns: 90 × 2 × 1 × 0.5 gives
    /// 90. A negative speed gives a negative angle, -90 and not 270.
    /// </summary>
    public static TheoryData<Vector3, float, float, float, float, Vector3> SpinCases => new()
    {
        // angle, speed, frames per second, seconds, time scale, rotation reached
        { new Vector3(0, 0, 90), 2f, 60f, 1f, 1f, new Vector3(0, 0, 180) },
        { new Vector3(0, 0, 90), 2f, 30f, 1f, 1f, new Vector3(0, 0, 180) },
        { new Vector3(0, 0, 90), 2f, 144f, 1f, 1f, new Vector3(0, 0, 180) },
        { new Vector3(0, 0, 90), 2f, 60f, 0.5f, 1f, new Vector3(0, 0, 90) },
        { new Vector3(0, 0, 90), 2f, 60f, 2.5f, 1f, new Vector3(0, 0, 90) },   // 450°: one full turn and a quarter
        { new Vector3(0, 0, 90), -1f, 60f, 1f, 1f, new Vector3(0, 0, -90) },
        { new Vector3(0, 0, 90), 0f, 60f, 1f, 1f, Vector3.Zero },
        { new Vector3(45, 30, 0), 1f, 60f, 2f, 1f, new Vector3(90, 60, 0) },
        { new Vector3(0, 0, 90), 2f, 60f, 1f, 0.5f, new Vector3(0, 0, 90) },
        { new Vector3(0, 0, 90), 2f, 60f, 1f, 0f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(SpinCases))]
    public void A_spinner_turns_by_angle_times_speed_per_second_of_game_time_at_any_frame_rate(
        Vector3 angle, float speed, float fps, float seconds, float timeScale, Vector3 reached)
    {
        var wheel = new SceneObject("Wheel");
        wheel.AddComponent(new Rotate { angle = angle, Speed = speed });
        engine.Clock.TimeScale = timeScale;

        // The second argument is the frame length, so the same time is cut into 30, 60 or 144
        // steps per second and must end at the same angle.
        engine.RunFor(seconds, 1f / fps);

        Assert.True(Vector3.Distance(reached, wheel.WorldEulerAngles) < 0.05f, $"expected {reached}, got {wheel.WorldEulerAngles}");
    }

    [Fact]
    public void A_spinner_left_running_for_hours_stays_within_one_turn()
    {
        var wheel = new SceneObject("Wheel");
        wheel.AddComponent(new Rotate { angle = new Vector3(0, 0, 90), Speed = 2 });

        // 7200 s at 180° per second is 1,296,000°, or 3600 turns. Kept as a plain sum, the angle
        // would grow far beyond the range checked below.
        engine.RunFor(7200f, 1f);

        Assert.InRange(wheel.LocalRotation, -360f, 360f);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-45f)]
    [InlineData(180f)]
    public void An_object_kept_upright_stays_upright_under_a_turned_parent_and_still_follows_its_place(float parentTurn)
    {
        var board = new SceneObject("Board") { LocalRotation = parentTurn };
        var label = new SceneObject("Name", board) { LocalPosition = new Vector3(100, 0, 0) };
        label.AddComponent<FreezeRotaionAt>();

        engine.Step(1f / 60f);

        Assert.Equal(Vector3.Zero, label.WorldEulerAngles);
        // The expected place is worked out from the turned parent, so the child must lose only the
        // rotation and not the movement that comes with it.
        var expected = board.TransformPoint(new Vector3(100, 0, 0));
        Assert.True(Vector3.Distance(expected, label.WorldPosition) < 1e-3f);
    }

    [Fact]
    public void An_object_kept_upright_under_a_spinning_parent_is_upright_whenever_a_frame_is_drawn()
    {
        var board = new SceneObject("Board");
        var label = new SceneObject("Name", board);
        label.AddComponent<FreezeRotaionAt>();
        // The spinner is added after the child's component, so it turns the parent after the child's update.
        board.AddComponent(new Rotate { angle = new Vector3(0, 0, 90), Speed = 1 });
        var drawn = new List<Vector3>();
        // Angles are sampled when a frame is drawn, not after the run, because the parent still
        // turns between the child's update and the drawing.
        engine.Render += () => drawn.Add(label.WorldEulerAngles);

        engine.RunFor(1f);

        // Makes sure the parent really turned, by about 90° in one second; under a parent at rest
        // the check below would prove nothing.
        Assert.True(board.WorldRotation > 80);
        Assert.All(drawn, angles => Assert.Equal(Vector3.Zero, angles));
    }
}
