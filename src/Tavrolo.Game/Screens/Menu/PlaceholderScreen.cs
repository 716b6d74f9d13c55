using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>A screen that is not built yet: its title, "Coming soon" and a back control.</summary>
public static class PlaceholderScreen
{
    /// <summary>Builds the hidden screen of <paramref name="control"/> (named after it: "StoreBt" opens "StoreScreen").</summary>
    public static SceneObject Compose(SceneObject root, string control, string title)
    {
        var name = control.EndsWith("Bt", StringComparison.Ordinal) ? control[..^2] + "Screen" : control + "Screen";
        var screen = MenuScreens.FullScreen(root, name, MenuArt.Background);
        MenuScreens.TitleBar(screen, title, "BackBt", () => screen.SetActive(false), titleX: 40, titleSize: 48);
        Ui.Label(screen, "Soon", "Coming soon", new Vector2(0, 60), new Vector2(600, 80), 40, Color.Hex("#dce6ff"));
        screen.SetActive(false);
        return screen;
    }
}
