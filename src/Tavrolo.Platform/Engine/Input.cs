using System.Numerics;

namespace Tavrolo.Platform;

public enum Key { Backspace, Delete, Enter, Escape, Tab, Left, Right, Home, End }

/// <summary>
/// Touches and keys handed in by the host (or a test) and dispatched at the input step of the next frame:
/// a press finds the top-most raycast target under it, a release over the same handler clicks it.
/// Mouse positions are world (reference canvas) coordinates.
/// </summary>
public sealed class Input
{
    private readonly Engine engine;
    private readonly Queue<InputEvent> queued = new();
    private IPointerHandler? pressed;

    internal Input(Engine engine) => this.engine = engine;

    /// <summary>The input field that receives typed text, if any.</summary>
    public InputField? Focused { get; private set; }

    public Vector2 PointerPosition { get; private set; }
    public bool IsPointerDown { get; private set; }

    /// <summary>True when the frame being run received any touch or key.</summary>
    public bool AnyInputThisFrame { get; private set; }

    /// <summary>How far the wheel (or a two-finger swipe) turned during this frame: positive away from the player,
    /// in notches.</summary>
    public float ScrollThisFrame { get; private set; }

    /// <summary>Keys pressed during this frame (for controls that read keys directly).</summary>
    public bool WasPressed(Key key) => pressedKeys.Contains(key);

    private readonly HashSet<Key> pressedKeys = new();

    public void PointerDown(Vector2 world) => queued.Enqueue(new InputEvent(InputKind.Down, world, default, null));
    public void PointerUp(Vector2 world) => queued.Enqueue(new InputEvent(InputKind.Up, world, default, null));
    public void PointerMove(Vector2 world) => queued.Enqueue(new InputEvent(InputKind.Move, world, default, null));
    public void TypeText(string text) => queued.Enqueue(new InputEvent(InputKind.Text, default, default, text));
    public void PressKey(Key key) => queued.Enqueue(new InputEvent(InputKind.Key, default, key, null));
    public void Scroll(float notches) => queued.Enqueue(new InputEvent(InputKind.Scroll, default, default, null, notches));

    /// <summary>A press and release at one point, dispatched in the next frame.</summary>
    public void Tap(Vector2 world)
    {
        PointerDown(world);
        PointerUp(world);
    }

    /// <summary>Tap the centre of an object's rectangle.</summary>
    public void Tap(SceneObject target) => Tap(new Vector2(target.WorldPosition.X, target.WorldPosition.Y) + CentreOffset(target));

    private static Vector2 CentreOffset(SceneObject o)
    {
        var local = new Vector2((0.5f - o.Pivot.X) * o.Size.X, (0.5f - o.Pivot.Y) * o.Size.Y);
        var world = o.TransformPoint(new Vector3(local, 0));
        return new Vector2(world.X - o.WorldPosition.X, world.Y - o.WorldPosition.Y);
    }

    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var previous = Focused;
        Focused = field;
        previous?.ShowFocus(false);
        field?.ShowFocus(true);
        previous?.EndEdit();
    }

    /// <summary>Takes a key pressed this frame for one handler: true the first time it is asked for, then false.</summary>
    public bool Consume(Key key) => pressedKeys.Remove(key);

    /// <summary>The next field after <paramref name="field"/> on the same screen (the same root), in the order the
    /// fields were made, wrapping round; null when there is no other.</summary>
    private InputField? NextField(InputField field)
    {
        var root = field.SceneObject;
        while (root.Parent is not null) root = root.Parent;
        var fields = engine.FindAll<InputField>().Where(f => f == field || (f.IsActiveAndEnabled && f.Interactable && RootOf(f) == root)).ToList();
        if (fields.Count < 2) return null;
        return fields[(fields.IndexOf(field) + 1) % fields.Count];
    }

    private static SceneObject RootOf(InputField f)
    {
        var o = f.SceneObject;
        while (o.Parent is not null) o = o.Parent;
        return o;
    }

    internal void Dispatch()
    {
        AnyInputThisFrame = queued.Count > 0;
        pressedKeys.Clear();
        ScrollThisFrame = 0;
        if (Focused is { IsActiveAndEnabled: false }) Focus(null);
        while (queued.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case InputKind.Move:
                    PointerPosition = e.Position;
                    break;
                case InputKind.Down:
                    PointerPosition = e.Position;
                    IsPointerDown = true;
                    var hit = HitTester.FindHandler(engine, e.Position);
                    pressed = hit;
                    Focus(hit as InputField);
                    hit?.OnPointerDown(e.Position);
                    break;
                case InputKind.Up:
                    PointerPosition = e.Position;
                    IsPointerDown = false;
                    var released = HitTester.FindHandler(engine, e.Position);
                    if (released is not null && released == pressed && released.CanReceivePointer) released.OnPointerClick(e.Position);
                    pressed = null;
                    break;
                case InputKind.Text:
                    Focused?.Type(e.Text!);
                    break;
                case InputKind.Key:
                    pressedKeys.Add(e.Key);
                    if (e.Key == Key.Tab && Focused is { } current)
                    {
                        if (NextField(current) is { } next) Focus(next);
                        break;
                    }
                    Focused?.PressKey(e.Key);
                    break;
                case InputKind.Scroll:
                    if (float.IsFinite(e.Amount)) ScrollThisFrame += e.Amount;
                    break;
            }
        }
    }

    internal void EndFrame() { }

    private enum InputKind { Down, Up, Move, Text, Key, Scroll }

    private readonly record struct InputEvent(InputKind Kind, Vector2 Position, Key Key, string? Text, float Amount = 0);
}

/// <summary>A component that receives touches through the raycast target of its object or of a child.</summary>
public interface IPointerHandler
{
    bool CanReceivePointer { get; }
    void OnPointerDown(Vector2 world) { }
    void OnPointerClick(Vector2 world);
}
