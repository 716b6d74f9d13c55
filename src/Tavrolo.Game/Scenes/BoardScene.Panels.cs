using System.Numerics;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

// The player panels on their places, the chat control, the winner panel, the leave and idle-kick notices.
public static partial class BoardScene
{
    /// <summary>Where the leave control and the chat control sit: the bottom corners, below the bottom panels.</summary>
    public static readonly Vector3 LeaveButtonPosition = new(-320, -606, 0);
    public static readonly Vector3 ChatButtonPosition = new(320, -606, 0);

    static partial void ComposePanels(BoardParts parts)
    {
        var lm = parts.LevelManager;
        for (var b = 1; b <= 4; b++)
        {
            var panel = BoxPanels.Create(parts.Places[MultiplayerManager.PlaceOfBox(1, b) - 1], b, lm);
            panel.SetMychildBoxesPosition();
            parts.Panels[b - 1] = panel;
        }

        var leave = DialogButton(parts.Screen, "LeaveGameBt", "", new Vector2(72, 72), LeaveButtonPosition, PanelArt.LeaveIcon);
        leave.AddListener(lm.ShowDisconnectWarning);

        var chat = ChatControler.Create(parts.Screen, parts.Panels, lm);
        chat.ChatBt!.SceneObject.LocalPosition = ChatButtonPosition;
        chat.ChatBt.SceneObject.Size = new Vector2(80, 80);
        chat.SceneObject.SetActive(false); // shown online only
        parts.Chaticon = chat.SceneObject;

        var winner = WinCanvasPanel.Create(parts.Screen, lm);
        lm.WinCanvasPanel = winner;
        lm.WinParticles = winner.WinParticles;
        parts.WinCanvasPanel = winner.SceneObject;
        parts.WinParticles = winner.WinParticles;
        parts.playerPositions = winner.FirstPlayerPosition?.SceneObject.Parent;
        parts.FirstPlayerPosition = winner.FirstPlayerPosition?.SceneObject;
        parts.SecondPlayerPosition = winner.SecondPlayerPosition?.SceneObject;
        parts.ThirdPlayerPosition = winner.ThirdPlayerPosition?.SceneObject;
        parts.ForthPlayerPosition = winner.ForthPlayerPosition?.SceneObject;
        parts.ThirdPositionBar = winner.ThirdPositionBar;
        parts.ForthPositionBar = winner.ForthPositionBar;
        parts.Crown2nd = winner.Crown2nd;
        parts.LostText2nd = winner.LostText2nd;
        parts.Wontext = winner.Wontext;
        parts.YellowWinnerBar = winner.YellowWinnerBar;

        var warning = Dialog(parts.Screen, "DisconenctWarningPanel", "Leave this game?",
            "The game goes on without you.", ("Leave", PanelArt.RedButton, lm.DisconnectFromGame), ("Stay", PanelArt.GreenButton, lm.CloseDisconnectWarning));
        lm.DisconenctWarningPanel = warning;
        parts.DisconenctWarningPanel = warning;

        var kicked = Dialog(parts.Screen, "KickedDcPanel", "You were away",
            "You were idle too long and have left the match.", ("Main menu", PanelArt.GreenButton, lm.MainMenuAfterKicked));
        lm.KickedDcPanel = kicked;
        parts.KickedDcPanel = kicked;

        new SceneObject("AutokickIdle", parts.Screen).AddComponent<AutokickIdle>();
    }

    /// <summary>A hidden full-screen notice: a dimmed backdrop that catches touches, a card with a title, a line of
    /// text and one or two buttons.</summary>
    private static SceneObject Dialog(SceneObject parent, string name, string title, string body, params (string Label, Picture Look, Action Click)[] buttons)
    {
        var root = new SceneObject(name, parent) { Size = new Vector2(720, 1280) };
        root.AddComponent<Image>().Color = Color.Black.WithAlpha(0.6f);
        var card = new SceneObject("Card", root) { Size = new Vector2(560, 360) };
        var cardImage = card.AddComponent<Image>();
        cardImage.Picture = PanelArt.DialogCard;
        PanelText(card, "Title", title, new Vector3(0, 110, 0), new Vector2(500, 60), 40, Color.White);
        PanelText(card, "Body", body, new Vector3(0, 30, 0), new Vector2(480, 90), 28, Color.Hex("#c9d6ea"));
        for (var i = 0; i < buttons.Length; i++)
        {
            var x = buttons.Length == 1 ? 0 : (i == 0 ? -130 : 130);
            var (label, look, click) = buttons[i];
            DialogButton(card, label.Replace(" ", "") + "Bt", label, new Vector2(220, 80), new Vector3(x, -105, 0), look).AddListener(click);
        }
        root.SetActive(false);
        return root;
    }

    private static Button DialogButton(SceneObject parent, string name, string label, Vector2 size, Vector3 at, Picture look)
    {
        var obj = new SceneObject(name, parent) { Size = size, LocalPosition = at };
        var image = obj.AddComponent<Image>();
        image.Picture = look;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label.Length > 0) PanelText(obj, "Label", label, default, size - new Vector2(16, 10), 30, Color.White);
        return button;
    }

    private static Text PanelText(SceneObject parent, string name, string content, Vector3 at, Vector2 size, float fontSize, Color color)
    {
        var text = new SceneObject(name, parent) { Size = size, LocalPosition = at }.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Bold = true;
        text.Color = color;
        return text;
    }

    /// <summary>Pictures of the board's notices and controls, drawn by code.</summary>
    private static class PanelArt
    {
        public static readonly Picture DialogCard = new("dialog_card", 560, 360, c =>
        {
            c.FillRoundedRect(0, 0, c.Width, c.Height, 30, Color.Hex("#0b1020"));
            c.FillRoundedRect(3, 3, c.Width - 6, c.Height - 6, 28, Color.Hex("#1f2a40"));
            c.StrokeRoundedRect(3, 3, c.Width - 6, c.Height - 6, 28, 3, Color.Hex("#46587a"));
        });

        public static readonly Picture GreenButton = Plain("button_green", Color.Hex("#2fb36a"), Color.Hex("#1e7a46"));
        public static readonly Picture RedButton = Plain("button_red", Color.Hex("#e5484d"), Color.Hex("#a8262b"));

        private static Picture Plain(string name, Color face, Color edge) => new(name, 220, 80, c =>
        {
            c.FillRoundedRect(0, 4, c.Width, c.Height - 4, 36, edge);
            c.FillRoundedRect(0, 0, c.Width, c.Height - 6, 36, face);
        });

        /// <summary>A round control with a door and an arrow pointing out of it.</summary>
        public static readonly Picture LeaveIcon = new("leave_icon", 80, 80, c =>
        {
            c.FillCircle(40, 42, 38, Color.Hex("#0b1020").WithAlpha(0.5f));
            c.FillCircle(40, 40, 36, Color.Hex("#e5484d"));
            var w = Color.White;
            c.StrokeRoundedRect(20, 20, 24, 40, 3, 4, w);
            c.Line(34, 40, 62, 40, 5, w);
            c.Line(52, 30, 62, 40, 5, w);
            c.Line(52, 50, 62, 40, 5, w);
        });
    }
}
