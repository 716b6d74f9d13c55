using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Animators;

/// <summary>Makes its object grow and shrink: a movable token pulses while this is switched on.</summary>
public sealed class AutoScaleChanger : Component
{
    /// <summary>The object's scale (relative to its parent) when the pulse first started.</summary>
    public Vector3 chknwings;

    /// <summary>Scale added at the peak of the pulse.</summary>
    public Vector3 VAlueToBeAddedToGEtRequiredScale;

    /// <summary>Seconds of one full grow-and-shrink.</summary>
    public float period = 1f;

    /// <summary>Present share of the added scale, 0 to 1.</summary>
    public float scalefactor;

    /// <summary>Present added scale.</summary>
    public Vector3 valueadding;

    protected override void Start()
    {
        chknwings = SceneObject.LocalScale;
        scalefactor = 0;
    }

    protected override void Update()
    {
        valueadding = VAlueToBeAddedToGEtRequiredScale * scalefactor;
        SceneObject.LocalScale = chknwings + valueadding;
        // Worked out after the change, so it shows from the next frame on.
        if (Swing.IsUsable(period)) scalefactor = Swing.Share(Clock.Time, period);
    }
}
