using System.Numerics;
using Raylib_cs;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// A texture of the window's size holding a still run of the frame's items (see <see cref="StaticLayerRule"/>), drawn
/// into once and then shown as one picture per frame. The frame's first run is opaque: it holds the bars and the
/// canvas as well and is copied as it is. A later run lies over what is drawn before it, so it is kept with its
/// colours already weighted by their coverage, which lets it be laid over exactly as its items would have been.
/// </summary>
internal sealed class StillLayer : IDisposable
{
    private const int GlOne = 1, GlZero = 0, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private RenderTexture2D target;
    private bool loaded;

    public bool Fits(int width, int height) => loaded && target.Texture.Width == width && target.Texture.Height == height;

    /// <summary>Starts drawing into the layer, made anew when the window's size changed.</summary>
    /// <param name="over">The run lies over earlier items: start from nothing and keep coverage-weighted colours.</param>
    public void Begin(int width, int height, bool over)
    {
        Over = over;
        if (!Fits(width, height))
        {
            Unload();
            target = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
            loaded = true;
        }

        Raylib.BeginTextureMode(target);
        if (over)
        {
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
    }

    public void End()
    {
        if (Over) Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Whether the layer lies over earlier items (else it is the opaque first one).</summary>
    public bool Over { get; private set; }

    /// <summary>
    /// Shows the layer: the first one is copied pixel for pixel (it already holds the blended result, drawn the way
    /// the screen would have drawn it); a later one is laid over what is on screen by its coverage.
    /// </summary>
    public void Show()
    {
        var texture = target.Texture;
        Rlgl.SetBlendFactors(GlOne, Over ? GlOneMinusSrcAlpha : GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        // Render textures are stored bottom row first.
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), Vector2.Zero, Color.White);
        Raylib.EndBlendMode();
    }

    private void Unload()
    {
        if (!loaded) return;
        Raylib.UnloadRenderTexture(target);
        loaded = false;
    }

    public void Dispose() => Unload();
}
