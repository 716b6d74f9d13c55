using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Animators;

/// <summary>Keeps its object upright in the scene, however its parents are turned (the board turned for a seat).</summary>
public sealed class FreezeRotaionAt : Component
{
    protected override void Update() => SceneObject.WorldEulerAngles = Vector3.Zero;

    // Again after every update of the frame, so a parent turned later in the same frame does not show for a frame.
    protected override void LateUpdate() => SceneObject.WorldEulerAngles = Vector3.Zero;
}
