using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens;

/// <summary>
/// The widget kit every screen is composed with. Every builder takes its arguments in one order: parent, name,
/// what it shows, position (of its centre, in the parent), size, then how it looks. Positions and sizes are world
/// units of the canvas (<see cref="ScreenCanvas"/>); <see cref="Anchored"/>, <see cref="Stretched"/> and
/// <see cref="OnLayout"/> let a screen follow the canvas when it changes shape.
/// </summary>
public static class Ui
{
    /// <summary>An object with only a rectangle: a group that draws nothing and catches no touch.</summary>
    public static SceneObject Group(SceneObject? parent, string name, Vector2 position = default, Vector2 size = default) =>
        new(name, parent) { Size = size, LocalPosition = new Vector3(position, 0) };

    /// <summary>A rectangle showing <paramref name="picture"/> (or plain <paramref name="color"/>); it catches the
    /// touches on it unless <paramref name="catchesTouches"/> is false, as a backdrop should.</summary>
    public static SceneObject Panel(SceneObject? parent, string name, Vector2 position, Vector2 size, Picture? picture = null,
        Color? color = null, bool catchesTouches = true)
    {
        var obj = Group(parent, name, position, size);
        var image = obj.AddComponent<Image>();
        image.Picture = picture;
        image.Color = color ?? Color.White;
        image.RaycastTarget = catchesTouches;
        return obj;
    }

    /// <summary>A picture inside something else (an icon, a photo); touches pass through it unless
    /// <paramref name="catchesTouches"/>.</summary>
    public static Image Picture(SceneObject? parent, string name, Vector2 position, Vector2 size, Picture? picture,
        bool preserveAspect = false, bool catchesTouches = false)
    {
        var image = Panel(parent, name, position, size, picture, catchesTouches: catchesTouches).GetComponent<Image>()!;
        image.PreserveAspect = preserveAspect;
        return image;
    }

    /// <summary>A text in its rectangle; it wraps and shrinks to fit unless told otherwise afterwards.</summary>
    public static Text Label(SceneObject? parent, string name, string content, Vector2 position, Vector2 size, float fontSize = 28,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, Color? outline = null)
    {
        var text = Group(parent, name, position, size).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color ?? Color.White;
        text.Alignment = alignment;
        text.Bold = bold;
        text.Outline = outline;
        return text;
    }

    /// <summary>A player's name: one line that shrinks down to the readable size and then ends in an ellipsis, so a
    /// long name stays inside its rectangle and never runs into what stands beside it.</summary>
    public static Text NameLabel(SceneObject? parent, string name, Vector2 position, Vector2 size, float fontSize = 28, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var text = Label(parent, name, "", position, size, fontSize, color, alignment, bold);
        text.Wrap = false;
        return text;
    }

    /// <summary>
    /// A button with a centred one-line label (its "Label" child) and, when given, a <paramref name="badge"/> at its left end.
    /// <paramref name="onClick"/> is added to its actions; <paramref name="fontSize"/> overrides the look's.
    /// </summary>
    public static Button Button(SceneObject? parent, string name, string label, Vector2 position, Vector2 size, ButtonLook look,
        Action? onClick = null, float? fontSize = null, Picture? badge = null)
    {
        var obj = Panel(parent, name, position, size, look.Face((int)size.X, (int)size.Y));
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = obj.GetComponent<Image>();
        if (onClick is not null) button.AddListener(onClick);
        var textLeft = 0f;
        if (badge is not null)
        {
            Picture(obj, "Badge", new Vector2(-size.X / 2 + size.Y * 0.55f, 0), new Vector2(size.Y * 0.62f), badge);
            textLeft = size.Y * 0.5f;
        }
        // One line: a long label shrinks rather than breaking a word.
        Label(obj, "Label", label, new Vector2(textLeft / 2, 0), size - look.Inset - new Vector2(textLeft, 0), fontSize ?? look.FontSize,
            look.TextColor, bold: look.Bold, outline: look.Outline).Wrap = false;
        return button;
    }

