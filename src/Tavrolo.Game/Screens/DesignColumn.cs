using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens;

/// <summary>
/// The fallback layout of a full-screen panel in a window smaller than the upright design on an axis (a landscape
/// window): its background fills the window, and what is on it keeps the arrangement it was written with, scaled
/// down until the whole 720 x 1280 design is in sight, centred. Children pinned to an edge stay at that edge, their
/// distance from it scaled alike; stretched children fill the panel and arrange their own. A screen with a layout
/// of its own for such windows turns this off (<see cref="Ui.OwnLayout"/>).
/// </summary>
public sealed class DesignColumn : Component
{
    private readonly Dictionary<SceneObject, (Vector3 Position, Vector3 Scale, Vector2 Offset)> design = new();

    /// <summary>Off for a screen that arranges itself for every shape.</summary>
    public bool Fits { get; set; } = true;

    /// <summary>The scale that shows the whole upright design in a panel of this size (never above 1).</summary>
    public static float ScaleFor(Vector2 panel) =>
        MathF.Min(1f, MathF.Min(panel.X / ScreenCanvas.Upright.X, panel.Y / ScreenCanvas.Upright.Y));

    internal void Arrange()
    {
        var scale = Fits ? ScaleFor(SceneObject.Size) : 1f;
        foreach (var child in SceneObject.Children)
        {
            var anchor = child.GetComponent<Anchor>();
            if (anchor is not null && (anchor.Min.X != anchor.Max.X || anchor.Min.Y != anchor.Max.Y)) continue; // stretched
            if (!design.TryGetValue(child, out var d))
            {
                if (scale == 1f) continue; // as designed: nothing to remember yet
                design[child] = d = (child.LocalPosition, child.LocalScale, anchor?.Offset ?? Vector2.Zero);
            }
            child.LocalScale = d.Scale * scale;
            if (anchor is not null) anchor.Offset = d.Offset * scale;
            else child.LocalPosition = new Vector3(d.Position.X * scale, d.Position.Y * scale, d.Position.Z);
        }
    }
}
