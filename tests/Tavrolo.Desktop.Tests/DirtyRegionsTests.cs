using System.Numerics;
using System.Runtime.CompilerServices;
using Tavrolo.Desktop.Rendering;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Tests;

/// <summary>
/// Drawing only the changed parts of a frame over the last one, on a real board stepped frame by frame: a stand-in
/// window of coarse pixels is painted the way the renderer paints it (the parts planned, or the whole frame) and
/// must, after every frame, hold what painting the whole frame afresh gives.
/// </summary>
public sealed class DirtyRegionsTests : IDisposable
{
    private const int Width = 540, Height = 960, Cell = 4;
    private static readonly Letterbox Portrait = Letterbox.Fit(Width, Height);
    private readonly WaitingBoard board = new(seed: 5);
    private readonly StaticLayerRule rule = new();
    private readonly DirtyRegions dirty = new();
    private readonly List<DrawnItem> items = new();
    private readonly ulong[] window = new ulong[Width / Cell * (Height / Cell)];
    private readonly DirtyRegions layerDirty = new();
    private readonly ulong[] layerTexture = new ulong[Width / Cell * (Height / Cell)];
    private int layerPartRedraws;

    private Engine engine => board.Engine;

    private BoardParts parts => board.Parts;

    public void Dispose() => board.Dispose();

    /// <summary>
    /// The whole frame in stand-in pixels: each shows every item over its centre, in draw order, stirred into one
    /// number.
    /// </summary>
    private static ulong[] PaintWhole(IReadOnlyList<DrawnItem> items)
    {
        var (columns, rows) = (Width / Cell, Height / Cell);
        var frame = new ulong[columns * rows];
        Array.Fill(frame, 17UL);
        foreach (var item in items)
        {
            var b = item.Box;
            var source = item.Source switch { null => 0UL, string s => (ulong)s.GetHashCode(), var o => (ulong)RuntimeHelpers.GetHashCode(o) };
            var key = item.Look ^ ((ulong)RuntimeHelpers.GetHashCode(item.Graphic) << 32) ^ source;
            // Centres at (c + 1/2) * Cell inside [Left, Right).
            var (c0, c1) = (Math.Max(0, (int)MathF.Ceiling(b.Left / Cell - 0.5f)), Math.Min(columns - 1, (int)MathF.Ceiling(b.Right / Cell - 0.5f) - 1));
            var (r0, r1) = (Math.Max(0, (int)MathF.Ceiling(b.Top / Cell - 0.5f)), Math.Min(rows - 1, (int)MathF.Ceiling(b.Bottom / Cell - 0.5f) - 1));
            for (var cy = r0; cy <= r1; cy++)
            for (var cx = c0; cx <= c1; cx++)
                frame[cy * columns + cx] = (frame[cy * columns + cx] ^ key) * 0x100000001B3UL;
        }

        return frame;
    }

    private static bool Inside(PixelRect r, int cx, int cy)
    {
        var (x, y) = (cx * Cell + Cell / 2f, cy * Cell + Cell / 2f);
        return x >= r.X && x < r.Right && y >= r.Y && y < r.Bottom;
    }

    /// <summary>Steps a frame, paints it as planned, and checks the stand-in window against the whole frame.</summary>
    private IReadOnlyList<PixelRect>? Frame(Letterbox box, float seconds = 1f / 60f)
    {
        engine.Step(seconds);
        DrawnItems.Collect(engine, box, items);
        var layer = rule.Plan(items, box);
        IReadOnlyList<PixelRect>? layerParts = null;
        if (layer.Layer.Count == 0) layerDirty.Invalidate();
        else if (layer.Redraw) layerParts = RedrawLayer(layer, box);
        var plan = dirty.Plan(items, box, Width, Height, whole: layer.Redraw && layerParts is null, also: layerParts);
        var (columns, rows) = (Width / Cell, Height / Cell);
        var whole = PaintWhole(items);
        for (var cy = 0; cy < rows; cy++)
        for (var cx = 0; cx < columns; cx++)
        {
            var at = cy * columns + cx;
            if (plan is null || plan.Any(r => Inside(r, cx, cy))) window[at] = whole[at];
            else if (window[at] != whole[at]) Assert.Fail($"the pixel at {cx * Cell},{cy * Cell} shows an earlier frame");
        }

        return plan;
    }

