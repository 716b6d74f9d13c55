/*
 * Builds the part of the board screen that lies over and around the board, and wires its buttons
 * to the LevelManager. ComposePanels runs the build in a fixed order: player panels first, then
 * the prompts and chat that read them, then the dialogs, and last the notices, which need the
 * finished dialogs. Results travel through BoardParts and through fields set on the LevelManager,
 * so later steps and the running game reach the same objects. Positions here are for the upright
 * design; FollowWindow later finds several of these objects by name and moves and scales them to
 * the window.
 */
using System.Numerics;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Game.Screens;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

// The player panels on their places, the chat control, the winner panel, the leave and idle-kick notices.
public static partial class BoardScene
{
    /// <summary>Where the leave control and the chat control sit: the bottom corners, below the bottom panels.</summary>
    public static readonly Vector3 LeaveButtonPosition = new(-316, -596, 0);
    /// <summary>
    /// Mirrors the leave control's position across the vertical axis, in design units.
    /// ArrangementFor multiplies both by the canvas scale when upright, so at scale 0.5 the chat
    /// control stands at (158, -298); a wide window uses column positions instead.
    /// </summary>
    public static readonly Vector3 ChatButtonPosition = new(316, -596, 0);

    /// <summary>
    /// Fills the fields of BoardParts that stay null until the panels are composed. Order matters:
    /// parts.Panels must be full before ComposeTurnPrompts and ChatControler.Create, and the
    /// dialogs must exist before ComposeNews collects them.
    /// </summary>
    static partial void ComposePanels(BoardParts parts)
    {
        var lm = parts.LevelManager;
        for (var b = 1; b <= 4; b++)
        {
            // PlaceOfBox answers with a place number counted from 1, hence the -1 into Places. The
            // panel becomes a child of that place, so moving or scaling the place in FollowWindow
            // carries the panel along.
            var panel = BoxPanels.Create(parts.Places[MultiplayerManager.PlaceOfBox(1, b) - 1], b, lm);
            panel.SetMychildBoxesPosition();
            parts.Panels[b - 1] = panel;
        }

        ComposeTurnPrompts(parts);

        // FollowWindow looks this button up as "LeaveGameBt" and skips it when the name is not
        // found, so a rename here would leave it unplaced without an error. The label is empty
        // because the picture carries the meaning.
        Ui.Button(parts.Screen, "LeaveGameBt", "", new Vector2(LeaveButtonPosition.X, LeaveButtonPosition.Y), new Vector2(72, 72),
            PanelArt.Look(PanelArt.LeaveIcon), lm.ShowDisconnectWarning);

        ComposePlayControls(parts);
        ReplayControls.Compose(parts.Screen, lm, PanelArt.Look);

        var chat = ChatControler.Create(parts.Screen, parts.Panels, lm);
        // Create must have set ChatBt by now, or this line throws.
        chat.ChatBt!.SceneObject.LocalPosition = ChatButtonPosition;
        chat.ChatBt.SceneObject.Size = new Vector2(80, 80);
        chat.SceneObject.SetActive(false); // shown online only
        // The chat control's own object is kept, not its button: FollowWindow reads the
        // ChatControler from it to reach ChatBt and move that.
        parts.Chaticon = chat.SceneObject;
        // Online, the seat this device plays ("p1" to "p4"), beside the turn label; empty offline.
        parts.WhichPlayerText = Ui.Label(parts.Screen, "WhichPlayerText", "", new Vector2(-290, 532), new Vector2(100, 44), 30,
            Color.Hex("#ffd166"), bold: true, outline: Color.Black);

        var winner = WinCanvasPanel.Create(parts.Screen, lm);
        // The LevelManager gets the component, while BoardParts below gets the scene object behind
        // it.
        lm.WinCanvasPanel = winner;
        lm.WinParticles = winner.WinParticles;
        parts.WinCanvasPanel = winner.SceneObject;
        parts.WinParticles = winner.WinParticles;
        // The container of the finishing positions is taken as the parent of the first one, and
        // stays null if the panel has no first position.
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
        // LeaveQuestion gets the dialog's body text to work on. The lookup depends on the names
        // "Card" and "Body" given in Dialog; if either changed, Body would silently be null.
        var question = warning.AddComponent<LeaveQuestion>();
        question.levelManager = lm;
        question.Body = warning.Find("Card")?.Find("Body")?.GetComponent<Text>();
        parts.DisconenctWarningPanel = warning;
        // Esc on the board asks before leaving; Esc on that question stays.
        parts.Screen.AddComponent<EscapeCloses>().Close = lm.ShowDisconnectWarning;
        warning.AddComponent<EscapeCloses>().Close = lm.CloseDisconnectWarning;

        var lost = Dialog(parts.Screen, "ConnectionLostPanel", "Connection lost",
            "The game server cannot be reached. Back to the menu...", ("Main menu", PanelArt.GreenButton, lm.DisconnectFromGame));
        lm.ConnectionLostPanel = lost;

        var outOfStep = Dialog(parts.Screen, "OutOfStepPanel", "Left the game",
            "This board fell too far behind the game. Back to the menu...", ("Main menu", PanelArt.GreenButton, lm.DisconnectFromGame));
        lm.OutOfStepPanel = outOfStep;

        var kicked = Dialog(parts.Screen, "KickedDcPanel", "You were away",
            "You were idle too long and have left the match.", ("Main menu", PanelArt.GreenButton, lm.MainMenuAfterKicked));
        lm.KickedDcPanel = kicked;
        parts.KickedDcPanel = kicked;

        new SceneObject("AutokickIdle", parts.Screen).AddComponent<AutokickIdle>();

        // Comes last because the list is read once: a dialog made after this call would not be
        // among the toast's covers. WinCanvasPanel was filled in above.
        ComposeNews(parts, [warning, lost, outOfStep, kicked, parts.WinCanvasPanel, parts.YouranOutOfCanvasPanel]);
    }

