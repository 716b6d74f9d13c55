using System.Numerics;

namespace Tavrolo.Platform;

/// <summary>
/// The canvas the screens are laid out on, in world units (origin at its centre, y up): 720 x 1280 upright unless
/// the host gives it another shape. A new shape lays every loaded screen out again (<see cref="ScreenLayout"/>).
/// </summary>
public sealed class ScreenCanvas
{
    public static readonly Vector2 Upright = new(720, 1280);

    private readonly Engine engine;

    private ScreenCanvas(Engine engine) => this.engine = engine;

    public Vector2 Size { get; private set; } = Upright;

    public bool IsLandscape => Size.X > Size.Y;

    /// <summary>The canvas of <paramref name="engine"/>, made on first use.</summary>
    public static ScreenCanvas Of(Engine engine)
    {
        if (engine.Services.TryGet<ScreenCanvas>() is { } canvas) return canvas;
        canvas = new ScreenCanvas(engine);
        engine.Services.Set(canvas);
        return canvas;
    }

    /// <summary>
    /// Runs a composer on the upright canvas, the shape every screen is written for, and then lays what it built
    /// out for the canvas's real shape, so that anchors and layout steps start from the screen as designed.
    /// </summary>
    public void ComposeUpright(Action compose)
    {
        var real = Size;
        Size = Upright;
        try
        {
            compose();
        }
        finally
        {
            Size = real;
            if (real != Upright) ScreenLayout.Apply(engine);
        }
    }

    /// <summary>Gives the canvas a new shape and lays the loaded screens out for it; a size that is not positive and
    /// finite is refused.</summary>
    public void Resize(Vector2 size)
    {
        if (!(float.IsFinite(size.X) && float.IsFinite(size.Y) && size.X > 0 && size.Y > 0))
            throw new ArgumentOutOfRangeException(nameof(size), size, "A canvas needs a positive, finite size.");
        if (size == Size) return;
        Size = size;
        ScreenLayout.Apply(engine);
    }
}