    /// <summary>A single-line text field in its box, with a placeholder shown while it is empty.</summary>
    public static InputField Field(SceneObject? parent, string name, string placeholder, Vector2 position, Vector2 size, FieldLook look,
        InputContent content = InputContent.Standard, int characterLimit = 0)
    {
        var obj = Panel(parent, name, position, size, look.Box((int)size.X, (int)size.Y));
        var field = obj.AddComponent<InputField>();
        field.ContentType = content;
        field.CharacterLimit = characterLimit;
        var inner = size - look.Inset;
        field.Placeholder = Label(obj, "Placeholder", placeholder, Vector2.Zero, inner, look.FontSize, look.PlaceholderColor, TextAnchor.MiddleLeft);
        field.TextDisplay = Label(obj, "Text", "", Vector2.Zero, inner, look.FontSize, look.TextColor, TextAnchor.MiddleLeft);
        if (look.SingleLine) field.TextDisplay.Wrap = field.Placeholder.Wrap = false;
        return field;
    }

    // ---- following the canvas ------------------------------------------------------------------------------

    /// <summary>
    /// Pins <paramref name="obj"/> to a point of its parent's rectangle (the canvas, for a root): (0, 0) lower left,
    /// (0.5, 1) top centre, (1, 1) upper right. It keeps its present place as the offset from that point, so the
    /// screen looks the same until the parent changes shape.
    /// </summary>
    public static T Anchored<T>(this T obj, Vector2 point) where T : notnull => Anchored(obj, point, point);

    /// <summary>Stretches <paramref name="obj"/> over its parent's rectangle (the canvas, for a root), keeping its
    /// present margins.</summary>
    public static T Stretched<T>(this T obj) where T : notnull
    {
        Anchored(obj, Vector2.Zero, Vector2.One);
        var target = ObjectOf(obj);
        if (target.GetComponent<DesignColumn>() is null)
        {
            var column = target.AddComponent<DesignColumn>();
            target.AddComponent<LayoutStep>().Arrange = _ => column.Arrange();
        }
        return obj;
    }

    /// <summary>
    /// Marks a stretched screen as arranging itself for every window shape (with <see cref="OnLayout"/>), so its
    /// content is not scaled into the upright design column.
    /// </summary>
    public static SceneObject OwnLayout(this SceneObject screen)
    {
        if (screen.GetComponent<DesignColumn>() is { } column) column.Fits = false;
        return screen;
    }

    /// <summary>Makes Enter press the dialog's main button (the first of <paramref name="buttons"/> that is shown)
    /// while the dialog is the topmost one open.</summary>
    public static SceneObject EnterPresses(this SceneObject dialog, params Button[] buttons)
    {
        var submits = dialog.GetComponent<EnterSubmits>() ?? dialog.AddComponent<EnterSubmits>();
        foreach (var button in buttons) submits.Buttons.Add(button);
        return dialog;
    }

    private static T Anchored<T>(T target, Vector2 min, Vector2 max) where T : notnull
    {
        var obj = ObjectOf(target);
        var (parentSize, parentPivot) = obj.Parent is { } parent
            ? (parent.Size, parent.Pivot)
            : (ScreenCanvas.Of(obj.Engine).Size, new Vector2(0.5f, 0.5f));
        var anchor = obj.GetComponent<Anchor>() ?? obj.AddComponent<Anchor>();
        anchor.Min = min;
        anchor.Max = max;
        var position = new Vector2(obj.LocalPosition.X, obj.LocalPosition.Y);
        anchor.Offset = position - ((min + max) / 2 - parentPivot) * parentSize;
        anchor.SizeDelta = obj.Size - (max - min) * parentSize;
        return target;
    }

    /// <summary>
    /// Gives a screen a layout step: <paramref name="arrange"/> runs now, with the canvas size, and again whenever the
    /// canvas changes shape, after the anchors of the objects above it.
    /// </summary>
    public static SceneObject OnLayout(SceneObject screen, Action<Vector2> arrange)
    {
        screen.AddComponent<LayoutStep>().Arrange = arrange;
        arrange(ScreenCanvas.Of(screen.Engine).Size);
        return screen;
    }

    private static SceneObject ObjectOf(object target) => target switch
    {
        SceneObject obj => obj,
        Component component => component.SceneObject,
        _ => throw new ArgumentException($"{target.GetType().Name} is neither a scene object nor a component.", nameof(target)),
    };
}
