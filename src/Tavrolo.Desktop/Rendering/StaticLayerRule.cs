using Tavrolo.Platform;

namespace Tavrolo.Desktop.Rendering;

/// <summary>What the renderer does with a frame.</summary>
/// <param name="Unchanged">The frame draws exactly what the last one drew and the layer is as drawn: nothing needs drawing or showing.</param>
/// <param name="Layer">Indexes of the items shown from the still layer, in draw order; every other item is drawn live.</param>
/// <param name="Redraw">The layer must be drawn anew (with these items) before it is shown.</param>
internal readonly record struct FramePlan(bool Unchanged, IReadOnlyList<int> Layer, bool Redraw)
{
    public bool InLayer(int index) => Layer.Contains(index);
}

/// <summary>
/// Decides which items of a frame are kept in the still layer, a texture of the window drawn once and shown as one
/// picture: the items that have not changed for <see cref="StillFrames"/> frames, such as the background, the board,
/// its squares and decorations, the panels. The layer is shown first and the other items are drawn live over it in
/// their order, so a still item joins the layer only where nothing live that is drawn before it overlaps it (a
/// turning planet in a corner does not keep the board out; a highlight under a token does keep the token out). The
/// layer is drawn anew when an item in it changes (a new theme), when more items have become still, when something
/// live moves over an item in it that it was drawn under, or when the window's size or the canvas orientation
/// changes.
/// </summary>
internal sealed class StaticLayerRule
{
    /// <summary>Frames an item must stay the same before it joins the layer.</summary>
    public const int StillFrames = 30;

    /// <summary>A layer of fewer items saves less than showing it costs.</summary>
    public const int MinLayerItems = 3;

    private readonly List<DrawnItem> previous = new();
    private List<int> stillFor = new();
    private List<int> nextStillFor = new();
    private readonly Dictionary<Graphic, int> previousAt = new(ReferenceEqualityComparer.Instance);
    private DrawnItem[] layer = [];
    private Letterbox layerBox;
    private Letterbox previousBox;
    private bool hasPrevious;

    public FramePlan Plan(IReadOnlyList<DrawnItem> items, Letterbox box)
    {
        var sameBox = hasPrevious && box == previousBox;
        var unchanged = sameBox && items.Count == previous.Count && Enumerable.Range(0, items.Count).All(i => items[i].SameAs(previous[i]));
        CountStillFrames(items, sameBox);
        previous.Clear();
        previous.AddRange(items);
        previousBox = box;
        hasPrevious = true;

        var wanted = Wanted(items);
        if (wanted.Count < MinLayerItems)
        {
            layer = [];
            return new FramePlan(unchanged, [], Redraw: false);
        }

        var holds = layer.Length > 0 && box == layerBox && Matches(items, wanted);
        if (!holds)
        {
            layer = wanted.Select(i => items[i]).ToArray();
            layerBox = box;
        }

        // A frame whose layer must be drawn anew is drawn, even if its items are those of the last frame (a token
        // that has come to rest joins the layer): left undrawn, it would leave the layer as it was.
        return new FramePlan(unchanged && holds, wanted, Redraw: !holds);
    }

    /// <summary>Forgets everything, so the next frame is drawn whole (after the drawing surface was lost).</summary>
    public void Reset()
    {
        previous.Clear();
        stillFor.Clear();
        previousAt.Clear();
        layer = [];
        hasPrevious = false;
    }

    /// <summary>The still items that nothing live drawn before them overlaps.</summary>
    private List<int> Wanted(IReadOnlyList<DrawnItem> items)
    {
        var wanted = new List<int>();
        var live = new List<ScreenBox>();
        for (var i = 0; i < items.Count; i++)
        {
            var box = items[i].Box;
            if (stillFor[i] >= StillFrames && !live.Any(l => l.Overlaps(box))) wanted.Add(i);
            else live.Add(box);
        }

        return wanted;
    }

    /// <summary>Whether the layer as drawn holds exactly the wanted items, unchanged.</summary>
    private bool Matches(IReadOnlyList<DrawnItem> items, List<int> wanted)
    {
        if (wanted.Count != layer.Length) return false;
        for (var i = 0; i < wanted.Count; i++)
            if (!items[wanted[i]].SameAs(layer[i])) return false;
        return true;
    }

    /// <summary>
    /// How many frames each item has stayed the same. Items are matched by their graphic, so one that comes or goes
    /// (a blinking highlight) leaves the others' counts alone.
    /// </summary>
    private void CountStillFrames(IReadOnlyList<DrawnItem> items, bool sameBox)
    {
        nextStillFor.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var count = 0;
            if (sameBox && previousAt.TryGetValue(items[i].Graphic, out var j) && items[i].SameAs(previous[j]))
                count = Math.Min(stillFor[j] + 1, StillFrames);
            nextStillFor.Add(count);
        }

        (stillFor, nextStillFor) = (nextStillFor, stillFor);
        previousAt.Clear();
        for (var i = 0; i < items.Count; i++) previousAt[items[i].Graphic] = i;
    }
}