    /// <summary>The name of the player on turn beside the turn label, and the board's notice in the middle of the
    /// board, under every dialog of the board.</summary>
    private static void ComposeNews(BoardParts parts, SceneObject?[] dialogs)
    {
        var lm = parts.LevelManager;
        var turn = parts.TurnIndicator.SceneObject.AddComponent<TurnLabel>();
        turn.Board = lm;
        turn.Label = parts.TurnOfPlayer;

        var holder = new SceneObject("BoardToast", parts.BoardRoot);
        // The toast and news components sit on the holder, so hiding the plate leaves the object
        // that carries them active. As a child of BoardRoot the notice scales with the board.
        var toast = holder.AddComponent<BoardToast>();
        var plate = Ui.Panel(holder, "ToastPlate", Vector2.Zero, ToastSize, PanelArt.ToastPlate, Color.White.WithAlpha(BoardToast.PlateAlpha), catchesTouches: false);
        // With a width of 560 the stripe is centred at -270 and covers -276 to -264. The label
        // below is 504 wide and starts at -252, which keeps the text 12 units clear of it.
        var stripe = Ui.Picture(plate, "ToastStripe", new Vector2(-ToastSize.X / 2 + 10, 0), new Vector2(12, ToastSize.Y - 16), PanelArt.ToastStripe);
        var label = Ui.NameLabel(plate, "ToastText", Vector2.Zero, new Vector2(ToastSize.X - 56, ToastSize.Y - 12), 30, bold: true);
        label.Outline = Color.Hex("#0b1020");
        plate.SetActive(false);
        toast.Plate = plate;
        toast.Label = label;
        toast.Stripe = stripe;
        foreach (var d in dialogs)
            if (d is not null) toast.Covers.Add(d);
        parts.Toast = toast;

        var news = holder.AddComponent<BoardNews>();
        // The toast is handed over before Attach, so the news has somewhere to show its messages
        // from the moment it is attached.
        news.Toast = toast;
        news.Attach(lm);

        // A spectator's board says so, at the board's top edge, and takes no touch.
        var banner = Ui.Panel(parts.BoardRoot, "WatchingBanner", new Vector2(0, 318), new Vector2(240, 56), PanelArt.ToastPlate,
            Color.White.WithAlpha(BoardToast.PlateAlpha), catchesTouches: false);
        var watching = Ui.NameLabel(banner, "WatchingText", Vector2.Zero, new Vector2(220, 48), 30, bold: true);
        watching.Content = LevelManager.WatchingText;
        watching.Outline = Color.Hex("#0b1020");
        banner.SetActive(false);
        // Built hidden; the LevelManager holds the reference through which it can be shown.
        lm.WatchingBanner = banner;
    }

    /// <summary>The board's notice: wide enough for two names, over the middle of the board.</summary>
    public static readonly Vector2 ToastSize = new(560, 66);

