using System.Numerics;
using Tavrolo.Game.Login;
using Tavrolo.Game.Login.Art;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Login;

/// <summary>A hidden full-screen wait with a spinner and a caption, closed by the screen when the sign-in is done.</summary>
public static class LoadingPanel
{
    public static SceneObject Compose(string name, SceneObject parent, loginScene screen, string caption)
    {
        var panel = Ui.Panel(parent, name, Vector2.Zero, parent.Size, color: LoginArt.Night.WithAlpha(0.88f)).Stretched();
        var spinner = Ui.Panel(panel, "Spinner", new Vector2(0, 40), new Vector2(120, 120), LoginArt.Spinner());
        spinner.AddComponent<Spin>();
        Ui.Label(panel, "Caption", caption, new Vector2(0, -80), new Vector2(600, 60), 36, LoginArt.Cream, bold: true);
        var wait = panel.AddComponent<LoginLoadingWait>();
        wait.screen = screen;

        // A slow answer: say what is awaited, and let the player go on offline while the sign-in carries on.
        var slow = Ui.Group(panel, "SlowNotice", new Vector2(0, -250), new Vector2(640, 260));
        var detail = Ui.Label(slow, "Detail", LoginLoadingWait.SlowText, new Vector2(0, 60), new Vector2(600, 110), 26, Color.Hex("#c9d6ea"));
        detail.Wrap = true;
        Ui.Button(slow, "PlayOfflineButton", "Play offline", new Vector2(0, -60), new Vector2(360, 88), LoginArt.Look(LoginArt.GuestGreen),
            screen.PlayOffline);
        slow.SetActive(false);
        wait.SlowNotice = slow;
        panel.SetActive(false);
        return panel;
    }
}
