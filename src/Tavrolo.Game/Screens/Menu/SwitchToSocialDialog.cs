/*
 * Puts a confirmation between the Facebook control and the log-in it starts. Compose builds a
 * hidden full-screen panel with a card and two buttons, then makes the control open that panel
 * instead of acting at once. "Sign in" hides the panel and then calls the handler's log-in, while
 * "Cancel" and Escape only hide it.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>
/// The question before a guest's Facebook control signs the guest out: the switch happens only on "Sign in".
/// </summary>
public static class SwitchToSocialDialog
{
    public const string Question = "Sign the guest out?";
    public const string Explanation = "Signing in with Facebook signs the guest out on this device.";

    public static void Compose(SceneObject overlays, MenuScreenHandler handler, Button facebookControl)
    {
        var panel = MenuScreens.FullScreen(overlays, "SwitchToSocialPanel", MenuArt.Dim);
        var card = Ui.Panel(panel, "Card", Vector2.Zero, new Vector2(600, 360), MenuArt.Card(600, 360));
        Ui.Label(card, "Text", Question, new Vector2(0, 100), new Vector2(540, 70), 40, MenuArt.Ink, bold: true);
        Ui.Label(card, "Body", Explanation, new Vector2(0, 20), new Vector2(520, 90), 28, MenuArt.Ink);
        Ui.Button(card, "SwitchYesBt", "Sign in", new Vector2(-130, -100), new Vector2(220, 90), MenuArt.Look(MenuButtonStyle.Facebook), () =>
        {
            panel.SetActive(false);
            handler.OnFbLogInBtClick();
        });
        Ui.Button(card, "SwitchNoBt", "Cancel", new Vector2(130, -100), new Vector2(220, 90), MenuArt.Look(MenuButtonStyle.Green), () => panel.SetActive(false));
        panel.AddComponent<EscapeCloses>().Close = () => panel.SetActive(false);
        panel.SetActive(false);

        // Earlier actions must go first, or the control would still run them beside the question.
        // Whatever was added before this call is lost.
        facebookControl.RemoveAllListeners();
        facebookControl.AddListener(() => panel.SetActive(true));
    }
}
