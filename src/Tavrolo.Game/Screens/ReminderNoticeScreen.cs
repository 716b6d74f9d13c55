/*
 * Supplies the look of the reminder card, while ReminderNotice receives the finished parts and
 * controls them. Title and text start empty, to be filled for each reminder.
 */
using System.Numerics;
using Tavrolo.Game.Ads;
using Tavrolo.Game.Screens.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens;

/// <summary>The card at the top of the window in which a desktop shows a reminder that has fired.</summary>
public static class ReminderNoticeScreen
{
    /// <summary>
    /// Later shapes paint over earlier ones, so the coloured disc must come first. The rectangle
    /// spans x 19 to 51, the full width of the circle above it, which gives the bell straight
    /// sides.
    /// </summary>
    private static readonly Picture Bell = new("reminder-bell", 70, 70, c =>
    {
        c.FillCircle(35, 35, 34, Color.Hex("#ffb703"));
        c.FillCircle(35, 30, 16, Color.White);
        c.FillRect(19, 30, 32, 14, Color.White);
        c.FillRoundedRect(13, 42, 44, 7, 3.5f, Color.White);
        c.FillCircle(35, 53, 5, Color.White);
        c.FillCircle(35, 13, 3.5f, Color.White);
    });

    public static ReminderNotice Compose() => ReminderNotice.Create(root =>
    {
        // Anchoring turns the present place into an offset from the parent's top centre, so the
        // card keeps its distance from the top edge when the height changes.
        var panel = Ui.Panel(root, "ReminderPanel", new Vector2(0, 540), new Vector2(680, 150), MenuArt.Card(680, 150)).Anchored(new Vector2(0.5f, 1));
        Ui.Picture(panel, "Bell", new Vector2(-280, 0), new Vector2(70), Bell);
        var title = Ui.Label(panel, "Title", "", new Vector2(20, 32), new Vector2(480, 50), 34, MenuArt.Ink, TextAnchor.MiddleLeft, bold: true);
        var body = Ui.Label(panel, "Text", "", new Vector2(20, -26), new Vector2(480, 70), 26, MenuArt.Ink, TextAnchor.MiddleLeft);
        var close = Ui.Button(panel, "CloseBt", "X", new Vector2(290, 40), new Vector2(56, 56), MenuArt.Look(MenuButtonStyle.Small), fontSize: 28);
        return (panel, title, body, close);
    });
}
