using System.Numerics;

namespace Tavrolo.Platform;

/// <summary>
/// An object of a scene: name, tag, active flag, place in the hierarchy, transform and components.
/// Coordinates are reference-canvas units with the origin at the canvas centre, x to the right and y up;
/// rotations are degrees, counter-clockwise positive about the screen normal (z).
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private SceneObject? parent;
    private bool activeSelf = true;
    private bool activeInHierarchy;

    /// <summary>Create an object in the current engine, under <paramref name="parent"/> or at the root of the
    /// scene being built (or the active scene).</summary>
    public SceneObject(string name, SceneObject? parent = null)
    {
        Engine = Engine.Current;
        Name = name;
        if (parent is not null)
        {
            this.parent = parent;
            Scene = parent.Scene;
            parent.children.Add(this);
        }
        else
        {
            Scene = Engine.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
        }
        activeInHierarchy = activeSelf && (this.parent?.activeInHierarchy ?? true);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Scene Scene { get; internal set; }

    /// <summary>Draw layer of a root object: higher layers are drawn over lower ones (overlays, pop-ups).</summary>
    public int DrawLayer { get; set; }
    public bool IsDestroyed { get; private set; }

    // ---- hierarchy -------------------------------------------------------------------------------------

    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];

    /// <summary>Move under a new parent (null: to the root of its scene), keeping the world transform when asked.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldTransform = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        var worldPos = WorldPosition;
        var worldRot = WorldRotation;
        var worldScale = LossyScale;
        if (parent is not null) parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            if (newParent.Scene != Scene) SetSceneRecursive(newParent.Scene);
        }
        else Scene.AddRoot(this);
        if (keepWorldTransform)
        {
            WorldPosition = worldPos;
            WorldRotation = worldRot;
            var ps = parent?.LossyScale ?? Vector2.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), LocalScale.Z);
        }
        RefreshActive();
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    /// <summary>Position among its siblings; later siblings are drawn on top and hit first.</summary>
    public int SiblingIndex
    {
        get => parent is not null ? parent.children.IndexOf(this) : Scene.RootList.IndexOf(this);
        set
        {
            var list = parent is not null ? parent.children : Scene.RootList;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>The first descendant (depth first) with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            if (c.Find(name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>Follow a path of child names separated by '/'.</summary>
    public SceneObject? FindPath(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in node.children) if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    public IEnumerable<SceneObject> Descendants()
    {
        foreach (var c in children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    // ---- active flag -----------------------------------------------------------------------------------

    public bool ActiveSelf => activeSelf;

    /// <summary>Active in the hierarchy: its own flag and that of every parent are set.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshActive();
    }

    private void RefreshActive()
    {
        var now = !IsDestroyed && !MarkedForDestroy && activeSelf && (parent?.activeInHierarchy ?? true);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        // Components see the change before the children, as the parent's state is what they depend on.
        for (var i = 0; i < components.Count; i++) components[i].HierarchyActiveChanged(now);
        for (var i = 0; i < children.Count; i++) children[i].RefreshActive();
    }

    // ---- transform -------------------------------------------------------------------------------------

    public Vector3 LocalPosition { get; set; }

    /// <summary>Rotation angles in degrees about x, y and z. Only z turns the drawing; x and y fold it (a flip).</summary>
    public Vector3 LocalEulerAngles { get; set; }

    /// <summary>Rotation about the screen normal, in degrees.</summary>
    public float LocalRotation
    {
        get => LocalEulerAngles.Z;
        set => LocalEulerAngles = LocalEulerAngles with { Z = value };
    }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Size of the object's rectangle in local units (UI elements, touch targets).</summary>
    public Vector2 Size { get; set; }

    /// <summary>Point of the rectangle that sits on the position: (0,0) bottom left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public float WorldRotation
    {
        get => LocalRotation + (parent?.WorldRotation ?? 0);
        set => LocalRotation = value - (parent?.WorldRotation ?? 0);
    }

    public Vector3 WorldEulerAngles
    {
        get => LocalEulerAngles + (parent?.WorldEulerAngles ?? Vector3.Zero);
        set => LocalEulerAngles = value - (parent?.WorldEulerAngles ?? Vector3.Zero);
    }

    /// <summary>Product of the scales down the hierarchy (x and y).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var own = new Vector2(LocalScale.X, LocalScale.Y);
            return parent is null ? own : own * parent.LossyScale;
        }
    }

    public Vector3 WorldPosition
    {
        get => parent is null ? LocalPosition : parent.TransformPoint(LocalPosition);
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>A point in this object's local space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = new Vector2(local.X * LocalScale.X, local.Y * LocalScale.Y);
        var turned = Turn(scaled, LocalRotation);
        var inParent = new Vector3(turned.X + LocalPosition.X, turned.Y + LocalPosition.Y, local.Z + LocalPosition.Z);
        return parent is null ? inParent : parent.TransformPoint(inParent);
    }

    /// <summary>A world point in this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = parent is null ? world : parent.InverseTransformPoint(world);
        var offset = new Vector2(inParent.X - LocalPosition.X, inParent.Y - LocalPosition.Y);
        var unturned = Turn(offset, -LocalRotation);
        return new Vector3(Div(unturned.X, LocalScale.X), Div(unturned.Y, LocalScale.Y), inParent.Z - LocalPosition.Z);
    }

    internal static Vector2 Turn(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var r = degrees * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Whether a world point falls inside this object's rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = InverseTransformPoint(new Vector3(world, 0));
        var left = -Pivot.X * Size.X;
        var bottom = -Pivot.Y * Size.Y;
        return local.X >= left && local.X <= left + Size.X && local.Y >= bottom && local.Y <= bottom + Size.Y;
    }

    // ---- components ------------------------------------------------------------------------------------

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        components.Add(component);
        component.Attach(this);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first component of type T on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        foreach (var c in children)
        {
            if (!includeInactive && !c.activeSelf) continue;
            if (c.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    private void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var c in components) if (c is T t) list.Add(t);
        foreach (var c in children) if (includeInactive || c.activeSelf) c.Collect(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parent)
            if (o.GetComponent<T>() is { } found) return found;
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    // ---- lifetime --------------------------------------------------------------------------------------

    /// <summary>Destroy this object and its children. Inside a frame it happens at the end of the frame; the
    /// object is inactive at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed || MarkedForDestroy) return;
        MarkedForDestroy = true;
        RefreshActive();
        Engine.QueueDestroy(this);
    }

    internal bool MarkedForDestroy { get; private set; }

    /// <summary>Destroyed, or waiting for the end of the frame to be (itself or a parent).</summary>
    internal bool IsDoomed
    {
        get
        {
            for (var o = this; o is not null; o = o.parent)
                if (o.IsDestroyed || o.MarkedForDestroy) return true;
            return false;
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (activeInHierarchy)
        {
            // The whole tree is switched off first, parents before children, as Destroy does: a component's
            // OnDisable still finds its children alive.
            MarkedForDestroy = true;
            RefreshActive();
        }
        for (var i = children.Count - 1; i >= 0; i--) children[i].DestroyNow();
        if (activeInHierarchy)
        {
            activeInHierarchy = false;
            foreach (var c in components) c.HierarchyActiveChanged(false);
        }
        IsDestroyed = true;
        for (var i = components.Count - 1; i >= 0; i--) components[i].DestroyFromOwner();
        components.Clear();
        if (parent is not null) parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        parent = null;
    }

    /// <summary>Keep this root object alive when scenes are loaded alone.</summary>
    public void KeepAcrossLoads()
    {
        if (parent is not null) SetParent(null, keepWorldTransform: true);
        Scene.RemoveRoot(this);
        SetSceneRecursive(Engine.Scenes.KeptScene);
        Scene.AddRoot(this);
    }

    public override string ToString() => Name;
}
