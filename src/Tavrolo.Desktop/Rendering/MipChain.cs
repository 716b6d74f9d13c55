using System.Buffers;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// A texture's pixels with every smaller level below them, made on the CPU (on any thread) and uploaded in one go.
/// The levels are made as Mesa's software renderer makes them when asked to (each pixel a linear sample of the level
/// above at its centre, in 8-bit steps): the same bytes where a level halves exactly, within one step in a few
/// pixels in a thousand where an odd size rounds down. Asked of that renderer, the first levels of each kind cost
/// the main thread a shader compile of about 100 ms each, and its compiler's memory.
/// </summary>
public sealed unsafe class MipChain : IDisposable
{
    private byte* data;

    private MipChain(int width, int height, int bytesPerPixel)
    {
        Width = width;
        Height = height;
        BytesPerPixel = bytesPerPixel;
        Levels = LevelCount(width, height);
        long length = 0;
        for (var level = 0; level < Levels; level++)
        {
            var (w, h) = LevelSize(width, height, level);
            length += (long)w * h * bytesPerPixel;
        }
        Length = length;
        data = Pages.Take(length);
    }

    public int Width { get; }
    public int Height { get; }
    public int BytesPerPixel { get; }
    public int Levels { get; }

    /// <summary>The bytes of all levels, the largest first, each row after row without padding.</summary>
    public long Length { get; }