    /// <summary>Draws the stand-in layer anew where it changed, as the renderer does, and checks all of it.</summary>
    private IReadOnlyList<PixelRect>? RedrawLayer(FramePlan layer, Letterbox box)
    {
        var held = layer.Layer.Select(i => items[i]).ToList();
        var parts = layerDirty.Plan(held, box, Width, Height, whole: false);
        var whole = PaintWhole(held);
        var columns = Width / Cell;
        if (parts is not null) layerPartRedraws++;
        for (var at = 0; at < whole.Length; at++)
        {
            if (parts is null || parts.Any(r => Inside(r, at % columns, at / columns))) layerTexture[at] = whole[at];
            else if (layerTexture[at] != whole[at]) Assert.Fail($"the layer at {at % columns * Cell},{at / columns * Cell} holds an item that has left or changed");
        }

        return parts;
    }

    private List<IReadOnlyList<PixelRect>?> Frames(int count, Letterbox box, float seconds = 1f / 60f) =>
        Enumerable.Range(0, count).Select(_ => Frame(box, seconds)).ToList();

    [Fact]
    public void While_the_game_waits_for_a_roll_only_small_parts_are_drawn()
    {
        Frames(StaticLayerRule.StillFrames + 10, Portrait);
        var waiting = Frames(90, Portrait);

        // The pulsing ring by the die and the turn timer: parts of the window, never most of it.
        var inParts = waiting.Where(p => p is not null).ToList();
        Assert.True(inParts.Count > waiting.Count * 3 / 4, $"{inParts.Count} of {waiting.Count} frames drawn in parts");
        // The blinking yard leaves the layer and joins it again: only its part of the layer is drawn anew, and shown.
        Assert.True(inParts.Count(p => p!.Sum(r => r.Area) >= Width * Height / 10) <= waiting.Count / 10, "waiting frames draw a tenth of the window or more");
        Assert.All(inParts, p => Assert.True(p!.Sum(r => r.Area) < Width * Height / 3, "a waiting frame draws a third of the window or more"));
        Assert.True(layerPartRedraws > 0);
    }

    [Fact]
    public void A_walking_token_is_drawn_where_it_was_and_where_it_is()
    {
        Frames(StaticLayerRule.StillFrames + 10, Portrait);
        var token = parts.Tokens[2][1].SceneObject;
        var start = token.WorldPosition;
        var target = parts.Track[10].WorldPosition;
        for (var i = 1; i <= 20; i++)
        {
            token.WorldPosition = Vector3.Lerp(start, target, i / 20f);
            Frame(Portrait);
        }

        // Hidden, brought back, and raised over the others drawn after it.
        token.SetActive(false);
        Frame(Portrait);
        token.SetActive(true);
        Frame(Portrait);
        token.SetAsFirstSibling();
        Frame(Portrait);
        token.SetAsLastSibling();
        Assert.Null(Frame(Portrait));
    }

    [Fact]
    public void A_frame_with_nothing_changed_draws_no_part()
    {
        Frames(StaticLayerRule.StillFrames + 10, Portrait);
        Frame(Portrait, seconds: 0);

        Assert.Empty(Frame(Portrait, seconds: 0)!);
    }

    [Theory]
    [InlineData(SelectedTheme.SpaceTheme)]
    [InlineData(SelectedTheme.EgyptTheme)]
    public void A_new_theme_or_window_shape_draws_the_frame_whole(SelectedTheme theme)
    {
        Frames(StaticLayerRule.StillFrames + 10, Portrait);
        board.Reopen(theme);

        Frames(StaticLayerRule.StillFrames + 10, Portrait);
        Assert.Null(dirty.Plan(items, Letterbox.Fit(Width, Height, 1280, 720), Width, Height, whole: false));
        Assert.Null(dirty.Plan(items, Letterbox.Fit(Width, Height, 1280, 720), Width + 1, Height, whole: false));
        Assert.Null(dirty.Plan(items, Letterbox.Fit(Width, Height, 1280, 720), Width + 1, Height, whole: true));
    }

