/*
 * Builds a 720 by 1280 backdrop with a title label and a disc button as its children, tied
 * together by a listener that captures the label and rewrites it.
 */
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Desktop;

/// <summary>Temporary first screen until the game scenes are wired.</summary>
internal static class Placeholder
{
    public static void Show(Engine engine)
    {
        var root = new SceneObject("Placeholder") { Size = new Vector2(720, 1280) };
        root.AddComponent<Image>().Color = Color.Hex("#1d3557");
        var title = new SceneObject("Title", root) { Size = new Vector2(600, 120), LocalPosition = new Vector3(0, 200, 0) };
        var text = title.AddComponent<Text>();
        text.Content = "Tavrolo";
        text.FontSize = 96;
        text.Bold = true;
        var disc = new SceneObject("Disc", root) { Size = new Vector2(160, 160), LocalPosition = new Vector3(0, -100, 0) };
        disc.AddComponent<Image>().Picture = new Picture("disc", 128, 128, c =>
        {
            // Radius 60 around the centre of a 128-pixel picture leaves 4 pixels on each side for
            // the outline.
            c.FillCircle(64, 64, 60, Color.Hex("#e63946"));
            c.StrokeCircle(64, 64, 60, 6, Color.White);
        });
        // The label's own text is the only toggle state: the first press shows "Ludo!", the next
        // "Tavrolo" again. The literals here must match the starting text above, or the first
        // press merely restores "Tavrolo".
        disc.AddComponent<Button>().AddListener(() => text.Content = text.Content == "Tavrolo" ? "Ludo!" : "Tavrolo");
    }
}
