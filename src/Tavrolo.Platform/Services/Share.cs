namespace Tavrolo.Platform;

/// <summary>Hands a text to whatever the machine offers for sharing it.</summary>
public interface IShareService
{
    /// <summary>Offers <paramref name="text"/> for sharing; true when it went somewhere the player can take it from
    /// (on the desktop: the clipboard).</summary>
    bool ShareText(string subject, string text);
}

/// <summary>No share sheet and no clipboard: remembers what was shared (headless runs and tests).</summary>
public sealed class RecordingShare : IShareService
{
    public List<(string Subject, string Text)> Shared { get; } = new();

    public bool ShareText(string subject, string text)
    {
        Shared.Add((subject, text));
        return true;
    }
}
