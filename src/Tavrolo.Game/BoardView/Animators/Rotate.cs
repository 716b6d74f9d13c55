using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Animators;

/// <summary>Spins its object at a steady rate, whatever the frame rate.</summary>
public sealed class Rotate : Component
{
    /// <summary>Turn about x, y and z in degrees per second at speed 1.</summary>
    public Vector3 angle;

    /// <summary>Multiplier of <see cref="angle"/>.</summary>
    public float Speed = 1f;

    protected override void Update()
    {
        var turned = SceneObject.WorldEulerAngles + angle * Speed * Clock.DeltaTime;
        // Kept within one turn so that a spinner left running for hours keeps its precision.
        SceneObject.WorldEulerAngles = new Vector3(turned.X % 360f, turned.Y % 360f, turned.Z % 360f);
    }
}
