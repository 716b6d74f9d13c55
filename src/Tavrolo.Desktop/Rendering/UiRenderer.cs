using System.Numerics;
using Raylib_cs;
using Tavrolo.Platform;
using PColor = Tavrolo.Platform.Color;
using RColor = Raylib_cs.Color;
using PImage = Tavrolo.Platform.Image;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// Draws the engine's images and labels in draw order, through the letterbox. Rotation, scale (folding by the x
/// and y angles), fill amount, tint and text layout are applied here; the game never sees pixels.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private static readonly RColor Bars = new(12, 12, 16, 255);
    // Shown again now and then even when nothing changed, should the window system have lost what was shown.
    private const double RefreshSeconds = 1.0;
    private readonly TextureCache textures = new();
    private readonly List<DrawnItem> items = new();
    private readonly List<(Picture Picture, float Scale)> unpainted = new();
    private readonly StaticLayerRule layerRule = new();
    private readonly StillLayer layer = new();
    private readonly DirtyRegions dirty = new();
    private readonly DirtyRegions layerDirty = new();
    private readonly List<DrawnItem> layerItems = new();
    private SubBufferPresenter? presenter;
    private bool presenterOpened;
    private IReadOnlyList<PixelRect> shownParts = [];
    private readonly PixelRect[] wholeWindow = new PixelRect[1];
    private int showHeight;
    // After the window changes size the window system resizes the back buffer only as it gets to it; a part copied
    // meanwhile lies outside the buffer it comes from, which the X server refuses with an error that ends the
    // program. Until the size has held for a few frames, frames are drawn whole and swapped.
    public const int SettleFrames = 4;
    private (int Width, int Height) lastSize;
    private int settling;
    private bool swapThisFrame;
    private bool swappedLast;

    /// <summary>Pictures rasterised into textures since the window opened.</summary>
    public long PicturesRasterised => textures.Rasterised;
    private readonly FontSet fonts;
    private Letterbox box;
    private Engine? engine;
    private bool redrawNext = true;
    private bool wholeNext;
    private long lastShown;
    private long lastWholeShown;

    public UiRenderer(Log log)
    {
        fonts = new FontSet(log);
    }

    public Letterbox Letterbox => box;

    /// <summary>Whether the last <see cref="Draw"/> drew a frame (begun with BeginDrawing, for the host to show).</summary>
    public bool Drew { get; private set; }

    /// <summary>Times the still layer was drawn anew whole; a figure that keeps growing means something in it keeps changing.</summary>
    public long LayerRedraws { get; private set; }

    /// <summary>Times only the parts of the still layer where items joined, left or changed were drawn anew.</summary>
    public long LayerPartRedraws { get; private set; }

    /// <summary>Frames left undrawn because nothing had changed.</summary>
    public long FramesSkipped { get; private set; }

    /// <summary>Frames drawn whole, and frames of which only the changed parts were drawn over the last one.</summary>
    public long WholeFrames { get; private set; }

    public long FramesDrawnInParts { get; private set; }

    /// <summary>Window pixels drawn by the frames drawn in part.</summary>
    public long PixelsDrawn { get; private set; }

    /// <summary>
    /// Whether frames may draw only what changed over the last one, where the window keeps its back buffer
    /// (set before the first frame).
    /// </summary>
    public bool DrawPartsOnly { get; set; } = true;

    /// <summary>Draws every frame, changed or not (for screenshots taken at given frames).</summary>
    public bool AlwaysDraw { get; set; }

    /// <summary>
    /// Rasterises what a frame of the engine's screens would show, before any frame is drawn: its pictures with their
    /// smaller levels, and its labels' glyphs with the Latin letters every font starts with. The frame then only
    /// makes textures of them. Meant for another thread while the window opens: nothing may draw meanwhile.
    /// </summary>
    public void Prepare(Engine engine, Letterbox letterbox)
    {
        var shown = new List<DrawnItem>();
        DrawnItems.Collect(engine, letterbox, shown);
        var pictures = new List<(Picture, float)>();
        var texts = new List<(string, bool)>();
        foreach (var item in shown)
        {
            if (item.Graphic is PImage { Picture: { } picture }) Want(pictures, picture, PaintScale(item.Object, picture, letterbox));
            else if (item.Graphic is Text text) texts.Add((text.Content, text.Bold));
        }
        textures.Window = letterbox.Scale;
        textures.Prepare(pictures);
        Hosting.StartupTimeline.Mark($"{pictures.Count} pictures painted");
        PrepareFonts(texts);
    }

    /// <summary>Rasterises the glyphs of these texts (and the letters every font starts with); see <see cref="Prepare"/>.</summary>
    public void PrepareFonts(IEnumerable<(string Text, bool Bold)> texts)
    {
        fonts.Prepare(texts);
        Hosting.StartupTimeline.Mark("glyphs rasterised");
    }

    /// <summary>Lets go of what was rasterised ahead and not drawn: called once the first frame is up.</summary>
    public void ReleasePrepared()
    {
        textures.ReleasePrepared();
        fonts.ReleasePrepared();
    }

    /// <summary>Called before each engine step: a step that does not reach the renderer has drawn nothing.</summary>
    public void NewFrame() => Drew = false;

    /// <summary>Makes the next frame draw even if nothing changed (a screenshot is due).</summary>
    public void RedrawNextFrame() => redrawNext = true;

    /// <summary>
    /// Makes the next frame draw everything anew, the still layer too: to be called when something changes how an
    /// item is drawn without changing the item (a font or picture that becomes ready after the item was first drawn
    /// without it), since otherwise what the window shows of the item is kept.
    /// </summary>
    public void RedrawWhole() => wholeNext = true;

    /// <summary>
    /// Draws the frame unless it is the same as the one shown; when it draws, it begins the frame with BeginDrawing
    /// and sets <see cref="Drew"/>, and the host ends it. Items that stay still come from one texture.
    /// </summary>
    public void Draw(Engine engine, Letterbox letterbox)
    {
        this.engine = engine;
        box = letterbox;
        DrawnItems.Collect(engine, letterbox, items);
        var plan = layerRule.Plan(items, letterbox);

        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        Drew = !plan.Unchanged || redrawNext || wholeNext || AlwaysDraw
               || System.Diagnostics.Stopwatch.GetElapsedTime(lastShown, now).TotalSeconds >= RefreshSeconds;
        if (!Drew)
        {
            FramesSkipped++;
            textures.EndFrame();
            return;
        }

        redrawNext = false;
        lastShown = now;
        if (wholeNext)
        {
            layerDirty.Invalidate();
            dirty.Invalidate();
        }
        PaintMissingPictures();
        var (screenW, screenH) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if ((screenW, screenH) != lastSize)
        {
            settling = lastSize == default ? 0 : SettleFrames;
            lastSize = (screenW, screenH);
        }
        swapThisFrame = settling > 0;
        if (settling > 0) settling--;
        // A swapped frame leaves the back buffer undefined: the first frame shown in parts after it starts whole.
        if (swappedLast) dirty.Invalidate();
        swappedLast = swapThisFrame;
        var inLayer = plan.Layer;
        var layerDrawn = false;
        IReadOnlyList<PixelRect>? layerParts = null;
        var fits = layer.Fits(screenW, screenH);
        if (inLayer.Count == 0) layerDirty.Invalidate();
        else if (plan.Redraw || wholeNext || !fits)
        {
            // Only where items joined, left or changed: the rest of the layer holds what it held.
            layerItems.Clear();
            foreach (var i in inLayer) layerItems.Add(items[i]);
            layerParts = layerDirty.Plan(layerItems, letterbox, screenW, screenH, whole: !fits);
            layer.Begin(screenW, screenH);
            if (layerParts is null)
            {
                DrawRegion(inLayer, null, intoLayer: true);
                LayerRedraws++;
                layerDrawn = true;
            }
            else
            {
                foreach (var part in layerParts) DrawRegion(inLayer, part, intoLayer: true);
                LayerPartRedraws++;
            }

            layer.End();
        }

        wholeNext = false;
        if (!presenterOpened)
        {
            presenter = SubBufferPresenter.TryOpen(DrawPartsOnly);
            presenterOpened = true;
        }

        // Where the window keeps its back buffer, only the places that changed are drawn again.
        // The layer's new parts are shown too: a still item drawn into the layer can differ from the same item drawn
        // on screen by a rounding step of its blending, and the screen should show what a whole frame would.
        var parts = presenter is null || swapThisFrame ? null : dirty.Plan(items, letterbox, screenW, screenH, whole: layerDrawn, also: layerParts);
        // A frame shown again unchanged (now and then, or for a screenshot) copies the whole window once more, and so
        // does a frame once a second: what the window system lost of the window (uncovered by another) is shown again.
        var wholeDue = System.Diagnostics.Stopwatch.GetElapsedTime(lastWholeShown, now).TotalSeconds >= RefreshSeconds;
        if (parts is { Count: > 0 } && !wholeDue)
        {
            shownParts = parts;
        }
        else
        {
            wholeWindow[0] = new PixelRect(0, 0, screenW, screenH);
            shownParts = wholeWindow;
            lastWholeShown = now;
        }
        showHeight = screenH;
        Raylib.BeginDrawing();
        if (parts is null)
        {
            DrawRegion(inLayer, null, intoLayer: false);
            WholeFrames++;
        }
        else
        {
            foreach (var part in parts) DrawRegion(inLayer, part, intoLayer: false);
            FramesDrawnInParts++;
            foreach (var part in parts) PixelsDrawn += part.Area;
        }

        textures.EndFrame();
    }

    /// <summary>
    /// Draws, everywhere or inside <paramref name="part"/> over what is there, the frame's ground (the still layer,
    /// or the bars and the empty canvas) and then the items outside the layer; or, <paramref name="intoLayer"/>,
    /// the bars, the empty canvas and the items of the layer.
    /// </summary>
    private void DrawRegion(IReadOnlyList<int> inLayer, PixelRect? part, bool intoLayer)
    {
        if (part is { } p) Raylib.BeginScissorMode(p.X, p.Y, p.Width, p.Height);
        if (!intoLayer && inLayer.Count > 0)
        {
            // The layer holds the bars, the canvas and the still items: shown as it is, it replaces them all.
            layer.Show();
        }
        else
        {
            // Painted over rather than cleared: a clear clears the window's depth buffer too, which flat drawing
            // never reads, and keeps its memory in use.
            Raylib.DrawRectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), Bars);
            var (x, y, w, h) = box.CanvasRect;
            Raylib.DrawRectangle((int)x, (int)y, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h), RColor.Black);
        }

        var clip = CanvasClip();
        if (part is { } q) clip = clip.Intersect(q);
        if (clip.IsEmpty)
        {
            Raylib.EndScissorMode();
            return;
        }

        Raylib.BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
        var next = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var held = next < inLayer.Count && inLayer[next] == i;
            if (held) next++;
            if (held != intoLayer) continue;
            if (part is { } r && !r.Overlaps(items[i].Box)) continue;
            DrawItem(items[i]);
        }

        Raylib.EndScissorMode();
    }

    /// <summary>Shows the frame begun by <see cref="Draw"/>: the parts drawn, or the whole frame swapped in.</summary>
    public void Present()
    {
        if (presenter is null || swapThisFrame) Raylib.EndDrawing();
        else presenter.Show(shownParts, showHeight);
    }

    private PixelRect CanvasClip()
    {
        var (x, y, w, h) = box.CanvasRect;
        return new PixelRect((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
    }

    private void DrawItem(in DrawnItem item)
    {
        switch (item.Graphic)
        {
            case PImage image:
                DrawImage(item.Object, image);
                break;
            case Text text:
                DrawText(item.Object, text);
                break;
        }
    }

    /// <summary>
    /// The pictures this frame needs that are not textures yet, or whose textures were painted smaller than they are
    /// drawn now, are painted side by side and uploaded. A texture painted again larger makes the whole frame and
    /// the still layer draw anew, since what they hold of its items was drawn from the smaller one.
    /// </summary>
    private void PaintMissingPictures()
    {
        unpainted.Clear();
        textures.Window = box.Scale;
        foreach (var item in items)
        {
            if (item.Graphic is PImage { Picture: { } picture } && item.Object is { } obj)
            {
                var scale = PaintScale(obj, picture, box);
                if (!textures.Covers(picture, scale)) Want(unpainted, picture, textures.Next(picture, scale, box.Scale));
            }
        }

        if (textures.Load(unpainted) > 0)
        {
            layerDirty.Invalidate();
            dirty.Invalidate();
        }
    }

    /// <summary>The scale a picture is painted at for an item drawn at the letterbox's scale.</summary>
    private static float PaintScale(SceneObject obj, Picture picture, Letterbox letterbox)
    {
        var (w, h) = DrawnItems.ScreenSize(obj, letterbox);
        return PaintScales.For(picture, w, h);
    }

    /// <summary>Adds the picture to the list at the largest scale any of its items asks for.</summary>
    private static void Want(List<(Picture Picture, float Scale)> wanted, Picture picture, float scale)
    {
        for (var i = 0; i < wanted.Count; i++)
        {
            if (!ReferenceEquals(wanted[i].Picture, picture)) continue;
            if (scale > wanted[i].Scale) wanted[i] = (picture, scale);
            return;
        }
        wanted.Add((picture, scale));
    }

    // ---- images ----------------------------------------------------------------------------------------

    private void DrawImage(SceneObject obj, PImage image)
    {
        if (image.FillAmount <= 0) return;
        var tint = Tint(obj, image);
        if (tint.A == 0) return;
        var (w, h) = ScreenSize(obj);
        if (w < 0.5f || h < 0.5f) return;
        var pivot = box.ToScreen(Flat(obj.WorldPosition));
        var rotation = -obj.WorldRotation;
        var origin = new Vector2(obj.Pivot.X * w, (1 - obj.Pivot.Y) * h);

        if (image.Picture is not { } picture)
        {
            DrawFilledRect(image, pivot, origin, w, h, rotation, tint);
            return;
        }
        var texture = textures.Get(picture, PaintScales.For(picture, w, h), out var painted);
        // The picture's own size in texels: a texture painted smaller may round its last row and column up.
        var (tw, th) = picture.Scalable ? (picture.Width * painted, picture.Height * painted) : (texture.Width, texture.Height);
        if (image.ClipToCircle)
        {
            DrawInCircle(texture, tw, th, pivot + SceneObjectTurn(new Vector2(w / 2, h / 2) - origin, rotation), MathF.Min(w, h) / 2, tint);
            return;
        }
        var source = new Rectangle(0, 0, tw, th);
        var dest = new Rectangle(pivot.X, pivot.Y, w, h);
        if (image.PreserveAspect)
        {
            var fit = MathF.Min(w / tw, h / th);
            var (fw, fh) = (tw * fit, th * fit);
            origin -= new Vector2((w - fw) / 2, (h - fh) / 2);
            (dest.Width, dest.Height) = (fw, fh);
        }
        if (image.FillAmount < 1f) ApplyFill(image, ref source, ref dest, ref origin);
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, ToRay(tint));
    }

    /// <summary>The texture's centre square, cropped to a disc of the given radius: a photo in a round frame.</summary>
    private static void DrawInCircle(Texture2D texture, float width, float height, Vector2 centre, float radius, PColor tint)
    {
        const int Segments = 48;
        var side = MathF.Min(width, height);
        var (u0, v0) = ((width - side) / 2f / texture.Width, (height - side) / 2f / texture.Height);
        var (du, dv) = (side / texture.Width, side / texture.Height);
        // The texture after Begin: a change of drawing mode starts a draw call with the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i < Segments; i++)
        {
            // Counter-clockwise on screen (y down), as raylib's own shapes are wound.
            var (s1, c1) = MathF.SinCos(MathF.Tau * i / Segments);
            var (s2, c2) = MathF.SinCos(MathF.Tau * (i + 1) / Segments);
            Vertex(centre, radius, 0, 0, u0, v0, du, dv);
            Vertex(centre, radius, c2, s2, u0, v0, du, dv);
            Vertex(centre, radius, c1, s1, u0, v0, du, dv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 centre, float radius, float x, float y, float u0, float v0, float du, float dv)
    {
        Rlgl.TexCoord2f(u0 + (x + 1) / 2 * du, v0 + (y + 1) / 2 * dv);
        Rlgl.Vertex2f(centre.X + x * radius, centre.Y + y * radius);
    }

    private static void ApplyFill(PImage image, ref Rectangle source, ref Rectangle dest, ref Vector2 origin)
    {
        var f = image.FillAmount;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                if (!image.FillFromStart)
                {
                    source.X += source.Width * (1 - f);
                    origin.X -= dest.Width * (1 - f);
                }
                source.Width *= f;
                dest.Width *= f;
                break;
            case FillMethod.Vertical:
                if (image.FillFromStart)
                {
                    source.Y += source.Height * (1 - f);
                    origin.Y -= dest.Height * (1 - f);
                }
                source.Height *= f;
                dest.Height *= f;
                break;
            case FillMethod.Radial360:
                // Pictures fill radially only as a whole; plain rectangles draw a true sector.
                break;
        }
    }

    private static void DrawFilledRect(PImage image, Vector2 pivot, Vector2 origin, float w, float h, float rotation, PColor tint)
    {
        if (image.FillAmount < 1f && image.FillMethod == FillMethod.Radial360)
        {
            var centre = pivot + SceneObjectTurn(new Vector2(w / 2, h / 2) - origin, rotation);
            var start = rotation - 90;
            Raylib.DrawCircleSector(centre, MathF.Min(w, h) / 2, start, start + 360 * image.FillAmount, 48, ToRay(tint));
            return;
        }
        var source = new Rectangle(0, 0, w, h);
        var dest = new Rectangle(pivot.X, pivot.Y, w, h);
        if (image.FillAmount < 1f) ApplyFill(image, ref source, ref dest, ref origin);
        Raylib.DrawRectanglePro(dest, origin, rotation, ToRay(tint));
    }

    private static Vector2 SceneObjectTurn(Vector2 v, float screenDegrees)
    {
        var (s, c) = MathF.SinCos(screenDegrees * MathF.PI / 180f);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private (float W, float H) ScreenSize(SceneObject obj) => DrawnItems.ScreenSize(obj, box);

    private static PColor Tint(SceneObject obj, Graphic graphic) => DrawnItems.Tint(obj, graphic);

    // ---- labels ----------------------------------------------------------------------------------------

    private void DrawText(SceneObject obj, Text text)
    {
        var content = text.Content;
        if (DrawnItems.CaretShown(obj, text, engine!)) content += "|";
        if (content.Length == 0 || text.Color.A == 0) return;

        var bold = text.Bold;
        var scale = obj.LossyScale;
        var unit = box.Scale * MathF.Abs(scale.Y);
        var widthPx = obj.Size.X * MathF.Abs(scale.X) * box.Scale;
        var heightPx = obj.Size.Y * unit;
        var size = text.FontSize * unit;
        if (size < 1) return;
        var (fitted, lines) = TextFit.Fit(content, widthPx, heightPx, size, TextFit.MinimumSize(text.FontSize, unit),
            text.ShrinkToFit, text.Wrap, (l, s) => fonts.Measure(l, bold, s, s / 40f), fonts.EllipsisFor(bold), text.WholeWords, text.KeepEnd);
        size = fitted;
        var spacing = size / 40f;

        var lineHeight = size * TextFit.LineSpacing;
        var blockHeight = lines.Count * lineHeight;
        var rotation = -obj.WorldRotation;
        var color = ToRay(Tint(obj, text));
        // Rectangle corners in screen pixels relative to the pivot, before rotation.
        var left = -obj.Pivot.X * widthPx;
        var top = -(1 - obj.Pivot.Y) * heightPx;
        var row = (int)text.Alignment / 3;
        var col = (int)text.Alignment % 3;
        var y0 = row switch { 0 => top, 1 => top + (heightPx - blockHeight) / 2, _ => top + heightPx - blockHeight };
        var pivot = box.ToScreen(Flat(obj.WorldPosition));
        for (var i = 0; i < lines.Count; i++)
        {
            var lineWidth = fonts.Measure(lines[i], bold, size, spacing);
            var x = col switch { 0 => left, 1 => left + (widthPx - lineWidth) / 2, _ => left + widthPx - lineWidth };
            var offset = new Vector2(x, y0 + i * lineHeight + (lineHeight - size) / 2);
            var position = pivot + SceneObjectTurn(offset, rotation);
            if (text.Outline is { } outline)
            {
                var o = MathF.Max(1, size / 16);
                foreach (var d in (ReadOnlySpan<Vector2>)[new(-o, 0), new(o, 0), new(0, -o), new(0, o)])
                    fonts.Draw(lines[i], bold, position + d, rotation, size, spacing, ToRay(outline));
            }
            fonts.Draw(lines[i], bold, position, rotation, size, spacing, color);
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    private static RColor ToRay(PColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        layer.Dispose();
        textures.Dispose();
        fonts.Dispose();
    }
}