    /// <summary>Levels down to one pixel, as the renderer counts them.</summary>
    public static int LevelCount(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(width, height))));

    public static (int Width, int Height) LevelSize(int width, int height, int level) =>
        (Math.Max(1, width >> level), Math.Max(1, height >> level));

    /// <summary>The chain of a picture whose largest level is <paramref name="pixels"/> (rows from the top).</summary>
    public static MipChain Build(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel)
    {
        if (pixels.Length != width * height * bytesPerPixel) throw new ArgumentException("pixel buffer does not match the size");
        var chain = new MipChain(width, height, bytesPerPixel);
        pixels.CopyTo(chain.Top);
        chain.MakeLevels();
        return chain;
    }

    /// <summary>
    /// A chain whose largest level the caller fills in (<see cref="Top"/>, all zero to begin with) before
    /// <see cref="MakeLevels"/>.
    /// </summary>
    public static MipChain Blank(int width, int height, int bytesPerPixel) => new(width, height, bytesPerPixel);

    /// <summary>
    /// The chain of a picture painted straight into its largest level at <paramref name="scale"/> pixels a unit
    /// (any thread): the picture keeps no pixels, and nothing painted stays behind on the managed heap once the
    /// chain is uploaded and disposed.
    /// </summary>
    public static MipChain Paint(Picture picture, float scale = 1)
    {
        var (width, height) = picture.PixelSize(scale);
        var chain = new MipChain(width, height, 4);
        try
        {
            using var top = new TopLevel(chain);
            picture.PaintInto(top.Memory, scale);
            chain.MakeLevels();
            return chain;
        }
        catch
        {
            chain.Dispose();
            throw;
        }
    }

    /// <summary>The largest level's pixels, rows from the top.</summary>
    public Span<byte> Top => data == null ? throw new ObjectDisposedException(nameof(MipChain)) : new Span<byte>(data, Width * Height * BytesPerPixel);

    /// <summary>The pixels of one level (0 the largest).</summary>
    public ReadOnlySpan<byte> Level(int level)
    {
        if (data == null) throw new ObjectDisposedException(nameof(MipChain));
        long at = 0;
        for (var l = 0; l < level; l++) at += LevelBytes(l);
        return new ReadOnlySpan<byte>(data + at, LevelBytes(level));
    }

    private int LevelBytes(int level) => LevelSize(Width, Height, level) is var (w, h) ? w * h * BytesPerPixel : 0;

    /// <summary>Makes every smaller level from the largest.</summary>
    public void MakeLevels()
    {
        var source = data;
        var (sw, sh) = (Width, Height);
        for (var level = 1; level < Levels; level++)
        {
            var (dw, dh) = LevelSize(Width, Height, level);
            var target = source + (long)sw * sh * BytesPerPixel;
            Downscale(new ReadOnlySpan<byte>(source, sw * sh * BytesPerPixel), sw, sh,
                new Span<byte>(target, dw * dh * BytesPerPixel), dw, dh, BytesPerPixel);
            source = target;
            (sw, sh) = (dw, dh);
        }
    }

    /// <summary>
    /// One smaller level: each target pixel is the linear sample of the source at the pixel's centre, edges clamped,
    /// with weights in 256ths rounded to the nearest and each blend rounded as the renderer rounds it.
    /// </summary>
    public static void Downscale(ReadOnlySpan<byte> source, int sw, int sh, Span<byte> target, int dw, int dh, int bytesPerPixel)
    {
        var columns = Taps(sw, dw);
        var rows = Taps(sh, dh);
        var rowBytes = sw * bytesPerPixel;
        for (var y = 0; y < dh; y++)
        {
            var (ya, yb, wy) = rows[y];
            var above = source.Slice(ya * rowBytes, rowBytes);
            var below = source.Slice(yb * rowBytes, rowBytes);
            var line = target.Slice(y * dw * bytesPerPixel, dw * bytesPerPixel);
            for (var x = 0; x < dw; x++)
            {
                var (xa, xb, wx) = columns[x];
                int a = xa * bytesPerPixel, b = xb * bytesPerPixel, o = x * bytesPerPixel;
                for (var c = 0; c < bytesPerPixel; c++)
                {
                    var top = Blend(above[a + c], above[b + c], wx);
                    var bottom = Blend(below[a + c], below[b + c], wx);
                    line[o + c] = (byte)Blend(top, bottom, wy);
                }
            }
        }
    }

    private static int Blend(int from, int to, int weight) => (from * (256 - weight) + to * weight + 128) >> 8;

    /// <summary>For each target pixel along one axis: the two source pixels it lies between and the second's weight.</summary>
    private static (int A, int B, int Weight)[] Taps(int sourceSize, int targetSize)
    {
        var taps = new (int, int, int)[targetSize];
        for (var i = 0; i < targetSize; i++)
        {
            // In single precision, as the renderer reckons its coordinates.
            var at = (i + 0.5f) / targetSize * sourceSize - 0.5f;
            var first = (int)MathF.Floor(at);
            var weight = (int)MathF.Round((at - first) * 256f);
            taps[i] = (Math.Clamp(first, 0, sourceSize - 1), Math.Clamp(first + 1, 0, sourceSize - 1), weight);
        }
        return taps;
    }

    /// <summary>Makes the texture with every level (main thread: it needs the graphics context), filtered trilinearly.</summary>
    public Texture2D Upload(PixelFormat format)
    {
        if (data == null) throw new ObjectDisposedException(nameof(MipChain));
        var image = new Raylib_cs.Image { Data = data, Width = Width, Height = Height, Mipmaps = Levels, Format = format };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public void Dispose()
    {
        if (data == null) return;
        Pages.Give(data, Length);
        data = null;
    }

    /// <summary>The largest level as memory a painter can hold while it paints (only while the chain lives).</summary>
    private sealed class TopLevel(MipChain chain) : MemoryManager<byte>
    {
        public override Span<byte> GetSpan() => chain.Top;
        public override MemoryHandle Pin(int elementIndex = 0) => new(chain.data + elementIndex);
        public override void Unpin() { }
        protected override void Dispose(bool disposing) { }
    }

    /// <summary>
    /// Zeroed memory for levels. On Linux whole pages straight from the system, handed back whole when the chain is
    /// disposed: the C heap would keep a picture's worth of pages after a large one is freed and lend them to the
    /// next, smaller one, so the painting of a board would leave its high-water mark resident.
    /// </summary>
    private static class Pages
    {
        private const int ProtRead = 1, ProtWrite = 2, MapPrivate = 2, MapAnonymous = 0x20;

        public static byte* Take(long length)
        {
            if (!OperatingSystem.IsLinux()) return (byte*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length));
            var at = mmap(0, (nuint)Math.Max(1, length), ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
            if (at == -1) throw new OutOfMemoryException($"no memory for a texture of {length} bytes");
            return (byte*)at;
        }

        public static void Give(byte* data, long length)
        {
            if (!OperatingSystem.IsLinux()) NativeMemory.Free(data);
            else munmap((nint)data, (nuint)Math.Max(1, length));
        }

        [DllImport("libc", SetLastError = true)] private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);
        [DllImport("libc", SetLastError = true)] private static extern int munmap(nint addr, nuint length);
    }
}
