using System.Runtime.InteropServices;

namespace Tavrolo.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. On Linux and the BSDs the window needs an X11 or Wayland display;
/// without one the graphics library would crash instead of failing, so the program asks before it opens one.
/// </summary>
public static class DisplayCheck
{
    public const string Ways =
        "To run without a display, start the window under xvfb-run (for example: xvfb-run -a dotnet run --project src/Tavrolo.Desktop), "
        + "or run the headless game server with -batchmode.";

    /// <summary>What is missing, or null when a display is there (or the system always has one).</summary>
    public static string? Missing(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var x11 = environment("DISPLAY");
        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        if (string.IsNullOrEmpty(x11)) return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so the game window cannot open.";
        return X11Answers(x11) == false ? $"No display: the X display '{x11}' named by DISPLAY does not answer, so the game window cannot open." : null;
    }

    /// <summary>Opens and closes a connection to the X display; null when the X library is not there to ask.</summary>
    private static bool? X11Answers(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close)) return null;
            unsafe
            {
                var name = Marshal.StringToCoTaskMemUTF8(display);
                try
                {
                    var connection = ((delegate* unmanaged<nint, nint>)open)(name);
                    if (connection == 0) return false;
                    ((delegate* unmanaged<nint, int>)close)(connection);
                    return true;
                }
                finally
                {
                    Marshal.FreeCoTaskMem(name);
                }
            }
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
