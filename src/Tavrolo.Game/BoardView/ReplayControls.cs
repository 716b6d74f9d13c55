/*
 * Shows the state of a board's replay and passes button presses on to its player. Compose builds a
 * banner and a row of four buttons, both hidden, and wires the buttons to a component on an object
 * of its own. From then on LateUpdate reads the board's replay each frame, shows or hides both
 * parts and refreshes the texts and the play icon. The buttons only forward to the replay player,
 * so what they change shows at the next LateUpdate. Arrange switches the banner between card and
 * strip and may be called again whenever the layout changes.
 */
using System.Globalization;
using System.Numerics;
using Tavrolo.Game.Match;
using Tavrolo.Game.Screens;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView;

/// <summary>
/// A replay's banner and controls on the board: "Replay" with the dice's check and the move shown, a step back,
/// play or pause, a step forward and the speed (1x, 2x, 4x). Hidden on a board that plays a game.
/// </summary>
public sealed class ReplayControls : Component
{
    /// <summary>
    /// Distance between the centres of neighbouring buttons: with buttons 72 wide it leaves a gap
    /// of 16.
    /// </summary>
    public const float Step = 88;

    public LevelManager? Board;
    public SceneObject? Banner;
    public Text? Title;
    public Text? Verdict;
    public Text? Counter;
    public SceneObject? Row;
    public Button? BackButton, PlayButton, ForwardButton, SpeedButton;
    public Image? PlayIcon;
    public Text? SpeedLabel;

    /// <summary>
    /// Looked up on each use, so a replay that starts, ends or is replaced needs no rebinding;
    /// without one the button handlers do nothing.
    /// </summary>
    private ReplayPlayer? Player => Board?.Replay;

    /// <summary>The banner and the row of buttons, made hidden under <paramref name="screen"/>.</summary>
    public static ReplayControls Compose(SceneObject screen, LevelManager board, Func<Picture, ButtonLook> look)
    {
        // The component sits beside the banner and the row, not on them: it hides both, and has to
        // keep running to show them again.
        var controls = new SceneObject("ReplayControls", screen).AddComponent<ReplayControls>();
        controls.Board = board;
        var banner = Ui.Panel(screen, "ReplayBanner", UprightBannerAt, BannerSize, BannerPlate, catchesTouches: false);
        controls.Banner = banner;
        controls.Title = Ui.Label(banner, "ReplayTitle", "Replay", new Vector2(0, 22), new Vector2(BannerSize.X - 40, 40), 34,
            Color.Hex("#ffd166"), bold: true, outline: Color.Black);
        controls.Verdict = Ui.Label(banner, "ReplayVerdict", "", new Vector2(0, -14), new Vector2(BannerSize.X - 40, 30), 24,
            Color.Hex("#7ee2a8"), bold: true);
        controls.Counter = Ui.Label(banner, "ReplayCounter", "", new Vector2(0, -42), new Vector2(BannerSize.X - 40, 26), 20,
            Color.Hex("#c9d3e6"));
        var row = Ui.Group(screen, "ReplayRow", UprightRowAt, new Vector2(4 * Step, 80));
        controls.Row = row;
        var size = new Vector2(72, 72);
        // The centres lie at half steps so that four buttons are centred on the row: -132, -44, 44
        // and 132.
        controls.BackButton = Ui.Button(row, "ReplayBackBt", "", new Vector2(-1.5f * Step, 0), size, look(ButtonPlate), controls.StepBack);
        Ui.Picture(controls.BackButton.SceneObject, "Icon", Vector2.Zero, new Vector2(44, 44), BackIcon);
        controls.PlayButton = Ui.Button(row, "ReplayPlayBt", "", new Vector2(-0.5f * Step, 0), size, look(ButtonPlate), controls.TogglePause);
        controls.PlayIcon = Ui.Picture(controls.PlayButton.SceneObject, "Icon", Vector2.Zero, new Vector2(44, 44), PauseIcon);
        controls.ForwardButton = Ui.Button(row, "ReplayForwardBt", "", new Vector2(0.5f * Step, 0), size, look(ButtonPlate), controls.StepForward);
        Ui.Picture(controls.ForwardButton.SceneObject, "Icon", Vector2.Zero, new Vector2(44, 44), ForwardIcon);
        controls.SpeedButton = Ui.Button(row, "ReplaySpeedBt", "1x", new Vector2(1.5f * Step, 0), size, look(ButtonPlate),
            controls.NextSpeed, fontSize: 30);
        // Relies on the button's text being a child named "Label"; under another name this would
        // throw while the screen is composed.
        controls.SpeedLabel = controls.SpeedButton.SceneObject.Find("Label")!.GetComponent<Text>();
        // The labels above were placed for the card; this turns the banner into the strip, so a
        // wide window needs its own call of Arrange(true).
        controls.Arrange(wide: false);
        banner.SetActive(false);
        row.SetActive(false);
        return controls;
    }

    /// <summary>
    /// Has the same measures as the BannerPlate picture, as StripSize has those of StripPlate;
    /// change them in pairs or the plate no longer matches its object.
    /// </summary>
    public static readonly Vector2 BannerSize = new(340, 118);
    public static readonly Vector2 StripSize = new(620, 56);

    /// <summary>Upright, the banner is a strip above the turn label and the row stands in the bottom right corner
    /// (where the chat control stands online), in design units.</summary>
    public static readonly Vector2 UprightBannerAt = new(0, 604);
    /// <summary>
    /// Puts the last button's centre at x = 316: the row's centre is 184, and that button stands
    /// 132 to its right.
    /// </summary>
    public static readonly Vector2 UprightRowAt = new(316 - 1.5f * Step, -596);

