using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// Shows parts of the window's back buffer without swapping it, where the window system offers a copy of a part
/// of the back buffer to the front (GLX_MESA_copy_sub_buffer, on X11 with Mesa's drivers, the software renderer
/// among them). The back buffer is never swapped, so it keeps the last frame whole and a frame needs to draw only
/// what changed. Elsewhere <see cref="Available"/> is false and frames are drawn whole and swapped.
/// </summary>
internal sealed unsafe class SubBufferPresenter
{
    private const string Gl = "libGL.so.1";
    private readonly nint display;
    private readonly nint drawable;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer;

    private SubBufferPresenter(nint display, nint drawable, nint copy)
    {
        this.display = display;
        this.drawable = drawable;
        copySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)copy;
    }

    /// <summary>The presenter for the current window, or null where parts cannot be shown (or <paramref name="allowed"/> is false).</summary>
    public static SubBufferPresenter? TryOpen(bool allowed)
    {
        if (!allowed || !OperatingSystem.IsLinux()) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == 0 || drawable == 0) return null;
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, DefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var copy = glXGetProcAddressARB("glXCopySubBufferMESA");
            if (copy == 0) return null;
            XErrors.Survive();
            return new SubBufferPresenter(display, drawable, copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not GLX (Wayland's EGL, another system): frames are swapped whole.
            return null;
        }
    }

    /// <summary>Shows the given parts of the back buffer (window pixels, y down); what raylib has batched is drawn first.</summary>
    public void Show(IReadOnlyList<PixelRect> parts, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var r in parts)
        {
            if (r.IsEmpty) continue;
            // GLX counts rows from the bottom of the window.
            copySubBuffer(display, drawable, r.X, windowHeight - r.Bottom, r.Width, r.Height);
        }

        Raylib.PollInputEvents();
    }

    private static int DefaultScreen(nint display)
    {
        try
        {
            return XDefaultScreen(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>
    /// An X error is fatal by default: the library ends the program. A copy the server refuses (a part of a buffer it
    /// is resizing) costs one frame's parts, not the game: the errors are counted and the first one is logged.
    /// </summary>
    private static class XErrors
    {
        private static bool installed;
        private static int count;

        public static void Survive()
        {
            if (installed) return;
            try
            {
                _ = XSetErrorHandler(&OnError);
                installed = true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
        private static int OnError(nint display, XErrorEvent* error)
        {
            if (Interlocked.Increment(ref count) == 1)
                Console.Error.WriteLine($"X error {error->ErrorCode} (request {error->RequestCode}.{error->MinorCode}) ignored; the window goes on.");
            return 0;
        }

        [DllImport("libX11.so.6")]
        private static extern nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [DllImport(Gl)] private static extern nint glXGetCurrentDisplay();
    [DllImport(Gl)] private static extern nint glXGetCurrentDrawable();
    [DllImport(Gl)] private static extern nint glXQueryExtensionsString(nint display, int screen);
    [DllImport(Gl, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern nint glXGetProcAddressARB(string name);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(nint display);
}
