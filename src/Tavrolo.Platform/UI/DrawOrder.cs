namespace Tavrolo.Platform;

/// <summary>
/// The one order in which objects are drawn and, reversed, hit: by the root's <see cref="SceneObject.DrawLayer"/>,
/// then by scene load order (kept objects first), then by sibling order, parents before children.
/// </summary>
public static class DrawOrder
{
    [ThreadStatic] private static List<SceneObject>? rootBuffer;

    /// <summary>Visit every object that is active in the hierarchy, in draw order.</summary>
    public static void Visit(Engine engine, Action<SceneObject> visit)
    {
        var roots = rootBuffer ??= new List<SceneObject>();
        roots.Clear();
        foreach (var scene in engine.Scenes.DrawOrder) roots.AddRange(scene.Roots);
        // Stable: equal layers keep scene and sibling order.
        var ordered = roots.Count < 2 ? roots : StableByLayer(roots);
        foreach (var root in ordered) VisitTree(root, visit);
    }

    private static List<SceneObject> StableByLayer(List<SceneObject> roots)
    {
        var needsSort = false;
        for (var i = 1; i < roots.Count; i++)
            if (roots[i].DrawLayer < roots[i - 1].DrawLayer) { needsSort = true; break; }
        if (!needsSort) return roots;
        var sorted = roots.Select((r, i) => (r, i)).OrderBy(p => p.r.DrawLayer).ThenBy(p => p.i).Select(p => p.r).ToList();
        return sorted;
    }

    private static void VisitTree(SceneObject obj, Action<SceneObject> visit)
    {
        if (!obj.ActiveInHierarchy) return;
        visit(obj);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) VisitTree(children[i], visit);
    }
}

internal static class HitTester
{
    /// <summary>The pointer handler of the top-most raycast target under the point, or null.</summary>
    public static IPointerHandler? FindHandler(Engine engine, System.Numerics.Vector2 point)
    {
        Graphic? top = null;
        DrawOrder.Visit(engine, o =>
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g && o.ContainsWorldPoint(point))
                    top = g;
        });
        if (top is null) return null;
        for (var o = top.SceneObject; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is IPointerHandler { CanReceivePointer: true } handler && c.IsActiveAndEnabled) return handler;
        return null;
    }
}
