using System.Diagnostics;
using System.Net.NetworkInformation;
using Raylib_cs;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Hosting;

/// <summary>The desktop machine: quitting ends the main loop, URLs open in the system's browser.</summary>
public sealed class DesktopDevice(Log log) : IDevice
{
    public bool QuitRequested { get; private set; }

    public bool IsNetworkReachable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException e)
            {
                log.Warn($"Network state unknown: {e.Message}");
                return true;
            }
        }
    }

    /// <summary>A desktop screen does not sleep during a game the way a phone does; nothing to hold.</summary>
    public bool KeepScreenAwake { get; set; }

    public void OpenUrl(string url)
    {
        if (WebAddress(url) is not { } uri)
        {
            log.Warn($"Not opening '{url}': only web addresses are opened.");
            return;
        }
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            using var process = Process.Start(new ProcessStartInfo(opener) { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warn($"Could not open {uri}: {e.Message}");
        }
    }

    private const int ShakeFrames = 12;
    private int shakeLeft;
    private (int X, int Y)? shakeHome;

    /// <summary>The address as a web address (http or https), or null: nothing else is handed to the system.</summary>
    public static Uri? WebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    /// <summary>A desktop has no vibration motor: the window gives a brief shake instead (<see cref="ShakeWindow"/>).</summary>
    public void Vibrate() => shakeLeft = ShakeFrames;

    /// <summary>Moves the window a few pixels to and fro while a shake lasts, then puts it back; once a frame.</summary>
    public void ShakeWindow()
    {
        if (shakeLeft <= 0) return;
        if (!Raylib.IsWindowReady() || Raylib.IsWindowFullscreen() || Raylib.IsWindowMaximized())
        {
            shakeLeft = 0;
            return;
        }
        var at = Raylib.GetWindowPosition();
        var home = shakeHome ??= ((int)at.X, (int)at.Y);
        shakeLeft--;
        var dx = shakeLeft == 0 ? 0 : (shakeLeft % 2 == 0 ? 5 : -5);
        Raylib.SetWindowPosition(home.X + dx, home.Y);
        if (shakeLeft == 0) shakeHome = null;
    }

    public void Quit() => QuitRequested = true;
}
