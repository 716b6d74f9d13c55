using Raylib_cs;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Hosting;

/// <summary>The desktop's share: the text goes to the clipboard, from where the player pastes it anywhere.</summary>
public sealed class ClipboardShare(Log log) : IShareService
{
    public bool ShareText(string subject, string text)
    {
        if (!Raylib.IsWindowReady())
        {
            log.Warn("No window, so no clipboard: the text was not shared.");
            return false;
        }
        Raylib.SetClipboardText(text);
        log.Info($"Shared '{subject}' through the clipboard ({text.Length} characters).");
        return true;
    }
}
