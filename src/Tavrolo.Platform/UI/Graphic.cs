namespace Tavrolo.Platform;

/// <summary>Something drawn: a colour and whether touches stop on it.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Touches on this graphic are caught by it (and its handlers); false lets them through.</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture (or a plain rectangle when it has none) filling its object's rectangle.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Picture? Picture { get; set; }

    /// <summary>Share of the picture shown, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Horizontal: fill from the left (false: from the right). Vertical: from the bottom. Radial: clockwise from the top.</summary>
    public bool FillFromStart { get; set; } = true;

    /// <summary>Keep the picture's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Shows the picture inside the circle its rectangle holds, cropped to fill it: a photo in a round frame.</summary>
    public bool ClipToCircle { get; set; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label drawn inside its object's rectangle.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";
    public float FontSize { get; set; } = 28;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }

    /// <summary>Break lines to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Shrink the font (down to half) when the text does not fit.</summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>With <see cref="Wrap"/>: lines break at spaces only. A word that does not fit the width alone puts the
    /// label on one line, which ends in an ellipsis; a name is shown whole on its lines or shortened, never split.</summary>
    public bool WholeWords { get; set; }

    /// <summary>How many characters at the end stay whole when the line is shortened: "Maximili…'s turn".</summary>
    public int KeepEnd { get; set; }

    public Color? Outline { get; set; }
}

/// <summary>A touch control: runs its click actions when pressed and released over it while interactable.</summary>
public sealed class Button : Component, IPointerHandler
{
    private readonly List<Action> actions = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Graphic dimmed while not interactable; the renderer reads it.</summary>
    public Graphic? TargetGraphic { get; set; }

    public void AddListener(Action action) => actions.Add(action);
    public void RemoveListener(Action action) => actions.Remove(action);
    public void RemoveAllListeners() => actions.Clear();
    public int ListenerCount => actions.Count;

    bool IPointerHandler.CanReceivePointer => Interactable;

    void IPointerHandler.OnPointerClick(System.Numerics.Vector2 world) => Click();

    /// <summary>Press the button as a player would; nothing happens while it is inert or hidden.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        foreach (var action in actions.ToArray())
        {
            try { action(); }
            catch (Exception e) { Log.Error($"click on '{SceneObject.Name}' failed: {e}"); }
        }
        return true;
    }
}
