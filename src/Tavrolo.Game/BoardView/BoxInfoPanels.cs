using System.Numerics;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Game.Screens;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView;

/// <summary>
/// Builds a player panel's objects and wires its <see cref="BoxInfo"/>. The panel is 300 × 120 around its centre:
/// photo on the left, name and won ribbon in the middle, the die on the right, the timer bar beside the panel
/// (left or right, by its place) and the bubble above or below it.
/// </summary>
public static class BoxPanels
{
    public static readonly Vector2 PanelSize = new(300, 120);
    /// <summary>
    /// Half the panel is 150 wide, so a bar 20 wide centred here spans 156 to 176 and clears the
    /// panel's edge by 6.
    /// </summary>
    public const float BarOffsetX = 166;
    /// <summary>
    /// Half the panel is 60 high and half a bubble 48, so a bubble spans 48 to 144 and overlaps the
    /// panel's edge by 12.
    /// </summary>
    public const float BubbleOffsetY = 96;
    public static readonly Vector2 BubbleSize = new(250, 96);

    /// <summary>Creates the panel of box <paramref name="box"/> (1 to 4), named "Box{n}PlayerInfo", under <paramref name="parent"/>.</summary>
    public static BoxInfo Create(SceneObject? parent, int box, IBoxTurnEngine? turnEngine = null)
    {
        var root = new SceneObject($"Box{box}PlayerInfo", parent) { Size = PanelSize };
        root.AddComponent<Image>().Picture = BoxInfoArt.Plate;

        // Created first so they are drawn under everything else of the panel, and never catch a touch.
        var dark = Ui.Picture(root, "DarkBlinkBox", Vector2.Zero, new Vector2(324, 144), BoxInfoArt.Glow).SceneObject;
        var other = Ui.Picture(root, "OtherThemeBlinkable", Vector2.Zero, PanelSize, BoxInfoArt.InnerGlow).SceneObject;

        var accent = new SceneObject("Accent", root) { Size = new Vector2(240, 6), LocalPosition = new Vector3(0, 54, 0) };
        var accentImage = accent.AddComponent<Image>();
        accentImage.Color = Color.White.WithAlpha(0.25f);
        accentImage.RaycastTarget = false;

        Ui.Picture(root, "PhotoFrame", new Vector2(-94, 0), new Vector2(100, 100), BoxInfoArt.PhotoFrame);
        var dp = Ui.Picture(root, "Dp", new Vector2(-94, 0), new Vector2(90, 90), BoxInfoArt.NoPhoto).SceneObject.GetComponent<Image>()!;

        // Between the photo frame (to -44) and the die tile (from 56), clear of both: a long name shrinks, takes two
        // lines where its words fit whole on them, and otherwise ends in "…" on one line.
        var nameObj = new SceneObject("NameText", root) { Size = new Vector2(92, 44), LocalPosition = new Vector3(6, 18, 0) };
        var name = nameObj.AddComponent<Text>();
        name.FontSize = 24;
        name.Bold = true;
        name.Wrap = true;
        name.WholeWords = true;
        name.Color = Color.White;
        name.Content = $"player{box}";

        // The team in a game of two against two, under the name (the won ribbon covers it).
        var team = Ui.Label(root, "TeamText", "", new Vector2(6, -24), new Vector2(96, 30), 19, Color.White.WithAlpha(0.8f), bold: true);
        team.Wrap = false;
        team.SceneObject.SetActive(false);

        var won = Ui.Picture(root, "WonObj", new Vector2(6, -26), new Vector2(116, 38), BoxInfoArt.WonRibbon).SceneObject;
        var wonLabel = new SceneObject("WonText", won) { Size = new Vector2(80, 30), LocalPosition = new Vector3(14, 0, 0) };
        var wonText = wonLabel.AddComponent<Text>();
        wonText.Content = "WON";
        wonText.FontSize = 22;
        wonText.Bold = true;
        wonText.Color = Color.Hex("#4a2c00");
        won.SetActive(false);

        Ui.Picture(root, "DiceSpawn", new Vector2(100, 0), new Vector2(88, 88), BoxInfoArt.DiceTile);
        var diceOffline = Die(root, "DiceOffline");
        var dice = Die(root, "Dice");
        var diceAnimated = Ui.Picture(root, "DiceAnimated", new Vector2(100, 0), new Vector2(76, 76), BoxInfoArt.DieFace(3)).SceneObject;
        diceAnimated.AddComponent<PanelDieSpin>();
        diceAnimated.SetActive(false);

        var left = new SceneObject("Left", root) { LocalPosition = new Vector3(-BarOffsetX, 0, 0) };
        var right = new SceneObject("Right", root) { LocalPosition = new Vector3(BarOffsetX, 0, 0) };
        var timeBar = Ui.Picture(left, "TimeBar", Vector2.Zero, new Vector2(20, 112), BoxInfoArt.BarBack).SceneObject;
        var fill = Ui.Picture(timeBar, "GreenBoxBarBox", Vector2.Zero, new Vector2(14, 106), BoxInfoArt.BarFill).SceneObject.GetComponent<Image>()!;
        fill.FillMethod = FillMethod.Vertical;
        var seconds = SecondsBadge(timeBar);
        timeBar.SetActive(false);

        var leftObj = Ui.Picture(root, "LeftObj", Vector2.Zero, PanelSize, BoxInfoArt.LeftShade).SceneObject;
        var leftTextObj = new SceneObject("LeftOrLostText", leftObj) { Size = new Vector2(160, 50), LocalPosition = new Vector3(6, 0, 0) };
        var leftText = leftTextObj.AddComponent<Text>();
        leftText.Content = "Left";
        leftText.FontSize = 34;
        leftText.Bold = true;
        leftText.Color = Color.Hex("#ff6b6b");
        leftObj.SetActive(false);

        var up = BubbleSet(root, "up", new Vector3(0, BubbleOffsetY, 0), tailDown: true);
        var down = BubbleSet(root, "down", new Vector3(0, -BubbleOffsetY, 0), tailDown: false);

        var info = root.AddComponent<BoxInfo>();
        info.levelManager = turnEngine;
        info.dp = dp;
        info.NameText = name;
        info.TeamText = team;
        info.Dice = dice;
        info.DiceOffline = diceOffline;
        info.DiceAnimated = diceAnimated;
        info.DarkBlinkBox = dark;
        info.OtherThemeBlinkable = other;
        info.TimeBar = timeBar;
        info.GreenBoxBarBox = fill;
        info.TimeBarSeconds = seconds;
        info.WonObj = won;
        info.LeftObj = leftObj;
        info.LeftOrLostText = leftText;
        info.Left = left;
        info.Right = right;
        info.upChatPosition = up.Marker;
        info.AnimatedEffectedUp = up.Frame;
        info.ChatBoxexsUpParent = up.ChatBox;
        info.ChatTxtImgUp = up.ChatImage;
        info.EmojiBoxesUpParent = up.EmojiBox;
        info.EmojisImgUp = up.EmojiImage;
        info.downChatPoisiton = down.Marker;
        info.AnimatedEffectedDown = down.Frame;
        info.ChatBoxexsDownParent = down.ChatBox;
        info.ChatTxtImgDown = down.ChatImage;
        info.EmojiBoxesDownParent = down.EmojiBox;
        info.EmojisImgDown = down.EmojiImage;
        dark.SetActive(false);
        other.SetActive(false);
        info.SelectBubble(up: true);
        return info;
    }

