using System.Numerics;

namespace Tavrolo.Platform;

/// <summary>
/// A list of equal rows seen through its object's rectangle: the rows (children of <see cref="Content"/>) stand
/// one under the other from the top of the rectangle, the wheel over it or a drag that starts on it moves them,
/// and a row that does not fit wholly inside is hidden (the renderer clips nothing).
/// </summary>
public sealed class ScrollList : Component, IPointerHandler
{
    public SceneObject? Content { get; set; }

    /// <summary>Height of one row, gap included.</summary>
    public float RowStep { get; set; } = 100;

    /// <summary>How far the list is scrolled down from its first row, 0 to <see cref="MaxOffset"/>.</summary>
    public float Offset { get; private set; }

    private float? dragFrom;

    public float MaxOffset => Math.Max(0, (Content?.ChildCount ?? 0) * RowStep - SceneObject.Size.Y);

    /// <summary>Rows visible now (for the tests and the screens that say "rows x to y").</summary>
    public int FirstShown => (int)MathF.Ceiling(Offset / RowStep - 0.001f);

    bool IPointerHandler.CanReceivePointer => true;

    void IPointerHandler.OnPointerDown(Vector2 world) => dragFrom = world.Y;

    void IPointerHandler.OnPointerClick(Vector2 world) { }

    public void ScrollTo(float offset)
    {
        Offset = float.IsFinite(offset) ? Math.Clamp(offset, 0, MaxOffset) : 0;
        Arrange();
    }

    public void ScrollBy(float rows) => ScrollTo(Offset + rows * RowStep);

    protected override void LateUpdate()
    {
        var input = Engine.Input;
        if (input.ScrollThisFrame != 0 && SceneObject.ContainsWorldPoint(input.PointerPosition)) ScrollBy(-input.ScrollThisFrame);
        if (dragFrom is { } from)
        {
            if (!input.IsPointerDown) dragFrom = null;
            else if (input.PointerPosition.Y != from)
            {
                // Dragging up brings later rows into view.
                ScrollTo(Offset + (input.PointerPosition.Y - from));
                dragFrom = input.PointerPosition.Y;
            }
        }
        Arrange();
    }

    /// <summary>Places the rows for the present offset and shows those wholly inside.</summary>
    public void Arrange()
    {
        if (Content is null) return;
        var top = SceneObject.Size.Y / 2;
        var bottom = -top;
        var rows = Content.Children;
        for (var i = 0; i < rows.Count; i++)
        {
            var y = top - RowStep / 2 - i * RowStep + Offset;
            var row = rows[i];
            row.LocalPosition = new Vector3(row.LocalPosition.X, y, row.LocalPosition.Z);
            var half = row.Size.Y / 2;
            var inside = y + half <= top + 0.5f && y - half >= bottom - 0.5f;
            if (row.ActiveSelf != inside) row.SetActive(inside);
        }
    }
}
