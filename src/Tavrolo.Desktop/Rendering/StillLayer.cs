using System.Numerics;
using Raylib_cs;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// A texture of the window's size holding the bars, the canvas and the frame's still items (see
/// <see cref="StaticLayerRule"/>), drawn into once and then shown as one picture per frame.
/// </summary>
internal sealed class StillLayer : IDisposable
{
    private const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;
    private RenderTexture2D target;
    private bool loaded;

    public bool Fits(int width, int height) => loaded && target.Texture.Width == width && target.Texture.Height == height;

    /// <summary>Starts drawing into the layer, made anew when the window's size changed.</summary>
    public void Begin(int width, int height)
    {
        if (!Fits(width, height))
        {
            Unload();
            target = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
            loaded = true;
        }

        Raylib.BeginTextureMode(target);
    }

    public void End() => Raylib.EndTextureMode();

    /// <summary>
    /// Copies the layer onto the screen pixel for pixel: blending is off, since the layer already holds the
    /// blended result, drawn the same way the screen would have drawn it.
    /// </summary>
    public void Show()
    {
        var texture = target.Texture;
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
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
