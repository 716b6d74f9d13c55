using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens;

/// <summary>
/// A full-screen panel's arrangement for a wide window: its title bar across the top and its parts side by side
/// below it, at a readable scale, where the design column would shrink the upright design into a third of the
/// width. Upright windows keep the design column; parts inside a card that the wide arrangement moves go back to
/// their design places there.
/// </summary>
public sealed class WideScreen
{
    /// <summary>How much wider than tall a window is before screens use its width.</summary>
    public const float WideFrom = 1.3f;

    private readonly SceneObject screen;
    private readonly Dictionary<SceneObject, (Vector3 Position, Vector3 Scale, Vector2 Size, Picture? Picture)> design = new();

    /// <summary>The cards given another shape (and picture) here; only theirs go back to the designed picture, the
    /// others keep what the screen shows now (a choice marked while the window was wide).</summary>
    private readonly HashSet<SceneObject> reshaped = new();

    private WideScreen(SceneObject screen) => this.screen = screen;

    public static bool IsWide(Vector2 canvas) => canvas.X >= canvas.Y * WideFrom;

    /// <summary>The title bar's scale in a wide window of height <paramref name="h"/>.</summary>
    public static float BarScale(float h) => 0.7f * MathF.Min(1f, h / 720f);

    /// <summary>The height the title bar takes at the top of a wide window.</summary>
    public static float BarHeight(float h) => 130 * BarScale(h);

    /// <summary>
    /// Gives <paramref name="screen"/> (a stretched panel) a wide arrangement: <paramref name="arrange"/> runs in a wide
    /// window after the design column, with the canvas size, and places the screen's parts with
    /// <see cref="Put"/>. The parts named in <paramref name="inside"/> (inside a card) are remembered as designed
    /// and put back in an upright window.
    /// </summary>
    public static void For(SceneObject screen, Action<WideScreen, Vector2> arrange, params SceneObject[] inside)
    {
        var wide = new WideScreen(screen);
        foreach (var part in inside) wide.Remember(part);
        foreach (var part in inside)
            foreach (var child in part.Children) wide.Remember(child);
        var title = screen.Find("TitleBar");
        Ui.OnLayout(screen, canvas =>
        {
            if (!IsWide(canvas))
            {
                wide.Restore();
                return;
            }
            if (title is not null && title.Parent == screen)
            {
                var t = BarScale(canvas.Y);
                wide.Put(title, new Vector2(0, canvas.Y / 2 - 65 * t), t);
            }
            arrange(wide, canvas);
        });
    }

    private void Remember(SceneObject part) =>
        design.TryAdd(part, (part.LocalPosition, part.LocalScale, part.Size, part.GetComponent<Image>()?.Picture));

    private void Restore()
    {
        foreach (var (part, d) in design)
        {
            part.Size = d.Size;
            if (part.Parent != screen) // the design column places the screen's own children
            {
                part.LocalPosition = d.Position;
                part.LocalScale = d.Scale;
            }
            if (d.Picture is not null && reshaped.Contains(part) && part.GetComponent<Image>() is { } image) image.Picture = d.Picture;
        }
    }

    /// <summary>Puts <paramref name="part"/> with its centre at <paramref name="at"/> (from the centre of its parent,
    /// the screen's own children from the window's centre) at <paramref name="scale"/>.</summary>
    public void Put(SceneObject part, Vector2 at, float scale = 1f)
    {
        part.LocalScale = new Vector3(scale, scale, 1);
        if (part.Parent == screen && part.GetComponent<Anchor>() is { } anchor)
        {
            var point = (anchor.Min + anchor.Max) / 2 - screen.Pivot;
            anchor.Offset = at - point * screen.Size;
        }
        else
        {
            part.LocalPosition = new Vector3(at, part.LocalPosition.Z);
        }
    }

    /// <summary>Gives a card another shape in a wide window, with its picture drawn for that shape.</summary>
    public void Reshape(SceneObject card, Vector2 size, Func<int, int, Picture> picture)
    {
        if (card.Size == size) return;
        reshaped.Add(card);
        card.Size = size;
        if (card.GetComponent<Image>() is { } image) image.Picture = picture((int)size.X, (int)size.Y);
    }
}
