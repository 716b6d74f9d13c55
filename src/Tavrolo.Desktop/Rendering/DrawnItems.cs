using Tavrolo.Platform;
using PColor = Tavrolo.Platform.Color;
using PImage = Tavrolo.Platform.Image;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// One picture or label of a frame, in draw order, with what decides its pixels: the graphic, its picture or text,
/// and a 64-bit digest of the rest (place, turn, scale, size, colour, fill, text settings, caret). Two frames whose
/// items are equal draw the same pixels.
/// </summary>
internal readonly record struct DrawnItem(SceneObject Object, Graphic Graphic, object? Source, ulong Look, ScreenBox Box)
{
    public bool SameAs(in DrawnItem other) =>
        ReferenceEquals(Graphic, other.Graphic) && Look == other.Look
        && (ReferenceEquals(Source, other.Source) || (Source is string s && other.Source is string o && s == o));
}

/// <summary>Where on screen an item may put pixels, in pixels: a box that holds all of it, perhaps more.</summary>
internal readonly record struct ScreenBox(float Left, float Top, float Right, float Bottom)
{
    public bool Overlaps(in ScreenBox other) =>
        Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;
}

/// <summary>The items a frame draws; no drawing library is needed to list them, so they are tested headless.</summary>
internal static class DrawnItems
{
    /// <summary>Lists what the engine's scenes draw now, in draw order, into <paramref name="items"/>.</summary>
    public static void Collect(Engine engine, Letterbox box, List<DrawnItem> items)
    {
        items.Clear();
        DrawOrder.Visit(engine, obj =>
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case PImage { IsActiveAndEnabled: true } image:
                        items.Add(new DrawnItem(obj, image, image.Picture, LookOf(obj, image, box), BoxOf(obj, box, 2)));
                        break;
                    case Text { IsActiveAndEnabled: true } text:
                        items.Add(new DrawnItem(obj, text, text.Content, LookOf(obj, text, engine), TextBoxOf(obj, text, box)));
                        break;
                }
            }
        });
    }

    /// <summary>The size an image's object is drawn at on screen, in pixels (folded by its x and y angles).</summary>
    public static (float W, float H) ScreenSize(SceneObject obj, Letterbox box)
    {
        var scale = obj.LossyScale;
        var fold = obj.WorldEulerAngles;
        var fx = MathF.Abs(MathF.Cos(fold.Y * MathF.PI / 180f));
        var fy = MathF.Abs(MathF.Cos(fold.X * MathF.PI / 180f));
        return (MathF.Abs(obj.Size.X * scale.X) * fx * box.Scale, MathF.Abs(obj.Size.Y * scale.Y) * fy * box.Scale);
    }

    /// <summary>Whether an input field shows its caret on this label now: it blinks with the unscaled clock.</summary>
    public static bool CaretShown(SceneObject obj, Text text, Engine engine)
    {
        var field = obj.Parent?.GetComponent<InputField>();
        return field is not null && field.TextDisplay == text && field.IsFocused && (engine.Clock.UnscaledTime % 1.0) < 0.55;
    }

    /// <summary>The colour a graphic is drawn in: a button that cannot be pressed dims its own graphic.</summary>
    public static PColor Tint(SceneObject obj, Graphic graphic)
    {
        var tint = graphic.Color;
        var button = obj.GetComponent<Button>();
        if (button is { Interactable: false } && (button.TargetGraphic is null || button.TargetGraphic == graphic))
            tint = PColor.Lerp(tint, tint with { R = (byte)(tint.R / 2), G = (byte)(tint.G / 2), B = (byte)(tint.B / 2) }, 0.35f);
        return tint;
    }

    /// <summary>The object's rectangle on screen, turned and folded as it is drawn, widened by <paramref name="margin"/> pixels.</summary>
    private static ScreenBox BoxOf(SceneObject obj, Letterbox box, float margin)
    {
        var scale = obj.LossyScale;
        var fold = obj.WorldEulerAngles;
        var w = MathF.Abs(obj.Size.X * scale.X) * MathF.Abs(MathF.Cos(fold.Y * MathF.PI / 180f)) * box.Scale;
        var h = MathF.Abs(obj.Size.Y * scale.Y) * MathF.Abs(MathF.Cos(fold.X * MathF.PI / 180f)) * box.Scale;
        var pivot = box.ToScreen(new System.Numerics.Vector2(obj.WorldPosition.X, obj.WorldPosition.Y));
        var (sin, cos) = MathF.SinCos(-obj.WorldRotation * MathF.PI / 180f);
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var (cx, cy) in (ReadOnlySpan<(float, float)>)[(0, 0), (1, 0), (0, 1), (1, 1)])
        {
            var x = (cx - obj.Pivot.X) * w;
            var y = (cy - (1 - obj.Pivot.Y)) * h;
            var sx = pivot.X + x * cos - y * sin;
            var sy = pivot.Y + x * sin + y * cos;
            (left, top, right, bottom) = (MathF.Min(left, sx), MathF.Min(top, sy), MathF.Max(right, sx), MathF.Max(bottom, sy));
        }

        return new ScreenBox(left - margin, top - margin, right + margin, bottom + margin);
    }

    /// <summary>
    /// A label may reach past its rectangle (a long word, lines that do not fit, its outline): its box is the
    /// rectangle widened by its own width and two lines of its type on every side.
    /// </summary>
    private static ScreenBox TextBoxOf(SceneObject obj, Text text, Letterbox box)
    {
        var rect = BoxOf(obj, box, 0);
        var line = 2.2f * text.FontSize * box.Scale * MathF.Abs(obj.LossyScale.Y);
        var wide = MathF.Max(rect.Right - rect.Left, line);
        return new ScreenBox(rect.Left - wide - line, rect.Top - line, rect.Right + wide + line, rect.Bottom + line);
    }

    private static ulong LookOf(SceneObject obj, PImage image, Letterbox box)
    {
        var h = Transform(obj, Tint(obj, image));
        h = Mix(h, FilledPixels(obj, image, box));
        h = Mix(h, (ulong)image.FillMethod | (image.FillFromStart ? 8UL : 0) | (image.PreserveAspect ? 16UL : 0) | (image.ClipToCircle ? 32UL : 0));
        return h;
    }

    /// <summary>
    /// Where the moving edge of a partly filled bar lies, as the count of pixel centres it has passed: a filling
    /// bar changes what is on screen only when its edge crosses a pixel's centre, not with every small step of a
    /// timer. A turned bar or a radial fill changes with every step.
    /// </summary>
    private static ulong FilledPixels(SceneObject obj, PImage image, Letterbox box)
    {
        var fill = image.FillAmount;
        if (fill >= 1f) return ulong.MaxValue;
        fill = MathF.Max(0, fill);
        var turned = MathF.Abs(MathF.IEEERemainder(obj.WorldRotation, 360f)) > 1e-3f;
        if (turned || image.FillMethod is not (FillMethod.Horizontal or FillMethod.Vertical) || image.PreserveAspect)
            return BitConverter.SingleToUInt32Bits(fill);
        var (w, h) = ScreenSize(obj, box);
        var pivot = box.ToScreen(new System.Numerics.Vector2(obj.WorldPosition.X, obj.WorldPosition.Y));
        // Upright: the edge runs along a column (or a row) of pixels.
        var (left, top) = (pivot.X - obj.Pivot.X * w, pivot.Y - (1 - obj.Pivot.Y) * h);
        var edge = image.FillMethod == FillMethod.Horizontal
            ? left + w * (image.FillFromStart ? fill : 1 - fill)
            : top + h * (image.FillFromStart ? 1 - fill : fill);
        // A row or column is covered when its centre lies inside; an edge within a hair of a centre may fall on
        // either side of it in the rasteriser's own arithmetic, so there every step counts.
        var centres = edge - 0.5f;
        var passed = (ulong)(long)MathF.Ceiling(centres);
        return MathF.Abs(centres - MathF.Round(centres)) < 1f / 64 ? passed ^ ((ulong)BitConverter.SingleToUInt32Bits(fill) << 32) : passed;
    }

    private static ulong LookOf(SceneObject obj, Text text, Engine engine)
    {
        var h = Transform(obj, Tint(obj, text));
        h = Mix(h, text.FontSize);
        h = Mix(h, (ulong)text.Alignment | (text.Bold ? 16UL : 0) | (text.Wrap ? 32UL : 0) | (text.ShrinkToFit ? 64UL : 0)
                   | (CaretShown(obj, text, engine) ? 128UL : 0) | (text.WholeWords ? 256UL : 0) | ((ulong)(uint)text.KeepEnd << 16));
        h = Mix(h, text.Outline is { } o ? Pack(o) | (1UL << 32) : 0);
        return h;
    }

    private static ulong Transform(SceneObject obj, PColor tint)
    {
        var position = obj.WorldPosition;
        var euler = obj.WorldEulerAngles;
        var scale = obj.LossyScale;
        var h = Mix(14695981039346656037UL, Pack(tint));
        h = Mix(h, position.X);
        h = Mix(h, position.Y);
        h = Mix(h, euler.X);
        h = Mix(h, euler.Y);
        h = Mix(h, euler.Z);
        h = Mix(h, scale.X);
        h = Mix(h, scale.Y);
        h = Mix(h, obj.Size.X);
        h = Mix(h, obj.Size.Y);
        h = Mix(h, obj.Pivot.X);
        return Mix(h, obj.Pivot.Y);
    }

    private static ulong Pack(PColor c) => ((ulong)c.R << 24) | ((ulong)c.G << 16) | ((ulong)c.B << 8) | c.A;

    private static ulong Mix(ulong h, float v) => Mix(h, (ulong)BitConverter.SingleToUInt32Bits(v));

    private static ulong Mix(ulong h, ulong v)
    {
        h ^= v + 0x9E3779B97F4A7C15UL + (h << 6) + (h >> 2);
        return h * 0x100000001B3UL;
    }
}
