using System.Diagnostics;
using System.Net.NetworkInformation;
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
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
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

    /// <summary>A desktop has no vibration motor; the request is logged for the record.</summary>
    public void Vibrate() => log.Info("vibrate");

    public void Quit() => QuitRequested = true;
}