    /// <summary>The seconds left, in a round badge over the middle of the timer bar.</summary>
    private static Text SecondsBadge(SceneObject timeBar)
    {
        var badge = Ui.Picture(timeBar, "TimeBarSecondsBadge", Vector2.Zero, new Vector2(38, 38), BoxInfoArt.SecondsBadge).SceneObject;
        var text = Ui.Label(badge, "TimeBarSeconds", "", Vector2.Zero, new Vector2(32, 30), 22, Color.White, bold: true);
        text.Wrap = false;
        return text;
    }

    private static SceneObject Die(SceneObject root, string name)
    {
        var die = Ui.Picture(root, name, new Vector2(100, 0), new Vector2(76, 76), BoxInfoArt.DieFace(6)).SceneObject;
        // Ui.Picture makes pictures that let touches through, so the die must opt back in for its
        // button to be pressed.
        die.GetComponent<Image>()!.RaycastTarget = true;
        die.AddComponent<Button>().TargetGraphic = die.GetComponent<Image>();
        die.SetActive(false);
        return die;
    }

    /// <summary>
    /// Carries one bubble's objects back to Create, which copies them into the up or the down
    /// fields of BoxInfo.
    /// </summary>
    private readonly record struct Bubble(SceneObject Marker, SceneObject Frame, SceneObject ChatBox, Image ChatImage, SceneObject EmojiBox, Image EmojiImage);

