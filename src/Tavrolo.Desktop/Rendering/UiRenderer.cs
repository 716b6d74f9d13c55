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
    private readonly TextureCache textures = new();

    /// <summary>Pictures rasterised into textures since the window opened.</summary>
    public long PicturesRasterised => textures.Rasterised;
    private readonly FontSet fonts;
    private readonly Action<SceneObject> drawObject;
    private Letterbox box;
    private Engine? engine;

    public UiRenderer(Log log)
    {
        fonts = new FontSet(log);
        drawObject = DrawObject;
    }

    public Letterbox Letterbox => box;

    public void Draw(Engine engine, Letterbox letterbox)
    {
        this.engine = engine;
        box = letterbox;
        Raylib.ClearBackground(Bars);
        var (x, y, w, h) = box.CanvasRect;
        Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        Raylib.DrawRectangle((int)x, (int)y, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h), RColor.Black);
        DrawOrder.Visit(engine, drawObject);
        Raylib.EndScissorMode();
        textures.EndFrame();
    }

    private void DrawObject(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case PImage { IsActiveAndEnabled: true } image:
                    DrawImage(obj, image);
                    break;
                case Text { IsActiveAndEnabled: true } text:
                    DrawText(obj, text);
                    break;
            }
        }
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
        var texture = textures.Get(picture);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var dest = new Rectangle(pivot.X, pivot.Y, w, h);
        if (image.PreserveAspect)
        {
            var fit = MathF.Min(w / texture.Width, h / texture.Height);
            var (fw, fh) = (texture.Width * fit, texture.Height * fit);
            origin -= new Vector2((w - fw) / 2, (h - fh) / 2);
            (dest.Width, dest.Height) = (fw, fh);
        }
        if (image.FillAmount < 1f) ApplyFill(image, ref source, ref dest, ref origin);
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, ToRay(tint));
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

    private (float W, float H) ScreenSize(SceneObject obj)
    {
        var scale = obj.LossyScale;
        var fold = obj.WorldEulerAngles;
        var fx = MathF.Abs(MathF.Cos(fold.Y * MathF.PI / 180f));
        var fy = MathF.Abs(MathF.Cos(fold.X * MathF.PI / 180f));
        return (MathF.Abs(obj.Size.X * scale.X) * fx * box.Scale, MathF.Abs(obj.Size.Y * scale.Y) * fy * box.Scale);
    }

    private static PColor Tint(SceneObject obj, Graphic graphic)
    {
        var tint = graphic.Color;
        var button = obj.GetComponent<Button>();
        if (button is { Interactable: false } && (button.TargetGraphic is null || button.TargetGraphic == graphic))
            tint = PColor.Lerp(tint, tint with { R = (byte)(tint.R / 2), G = (byte)(tint.G / 2), B = (byte)(tint.B / 2) }, 0.35f);
        return tint;
    }

    // ---- labels ----------------------------------------------------------------------------------------

    private void DrawText(SceneObject obj, Text text)
    {
        var content = text.Content;
        var field = obj.Parent?.GetComponent<InputField>();
        var caret = field is not null && field.TextDisplay == text && field.IsFocused
                    && (engine!.Clock.UnscaledTime % 1.0) < 0.55;
        if (caret) content += "|";
        if (content.Length == 0 || text.Color.A == 0) return;

        var bold = text.Bold;
        var scale = obj.LossyScale;
        var unit = box.Scale * MathF.Abs(scale.Y);
        var widthPx = obj.Size.X * MathF.Abs(scale.X) * box.Scale;
        var heightPx = obj.Size.Y * unit;
        var size = text.FontSize * unit;
        if (size < 1) return;
        var spacing = size / 40f;

        List<string> lines;
        while (true)
        {
            var s = size;
            lines = TextLayout.Wrap(content, widthPx, l => fonts.Measure(l, bold, s, spacing), text.Wrap);
            var fits = lines.Count * size * 1.1f <= heightPx + 0.5f
                       && lines.All(l => fonts.Measure(l, bold, s, spacing) <= widthPx + 0.5f);
            if (fits || !text.ShrinkToFit || size <= text.FontSize * unit * 0.5f || heightPx <= 0) break;
            size *= 0.92f;
        }

        var lineHeight = size * 1.1f;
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
        textures.Dispose();
        fonts.Dispose();
    }
}
