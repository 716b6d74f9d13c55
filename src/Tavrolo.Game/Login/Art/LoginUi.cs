/*
 * Builds login screen objects in code, each as a scene object under the given parent with its
 * components attached and set. Panel is the base: buttons and text fields start as a panel with a
 * rounded picture, then add their own component and labels as children. No state is kept between
 * calls, so the caller holds on to whatever is returned.
 */
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Login.Art;

/// <summary>Small builders for the login screen's objects: panels, labels, buttons and text fields.</summary>
public static class LoginUi
{
    public static SceneObject Panel(string name, SceneObject? parent, Vector2 size, Vector2 position, Picture? picture = null, Color? color = null)
    {
        var obj = new SceneObject(name, parent) { Size = size, LocalPosition = new Vector3(position, 0) };
        var image = obj.AddComponent<Image>();
        image.Picture = picture;
        // Without a colour the image gets white, so a caller that passes only a picture need not
        // name one.
        image.Color = color ?? Color.White;
        return obj;
    }

    /// <summary>An object with only a rectangle: a group that draws nothing and catches no touch.</summary>
    public static SceneObject Group(string name, SceneObject? parent, Vector2 size, Vector2 position = default) =>
        new(name, parent) { Size = size, LocalPosition = new Vector3(position, 0) };

    public static Text Label(string name, SceneObject parent, string content, Vector2 size, Vector2 position, float fontSize,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var obj = new SceneObject(name, parent) { Size = size, LocalPosition = new Vector3(position, 0) };
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color ?? Color.White;
        text.Alignment = alignment;
        text.Bold = bold;
        return text;
    }

    /// <summary>A rounded button with a label and, when given, a badge at its left end.</summary>
    public static Button Button(string name, SceneObject parent, string label, Vector2 size, Vector2 position, Color fill,
        Action onClick, Picture? badge = null, float fontSize = 32, Color? textColor = null)
    {
        // The corner radius follows the height and is cut to a whole number: a height of 100 gives
        // 41.
        var obj = Panel(name, parent, size, position, LoginArt.Rounded((int)size.X, (int)size.Y, (int)(size.Y / 2.4f), fill));
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = obj.GetComponent<Image>();
        button.AddListener(onClick);
        var textLeft = 0f;
        if (badge is not null)
        {
            // Badge and label scale with the height. For a 400 by 100 button the badge is 62 wide,
            // centred at -145 from the button's middle.
            var badgeSize = size.Y * 0.62f;
            var badgeObj = Panel("Badge", obj, new Vector2(badgeSize), new Vector2(-size.X / 2 + size.Y * 0.55f, 0), badge);
            badgeObj.GetComponent<Image>()!.RaycastTarget = false;
            textLeft = size.Y * 0.5f;
        }
        // Narrowing the label by textLeft and moving its centre by half of that keeps the right
        // margin at 12. At 400 by 100 with a badge, it is 326 wide and centred at 25.
        Label("Label", obj, label, new Vector2(size.X - textLeft - 24, size.Y - 12), new Vector2(textLeft / 2, 0), fontSize, textColor, bold: true);
        return button;
    }

    /// <summary>A single-line text field with a placeholder.</summary>
    public static InputField Field(string name, SceneObject parent, string placeholder, Vector2 size, Vector2 position, InputContent content, int limit)
    {
        var obj = Panel(name, parent, size, position, LoginArt.Rounded((int)size.X, (int)size.Y, 14, Color.White, Color.Hex("#b8c0cc"), 3));
        var field = obj.AddComponent<InputField>();
        field.ContentType = content;
        field.CharacterLimit = limit;
        // Placeholder and typed text share this rectangle, 18 in from each side, so both start at
        // the same left edge.
        var inner = new Vector2(size.X - 36, size.Y - 8);
        field.Placeholder = Label("Placeholder", obj, placeholder, inner, Vector2.Zero, 28, Color.Hex("#8a93a3"), TextAnchor.MiddleLeft);
        field.TextDisplay = Label("Text", obj, "", inner, Vector2.Zero, 28, LoginArt.Ink, TextAnchor.MiddleLeft);
        field.TextDisplay.ShrinkToFit = true;
        field.TextDisplay.Wrap = false;
        return field;
    }
}