    /// <summary>
    /// Builds one bubble as marker, frame, then a chat box and an emoji box side by side in the
    /// tree. Any side other than "up" gets the names of the lower one. The tail points back at the
    /// panel: down for the bubble above it, up for the one below.
    /// </summary>
    private static Bubble BubbleSet(SceneObject root, string side, Vector3 at, bool tailDown)
    {
        var suffix = side == "up" ? "Up" : "Down";
        var marker = new SceneObject(side == "up" ? "upChatPosition" : "downChatPoisiton", root) { LocalPosition = at };
        var frame = Ui.Picture(marker, $"AnimatedEffected{suffix}", Vector2.Zero, BubbleSize, BoxInfoArt.Bubble(tailDown)).SceneObject;
        // Sits on the frame, so the scaling carries the chat or emoji inside along with the
        // bubble.
        frame.AddComponent<BubblePop>();
        var bodyY = tailDown ? 7 : -7; // the bubble's body sits off its tail
        var chatBox = new SceneObject($"ChatBoxexs{suffix}Parent", frame) { LocalPosition = new Vector3(0, bodyY, 0) };
        // Starts without a picture; one is needed before the box has a message to show.
        var chatImage = Ui.Picture(chatBox, $"ChatTxtImg{suffix}", Vector2.Zero, new Vector2(224, 64), null).SceneObject.GetComponent<Image>()!;
        ChatArt.AddCaption(chatImage.SceneObject, 24);
        var emojiBox = new SceneObject($"EmojiBoxes{suffix}Parent", frame) { LocalPosition = new Vector3(0, bodyY, 0) };
        var emojiImage = Ui.Picture(emojiBox, $"EmojisImg{suffix}", Vector2.Zero, new Vector2(74, 74), null).SceneObject.GetComponent<Image>()!;
        emojiImage.PreserveAspect = true;
        // Frame and boxes are switched off separately, so showing a message takes both the frame
        // and the wanted box. The two boxes share one position and would overlap if both were on.
        // The marker stays active.
        chatBox.SetActive(false);
        emojiBox.SetActive(false);
        frame.SetActive(false);
        return new Bubble(marker, frame, chatBox, chatImage, emojiBox, emojiImage);
    }

    /// <summary>A picture that lets touches through, as the panels' decorations are.</summary>
}

/// <summary>The die's rolling look: it turns and shows a new face every few frames while shown.</summary>
internal sealed class PanelDieSpin : Component
{
    private float elapsed;
    /// <summary>
    /// Counts face changes and is not the number of pips; the picture is worked out from it.
    /// </summary>
    private int face = 1;

    protected override void OnEnable()
    {
        elapsed = 0;
        SceneObject.LocalRotation = 0;
    }

    protected override void Update()
    {
        elapsed += Clock.DeltaTime;
        // Two turns a second, computed from the total time instead of added up per frame: 0.25 s
        // gives -180 degrees.
        SceneObject.LocalRotation = -elapsed * 720f;
        if (elapsed * 16f >= face)
        {
            face++;
            // Multiplying by 5 modulo 6 steps backwards through the faces, so neighbouring changes
            // never show the same one: counts 2, 3, 4, 5, 6, 7 give faces 5, 4, 3, 2, 1, 6.
            if (GetComponent<Image>() is { } image) image.Picture = BoxInfoArt.DieFace((face * 5) % 6 + 1);
        }
    }

    /// <summary>
    /// Leaves the object upright while it is hidden.
    /// </summary>
    protected override void OnDisable() => SceneObject.LocalRotation = 0;
}

/// <summary>A bubble pops open: it grows from 60 % to full size over a fifth of a second.</summary>
internal sealed class BubblePop : Component
{
    private const float Seconds = 0.2f;
    private float elapsed;

    protected override void OnEnable()
    {
        elapsed = 0;
        // Set on enabling, so the bubble does not start from the full size its last pop ended
        // with.
        SceneObject.LocalScale = new Vector3(0.6f, 0.6f, 1);
    }

    protected override void Update()
    {
        if (elapsed >= Seconds) return;
        elapsed += Clock.DeltaTime;
        // The clamp makes the last step land on exactly full size even when a long frame
        // overshoots; after that Update returns early and leaves the scale alone.
        var t = Math.Clamp(elapsed / Seconds, 0, 1);
        // Eases out, fast first and slow at the end: halfway, t = 0.5 gives 0.6 + 0.4 × 0.75 =
        // 0.9.
        var s = 0.6f + 0.4f * (1 - (1 - t) * (1 - t));
        SceneObject.LocalScale = new Vector3(s, s, 1);
    }
}
