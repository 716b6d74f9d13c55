using Raylib_cs;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Rendering;

/// <summary>Pictures rasterised once and kept as textures; textures unused for a while are released.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Picture, MipChain> prepared = new(ReferenceEqualityComparer.Instance);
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
        using var levels = prepared.TryRemove(picture, out var painted) ? painted : Levels(picture);
        var texture = levels.Upload(PixelFormat.UncompressedR8G8B8A8);
        Rasterised++;
        textures[picture] = (texture, frame);
        return texture;
    }

    /// <summary>
    /// Paints the pictures side by side on the machine's cores, ready for <see cref="Get"/>: a screen that opens with
    /// many new pictures (the first one, a themed board) shows them all at once, soon. The first few get their
    /// smaller levels made here too; the others when they become textures, so that the levels of a whole board
    /// are never held at once beside its pixels. Safe on another thread while nothing draws (the window opening).
    /// </summary>
    public void Prepare(IReadOnlyList<Picture> pictures)
    {
        // Called with every drawn frame, nearly always with nothing new: no lists or sets made for it then.
        if (pictures.Count == 0) return;
        var missing = pictures.Where(p => !prepared.ContainsKey(p) && !textures.ContainsKey(p)).ToList();
        var budget = LevelsMadeAhead;
        var ahead = new HashSet<Picture>(ReferenceEqualityComparer.Instance);
        foreach (var picture in missing)
        {
            var bytes = (long)picture.Width * picture.Height * 4 * 4 / 3;
            if (bytes > budget) break;
            budget -= bytes;
            ahead.Add(picture);
        }
        Parallel.ForEach(missing, picture =>
        {
            if (ahead.Contains(picture)) prepared[picture] = Levels(picture);
            else picture.Rasterise();
        });
    }

    /// <summary>The bytes of smaller levels <see cref="Prepare"/> makes ahead: a first screen's, not a board's.</summary>
    private const long LevelsMadeAhead = 8 << 20;

    /// <summary>The picture's pixels and their smaller levels; painted pixels are let go, the texture keeps them.</summary>
    private static MipChain Levels(Picture picture)
    {
        var pixels = picture.Rasterise();
        var levels = MipChain.Build(pixels.Pixels, pixels.Width, pixels.Height, 4);
        picture.ReleasePaintedPixels();
        return levels;
    }

    /// <summary>Lets go of pictures painted ahead that were not drawn (they are painted again when they are).</summary>
    public void ReleasePrepared()
    {
        foreach (var (picture, levels) in prepared)
            if (prepared.TryRemove(picture, out _)) levels.Dispose();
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
        foreach (var (_, levels) in prepared) levels.Dispose();
        prepared.Clear();
    }
}
