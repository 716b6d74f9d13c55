/*
 * Builds the guest sign-in panel, hidden, and wires it to two objects. The loginScene receives the
 * panel, the id text, the message and the buttons, and its methods handle closing, continuing and
 * playing offline; the GuestLoginData receives the preview image and the face objects, and handles
 * a click on a face. The wide Continue and a narrower pair of buttons occupy the same row, so the
 * pair starts hidden and the screen holds references to switch between them.
 */
using System.Numerics;
using Tavrolo.Game.Login;
using Tavrolo.Game.Login.Art;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Login;

/// <summary>The guest sign-in panel: the guest id, the chosen face and the sixteen faces to choose from.</summary>
public static class GuestLoginPanel
{
    public static void Compose(SceneObject parent, loginScene screen, GuestLoginData guest)
    {
        var panel = Ui.Panel(parent, "GuestLoginPanel", Vector2.Zero, parent.Size, color: Color.Black.WithAlpha(0.6f)).Stretched();
        screen.guestLoginPanel = panel;
        var card = Ui.Panel(panel, "Card", new Vector2(0, 0), new Vector2(660, 1060), LoginArt.Rounded(660, 1060, 40, LoginArt.Cream));
        Ui.Label(card, "Title", "Play as Guest", new Vector2(0, 470), new Vector2(500, 70), 46, LoginArt.Ink, bold: true);
        var close = Ui.Panel(card, "CloseButton", new Vector2(280, 480), new Vector2(64, 64), LoginArt.Cross());
        close.AddComponent<Button>().AddListener(screen.CloseGuestLoginPanel);

        Ui.Label(card, "IdCaption", "Your guest id", new Vector2(0, 410), new Vector2(500, 36), 24, Color.Hex("#6b7280"));
        screen.GuestIdTextInGuesLoginPanel = Ui.Label(card, "GuestId", "", new Vector2(0, 370), new Vector2(560, 56), 38, LoginArt.Ink, bold: true);

        var preview = Ui.Panel(card, "GuestDp", new Vector2(0, 240), new Vector2(170, 170), LoginArt.Rounded(170, 170, 85, Color.Hex("#d9dee7")));
        guest.GuestDp = preview.GetComponent<Image>();
        Ui.Label(card, "ChooseFace", "Choose your face", new Vector2(0, 128), new Vector2(500, 40), 28, LoginArt.Ink, bold: true);

        // Four rows of faces between the caption and the button, with room for the ring around the chosen one.
        const float face = 108, step = 124;
        // The square reaches from y 102 down to -394 on the card, between the caption, which ends
        // at 108, and the buttons, which start at -426. A seventeenth face would open a fifth row
        // at -456, on top of the buttons.
        var grid = Ui.Group(card, "Faces", new Vector2(0, -146), new Vector2(4 * step, 4 * step));
        var faces = GuestFaces.All();
        for (var n = 1; n <= GuestFaces.Count; n++)
        {
            // Numbers run left to right, then down: 6 gives column 1, row 1, so x is (1 - 1.5) *
            // 124 = -62 and y is (1.5 - 1) * 124 = 62.
            var col = (n - 1) % 4;
            var row = (n - 1) / 4;
            var faceObj = Ui.Panel(grid, n.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2((col - 1.5f) * step, (1.5f - row) * step), new Vector2(face, face), faces[n - 1]);
            // At 108 + 16 = 124 the ring is exactly one step wide, so it reaches a neighbour's
            // ring without overlapping it.
            var highlight = Ui.Panel(faceObj, "Highlight", Vector2.Zero, new Vector2(face + 16, face + 16), LoginArt.FaceHighlight());
            highlight.GetComponent<Image>()!.RaycastTarget = false;
            highlight.SetActive(false);
            var button = faceObj.AddComponent<Button>();
            var target = faceObj;
            button.AddListener(() => guest.OnFaceSelectedclick(target));
            guest.faces.Add(faceObj);
        }

        var continueBt = Ui.Button(card, "ContinueButton", "Continue", new Vector2(0, -470), new Vector2(460, 88), LoginArt.Look(LoginArt.GuestGreen), screen.GuestLoginContinueBtClicked);
        screen.GuestContinueWide = continueBt.SceneObject;

        // A slow or failed try: why, then a retry (the same Continue, beside it) and a way to play at once.
        var message = Ui.Label(card, "GuestMessage", "", new Vector2(0, -404), new Vector2(620, 36), 21, Color.Hex("#b42318"));
        message.SceneObject.SetActive(false);
        screen.GuestPanelMessage = message;
        var narrow = Ui.Button(card, "TryAgainButton", "Continue", new Vector2(-155, -470), new Vector2(290, 88), LoginArt.Look(LoginArt.GuestGreen),
            screen.GuestLoginContinueBtClicked);
        narrow.SceneObject.SetActive(false);
        screen.GuestContinueNarrow = narrow.SceneObject;
        // Looked up by the child's name; if there is no "Label" the caption stays null.
        screen.GuestContinueCaption = narrow.SceneObject.Find("Label")?.GetComponent<Text>();
        var offline = Ui.Button(card, "GuestPlayOfflineButton", "Play offline", new Vector2(155, -470), new Vector2(290, 88),
            LoginArt.Look(Color.Hex("#5b6472")), screen.PlayOffline);
        offline.SceneObject.SetActive(false);
        screen.GuestPlayOfflineBt = offline.SceneObject;
        // Enter presses whichever Continue is shown.
        panel.EnterPresses(continueBt, narrow);
        panel.SetActive(false);
    }
}