    /// <summary>How far the mute and the speed switches stand to the right of the leave control.</summary>
    public const float PlayControlStep = 88;

    /// <summary>The mute switch and, against the computer, the speed switch, beside the leave control.</summary>
    private static void ComposePlayControls(BoardParts parts)
    {
        var controls = new SceneObject("PlayControls", parts.Screen).AddComponent<PlayControls>();
        // Decided once, while the scene is built: true only in offline bot mode with no online
        // mode on, and false when there is no menu handler. The speed button is made either way.
        controls.SpeedOffered = Tavrolo.Game.Menu.MenuScreenHandler.instance is { OfflineBotMode: true, AnyOnlineMode: false };
        var at = new Vector2(LeaveButtonPosition.X, LeaveButtonPosition.Y);
        // The step of 88 leaves 16 units between buttons 72 wide: leave at -316, mute at -228,
        // speed at -140. FollowWindow repeats this spacing, scaled, and finds both switches by
        // name.
        controls.MuteButton = Ui.Button(parts.Screen, "MuteBt", "", at + new Vector2(PlayControlStep, 0), new Vector2(72, 72),
            PanelArt.Look(PlayControls.Plate), controls.ToggleMute);
        // Starts without a picture; PlayControls holds the image so that one can be set.
        controls.MuteIcon = Ui.Picture(controls.MuteButton.SceneObject, "Icon", Vector2.Zero, new Vector2(46, 58), null);
        controls.SpeedButton = Ui.Button(parts.Screen, "SpeedBt", "1x", at + new Vector2(2 * PlayControlStep, 0), new Vector2(72, 72),
            PanelArt.Look(PlayControls.Plate), controls.ToggleSpeed, fontSize: 30);
        // Relies on Ui.Button naming its text child "Label"; without that child this line throws.
        controls.SpeedLabel = controls.SpeedButton.SceneObject.Find("Label")!.GetComponent<Text>();
    }

    /// <summary>"Your turn" by each panel (where <see cref="TurnPrompt.Offset"/> puts it) and the ring on each panel's die.</summary>
    private static void ComposeTurnPrompts(BoardParts parts)
    {
        var prompts = new SceneObject("TurnPrompt", parts.Screen).AddComponent<TurnPrompt>();
        prompts.Board = parts.LevelManager;
        prompts.TurnLabel = parts.TurnOfPlayer;
        for (var b = 1; b <= 4; b++)
        {
            var panel = parts.Panels[b - 1];
            // A missing panel leaves its slots in Prompts and DieHints unset, and the other boxes
            // keep their index b - 1.
            if (panel is null) continue;
            prompts.Panels[b - 1] = panel;
            // The prompt hangs on the panel's place, not on the panel. The sign of the place's
            // height tells a top panel from a bottom one, which picks the offset; the upright
            // offset is only a start, as FollowWindow sets Wide later.
            var place = panel.SceneObject.Parent ?? parts.Screen;
            var prompt = Ui.Label(place, "YourTurnPrompt", TurnPrompt.YourTurn, TurnPrompt.Offset(wide: false, top: place.LocalPosition.Y > 0),
                new Vector2(260, 40), 28, BoxInfoArt.Gold, bold: true);
            prompt.Wrap = false;
            prompt.Outline = Color.Hex("#0b1020");
            prompt.SceneObject.SetActive(false);
            prompts.Prompts[b - 1] = prompt;
            if (panel.DiceOffline is { } die)
            {
                // The ring shares the die's parent, so the die's local position can be copied as
                // it is. It is read once, here.
                var hint = Ui.Picture(die.Parent ?? panel.SceneObject, "DieHint", new Vector2(die.LocalPosition.X, die.LocalPosition.Y),
                    new Vector2(104, 104), BoxInfoArt.DieHint);
                hint.SceneObject.SetActive(false);
                prompts.DieHints[b - 1] = hint;
            }
        }
    }

