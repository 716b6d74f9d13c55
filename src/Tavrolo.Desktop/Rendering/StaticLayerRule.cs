namespace Tavrolo.Desktop.Rendering;

/// <summary>What the renderer does with a frame.</summary>
/// <param name="Unchanged">The frame draws exactly what the last one drew: nothing needs drawing or showing.</param>
/// <param name="LayerItems">How many leading items come from the still layer (0: none, all are drawn live).</param>
/// <param name="RedrawLayer">The layer must be drawn anew (with <paramref name="LayerItems"/> items) before use.</param>
internal readonly record struct FramePlan(bool Unchanged, int LayerItems, bool RedrawLayer);

/// <summary>
/// Decides which leading part of a frame is kept in a still layer (a texture drawn once and shown as one picture):
/// the longest run of first items that have not changed for <see cref="StillFrames"/> frames, such as the
/// background, the board, its squares and decorations. The layer is drawn anew when any item in it changes (a new
/// theme, a blinking yard) or the window's size or the canvas orientation changes; what changes often stays out.
/// </summary>
internal sealed class StaticLayerRule
{
    /// <summary>Frames an item must stay the same before it joins the layer.</summary>
    public const int StillFrames = 30;

    /// <summary>A layer of fewer items saves less than showing it costs.</summary>
    public const int MinLayerItems = 3;

    private readonly List<DrawnItem> previous = new();
    private readonly List<int> stillFor = new();
    private readonly List<DrawnItem> layer = new();
    private Letterbox layerBox;
    private Letterbox previousBox;
    private bool hasPrevious;

    /// <summary>Items the layer holds now (0 when there is none).</summary>
    public int LayerItems => layer.Count;

    public FramePlan Plan(IReadOnlyList<DrawnItem> items, Letterbox box)
    {
        var sameBox = hasPrevious && box == previousBox;
        var common = 0;
        if (sameBox)
        {
            while (common < items.Count && common < previous.Count && items[common].SameAs(previous[common])) common++;
        }

        var unchanged = sameBox && common == items.Count && common == previous.Count;
        for (var i = 0; i < items.Count; i++)
        {
            if (i < common) stillFor[i] = Math.Min(stillFor[i] + 1, StillFrames);
            else if (i < stillFor.Count) stillFor[i] = 0;
            else stillFor.Add(0);
        }

        if (stillFor.Count > items.Count) stillFor.RemoveRange(items.Count, stillFor.Count - items.Count);
        previous.Clear();
        previous.AddRange(items);
        previousBox = box;
        hasPrevious = true;

        var still = 0;
        while (still < items.Count && stillFor[still] >= StillFrames) still++;

        var layerHolds = layer.Count > 0 && box == layerBox && layer.Count <= items.Count && StartsWith(items, layer);
        if (layerHolds && still <= layer.Count)
        {
            return new FramePlan(unchanged, layer.Count, RedrawLayer: false);
        }

        if (still >= MinLayerItems)
        {
            layer.Clear();
            for (var i = 0; i < still; i++) layer.Add(items[i]);
            layerBox = box;
            return new FramePlan(unchanged, still, RedrawLayer: true);
        }

        layer.Clear();
        return new FramePlan(unchanged, 0, RedrawLayer: false);
    }

    /// <summary>Forgets everything, so the next frame is drawn whole (after the drawing surface was lost).</summary>
    public void Reset()
    {
        previous.Clear();
        stillFor.Clear();
        layer.Clear();
        hasPrevious = false;
    }

    private static bool StartsWith(IReadOnlyList<DrawnItem> items, List<DrawnItem> prefix)
    {
        for (var i = 0; i < prefix.Count; i++)
        {
            if (!items[i].SameAs(prefix[i])) return false;
        }

        return true;
    }
}
