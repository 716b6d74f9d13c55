using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// Saves what the window's back buffer holds as a PNG, read a band of rows at a time and written as it is read: a
/// screenshot costs a band's memory, not two window-sized copies and the encoder's own (what raylib's
/// LoadImageFromScreen and ExportImage hold at once). Where OpenGL's read function cannot be found, raylib's way.
/// </summary>
internal static unsafe class ScreenCapture
{
    private const int GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    private const int BandRows = 32;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels = FindReadPixels();

    /// <summary>Saves the window's <paramref name="width"/> x <paramref name="height"/> pixels to a PNG at <paramref name="path"/>.</summary>
    public static bool Save(string path, int width, int height)
    {
        if (ReadPixels == null || width <= 0 || height <= 0) return SaveWithRaylib(path);
        // What is batched but not yet drawn goes to the buffer first.
        Rlgl.DrawRenderBatchActive();
        var rowBytes = width * 4;
        var band = new byte[rowBytes * BandRows];
        var written = path + ".part";
        try
        {
            using (var file = new FileStream(written, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var png = new PngStream(file, width, height))
            {
                for (var top = 0; top < height; top += BandRows)
                {
                    var rows = Math.Min(BandRows, height - top);
                    // The buffer counts rows from the bottom: this band starts that many rows up.
                    fixed (byte* at = band) ReadPixels(0, height - top - rows, width, rows, GlRgba, GlUnsignedByte, at);
                    for (var r = rows - 1; r >= 0; r--)
                    {
                        var row = band.AsSpan(r * rowBytes, rowBytes);
                        // Blending has already been applied to the colours: the picture is opaque.
                        for (var a = 3; a < row.Length; a += 4) row[a] = 255;
                        png.WriteRow(row);
                    }
                }
                png.Finish();
            }
            File.Move(written, path, overwrite: true);
            return true;
        }
        catch (IOException)
        {
            File.Delete(written);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool SaveWithRaylib(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> FindReadPixels()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glReadPixels", out var read))
            return null;
        return (delegate* unmanaged<int, int, int, int, int, int, void*, void>)read;
    }
}
