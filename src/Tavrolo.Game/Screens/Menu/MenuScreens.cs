using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>Pieces the menu's screens share: full-screen panels, the title bar, balance pills, warning strips.</summary>
public static class MenuScreens
{
    /// <summary>Where a screen's title bar sits: the top of the canvas.</summary>
    public static readonly Vector2 TitleBarPosition = new(0, 575);

    /// <summary>A full-screen panel over its parent (the menu's root): the menu's background, or a dimmed backdrop.</summary>
    public static SceneObject FullScreen(SceneObject parent, string name, Picture? picture) =>
        Ui.Panel(parent, name, Vector2.Zero, parent.Size, picture).Stretched();

    /// <summary>An invisible full-screen layer that only groups what is drawn on it.</summary>
    public static SceneObject Layer(SceneObject parent, string name) => Ui.Group(parent, name, Vector2.Zero, parent.Size).Stretched();

    /// <summary>The dark bar at the top of a screen with its title and a back control at its left.</summary>
    public static SceneObject TitleBar(SceneObject screen, string title, string backName, Action back, float titleX = 60, float titleSize = 46)
    {
        var bar = Ui.Panel(screen, "TitleBar", TitleBarPosition, new Vector2(720, 130), MenuArt.HeaderPanel).Anchored(new Vector2(0.5f, 1));
        Ui.Label(bar, "Title", title, new Vector2(titleX, 0), new Vector2(480, 90), titleSize, Color.White, bold: true);
        Ui.Button(bar, backName, "Back", new Vector2(-270, 0), new Vector2(150, 76), MenuArt.Look(MenuButtonStyle.Small), back, fontSize: 30);
        screen.AddComponent<EscapeCloses>().Close = back; // Esc goes back, as the Back control does
        return bar;
    }

    /// <summary>A pill with an icon and an amount (gold, rupees); returns the amount's label.</summary>
    public static Text BalancePill(SceneObject parent, string name, string textName, Picture icon, Vector2 position)
    {
        var pill = Ui.Panel(parent, name, position, new Vector2(260, 80), MenuArt.GoldPill);
        Ui.Picture(pill, "Icon", new Vector2(-88, 0), new Vector2(56, 56), icon);
        return Ui.Label(pill, textName, "0", new Vector2(30, 0), new Vector2(170, 60), 34, Color.White, bold: true);
    }

    /// <summary>A hidden red strip with one line of text that lets touches through.</summary>
    public static SceneObject Notice(SceneObject parent, string name, string text, float y)
    {
        var notice = Ui.Panel(parent, name, new Vector2(0, y), new Vector2(680, 76), MenuArt.Warning, catchesTouches: false);
        Ui.Label(notice, "Text", text, Vector2.Zero, new Vector2(640, 70), 32, Color.White, bold: true);
        notice.AddComponent<NoticeGivesWay>();
        notice.SetActive(false);
        return notice;
    }

    /// <summary>
    /// Makes <paramref name="control"/> open <paramref name="screen"/>; with a <paramref name="needsServer"/> menu it
    /// first asks for the game server and shows the not-connected notice instead when there is none.
    /// </summary>
    public static void Opens(Button control, SceneObject screen, MenuScreenHandler? needsServer = null) =>
        control.AddListener(() =>
        {
            if (needsServer is not null && !needsServer.IsConnectedToserver())
            {
                needsServer.ShowNotConnectedToServer();
                return;
            }
            screen.SetActive(true);
        });
}
