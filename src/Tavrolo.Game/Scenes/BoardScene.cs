using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

/// <summary>Builds the board scene's objects and wires their components.</summary>
public static class BoardScene
{
    public static void Build(Scene scene)
    {
        var root = new SceneObject("BoardScreen") { Size = new System.Numerics.Vector2(720, 1280) };
        root.AddComponent<Image>().Color = Color.Hex("#1d3557");
        var title = new SceneObject("Title", root) { Size = new System.Numerics.Vector2(600, 120) };
        var text = title.AddComponent<Text>();
        text.Content = "Board";
        text.FontSize = 64;
    }
}
