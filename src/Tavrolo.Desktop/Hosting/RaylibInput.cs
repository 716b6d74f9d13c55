/*
 * Turns raylib's per-frame input state into engine events each time the window loop calls Poll,
 * before the game is stepped; only the last pointer position is kept between calls.
 */
using Raylib_cs;
using Tavrolo.Desktop.Rendering;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Hosting;

/// <summary>Hands the mouse (as touches) and the keyboard to the engine's input, in world coordinates.</summary>
public sealed class RaylibInput
{
    /// <summary>
    /// NaN equals nothing, so the first Poll reports a move wherever the mouse is.
    /// </summary>
    private System.Numerics.Vector2 lastMouse = new(float.NaN);

    public void Poll(Engine engine, Letterbox letterbox)
    {
        var input = engine.Input;
        var world = letterbox.ToWorld(Raylib.GetMousePosition());
        // Compared in world coordinates, so a resized letterbox can count as a move under a still
        // mouse.
        if (world != lastMouse)
        {
            input.PointerMove(world);
            lastMouse = world;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(world);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(world);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);

        // Drains raylib's queue until it returns 0, so several characters typed within one frame
        // all arrive in order.
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            input.TypeText(char.ConvertFromUtf32(ch));
        if (Pressed(KeyboardKey.Backspace)) input.PressKey(Key.Backspace);
        if (Pressed(KeyboardKey.Delete)) input.PressKey(Key.Delete);
        if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter)) input.PressKey(Key.Enter);
        if (Pressed(KeyboardKey.Escape)) input.PressKey(Key.Escape);
        if (Pressed(KeyboardKey.Tab)) input.PressKey(Key.Tab);
    }

    /// <summary>
    /// IsKeyPressed is true only for the frame of the press; the repeat check lets a held Backspace
    /// keep deleting.
    /// </summary>
    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
}
