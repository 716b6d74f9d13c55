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
        using var levels = prepared.TryRemove(picture, out var painted) ? painted : MipChain.Paint(picture);
        return Upload(picture, levels);
    }

    private Texture2D Upload(Picture picture, MipChain levels)
    {
        var texture = levels.Upload(PixelFormat.UncompressedR8G8B8A8);
        Rasterised++;
        textures[picture] = (texture, frame);
        return texture;
    }

    /// <summary>
    /// Paints the pictures with their smaller levels side by side on the machine's cores, ready for <see cref="Get"/>:
    /// a screen that opens with a few new pictures (the first one) shows them all at once, soon. Only as many as fit
    /// in <see cref="LevelsMadeAhead"/> bytes: the others are painted when they are first drawn (<see cref="Load"/>).
    /// Safe on another thread while nothing draws (the window opening).
    /// </summary>
    public void Prepare(IReadOnlyList<Picture> pictures)
    {
        var budget = LevelsMadeAhead;
        var ahead = new List<Picture>();
        foreach (var picture in pictures)
        {
            if (prepared.ContainsKey(picture) || textures.ContainsKey(picture)) continue;
            var bytes = Bytes(picture);
            if (bytes > budget) break;
            budget -= bytes;
            ahead.Add(picture);
        }
        Parallel.ForEach(ahead, picture => prepared[picture] = MipChain.Paint(picture));
    }

    /// <summary>
    /// Makes textures of the pictures a frame is about to draw (main thread): painted side by side on the machine's
    /// cores a batch at a time and uploaded batch by batch, so that a screen of many new pictures (a themed board)
    /// never holds more than <see cref="LoadBatchBytes"/> of painted pixels beside its textures.
    /// </summary>
    public void Load(IReadOnlyList<Picture> pictures)
    {
        // Called with every drawn frame, nearly always with nothing new: no lists made for it then.
        if (pictures.Count == 0) return;
        var batch = new List<Picture>();
        long bytes = 0;
        foreach (var picture in pictures)
        {
            if (textures.ContainsKey(picture) || batch.Contains(picture)) continue;
            if (prepared.TryRemove(picture, out var painted))
            {
                using (painted) Upload(picture, painted);
                continue;
            }
            var size = Bytes(picture);
            if (batch.Count > 0 && bytes + size > LoadBatchBytes)
            {
                LoadBatch(batch);
                batch.Clear();
                bytes = 0;
            }
            batch.Add(picture);
            bytes += size;
        }
        LoadBatch(batch);
    }

    private void LoadBatch(List<Picture> batch)
    {
        if (batch.Count == 0) return;
        var chains = new MipChain?[batch.Count];
        try
        {
            Parallel.For(0, batch.Count, i => chains[i] = MipChain.Paint(batch[i]));
            for (var i = 0; i < batch.Count; i++)
            {
                Upload(batch[i], chains[i]!);
                chains[i]!.Dispose();
            }
        }
        finally
        {
            foreach (var chain in chains) chain?.Dispose();
        }
    }

    /// <summary>The bytes of a picture's pixels with their smaller levels.</summary>
    private static long Bytes(Picture picture) => (long)picture.Width * picture.Height * 4 * 4 / 3;

    /// <summary>The bytes of levels <see cref="Prepare"/> makes ahead: a first screen's, not a board's.</summary>
    private const long LevelsMadeAhead = 8 << 20;

    /// <summary>The painted bytes <see cref="Load"/> holds at once before they become textures.</summary>
    private const long LoadBatchBytes = 8 << 20;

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
