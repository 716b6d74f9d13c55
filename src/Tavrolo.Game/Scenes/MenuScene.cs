using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

/// <summary>Builds the menu scene's objects and wires their components.</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        var root = new SceneObject("MenuScreen") { Size = new System.Numerics.Vector2(720, 1280) };
        root.AddComponent<Image>().Color = Color.Hex("#1d3557");
        var title = new SceneObject("Title", root) { Size = new System.Numerics.Vector2(600, 120) };
        var text = title.AddComponent<Text>();
        text.Content = "Menu";
        text.FontSize = 64;
    }
}
