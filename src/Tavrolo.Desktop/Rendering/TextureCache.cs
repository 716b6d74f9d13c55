using System.Collections.Concurrent;
using Raylib_cs;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// Pictures painted once, at the size they are drawn (<see cref="PaintScales"/>), and kept as textures; textures
/// unused for a while are released.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly ConcurrentDictionary<Picture, (MipChain Levels, float Scale)> prepared = new(ReferenceEqualityComparer.Instance);
    private const long EvictAfterFrames = 1800;
    private readonly Dictionary<Picture, (Texture2D Texture, long LastUsed)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly PaintScales scales = new();
    private readonly List<Picture> stale = new();
    private long frame;

    public int Count => textures.Count;

    /// <summary>Whether the picture's texture serves a drawing at <paramref name="scale"/> (see <see cref="PaintScales"/>).</summary>
    internal bool Covers(Picture picture, float scale) => scales.Covers(picture, scale);

    /// <summary>The scale to paint a picture at that its texture does not cover (see <see cref="PaintScales.Next"/>).</summary>
    internal float Next(Picture picture, float scale, float window) => scales.Next(picture, scale, window);

    /// <summary>Pixels a canvas unit of the window the pictures are drawn in now (set by the renderer each frame).</summary>
    public float Window { get; set; } = 1;

    /// <summary>Pictures rasterised so far; a figure that keeps growing means a picture is made anew every frame.</summary>
    public long Rasterised { get; private set; }

    /// <summary>
    /// The picture's texture, painted now if it has none or one painted smaller than <paramref name="scale"/>;
    /// <paramref name="painted"/> is the scale its texture was painted at.
    /// </summary>
    public Texture2D Get(Picture picture, float scale, out float painted)
    {
        if (textures.TryGetValue(picture, out var entry) && scales.Covers(picture, scale))
        {
            textures[picture] = (entry.Texture, frame);
            painted = scales.Held(picture);
            return entry.Texture;
        }
        if (prepared.TryRemove(picture, out var ahead) && ahead.Scale >= scale) scale = ahead.Scale;
        else
        {
            ahead.Levels?.Dispose();
            ahead = (MipChain.Paint(picture, scale), scale);
        }
        using (ahead.Levels) Upload(picture, ahead.Levels, ahead.Scale);
        painted = ahead.Scale;
        return textures[picture].Texture;
    }

    /// <summary>Makes the picture's texture of its levels, in place of one it had.</summary>
    private void Upload(Picture picture, MipChain levels, float scale)
    {
        var texture = levels.Upload(PixelFormat.UncompressedR8G8B8A8);
        Rasterised++;
        if (textures.TryGetValue(picture, out var old)) Raylib.UnloadTexture(old.Texture);
        textures[picture] = (texture, frame);
        scales.Painted(picture, scale, Window);
    }

    /// <summary>
    /// Paints the pictures with their smaller levels side by side on the machine's cores, ready for <see cref="Get"/>:
    /// a screen that opens with a few new pictures (the first one) shows them all at once, soon. Only as many as fit
    /// in <see cref="LevelsMadeAhead"/> bytes: the others are painted when they are first drawn (<see cref="Load"/>).
    /// Safe on another thread while nothing draws (the window opening).
    /// </summary>
    public void Prepare(IReadOnlyList<(Picture Picture, float Scale)> pictures)
    {
        var budget = LevelsMadeAhead;
        var ahead = new List<(Picture Picture, float Scale)>();
        foreach (var (picture, scale) in pictures)
        {
            if (prepared.ContainsKey(picture) || textures.ContainsKey(picture)) continue;
            var bytes = Bytes(picture, scale);
            if (bytes > budget) break;
            budget -= bytes;
            ahead.Add((picture, scale));
        }
        Parallel.ForEach(ahead, p => prepared[p.Picture] = (MipChain.Paint(p.Picture, p.Scale), p.Scale));
    }

    /// <summary>
    /// Makes textures of the pictures a frame is about to draw, at their scales (main thread): painted side by side
    /// on the machine's cores a batch at a time and uploaded batch by batch, so that a screen of many new pictures
    /// (a themed board) never holds more than <see cref="LoadBatchBytes"/> of painted pixels beside its textures.
    /// Returns how many textures were made in place of ones painted smaller.
    /// </summary>
    public int Load(IReadOnlyList<(Picture Picture, float Scale)> pictures)
    {
        // Called with every drawn frame, nearly always with nothing new: no lists made for it then.
        if (pictures.Count == 0) return 0;
        var replaced = 0;
        var batch = new List<(Picture Picture, float Scale)>();
        long bytes = 0;
        foreach (var (picture, scale) in pictures)
        {
            if (scales.Covers(picture, scale)) continue;
            if (textures.ContainsKey(picture)) replaced++;
            if (prepared.TryRemove(picture, out var ahead))
            {
                using (ahead.Levels)
                    if (ahead.Scale >= scale)
                    {
                        Upload(picture, ahead.Levels, ahead.Scale);
                        continue;
                    }
            }
            var size = Bytes(picture, scale);
            if (batch.Count > 0 && bytes + size > LoadBatchBytes)
            {
                LoadBatch(batch);
                batch.Clear();
                bytes = 0;
            }
            batch.Add((picture, scale));
            bytes += size;
        }
        LoadBatch(batch);
        return replaced;
    }

    private void LoadBatch(List<(Picture Picture, float Scale)> batch)
    {
        if (batch.Count == 0) return;
        var chains = new MipChain?[batch.Count];
        try
        {
            Parallel.For(0, batch.Count, i => chains[i] = MipChain.Paint(batch[i].Picture, batch[i].Scale));
            for (var i = 0; i < batch.Count; i++)
            {
                Upload(batch[i].Picture, chains[i]!, batch[i].Scale);
                chains[i]!.Dispose();
            }
        }
        finally
        {
            foreach (var chain in chains) chain?.Dispose();
        }
    }

    /// <summary>The bytes of a picture's pixels at a scale with their smaller levels.</summary>
    private static long Bytes(Picture picture, float scale) => picture.PixelSize(scale) is var (w, h) ? (long)w * h * 4 * 4 / 3 : 0;

    /// <summary>The bytes of levels <see cref="Prepare"/> makes ahead: a first screen's, not a board's.</summary>
    private const long LevelsMadeAhead = 8 << 20;

    /// <summary>The painted bytes <see cref="Load"/> holds at once before they become textures.</summary>
    private const long LoadBatchBytes = 4 << 20;

    /// <summary>Lets go of pictures painted ahead that were not drawn (they are painted again when they are).</summary>
    public void ReleasePrepared()
    {
        foreach (var (picture, ahead) in prepared)
            if (prepared.TryRemove(picture, out _)) ahead.Levels.Dispose();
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
            scales.Dropped(picture);
        }
    }

    public void Dispose()
    {
        foreach (var (_, entry) in textures) Raylib.UnloadTexture(entry.Texture);
        textures.Clear();
        scales.Clear();
        foreach (var (_, ahead) in prepared) ahead.Levels.Dispose();
        prepared.Clear();
    }
}
