/*
 * Gives ReminderNotice.Create a builder that draws the strip under the root it receives and
 * returns the pieces the notice works with: the panel, two texts that start empty, and the close
 * button.
 */
using System.Numerics;
using Tavrolo.Game.Ads;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

/// <summary>The strip at the top of the window in which a desktop shows a reminder that has fired.</summary>
public static class ReminderNoticeScene
{
    public static ReminderNotice Create() => ReminderNotice.Create(root =>
    {
        // Centred at y 540 and 150 high, the strip ends at 615, 25 short of the upright design's
        // top edge.
        var panel = MenuScene.Panel(root, "ReminderPanel", new Vector2(680, 150), new Vector2(0, 540), MenuArt.Card(680, 150));
        MenuScene.Panel(panel, "Bell", new Vector2(70, 70), new Vector2(-280, 0), MenuArt.Badge).GetComponent<Image>()!.RaycastTarget = false;
        var title = MenuScene.Label(panel, "Title", "", new Vector2(40, 32), new Vector2(520, 50), 34, MenuArt.Ink, TextAnchor.MiddleLeft);
        title.Bold = true;
        var body = MenuScene.Label(panel, "Text", "", new Vector2(40, -26), new Vector2(520, 70), 26, MenuArt.Ink, TextAnchor.MiddleLeft);
        var close = MenuScene.MakeButton(panel, "CloseBt", "X", new Vector2(56, 56), new Vector2(300, 40), MenuScene.ButtonStyle.Small, 28);
        return (panel, title, body, close);
    });
}
