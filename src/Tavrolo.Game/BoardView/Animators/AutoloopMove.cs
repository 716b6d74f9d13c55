using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Animators;

/// <summary>Moves its object back and forth between where it started and that place plus an offset.</summary>
public sealed class AutoloopMove : Component
{
    /// <summary>The object's position in the scene when the mover first started.</summary>
    public Vector3 InitialPositionOfObject;

    /// <summary>Offset of the far end of the movement.</summary>
    public Vector3 ValueToBeAddedToGetRequiredPostion;

    /// <summary>Seconds of one full back-and-forth.</summary>
    public float period = 1f;

    /// <summary>Present share of the offset, 0 to 1.</summary>
    public float factorOfAddedValue;

    /// <summary>Present offset from the start position.</summary>
    public Vector3 ValueAdding;

    protected override void Start() => InitialPositionOfObject = SceneObject.WorldPosition;

    protected override void Update()
    {
        ValueAdding = ValueToBeAddedToGetRequiredPostion * factorOfAddedValue;
        SceneObject.WorldPosition = InitialPositionOfObject + ValueAdding;
        // The share is worked out after the move, so it shows from the next frame on.
        if (Swing.IsUsable(period)) factorOfAddedValue = Swing.Share(Clock.Time, period);
    }
}
