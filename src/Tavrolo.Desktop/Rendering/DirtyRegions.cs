using Tavrolo.Platform;

namespace Tavrolo.Desktop.Rendering;

/// <summary>A rectangle of whole window pixels, y down.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public long Area => (long)Width * Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Overlaps(in ScreenBox box) => box.Left < Right && X < box.Right && box.Top < Bottom && Y < box.Bottom;

    public bool Overlaps(in PixelRect other) => other.X < Right && X < other.Right && other.Y < Bottom && Y < other.Bottom;

    public static PixelRect Union(in PixelRect a, in PixelRect b)
    {
        var (x, y) = (Math.Min(a.X, b.X), Math.Min(a.Y, b.Y));
        return new PixelRect(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }

    public PixelRect Intersect(in PixelRect other)
    {
        var (x, y) = (Math.Max(X, other.X), Math.Max(Y, other.Y));
        return new PixelRect(x, y, Math.Max(0, Math.Min(Right, other.Right) - x), Math.Max(0, Math.Min(Bottom, other.Bottom) - y));
    }

    /// <summary>The whole pixels a box touches, within a window of the given size.</summary>
    public static PixelRect Covering(in ScreenBox box, int width, int height)
    {
        var left = Math.Clamp((int)MathF.Floor(box.Left), 0, width);
        var top = Math.Clamp((int)MathF.Floor(box.Top), 0, height);
        var right = Math.Clamp((int)MathF.Ceiling(box.Right), 0, width);
        var bottom = Math.Clamp((int)MathF.Ceiling(box.Bottom), 0, height);
        return new PixelRect(left, top, right - left, bottom - top);
    }
}

/// <summary>
/// The parts of the window a frame must draw anew when the window keeps what was drawn before: the places of the
/// items that changed, came or went since the frame last drawn. A frame is drawn whole when there is no such frame
/// (the first one, a new window size or letterbox, a still layer drawn anew), when items changed their order, or
/// when the changed parts would cover most of the window anyway.
/// </summary>
internal sealed class DirtyRegions
{
    /// <summary>Changed parts covering more than this share of the window draw it whole: one pass costs less than many.</summary>
    public const double WholeShare = 0.6;

    /// <summary>At most this many rectangles are drawn; beyond it the closest ones are joined.</summary>
    public const int MaxRects = 6;

    private readonly List<DrawnItem> shown = new();
    private readonly Dictionary<Graphic, int> shownAt = new(ReferenceEqualityComparer.Instance);
    private readonly List<PixelRect> rects = new();
    private bool[] matched = [];
    private (int W, int H) shownSize;
    private Letterbox shownBox;
    private bool valid;

    /// <summary>
    /// The rectangles to draw anew for <paramref name="items"/>, or null when the whole window must be drawn.
    /// <paramref name="whole"/> asks for a whole frame (the layer was drawn anew). An empty list: nothing changed.
    /// <paramref name="also"/> are drawn anew as well. The frame is taken as drawn: the next plan is made against it.
    /// </summary>
    public IReadOnlyList<PixelRect>? Plan(IReadOnlyList<DrawnItem> items, Letterbox box, int width, int height, bool whole,
        IReadOnlyList<PixelRect>? also = null)
    {
        var result = whole || !valid || shownSize != (width, height) || box != shownBox ? null : Changed(items, width, height, also);
        shown.Clear();
        shown.AddRange(items);
        shownAt.Clear();
        for (var i = 0; i < items.Count; i++) shownAt[items[i].Graphic] = i;
        shownSize = (width, height);
        shownBox = box;
        valid = true;
        return result;
    }

    /// <summary>Forgets the frame shown: the next one is drawn whole.</summary>
    public void Invalidate() => valid = false;

    private List<PixelRect>? Changed(IReadOnlyList<DrawnItem> items, int width, int height, IReadOnlyList<PixelRect>? also)
    {
        rects.Clear();
        foreach (var r in also ?? []) Add(r.Intersect(new PixelRect(0, 0, width, height)));
        if (matched.Length < shown.Count) matched = new bool[Math.Max(shown.Count, 2 * matched.Length)];
        Array.Clear(matched, 0, shown.Count);
        var lastMatched = -1;
        for (var i = 0; i < items.Count; i++)
        {
            if (shownAt.TryGetValue(items[i].Graphic, out var j) && items[i].SameAs(shown[j]))
            {
                // An item drawn before one it used to be drawn after may now cover it: the order is redrawn whole.
                if (j < lastMatched) return null;
                lastMatched = j;
                matched[j] = true;
                continue;
            }

            Add(PixelRect.Covering(items[i].Box, width, height));
        }

        for (var j = 0; j < shown.Count; j++)
            if (!matched[j]) Add(PixelRect.Covering(shown[j].Box, width, height));

        Join(MaxRects);
        long area = 0;
        foreach (var r in rects) area += r.Area;
        return area > WholeShare * width * height ? null : new List<PixelRect>(rects);
    }

    /// <summary>
    /// Adds a rectangle, joined with one it overlaps where the rectangle over both holds no more pixels than the two
    /// drawn apart (one inside the other, or most of each shared). Two that barely touch, such as an item's loose box
    /// grazing another's, stay apart: their few common pixels are drawn twice, which shows the same, rather than the
    /// whole rectangle spanning both.
    /// </summary>
    private void Add(PixelRect rect)
    {
        if (rect.IsEmpty) return;
        for (var k = 0; k < rects.Count; k++)
        {
            if (!rects[k].Overlaps(rect)) continue;
            var joined = PixelRect.Union(rects[k], rect);
            if (joined.Area > rects[k].Area + rect.Area) continue;
            rects.RemoveAt(k);
            Add(joined);
            return;
        }

        rects.Add(rect);
    }

    /// <summary>Joins the pair whose joint rectangle adds the least area until at most <paramref name="max"/> are left.</summary>
    private void Join(int max)
    {
        while (rects.Count > max)
        {
            var (best, bi, bj) = (long.MaxValue, 0, 1);
            for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
            {
                var extra = PixelRect.Union(rects[i], rects[j]).Area - rects[i].Area - rects[j].Area;
                if (extra < best) (best, bi, bj) = (extra, i, j);
            }

            var joined = PixelRect.Union(rects[bi], rects[bj]);
            rects.RemoveAt(bj);
            rects.RemoveAt(bi);
            Add(joined);
        }
    }
}
