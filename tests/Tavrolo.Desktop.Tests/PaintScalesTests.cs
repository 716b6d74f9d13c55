using Tavrolo.Desktop.Rendering;
using Tavrolo.Platform;
using PImage = Tavrolo.Platform.Image;

namespace Tavrolo.Desktop.Tests;

/// <summary>
/// The size pictures are painted at follows the size they are drawn at: checked on a real board, headless, as the
/// window it is shown in changes size.
/// </summary>
public sealed class PaintScalesTests : IDisposable
{
    private readonly WaitingBoard board = new(seed: 3);

    public void Dispose() => board.Dispose();

    /// <summary>The scale each of the board's pictures is painted at in a window of this size, the largest its items ask for.</summary>
    private static Letterbox Box(int width, int height) => Letterbox.Fit(width, height, Letterbox.CanvasFor(width, height));

    private Dictionary<Picture, float> Wanted(int width, int height)
    {
        var box = Box(width, height);
        var items = new List<DrawnItem>();
        DrawnItems.Collect(board.Engine, box, items);
        var wanted = new Dictionary<Picture, float>(ReferenceEqualityComparer.Instance);
        foreach (var item in items)
        {
            if (item.Graphic is not PImage { Picture: { } picture }) continue;
            var (w, h) = DrawnItems.ScreenSize(item.Object, box);
            wanted[picture] = MathF.Max(wanted.GetValueOrDefault(picture), PaintScales.For(picture, w, h));
        }
        return wanted;
    }

    private void Step(int frames)
    {
        using var scope = board.Engine.Enter();
        for (var i = 0; i < frames; i++) board.Engine.Step(1f / 60f);
    }

    private static List<Picture> Uncovered(PaintScales held, Dictionary<Picture, float> wanted) =>
        wanted.Where(w => !held.Covers(w.Key, w.Value)).Select(w => w.Key).ToList();

    [Fact]
    public void Pictures_are_painted_again_larger_when_the_window_grows_and_kept_when_it_shrinks()
    {
        var held = new PaintScales();
        // The first frame puts the theme's pictures in place of the plain ones the board is built with.
        Step(1);
        var small = Wanted(540, 960);
        Assert.NotEmpty(small);
        // In a small window the board's pictures are drawn, and painted, smaller than they were designed.
        Assert.Contains(small, w => w.Value < 1);
        var window = Box(540, 960).Scale;
        foreach (var (picture, scale) in small) held.Painted(picture, held.Next(picture, scale, window), window);
        Assert.Empty(Uncovered(held, small));

        // The same window a few seconds of the game later: nothing is painted again.
        Step(300);
        Assert.Empty(Uncovered(held, Wanted(540, 960)));

        var large = Wanted(1080, 1920);
        var again = Uncovered(held, large);
        Assert.Equal(small.Where(w => w.Value < 1).Select(w => w.Key).OrderBy(p => p.Name), again.OrderBy(p => p.Name));
        // Painted again at the size the larger window draws them, no larger.
        var larger = Box(1080, 1920).Scale;
        foreach (var picture in again)
        {
            Assert.Equal(large[picture], held.Next(picture, large[picture], larger));
            held.Painted(picture, large[picture], larger);
        }
        Assert.Empty(Uncovered(held, Wanted(540, 960)));
        Assert.Empty(Uncovered(held, Wanted(720, 1280)));
    }

    [Fact]
    public void A_picture_that_grows_in_the_same_window_is_painted_again_with_room_to_grow_further()
    {
        var held = new PaintScales();
        var picture = new Picture("pop", 200, 100, _ => { });
        // A pop: drawn at 0.55 of its final 0.5, then larger frame by frame.
        var first = PaintScales.For(picture, 55, 27.5f);
        Assert.Equal(0.3125f, held.Next(picture, first, 0.75f));
        held.Painted(picture, first, 0.75f);
        var growing = PaintScales.For(picture, 70, 35);
        Assert.False(held.Covers(picture, growing));
        Assert.Equal(0.75f, held.Next(picture, growing, 0.75f));
        held.Painted(picture, held.Next(picture, growing, 0.75f), 0.75f);
        Assert.True(held.Covers(picture, PaintScales.For(picture, 100, 50)));
        // Room never goes past the picture's own size; a window of another size gets the size asked.
        Assert.Equal(1f, held.Next(picture, 0.8125f, 0.75f));
        Assert.Equal(0.8125f, held.Next(picture, 0.8125f, 1.5f));
    }

    [Theory]
    // shown width, height of a 200 x 100 picture -> the scale it is painted at
    [InlineData(200f, 100f, 1f)]
    [InlineData(400f, 200f, 1f)]
    [InlineData(100f, 50f, 0.5f)]
    [InlineData(100.0001f, 50f, 0.5f)]
    [InlineData(101f, 50f, 0.5625f)]
    [InlineData(60f, 90f, 0.9375f)]
    [InlineData(0.5f, 0.5f, 0.0625f)]
    public void A_picture_is_painted_at_the_largest_size_it_is_drawn_in_sixteenths_and_never_above_its_own(float w, float h, float scale) =>
        Assert.Equal(scale, PaintScales.For(new Picture("p", 200, 100, _ => { }), w, h));

    [Fact]
    public void Decoded_pixels_are_kept_at_their_own_size() =>
        Assert.Equal(1f, PaintScales.For(new Picture("photo", new RgbaImage(200, 100)), 20, 10));
}
