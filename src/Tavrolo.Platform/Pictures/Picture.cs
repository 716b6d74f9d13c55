namespace Tavrolo.Platform;

/// <summary>
/// A picture: a name (its identity on the wire and in the scene), a pixel size and either a painter that draws
/// it on a canvas or decoded pixels. Hosts with a screen rasterise it once; headless it stays a name.
/// </summary>
public sealed class Picture
{
    private RgbaImage? raster;

    public Picture(string name, int width, int height, Action<ICanvas> painter)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Painter = painter;
    }

    public Picture(string name, RgbaImage pixels)
    {
        Name = name;
        Width = pixels.Width;
        Height = pixels.Height;
        raster = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Action<ICanvas>? Painter { get; }

    /// <summary>The picture's pixels, painted on first use and kept.</summary>
    public RgbaImage Rasterise()
    {
        if (raster is not null) return raster;
        var canvas = new PixelCanvas(Width, Height);
        Painter?.Invoke(canvas);
        return raster = canvas.Image;
    }

    public bool IsRasterised => raster is not null;

    /// <summary>Whether the picture can be painted at another size than its own (decoded pixels cannot).</summary>
    public bool Scalable => Painter is not null;

    /// <summary>The pixels of a picture of this many units painted at <paramref name="scale"/> pixels a unit.</summary>
    public static (int Width, int Height) PixelSize(int width, int height, float scale) =>
        scale == 1 ? (width, height)
            : (Math.Max(1, (int)MathF.Ceiling(width * scale - 0.01f)), Math.Max(1, (int)MathF.Ceiling(height * scale - 0.01f)));

    /// <summary>The pixels of the picture painted at <paramref name="scale"/> (1 for decoded pictures, whatever asked).</summary>
    public (int Width, int Height) PixelSize(float scale) => PixelSize(Width, Height, Scalable ? scale : 1);

    /// <summary>
    /// Paints the picture into memory the caller owns (<see cref="PixelSize(float)"/> straight RGBA pixels, cleared
    /// to transparent) at <paramref name="scale"/> pixels a unit, keeping no pixels of its own; decoded or already
    /// painted pixels are copied as they are.
    /// </summary>
    public void PaintInto(Memory<byte> pixels, float scale = 1)
    {
        var (w, h) = PixelSize(scale);
        if (pixels.Length != w * h * 4) throw new ArgumentException("pixel buffer does not match the size");
        if (!Scalable || (scale == 1 && raster is not null))
        {
            Rasterise().Pixels.CopyTo(pixels.Span);
            return;
        }
        Painter!.Invoke(new PixelCanvas(Width, Height, pixels, scale));
    }

    public override string ToString() => Name;
}

/// <summary>Straight (not premultiplied) RGBA pixels, rows from the top.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[]? pixels = null)
    {
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public Color this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
        set
        {
            var i = (y * Width + x) * 4;
            Pixels[i] = value.R; Pixels[i + 1] = value.G; Pixels[i + 2] = value.B; Pixels[i + 3] = value.A;
        }
    }
}
