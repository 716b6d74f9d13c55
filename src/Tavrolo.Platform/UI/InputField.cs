namespace Tavrolo.Platform;

public enum InputContent { Standard, Integer, Alphanumeric, Email, Name }

/// <summary>
/// A single-line text field. A touch focuses it; typed text goes in while it has focus; Enter or a touch
/// elsewhere ends the edit.
/// </summary>
public sealed class InputField : Component, IPointerHandler
{
    private string text = "";

    /// <summary>Label that shows the text (drawn by the renderer with a caret while focused).</summary>
    public Text? TextDisplay { get; set; }

    /// <summary>Label shown while the field is empty.</summary>
    public Text? Placeholder { get; set; }

    public int CharacterLimit { get; set; }
    public InputContent ContentType { get; set; } = InputContent.Standard;
    public bool Interactable { get; set; } = true;

    public event Action<string>? ValueChanged;
    public event Action<string>? EditEnded;

    public bool IsFocused => Engine.Input.Focused == this;

    public string Text
    {
        get => text;
        set
        {
            var clean = Filter(value ?? "");
            if (clean == text) { Refresh(); return; }
            text = clean;
            Refresh();
            ValueChanged?.Invoke(text);
        }
    }

    protected override void Awake() => Refresh();

    bool IPointerHandler.CanReceivePointer => Interactable;
    void IPointerHandler.OnPointerClick(System.Numerics.Vector2 world) { }

    internal void Type(string typed)
    {
        if (!Interactable) return;
        Text = text + typed;
    }

    internal void PressKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when text.Length > 0:
                Text = text[..^1];
                break;
            case Key.Enter:
                Engine.Input.Focus(null);
                break;
        }
    }

    internal void EndEdit() => EditEnded?.Invoke(text);

    private string Filter(string value)
    {
        var kept = new System.Text.StringBuilder(value.Length);
        foreach (var ch in value)
        {
            if (char.IsControl(ch)) continue;
            var ok = ContentType switch
            {
                InputContent.Integer => char.IsDigit(ch) || (ch == '-' && kept.Length == 0),
                InputContent.Alphanumeric => char.IsLetterOrDigit(ch),
                InputContent.Email => !char.IsWhiteSpace(ch),
                _ => true,
            };
            if (ok) kept.Append(ch);
        }
        var s = kept.ToString();
        return CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;
    }

    private void Refresh()
    {
        if (TextDisplay is not null) TextDisplay.Content = text;
        Placeholder?.SceneObject.SetActive(text.Length == 0);
    }
}
