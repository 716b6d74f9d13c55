using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The versus panel: who plays whom while an online game gathers, with a control to leave.</summary>
public static class VersusScreen
{
    public static void Compose(SceneObject root, MenuScreenHandler handler)
    {
        var versus = MenuScreens.FullScreen(root, "versusPanel", MenuArt.Dim);
        handler.versusPanel = versus;
        var card = Ui.Panel(versus, "VersusCard", Vector2.Zero, new Vector2(640, 700), MenuArt.Card(640, 700));
        Ui.Label(card, "Title", "Versus", new Vector2(0, 290), new Vector2(560, 70), 44, MenuArt.Ink, bold: true);
        handler.UiplayerParentInVersusPanel = Ui.Group(card, "UiplayerParentInVersusPanel", Vector2.Zero, new Vector2(600, 520));
        Ui.Button(card, "LeaveBt", "Leave", new Vector2(0, -290), new Vector2(220, 80), MenuArt.Look(MenuButtonStyle.Red), () =>
        {
            handler.OnDisconenct();
            versus.SetActive(false);
        }, fontSize: 32);
        versus.SetActive(false);
    }
}
