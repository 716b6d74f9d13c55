/*
 * Builds the guest's profile editor as a hidden overlay and stores its preview picture, name field
 * and face controls on the menu handler, which does the selecting, saving and closing. The face
 * pictures come from the current profile, or from the built-in set when there is no profile or it
 * has none. Each face is a numbered control with a selection mark behind its picture, and a click
 * passes that control to the handler. Composing adds to the handler's list of faces without
 * clearing it, so it is meant to run once per handler.
 */
using System.Globalization;
using System.Numerics;
using Tavrolo.Game.Account;
using Tavrolo.Game.Login.Art;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The guest's profile editor: the name field and the sixteen faces.</summary>
public static class GuestEditorScreen
{
    public static void Compose(SceneObject overlays, MenuScreenHandler handler)
    {
        var editor = MenuScreens.FullScreen(overlays, "GuestUserEditPanel", MenuArt.Dim);
        var card = Ui.Panel(editor, "Card", new Vector2(0, -10), new Vector2(660, 1060), MenuArt.Card(660, 1060));
        Ui.Label(card, "Title", "Edit profile", new Vector2(0, 470), new Vector2(600, 70), 44, MenuArt.Ink, bold: true);

        var previewFrame = Ui.Panel(card, "PreviewFrame", new Vector2(-210, 330), new Vector2(150, 150), MenuArt.PhotoRing);
        handler.DpinGuestEditPanel = Ui.Picture(previewFrame, "DpinGuestEditPanel", Vector2.Zero, new Vector2(132, 132), MenuArt.NoPhoto,
            preserveAspect: true);
        handler.DpinGuestEditPanel.ClipToCircle = true;

        Ui.Label(card, "NameLabel", "Name", new Vector2(85, 385), new Vector2(380, 40), 28, MenuArt.Ink, TextAnchor.MiddleLeft);
        var input = Ui.Field(card, "InputfieldInGuestEditPanel", "", new Vector2(85, 325), new Vector2(380, 80), MenuArt.Field,
            InputContent.Name, 16);
        handler.InputfieldInGuestEditPanel = input;
        handler.InputfieldPlaceHolder = input.Placeholder;

        Ui.Label(card, "FacesLabel", "Choose a face", new Vector2(0, 215), new Vector2(600, 44), 30, MenuArt.Ink);
        var faces = FacesFor(UserInfo.instance);
        var grid = Ui.Group(card, "facesInGuestEditPanel", new Vector2(0, -90), new Vector2(600, 560));
        for (var n = 1; n <= UserInfo.GuestFaceCount; n++)
        {
            // Faces fill rows of four from the top left, with 144 between centres. Face 6 gives
            // column 1 and row 1, so it lands at (-72, 72).
            var col = (n - 1) % 4;
            var rowIndex = (n - 1) / 4;
            var control = Ui.Group(grid, n.ToString(CultureInfo.InvariantCulture), new Vector2(-216 + col * 144, 216 - rowIndex * 144),
                new Vector2(128, 128));
            // First child: the selection mark, drawn behind the face.
            Ui.Panel(control, "Selected", Vector2.Zero, new Vector2(136, 136), MenuArt.SelectionRing).SetActive(false);
            // With fewer pictures than controls, the remaining controls show the empty photo
            // instead of reading past the end of the list.
            Ui.Panel(control, "Face", Vector2.Zero, new Vector2(112, 112), n <= faces.Count ? faces[n - 1] : MenuArt.NoPhoto)
                .GetComponent<Image>()!.PreserveAspect = true;
            // The control itself has no picture; this transparent image gives the button an area
            // to be clicked over its full 128 by 128.
            control.AddComponent<Image>().Color = Color.Clear;
            // The variable belongs to one pass of the loop, so each listener keeps the control of
            // its own face.
            var captured = control;
            control.AddComponent<Button>().AddListener(() => handler.OnFaceSelectedclick(captured));
            // Added in number order, so face n is at index n - 1 of an initially empty list.
            handler.facesInGuestEditPanel.Add(control);
        }

        var save = Ui.Button(card, "SaveBt", "Save", new Vector2(-140, -455), new Vector2(240, 90), MenuArt.Look(MenuButtonStyle.Green), handler.SaveEditedInfo);
        Ui.Button(card, "CloseBt", "Close", new Vector2(140, -455), new Vector2(240, 90), MenuArt.Look(MenuButtonStyle.Small),
            handler.CloseGuestUserEditPanel);
        // Enter saves, Esc closes, as the two buttons do.
        editor.EnterPresses(save);
        editor.AddComponent<EscapeCloses>().Close = handler.CloseGuestUserEditPanel;
        // In a wide window the name and the buttons stand on the left of a wide card, the faces on the right.
        WideScreen.For(editor, (wide, canvas) =>
        {
            var size = new Vector2(1160, 620);
            wide.Reshape(card, size, MenuArt.Card);
            // Shrinks the card to leave 20 free on every side, and never enlarges it. On a canvas
            // of 1000 by 700 the width gives 960 / 1160 = 0.83 and the height 660 / 620 = 1.06, so
            // 0.83 is used.
            wide.Put(card, Vector2.Zero, MathF.Min(1f, MathF.Min((canvas.X - 40) / size.X, (canvas.Y - 40) / size.Y)));
            wide.Put(card.Find("Title")!, new Vector2(-290, 240));
            wide.Put(previewFrame, new Vector2(-470, 90));
            wide.Put(card.Find("NameLabel")!, new Vector2(-200, 145));
            wide.Put(input.SceneObject, new Vector2(-200, 85));
            wide.Put(card.Find("FacesLabel")!, new Vector2(290, 270));
            // At 0.95 the grid is 532 high, so around -25 it reaches from 241 to -291: just under
            // the label's lower edge at 248 and inside the card's at -310.
            wide.Put(grid, new Vector2(290, -25), 0.95f);
            wide.Put(save.SceneObject, new Vector2(-420, -200));
            wide.Put(card.Find("CloseBt")!, new Vector2(-160, -200));
        }, card);
        editor.SetActive(false);
        handler.GuestUserEditPanel = editor;
    }

    /// <summary>The guest faces of the profile; a profile set up without any gets the menu's own.</summary>
    private static List<Picture> FacesFor(UserInfo? profile)
    {
        if (profile is null) return GuestFaces.All();
        // The built-in faces are stored on the profile, so later readers of it get the same list
        // as this editor. Without a profile there is nowhere to keep them.
        if (profile.GuestFaceSprites.Count == 0) profile.GuestFaceSprites = GuestFaces.All();
        return profile.GuestFaceSprites;
    }
}