    /// <summary>The banner as a card (beside the board in a wide window) or as one line (upright).</summary>
    public void Arrange(bool wide)
    {
        // All or nothing: with any part missing, the banner keeps its present layout.
        if (Banner is null || Title is null || Verdict is null || Counter is null) return;
        Banner.Size = wide ? BannerSize : StripSize;
        if (Banner.GetComponent<Image>() is { } plate) plate.Picture = wide ? BannerPlate : StripPlate;
        (Vector2 At, Vector2 Size, float Font) title, verdict, counter;
        if (wide)
        {
            title = (new(0, 22), new(BannerSize.X - 40, 40), 34);
            verdict = (new(0, -14), new(BannerSize.X - 40, 30), 24);
            counter = (new(0, -42), new(BannerSize.X - 40, 26), 20);
        }
        else
        {
            // Side by side in the strip's 620: the title covers -292 to -152, the verdict -130 to
            // 130 and the counter 147 to 297, so none overlap.
            title = (new(-222, 0), new(140, 44), 30);
            verdict = (new(0, 0), new(260, 40), 22);
            counter = (new(222, 0), new(150, 40), 20);
        }
        Put(Title, title);
        Put(Verdict, verdict);
        Put(Counter, counter);
    }

    private static void Put(Text text, (Vector2 At, Vector2 Size, float Font) place)
    {
        // Only X and Y change; the depth the label was made with is kept.
        text.SceneObject.LocalPosition = new Vector3(place.At, text.SceneObject.LocalPosition.Z);
        text.SceneObject.Size = place.Size;
        text.FontSize = place.Font;
    }

    public void StepBack() => Player?.StepBack();

    public void StepForward() => Player?.StepForward();

    public void TogglePause() => Player?.TogglePause();

    public void NextSpeed() => Player?.NextSpeed();

    protected override void LateUpdate()
    {
        var player = Player;
        var shown = player is not null;
        // Comes before the return for a missing player, since that is the very case in which both
        // parts must be hidden.
        if (Banner is not null && Banner.ActiveSelf != shown) Banner.SetActive(shown);
        if (Row is not null && Row.ActiveSelf != shown) Row.SetActive(shown);
        if (player is null) return;
        if (Verdict is not null) Verdict.Content = player.Verdict;
        if (Counter is not null)
            Counter.Content = player.AtEnd
                ? $"End · {player.MoveCount.ToString(CultureInfo.InvariantCulture)} moves"
                : $"Move {player.MovesShown.ToString(CultureInfo.InvariantCulture)} of {player.MoveCount.ToString(CultureInfo.InvariantCulture)}";
        // At the end the play icon shows even if the player isn't paused.
        if (PlayIcon is not null) PlayIcon.Picture = player.Paused || player.AtEnd ? PlayIconPicture : PauseIcon;
        if (SpeedLabel is not null) SpeedLabel.Content = player.Speed.ToString(CultureInfo.InvariantCulture) + "x";
    }

    // ---- pictures --------------------------------------------------------------------------------------

    private static readonly Picture BannerPlate = new("replay_banner", 340, 118, c =>
    {
        c.FillRoundedRect(0, 0, c.Width, c.Height, 22, Color.Hex("#0b1020").WithAlpha(0.86f));
        // Inset by 2 with a radius smaller by 2 (20 against 22), so the border's corners run
        // parallel to the plate's.
        c.StrokeRoundedRect(2, 2, c.Width - 4, c.Height - 4, 20, 3, Color.Hex("#ffd166"));
    });

    private static readonly Picture StripPlate = new("replay_strip", 620, 56, c =>
    {
        c.FillRoundedRect(0, 0, c.Width, c.Height, 18, Color.Hex("#0b1020").WithAlpha(0.86f));
        c.StrokeRoundedRect(2, 2, c.Width - 4, c.Height - 4, 16, 3, Color.Hex("#ffd166"));
    });

    /// <summary>The round plate of the board's own controls.</summary>
    private static readonly Picture ButtonPlate = new("replay_plate", 80, 80, c =>
    {
        // A faint disc, 2 larger and 2 off centre, shows past the face as a shadow; it reaches 42
        // + 38 = 80, just the picture's edge.
        c.FillCircle(40, 42, 38, Color.Hex("#0b1020").WithAlpha(0.5f));
        c.FillCircle(40, 40, 36, Color.Hex("#3d4f75"));
    });

    /// <summary>
    /// Named apart from the PlayIcon field, which is the image that displays either this or
    /// PauseIcon.
    /// </summary>
    private static readonly Picture PlayIconPicture = new("replay_play", 48, 48, c =>
    {
        ReadOnlySpan<Vector2> play = [new(14, 8), new(40, 24), new(14, 40)];
        c.FillPolygon(play, Color.White);
    });

    private static readonly Picture PauseIcon = new("replay_pause", 48, 48, c =>
    {
        c.FillRoundedRect(12, 9, 9, 30, 2, Color.White);
        c.FillRoundedRect(27, 9, 9, 30, 2, Color.White);
    });

    private static readonly Picture BackIcon = new("replay_back", 48, 48, c =>
    {
        c.FillRoundedRect(8, 10, 6, 28, 2, Color.White);
        ReadOnlySpan<Vector2> left = [new(40, 10), new(16, 24), new(40, 38)];
        c.FillPolygon(left, Color.White);
    });

    /// <summary>
    /// BackIcon mirrored about x = 24: its bar at 8 to 14 becomes 34 to 40, and its tip at 16
    /// becomes 32. Change both together.
    /// </summary>
    private static readonly Picture ForwardIcon = new("replay_forward", 48, 48, c =>
    {
        c.FillRoundedRect(34, 10, 6, 28, 2, Color.White);
        ReadOnlySpan<Vector2> right = [new(8, 10), new(32, 24), new(8, 38)];
        c.FillPolygon(right, Color.White);
    });
}
