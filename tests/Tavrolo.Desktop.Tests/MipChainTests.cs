using Tavrolo.Desktop.Rendering;

namespace Tavrolo.Desktop.Tests;

/// <summary>
/// The smaller levels of a texture made on the CPU, checked against values the software renderer's own level
/// making gave for the same pixels (read back from it while this was written).
/// </summary>
public class MipChainTests
{
    [Theory]
    // Two by two into one: the pair across is blended first, each blend rounded to the nearest step.
    [InlineData(new byte[] { 0, 3, 0, 3 }, 2, 2, 2)]
    [InlineData(new byte[] { 0, 0, 5, 5 }, 2, 2, 3)]
    [InlineData(new byte[] { 0, 1, 1, 2 }, 2, 2, 2)]
    [InlineData(new byte[] { 6, 9, 6, 9 }, 2, 2, 8)]
    [InlineData(new byte[] { 200, 200, 200, 200 }, 2, 2, 200)]
    // Three across into one: the middle pixel's centre is the sample point, the others do not count.
    [InlineData(new byte[] { 0, 90, 255 }, 3, 1, 90)]
    public void A_smaller_level_is_a_linear_sample_at_each_pixel_centre(byte[] source, int width, int height, int expected)
    {
        var target = new byte[1];
        MipChain.Downscale(source, width, height, target, 1, 1, 1);
        Assert.Equal(expected, target[0]);
    }

    [Fact]
    public void An_odd_size_takes_weights_rounded_to_256ths_and_keeps_the_channels_apart()
    {
        // 5 into 2, two channels a pixel: the centres fall at 0.75 and 3.25 source pixels, that is 192 and 64
        // 256ths of the way from pixel 0 to 1 and from pixel 3 to 4.
        byte[] source = [0, 255, 100, 0, 200, 50, 0, 0, 255, 10];
        var target = new byte[4];
        MipChain.Downscale(source, 5, 1, target, 2, 1, 2);
        Assert.Equal([75, 64, 64, 3], target);
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(256, 256, 9)]
    [InlineData(540, 960, 10)]
    [InlineData(3, 1, 2)]
    public void The_chain_goes_down_to_one_pixel_as_the_renderer_counts_levels(int width, int height, int levels)
    {
        using var chain = MipChain.Build(new byte[width * height * 4], width, height, 4);
        Assert.Equal(levels, chain.Levels);
        Assert.Equal((1, 1), MipChain.LevelSize(width, height, levels - 1));
        var bytes = Enumerable.Range(0, levels).Sum(l => MipChain.LevelSize(width, height, l) is var (w, h) ? w * h * 4 : 0);
        Assert.Equal(bytes, chain.Length);
    }

    [Fact]
    public void Every_level_is_made_from_the_one_above()
    {
        // A 4 x 2 picture: its 2 x 1 level blends pairs of pairs, its 1 x 1 level blends that level's two pixels.
        byte[] pixels = [10, 20, 30, 40, 50, 60, 70, 80];
        using var chain = MipChain.Build(pixels, 4, 2, 1);
        Assert.Equal(pixels, chain.Level(0).ToArray());
        Assert.Equal([35, 55], chain.Level(1).ToArray());
        Assert.Equal([45], chain.Level(2).ToArray());
    }

    [Fact]
    public void A_picture_painted_straight_into_a_chain_has_the_pixels_and_levels_of_its_own_painting()
    {
        var picture = new Tavrolo.Platform.Picture("p", 37, 21, c =>
        {
            c.Clear(Tavrolo.Platform.Color.Clear);
            c.FillCircle(18, 10, 9, Tavrolo.Platform.Color.Red);
            c.FillRoundedRect(2, 2, 20, 12, 4, Tavrolo.Platform.Color.White.WithAlpha(0.5f));
        });
        using var painted = MipChain.Paint(picture);
        Assert.False(picture.IsRasterised);
        var own = picture.Rasterise();
        using var built = MipChain.Build(own.Pixels, own.Width, own.Height, 4);
        Assert.Equal(built.Levels, painted.Levels);
        for (var level = 0; level < built.Levels; level++) Assert.Equal(built.Level(level).ToArray(), painted.Level(level).ToArray());
    }
}
