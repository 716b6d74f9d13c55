using Tavrolo.Platform;

namespace Tavrolo.Desktop.Rendering;

/// <summary>A run of consecutive items shown from one still layer.</summary>
/// <param name="Start">Index of the run's first item in the frame's items.</param>
/// <param name="Count">Items in the run.</param>
/// <param name="Redraw">The layer must be drawn anew (with these items) before it is shown.</param>
internal readonly record struct LayerRun(int Start, int Count, bool Redraw)
{
    public int End => Start + Count;

    public bool Holds(int index) => index >= Start && index < End;
}

/// <summary>What the renderer does with a frame.</summary>
/// <param name="Unchanged">The frame draws exactly what the last one drew: nothing needs drawing or showing.</param>
/// <param name="Layers">The runs of items shown from still layers, in draw order; every other item is drawn live.</param>
internal readonly record struct FramePlan(bool Unchanged, IReadOnlyList<LayerRun> Layers)
{
    public bool InLayer(int index) => Layers.Any(l => l.Holds(index));

    public bool AnyRedraw => Layers.Any(l => l.Redraw);
}

/// <summary>
/// Decides which runs of a frame's items are kept in still layers (textures drawn once and shown as one picture
/// each): runs of consecutive items that have not changed for <see cref="StillFrames"/> frames, such as the
/// background, the board, its squares and decorations. What moves (a turning planet behind the board, a token, a
/// timer) is drawn live between them, in its place in the draw order. A layer is drawn anew when an item in it
/// changes (a new theme, a blinking yard), or when the window's size or the canvas orientation changes.
/// </summary>
internal sealed class StaticLayerRule
{
    /// <summary>Frames an item must stay the same before it joins a layer.</summary>
    public const int StillFrames = 30;

    /// <summary>A layer of fewer items saves less than showing it costs.</summary>
    public const int MinLayerItems = 3;

    /// <summary>Frames in a row a still stretch is shown in pieces before it is joined into one layer.</summary>
    public const int JoinAfterFrames = 90;

    /// <summary>Layers kept at most (each is a texture of the window's size).</summary>
    public const int MaxLayers = 4;

    private readonly List<DrawnItem> previous = new();
    private List<int> stillFor = new();
    private List<int> nextStillFor = new();
    private readonly List<Kept> kept = new();
    private readonly Dictionary<Graphic, int> previousAt = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Graphic, int> steadyFor = new(ReferenceEqualityComparer.Instance);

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

        // Layers whose items are all as they were drawn stay, wherever they now start; the rest are dropped.
        kept.RemoveAll(k => k.Box != box || !k.Find(previousAt, items));

        // A kept layer is shown as it is; items that have stayed still beside it form layers of their own, so one
        // that comes and goes between two runs (a blinking highlight) does not make either be drawn anew. A still
        // stretch that stays the same for a while but is shown in pieces (split while a new theme settled) is joined.
        var runs = new List<LayerRun>();
        var shown = new List<Kept>();
        var i = 0;
        while (i < items.Count && runs.Count < MaxLayers)
        {
            if (KeptAt(i) is { } layer)
            {
                runs.Add(new LayerRun(i, layer.Count, Redraw: false));
                shown.Add(layer);
                i = layer.End;
                continue;
            }

            var start = i;
            while (i < items.Count && stillFor[i] >= StillFrames && KeptAt(i) is null) i++;
            if (i - start >= MinLayerItems)
            {
                var fresh = new Kept(start, items.Skip(start).Take(i - start).ToArray(), box);
                runs.Add(new LayerRun(start, fresh.Count, Redraw: true));
                shown.Add(fresh);
            }

            if (i == start) i++;
        }

        JoinSteadyStretches(items, box, runs, shown);
        kept.Clear();
        kept.AddRange(shown);
        return new FramePlan(unchanged, runs);
    }

    /// <summary>Forgets everything, so the next frame is drawn whole (after the drawing surface was lost).</summary>
    public void Reset()
    {
        previous.Clear();
        stillFor.Clear();
        kept.Clear();
        hasPrevious = false;
    }

    /// <summary>
    /// Draws anew as one layer each stretch of still items (kept layers included) that has been shown in pieces or
    /// partly live, beginning with the same item, for <see cref="JoinAfterFrames"/> frames in a row. A stretch split
    /// only now and then (by a blinking highlight) is left in its pieces.
    /// </summary>
    private void JoinSteadyStretches(IReadOnlyList<DrawnItem> items, Letterbox box, List<LayerRun> runs, List<Kept> shown)
    {
        var seen = new HashSet<Graphic>(ReferenceEqualityComparer.Instance);
        var i = 0;
        while (i < items.Count)
        {
            var start = i;
            while (i < items.Count && (stillFor[i] >= StillFrames || shown.Any(k => k.Holds(i)))) i++;
            if (i == start)
            {
                i++;
                continue;
            }

            if (i - start < MinLayerItems || runs.Any(r => r.Start == start && r.End == i)) continue;
            var key = items[start].Graphic;
            seen.Add(key);
            var frames = steadyFor.TryGetValue(key, out var f) ? f + 1 : 1;
            steadyFor[key] = frames;
            if (frames < JoinAfterFrames) continue;

            var joined = new Kept(start, items.Skip(start).Take(i - start).ToArray(), box);
            var at = runs.FindIndex(r => r.Start >= start);
            for (var r = runs.Count - 1; r >= 0; r--)
            {
                if (runs[r].Start < start || runs[r].End > i) continue;
                runs.RemoveAt(r);
                shown.RemoveAt(r);
            }

            at = at < 0 ? runs.Count : Math.Min(at, runs.Count);
            runs.Insert(at, new LayerRun(start, joined.Count, Redraw: true));
            shown.Insert(at, joined);
        }

        foreach (var key in steadyFor.Keys.Where(k => !seen.Contains(k)).ToList()) steadyFor.Remove(key);
        while (runs.Count > MaxLayers)
        {
            runs.RemoveAt(runs.Count - 1);
            shown.RemoveAt(shown.Count - 1);
        }
    }

    private Kept? KeptAt(int start)
    {
        foreach (var layer in kept)
            if (layer.Start == start) return layer;
        return null;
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

    /// <summary>A layer as it was drawn: what its items were, and where they start in the current frame.</summary>
    private sealed class Kept(int start, DrawnItem[] items, Letterbox box)
    {
        public int Start { get; private set; } = start;

        public Letterbox Box => box;

        public int Count => items.Length;

        public int End => Start + items.Length;

        public bool Holds(int index) => index >= Start && index < End;

        /// <summary>Finds the layer's items, unchanged and in a row, in the frame; false when they are not.</summary>
        public bool Find(Dictionary<Graphic, int> at, IReadOnlyList<DrawnItem> frame)
        {
            if (!at.TryGetValue(items[0].Graphic, out var first) || first + items.Length > frame.Count) return false;
            for (var i = 0; i < items.Length; i++)
                if (!frame[first + i].SameAs(items[i])) return false;
            Start = first;
            return true;
        }
    }
}
