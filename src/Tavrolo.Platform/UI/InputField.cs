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

    /// <summary>What Enter does besides ending the edit: the dialog's main action (sign in, save).</summary>
    public Action? Submit { get; set; }

    /// <summary>The tint the field's background takes while it has the focus, so that the player sees where typing goes.</summary>
    public static readonly Color FocusTint = Color.Hex("#dbeafe");

    private Color? unfocusedColor;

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
                // One character as the player sees it: a surrogate pair or a letter with its marks goes at once.
                var chars = new System.Globalization.StringInfo(text);
                Text = chars.SubstringByTextElements(0, chars.LengthInTextElements - 1);
                break;
            case Key.Enter:
                Engine.Input.Focus(null);
                // A field with an action of its own takes the press; otherwise the dialog's main button gets it.
                if (Submit is null) break;
                Engine.Input.Consume(Key.Enter);
                Submit();
                break;
            case Key.Escape:
                Engine.Input.Focus(null);
                break;
        }
    }

    internal void EndEdit() => EditEnded?.Invoke(text);

    internal void ShowFocus(bool focused)
    {
        if (SceneObject.GetComponent<Image>() is not { } background) return;
        if (focused)
        {
            unfocusedColor ??= background.Color;
            background.Color = Color.Lerp(unfocusedColor.Value, FocusTint, 0.7f);
        }
        else if (unfocusedColor is { } color)
        {
            background.Color = color;
            unfocusedColor = null;
        }
    }

    private string Filter(string value)
    {
        var kept = new System.Text.StringBuilder(value.Length);
        // By whole characters, so that a name in any script (and an emoji outside the basic plane) is kept whole.
        for (var i = 0; i < value.Length; i++)
        {
            if (char.IsSurrogate(value[i]) && !char.IsSurrogatePair(value, i)) continue; // half a character
            var ch = System.Text.Rune.GetRuneAt(value, i);
            if (ch.Utf16SequenceLength == 2) i++;
            if (System.Text.Rune.IsControl(ch)) continue;
            var ok = ContentType switch
            {
                InputContent.Integer => System.Text.Rune.IsDigit(ch) || (ch.Value == '-' && kept.Length == 0),
                InputContent.Alphanumeric => System.Text.Rune.IsLetterOrDigit(ch),
                InputContent.Email => !System.Text.Rune.IsWhiteSpace(ch),
                _ => true,
            };
            if (ok) kept.Append(ch.ToString());
        }
        var s = kept.ToString();
        if (CharacterLimit <= 0 || s.Length <= CharacterLimit) return s;
        // The limit counts UTF-16 units, as stored texts are measured; a character is never cut in half.
        var cut = CharacterLimit;
        if (char.IsLowSurrogate(s[cut]) && char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    private void Refresh()
    {
        if (TextDisplay is not null) TextDisplay.Content = text;
        Placeholder?.SceneObject.SetActive(text.Length == 0);
    }
}
