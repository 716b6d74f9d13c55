using System.Numerics;

namespace Tavrolo.Platform;

/// <summary>
/// Keeps its object at a place of its parent's rectangle (the canvas, for a root) when that rectangle changes
/// shape. <see cref="Min"/> and <see cref="Max"/> are points of the parent's rectangle from its lower left (0, 0) to
/// its upper right (1, 1). Where they are equal on an axis the object keeps its size and sits <see cref="Offset"/>
/// from that point; where they differ it stretches between them, <see cref="SizeDelta"/> larger, and sits
/// <see cref="Offset"/> from their middle.
/// </summary>
public sealed class Anchor : Component
{
    public Vector2 Min { get; set; } = new(0.5f, 0.5f);
    public Vector2 Max { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 SizeDelta { get; set; }

    /// <summary>Places the object in a parent rectangle of <paramref name="parentSize"/> centred on the parent's origin.</summary>
    public void Place(Vector2 parentSize, Vector2 parentPivot)
    {
        var obj = SceneObject;
        var size = obj.Size;
        if (Min.X != Max.X) size.X = (Max.X - Min.X) * parentSize.X + SizeDelta.X;
        if (Min.Y != Max.Y) size.Y = (Max.Y - Min.Y) * parentSize.Y + SizeDelta.Y;
        obj.Size = size;
        var point = ((Min + Max) / 2 - parentPivot) * parentSize + Offset;
        obj.LocalPosition = new Vector3(point, obj.LocalPosition.Z);
    }
}

/// <summary>
/// A screen's own layout step, for what anchors cannot say (a row that becomes a column in a wide window): run
/// when the screen is composed and again whenever the canvas changes shape, with the canvas size.
/// </summary>
public sealed class LayoutStep : Component
{
    public Action<Vector2>? Arrange { get; set; }
}

/// <summary>The layout pass: anchors, then layout steps, parents before children, hidden objects included.</summary>
public static class ScreenLayout
{
    /// <summary>Lays out every object of every loaded scene for the engine's canvas.</summary>
    public static void Apply(Engine engine)
    {
        var canvas = ScreenCanvas.Of(engine).Size;
        foreach (var scene in engine.Scenes.DrawOrder.ToList())
        foreach (var root in scene.Roots.ToList())
            ApplyTree(root, canvas);
    }

    /// <summary>Lays out <paramref name="obj"/> and everything under it for a canvas of <paramref name="canvas"/>.</summary>
    public static void ApplyTree(SceneObject obj, Vector2 canvas)
    {
        ApplyOne(obj, canvas);
        foreach (var child in obj.Children.ToList()) ApplyTree(child, canvas);
    }

    /// <summary>Lays out one object for its parent's present rectangle (the canvas, for a root).</summary>
    public static void ApplyOne(SceneObject obj, Vector2 canvas)
    {
        var (parentSize, parentPivot) = obj.Parent is { } parent ? (parent.Size, parent.Pivot) : (canvas, new Vector2(0.5f, 0.5f));
        foreach (var component in obj.Components.ToList())
        {
            switch (component)
            {
                case Anchor anchor:
                    anchor.Place(parentSize, parentPivot);
                    break;
                case LayoutStep { Arrange: { } arrange }:
                    try { arrange(canvas); }
                    catch (Exception e) { obj.Engine.Log.Error($"laying out '{obj.Name}' failed: {e}"); }
                    break;
            }
        }
    }
}
