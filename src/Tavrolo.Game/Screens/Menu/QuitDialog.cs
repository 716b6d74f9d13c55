/*
 * Builds the quit question on the overlay layer, hidden, and stores it in handler.gameQuitPanel so
 * that the handler can reach it. Yes runs YesQuitGame, while No and escape both run
 * DisableGameQuitPanel.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The question before the game closes.</summary>
public static class QuitDialog
{
    public static void Compose(SceneObject overlays, MenuScreenHandler handler)
    {
        var quit = MenuScreens.FullScreen(overlays, "gameQuitPanel", MenuArt.Dim);
        var card = Ui.Panel(quit, "Card", Vector2.Zero, new Vector2(560, 320), MenuArt.Card(560, 320));
        Ui.Label(card, "Text", "Quit Tavrolo?", new Vector2(0, 70), new Vector2(500, 80), 44, MenuArt.Ink, bold: true);
        Ui.Button(card, "YesBt", "Yes", new Vector2(-120, -70), new Vector2(200, 90), MenuArt.Look(MenuButtonStyle.Red), handler.YesQuitGame);
        Ui.Button(card, "NoBt", "No", new Vector2(120, -70), new Vector2(200, 90), MenuArt.Look(MenuButtonStyle.Green), handler.DisableGameQuitPanel);
        // Escape counts as No, so backing out of the question takes the same path as declining it.
        quit.AddComponent<EscapeCloses>().Close = handler.DisableGameQuitPanel;
        quit.SetActive(false);
        handler.gameQuitPanel = quit;
    }
}
