/*
 * Builds the chat control in code: the component, its opening button and the hidden panel with a
 * button for each picture. Create fills the picture lists first, because the button loops run over
 * them. Presses go to clickedOnChatBt and clickedOnEmojiBt, which read the picture's name back
 * from the pressed object, so where each button keeps its picture must match what those methods
 * expect.
 */
using System.Numerics;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView;

public sealed partial class ChatControler
{
    public static readonly Vector2 SheetSize = new(680, 680);

    /// <summary>
    /// Builds the chat control under <paramref name="parent"/>: the round button "ChatBt" that opens the panel and
    /// the panel "ChatPanel" (a backdrop that closes it and a sheet of ten chat and ten emoji buttons). Move
    /// "ChatBt" where it belongs; the panel covers the reference canvas around the parent's origin.
    /// </summary>
    public static ChatControler Create(SceneObject? parent, IReadOnlyList<BoxInfo?> panels, IBoxTurnEngine? turnEngine = null)
    {
        var root = new SceneObject("ChatControler", parent);
        var chat = root.AddComponent<ChatControler>();
        // May be null; the TurnEngine property then looks one up when a message first needs a
        // panel.
        chat.levelManager = turnEngine;
        chat.ChatSprites = ChatArt.ChatPictures();
        chat.EmojisSprites = ChatArt.EmojiPictures();
        // A list shorter than four leaves the remaining panels null, and messages for those boxes
        // are not shown.
        chat.BoxInfo1 = panels.ElementAtOrDefault(0);
        chat.BoxInfo2 = panels.ElementAtOrDefault(1);
        chat.BoxInfo3 = panels.ElementAtOrDefault(2);
        chat.BoxInfo4 = panels.ElementAtOrDefault(3);

        var bt = new SceneObject("ChatBt", root) { Size = new Vector2(88, 88) };
        bt.AddComponent<Image>().Picture = ChatArt.ChatIcon();
        chat.ChatBt = bt.AddComponent<Button>();
        chat.ChatBt.AddListener(chat.EnableChatPanel);

        var panel = new SceneObject("ChatPanel", root);
        chat.ChatPanel = panel;
        // Created before the sheet so that it lies behind it, and a press beside the sheet closes
        // the panel.
        var backdrop = new SceneObject("Backdrop", panel) { Size = new Vector2(720, 1280) };
        backdrop.AddComponent<Image>().Color = Color.Black.WithAlpha(0.55f);
        backdrop.AddComponent<Button>().AddListener(chat.CloseChatPanel);

        var sheet = new SceneObject("Sheet", panel) { Size = SheetSize };
        sheet.AddComponent<Image>().Picture = ChatArt.PanelSheet((int)SheetSize.X, (int)SheetSize.Y);
        var top = SheetSize.Y / 2;

        var title = new SceneObject("Title", sheet) { Size = new Vector2(400, 60), LocalPosition = new Vector3(0, top - 40, 0) };
        var titleText = title.AddComponent<Text>();
        titleText.Content = "Chat";
        titleText.FontSize = 34;
        titleText.Bold = true;
        titleText.Color = Color.White;

        var close = new SceneObject("CloseChatPanel", sheet) { Size = new Vector2(60, 60), LocalPosition = new Vector3(SheetSize.X / 2 - 44, top - 40, 0) };
        close.AddComponent<Image>().Picture = ChatArt.CloseIcon();
        close.AddComponent<Button>().AddListener(chat.CloseChatPanel);

        // Ten chat messages in two columns, then ten emoji in two rows of five.
        for (var i = 0; i < chat.ChatSprites.Count; i++)
        {
            var col = i % 2;
            var row = i / 2;
            // Rows go down from the sheet's top edge at 340: i = 3 is column 1, row 1, so x = 160
            // and y = 340 - 118 - 66 = 156.
            var at = new Vector3(col == 0 ? -160 : 160, top - 118 - row * 66, 0);
            var button = new SceneObject($"ChatButton{i + 1}", sheet) { Size = new Vector2(300, 58), LocalPosition = at };
            var hit = button.AddComponent<Image>();
            // Invisible, but gives the button an area to press; the picture is on the child.
            hit.Color = Color.Clear;
            // Must stay the button's first child, since clickedOnChatBt takes the picture from
            // child 0.
            var face = new SceneObject("Picture", button) { Size = new Vector2(296, 56) };
            var faceImage = face.AddComponent<Image>();
            faceImage.Picture = chat.ChatSprites[i];
            faceImage.RaycastTarget = false;
            ChatArt.AddCaption(face, 24);
            ChatArt.SetCaption(faceImage, chat.ChatSprites[i]);
            // Declared inside the loop body, so each listener keeps its own button; capturing i
            // would give them all its final value.
            var pressed = button;
            button.AddComponent<Button>().AddListener(() => chat.clickedOnChatBt(pressed));
        }
        for (var i = 0; i < chat.EmojisSprites.Count; i++)
        {
            var col = i % 5;
            var row = i / 5;
            // Leaves room for five chat rows of 66 and a gap of 40, so more than ten chat pictures
            // would run into the emoji. The rows lie at y = -148 and -264, and the lower one ends
            // at -314, inside the sheet's edge at -340.
            var at = new Vector3(-248 + col * 124, top - 118 - 5 * 66 - 40 - row * 116, 0);
            var button = new SceneObject($"EmojiButton{i + 1}", sheet) { Size = new Vector2(100, 100), LocalPosition = at };
            // Unlike a chat button, this one carries the picture itself, where clickedOnEmojiBt
            // looks for it.
            button.AddComponent<Image>().Picture = chat.EmojisSprites[i];
            var pressed = button;
            button.AddComponent<Button>().AddListener(() => chat.clickedOnEmojiBt(pressed));
        }
        panel.SetActive(false);
        return chat;
    }
}