    /// <summary>
    /// Two items come on a frame drawn in parts: boxes that share most of their pixels are drawn as one rectangle,
    /// boxes that barely touch as two, not as the rectangle spanning both.
    /// </summary>
    [Theory]
    [InlineData(90, 100, 200, 100, 100, 100, 200, 100, 1, 210 * 100)] // moved a little: one over both
    [InlineData(250, 250, 60, 60, 300, 300, 60, 60, 2, 2 * 60 * 60)]  // corners grazing by 10 x 10: apart
    [InlineData(0, 0, 20, 300, 10, 290, 290, 20, 2, 20 * 300 + 290 * 20)] // an L: apart, not the 300 x 310 rectangle
    public void Rectangles_that_barely_touch_stay_apart(int x1, int y1, int w1, int h1, int x2, int y2, int w2, int h2, int count, long area)
    {
        using var scene = HeadlessServices.CreateEngine(seed: 1);
        using var scope = scene.Enter();
        var box = Letterbox.Fit(Width, Height);
        static DrawnItem Item(int x, int y, int w, int h) =>
            new(new SceneObject("Item"), new SceneObject("Graphic").AddComponent<Image>(), null, 1, new ScreenBox(x, y, x + w, y + h));
        Assert.Null(dirty.Plan([], box, Width, Height, whole: false));

        var parts = dirty.Plan([Item(x1, y1, w1, h1), Item(x2, y2, w2, h2)], box, Width, Height, whole: false)!;

        Assert.Equal(count, parts.Count);
        Assert.Equal(area, parts.Sum(r => r.Area));
    }

    /// <summary>
    /// A bar of 100 x 10 canvas units (or 10 x 100) at the centre of a window of one pixel a unit, its left (or top)
    /// edge at pixel 310 (590): filled from <paramref name="from"/> to <paramref name="to"/>, its moving edge
    /// crosses a pixel centre, and so changes what is on screen, or does not.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, true, 0.5f, 0.504f, false)]   // right edge 360.0 to 360.4
    [InlineData(FillMethod.Horizontal, true, 0.5f, 0.506f, true)]    // 360.0 to 360.6, past the centre 360.5
    [InlineData(FillMethod.Horizontal, true, 0.503f, 0.507f, true)]  // 360.3 to 360.7
    [InlineData(FillMethod.Horizontal, true, 0.506f, 0.514f, false)] // 360.6 to 361.4
    [InlineData(FillMethod.Horizontal, true, 0.505f, 0.507f, true)]  // 360.5, on a centre, to 360.7
    [InlineData(FillMethod.Horizontal, false, 0.5f, 0.496f, false)]  // left edge 360.0 to 360.4
    [InlineData(FillMethod.Horizontal, false, 0.5f, 0.494f, true)]   // 360.0 to 360.6
    [InlineData(FillMethod.Vertical, true, 0.5f, 0.496f, false)]     // top edge 640.0 to 640.4
    [InlineData(FillMethod.Vertical, true, 0.5f, 0.494f, true)]      // 640.0 to 640.6
    [InlineData(FillMethod.Vertical, false, 0.5f, 0.506f, true)]     // bottom edge 640.0 to 640.6
    [InlineData(FillMethod.Vertical, false, 0.5f, 0.51f, true)]      // 640.0 to 641.0
    [InlineData(FillMethod.Radial360, true, 0.5f, 0.501f, true)]     // a sector: any step shows
    [InlineData(FillMethod.Horizontal, true, 0.5f, 0.503f, true, 0.3f)]   // moved by 0.3: 360.3 to 360.6
    [InlineData(FillMethod.Horizontal, true, 0.505f, 0.509f, false, 0.3f)] // 360.8 to 361.2
    public void A_filling_bar_changes_when_its_edge_crosses_a_pixel_centre(FillMethod method, bool fromStart, float from, float to, bool changes, float shift = 0)
    {
        using var bars = HeadlessServices.CreateEngine(seed: 1);
        var box = Letterbox.Fit(720, 1280);
        using var scope = bars.Enter();
        var bar = new SceneObject("Bar") { Size = method == FillMethod.Vertical ? new Vector2(10, 100) : new Vector2(100, 10), LocalPosition = new Vector3(shift, 0, 0) };
        var image = bar.AddComponent<Image>();
        (image.FillMethod, image.FillFromStart) = (method, fromStart);
        var list = new List<DrawnItem>();
        ulong LookAt(float fill)
        {
            image.FillAmount = fill;
            DrawnItems.Collect(bars, box, list);
            return list.Single(i => ReferenceEquals(i.Graphic, image)).Look;
        }

        Assert.Equal(changes, LookAt(from) != LookAt(to));
    }
}
