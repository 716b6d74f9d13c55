using System.Numerics;
using Raylib_cs;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// A texture of the window's size holding the bars, the canvas and the frame's still items (see
/// <see cref="StaticLayerRule"/>), drawn into once and then shown as one picture per frame.
/// </summary>
internal sealed unsafe class StillLayer : IDisposable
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
            target = ColourOnly(Math.Max(1, width), Math.Max(1, height));
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
            loaded = true;
        }

        Raylib.BeginTextureMode(target);
    }

    public void End() => Raylib.EndTextureMode();

    /// <summary>
    /// A render target of a colour texture alone: flat drawing never tests depth, and the depth buffer raylib's
    /// render textures carry would be another window's worth of memory, cleared with every clear.
    /// </summary>
    private static RenderTexture2D ColourOnly(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return Raylib.LoadRenderTexture(width, height);
        const PixelFormat format = PixelFormat.UncompressedR8G8B8A8;
        var texture = Rlgl.LoadTexture(null, width, height, format, 1);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(texture);
            return Raylib.LoadRenderTexture(width, height);
        }
        Rlgl.DisableFramebuffer();
        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = format },
        };
    }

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
