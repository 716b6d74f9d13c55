using System.Runtime.InteropServices;
using Raylib_cs;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Rendering;

/// <summary>Pictures rasterised once and kept as textures; textures unused for a while are released.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Picture, RgbaImage> prepared = new(ReferenceEqualityComparer.Instance);
    private const long EvictAfterFrames = 1800;
    private readonly Dictionary<Picture, (Texture2D Texture, long LastUsed)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> stale = new();
    private long frame;

    public int Count => textures.Count;

    public bool Holds(Picture picture) => textures.ContainsKey(picture);

    /// <summary>Pictures rasterised so far; a figure that keeps growing means a picture is made anew every frame.</summary>
    public long Rasterised { get; private set; }

    public Texture2D Get(Picture picture)
    {
        if (textures.TryGetValue(picture, out var entry))
        {
            textures[picture] = (entry.Texture, frame);
            return entry.Texture;
        }
        var texture = Upload(prepared.TryRemove(picture, out var painted) ? painted : picture.Rasterise());
        picture.ReleasePaintedPixels();
        Rasterised++;
        textures[picture] = (texture, frame);
        return texture;
    }

    /// <summary>
    /// Paints the pictures side by side on the machine's cores, ready for <see cref="Get"/>: a screen that opens with
    /// many new pictures (the first one, a themed board) shows them all at once, soon.
    /// </summary>
    public void Prepare(IReadOnlyList<Picture> pictures)
    {
        if (pictures.Count < 2) return;
        Parallel.ForEach(pictures, picture => prepared[picture] = picture.Rasterise());
    }

    public static Texture2D Upload(RgbaImage pixels)
    {
        var handle = GCHandle.Alloc(pixels.Pixels, GCHandleType.Pinned);
        try
        {
            Texture2D texture;
            unsafe
            {
                var image = new Raylib_cs.Image
                {
                    Data = (void*)handle.AddrOfPinnedObject(),
                    Width = pixels.Width,
                    Height = pixels.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>Called once a frame: releases textures whose pictures have not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 600 != 0) return;
        stale.Clear();
        foreach (var (picture, entry) in textures)
            if (frame - entry.LastUsed > EvictAfterFrames) stale.Add(picture);
        foreach (var picture in stale)
        {
            Raylib.UnloadTexture(textures[picture].Texture);
            textures.Remove(picture);
        }
    }

    public void Dispose()
    {
        foreach (var (_, entry) in textures) Raylib.UnloadTexture(entry.Texture);
        textures.Clear();
    }
}
