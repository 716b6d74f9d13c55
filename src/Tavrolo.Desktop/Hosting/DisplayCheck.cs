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

    /// <summary>
    /// What is missing (null when a display is there, or the system always has one), and a connection to the X
    /// display to close once the window is open: an X server with no client left resets, and the window's own
    /// connection must not arrive in the middle of that.
    /// </summary>
    public static (string? Missing, IDisposable? Hold) Probe(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return (null, null);
        var x11 = environment("DISPLAY");
        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return (null, null);
        if (string.IsNullOrEmpty(x11)) return ("No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so the game window cannot open.", null);
        var connection = X11Connection.Open(x11, out var answered);
        return answered == false
            ? ($"No display: the X display '{x11}' named by DISPLAY does not answer, so the game window cannot open.", null)
            : (null, connection);
    }

    /// <summary>A connection to an X display through the X library, when the library is there to ask.</summary>
    private sealed unsafe class X11Connection : IDisposable
    {
        private readonly nint library;
        private readonly nint close;
        private nint display;

        private X11Connection(nint library, nint close, nint display)
        {
            this.library = library;
            this.close = close;
            this.display = display;
        }

        /// <param name="answered">false when the display does not answer, null when the X library could not be asked.</param>
        public static X11Connection? Open(string name, out bool? answered)
        {
            answered = null;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var library)) return null;
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
            {
                NativeLibrary.Free(library);
                return null;
            }
            var text = Marshal.StringToCoTaskMemUTF8(name);
            try
            {
                var display = ((delegate* unmanaged<nint, nint>)open)(text);
                answered = display != 0;
                if (display != 0) return new X11Connection(library, close, display);
                NativeLibrary.Free(library);
                return null;
            }
            finally
            {
                Marshal.FreeCoTaskMem(text);
            }
        }

        public void Dispose()
        {
            if (display == 0) return;
            ((delegate* unmanaged<nint, int>)close)(display);
            display = 0;
            NativeLibrary.Free(library);
        }
    }
}