    /// <summary>A hidden full-screen notice: a dimmed backdrop that catches touches, a card with a title, a line of
    /// text and one or two buttons.</summary>
    private static SceneObject Dialog(SceneObject parent, string name, string title, string body, params (string Label, Picture Look, Action Click)[] buttons)
    {
        // Stretched makes the backdrop cover the window whatever its shape, so touches beside the
        // card are caught too.
        var root = Ui.Panel(parent, name, Vector2.Zero, parent.Size, color: Color.Black.WithAlpha(0.6f)).Stretched();
        var card = Ui.Panel(root, "Card", Vector2.Zero, new Vector2(560, 360), PanelArt.DialogCard);
        Ui.Label(card, "Title", title, new Vector2(0, 110), new Vector2(500, 60), 40, Color.White, bold: true);
        Ui.Label(card, "Body", body, new Vector2(0, 30), new Vector2(480, 90), 28, Color.Hex("#c9d6ea"), bold: true);
        for (var i = 0; i < buttons.Length; i++)
        {
            // One button is centred. Two, each 220 wide, stand at -130 and 130 with a gap of 40.
            // Any further button would land on the second one's spot, so the layout holds two at
            // most.
            var x = buttons.Length == 1 ? 0 : (i == 0 ? -130 : 130);
            var (label, look, click) = buttons[i];
            // The object's name is the label without spaces plus "Bt", so "Main menu" becomes
            // "MainmenuBt"; changing a label also changes the name.
            Ui.Button(card, label.Replace(" ", "") + "Bt", label, new Vector2(x, -105), new Vector2(220, 80), PanelArt.Look(look), click);
        }
        root.SetActive(false);
        return root;
    }

    /// <summary>Pictures of the board's notices and controls, drawn by code.</summary>
    private static class PanelArt
    {
        /// <summary>The board's buttons: one picture as the face, a bold white label.</summary>
        public static ButtonLook Look(Picture face) => ButtonLook.Of(face) with { FontSize = 30, Inset = new Vector2(16, 10) };

        public static readonly Picture DialogCard = new("dialog_card", 560, 360, c =>
        {
            // The dark shape fills the whole picture and the lighter one is inset by 3, which
            // leaves a thin dark rim. The size matches the card in Dialog.
            c.FillRoundedRect(0, 0, c.Width, c.Height, 30, Color.Hex("#0b1020"));
            c.FillRoundedRect(3, 3, c.Width - 6, c.Height - 6, 28, Color.Hex("#1f2a40"));
            c.StrokeRoundedRect(3, 3, c.Width - 6, c.Height - 6, 28, 3, Color.Hex("#46587a"));
        });

        public static readonly Picture ToastPlate = new("toast_plate", 560, 66, c =>
        {
            c.FillRoundedRect(0, 0, c.Width, c.Height, 20, Color.Hex("#0b1020"));
            c.StrokeRoundedRect(2, 2, c.Width - 4, c.Height - 4, 18, 2, Color.Hex("#46587a"));
        });

        public static readonly Picture ToastStripe = new("toast_stripe", 12, 50, c => c.FillRoundedRect(0, 0, c.Width, c.Height, 6, Color.White));

        public static readonly Picture GreenButton = Plain("button_green", Color.Hex("#2fb36a"), Color.Hex("#1e7a46"));
        public static readonly Picture RedButton = Plain("button_red", Color.Hex("#e5484d"), Color.Hex("#a8262b"));

        /// <summary>
        /// Draws a button with a raised look from two overlapping shapes: the edge spans 4 to 80
        /// and the face 0 to 74, so a strip 6 units deep of the edge colour stays visible.
        /// </summary>
        private static Picture Plain(string name, Color face, Color edge) => new(name, 220, 80, c =>
        {
            c.FillRoundedRect(0, 4, c.Width, c.Height - 4, 36, edge);
            c.FillRoundedRect(0, 0, c.Width, c.Height - 6, 36, face);
        });

        /// <summary>A round control with a door and an arrow pointing out of it.</summary>
        public static readonly Picture LeaveIcon = new("leave_icon", 80, 80, c =>
        {
            // The half-transparent disc is larger by 2 and shifted by 2, so it reaches 80 where
            // the red disc ends at 76 and shows as a shadow on that side.
            c.FillCircle(40, 42, 38, Color.Hex("#0b1020").WithAlpha(0.5f));
            c.FillCircle(40, 40, 36, Color.Hex("#e5484d"));
            var w = Color.White;
            // The door spans 20 to 44 across. The arrow's shaft starts inside it at 34 and runs
            // out to 62, where the two strokes of the head meet.
            c.StrokeRoundedRect(20, 20, 24, 40, 3, 4, w);
            c.Line(34, 40, 62, 40, 5, w);
            c.Line(52, 30, 62, 40, 5, w);
            c.Line(52, 50, 62, 40, 5, w);
        });
    }
}
