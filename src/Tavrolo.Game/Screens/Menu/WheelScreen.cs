using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>
/// The fortune wheel screen: the wheel with a label on every segment, the pointer, the spin control, the countdown
/// to the next day's spin and the three result panels.
/// </summary>
public static class WheelScreen
{
    public const string ScreenName = "SpinWheelScreen";

    public static FortuneWheelHandler Compose(SceneObject root, MenuScreenHandler handler, Button control)
    {
        var holder = Ui.Group(root, "FortuneWheelHandler");
        holder.SetActive(false);
        var wheel = holder.AddComponent<FortuneWheelHandler>();
        wheel.menuScreenHandler = handler;
        wheel.SpinDuration = 2;
        wheel.currentAngle = 0;
        wheel.Spinsound = WheelSound.Spin;

        var screen = MenuScreens.FullScreen(root, ScreenName, MenuArt.Background);
        wheel.SpinWheelCanvas = screen;
        MenuScreens.TitleBar(screen, "Spin Wheel", "BackBt", wheel.Back, titleX: 40, titleSize: 48);
        var hint = Ui.Label(screen, "Hint", "One free spin every day", new Vector2(0, 450), new Vector2(600, 56), 32, Color.Hex("#dce6ff"));

        var objects = Ui.Group(screen, "WheelObjects", new Vector2(0, -10), new Vector2(720, 900));
        wheel.WheelObjects = objects;
        Ui.Picture(objects, "Stand", new Vector2(0, -170), new Vector2(300, 120), WheelArt.Stand);
        var face = Ui.Picture(objects, "wheel", new Vector2(0, 100), new Vector2(WheelArt.WheelSize), WheelArt.Wheel).SceneObject;
        wheel.wheel = face;
        AddSegmentLabels(face);
        Ui.Picture(face, "Hub", Vector2.Zero, new Vector2(110), WheelArt.Hub);
        Ui.Picture(objects, "Pointer", new Vector2(0, 100 + WheelArt.WheelSize / 2f - 10), new Vector2(70, 90), WheelArt.Pointer);
        wheel.SpinButton = Ui.Button(objects, "SpinBt", "SPIN", new Vector2(0, -300), new Vector2(320, 110), MenuArt.Look(MenuButtonStyle.Green), wheel.SpinWheel,
            fontSize: 50);

        // After the day's spin the countdown covers the spin control.
        var next = Ui.Panel(objects, "NextDaySpinCanvas", new Vector2(0, -300), new Vector2(560, 150), MenuArt.Card(560, 150));
        Ui.Label(next, "Caption", "Next free spin in", new Vector2(0, 36), new Vector2(500, 50), 32, MenuArt.Ink);
        wheel.nextTimeText.Add(Ui.Label(next, "nextTimeText", "", new Vector2(0, -26), new Vector2(500, 64), 50, MenuArt.Ink, bold: true));
        next.SetActive(false);
        wheel.NextDaySpinCanvas = next;

        var congrats = ResultCard(screen, "congratulationsCanvas", "Congratulations!");
        var prize = Ui.Group(congrats, "Prize", new Vector2(0, 10), new Vector2(400, 120));
        wheel.CoinsImgInCongsCanvas = Ui.Picture(prize, "CoinsImgInCongsCanvas", new Vector2(-100, 0), new Vector2(100), MenuArt.Coin).SceneObject;
        wheel.RuppesImgInCongsCanvas = Ui.Picture(prize, "RuppesImgInCongsCanvas", new Vector2(-100, 0), new Vector2(100), MenuArt.Badge).SceneObject;
        wheel.RuppesImgInCongsCanvas.SetActive(false);
        wheel.WinText = Ui.Label(prize, "WinText", "", new Vector2(90, 18), new Vector2(220, 76), 60, MenuArt.Ink, TextAnchor.MiddleLeft, bold: true);
        wheel.wintypeText = Ui.Label(prize, "wintypeText", "", new Vector2(90, -38), new Vector2(220, 44), 32, Color.Hex("#6b7280"),
            TextAnchor.MiddleLeft);
        Ui.Button(congrats, "CollectBt", "Collect", new Vector2(0, -120), new Vector2(260, 90), MenuArt.Look(MenuButtonStyle.Green),
            wheel.DisableWheel, fontSize: 38);
        wheel.congratulationsCanvas = congrats;

        var oneMore = ResultCard(screen, "oneMoreSpinCanvas", "One more spin!");
        Ui.Label(oneMore, "Text", "The wheel gives you another turn.", new Vector2(0, 20), new Vector2(480, 60), 32, MenuArt.Ink);
        Ui.Button(oneMore, "SpinAgainBt", "Spin again", new Vector2(0, -120), new Vector2(280, 90), MenuArt.Look(MenuButtonStyle.Orange),
            wheel.SpinAgainBtClicked, fontSize: 38);
        wheel.oneMoreSpinCanvas = oneMore;

        var betterLuck = ResultCard(screen, "BetterLuckNextTimeCanvas", "Better luck next time");
        Ui.Label(betterLuck, "Text", "Come back tomorrow for a new spin.", new Vector2(0, 20), new Vector2(480, 60), 32, MenuArt.Ink);
        Ui.Button(betterLuck, "OkBt", "OK", new Vector2(0, -120), new Vector2(220, 90), MenuArt.Look(MenuButtonStyle.Blue), wheel.DisableWheel,
            fontSize: 38);
        wheel.BetterLuckNextTimeCanvas = betterLuck;

        BesideTheWheel(screen, wheel, hint.SceneObject, objects, next, congrats, oneMore, betterLuck);
        screen.SetActive(false);
        holder.SetActive(true);
        // Without the game server the wheel stays shut and the menu says why.
        control.AddListener(() =>
        {
            if (!handler.IsConnectedToserver()) handler.ShowNotConnectedToServer();
            wheel.EnableWheel();
        });
        return wheel;
    }

    /// <summary>In a wide window the wheel stands on the left at full height and stays in sight where it stopped;
    /// the hint, the spin control (or the countdown) and the result cards stand on the right at their upright size.</summary>
    private static void BesideTheWheel(SceneObject screen, FortuneWheelHandler wheel, SceneObject hint, SceneObject objects, SceneObject next,
        params SceneObject[] results)
    {
        var spin = wheel.SpinButton!.SceneObject;
        Ui.OnLayout(screen, canvas => wheel.SetWheelInSight(WideScreen.IsWide(canvas)));
        WideScreen.For(screen, (wide, canvas) =>
        {
            var bar = WideScreen.BarHeight(canvas.Y);
            const float low = -230, high = 395; // the stand's foot and the pointer's tip, in the wheel's group
            var k = MathF.Min(1f, MathF.Min((canvas.Y - bar - 30) / (high - low), (canvas.X / 2 - 30) / WheelArt.WheelSize));
            var middle = (canvas.Y / 2 - bar - canvas.Y / 2) / 2;
            var left = -canvas.X / 4 - 10;
            var right = canvas.X / 4 + 10;
            var at = new Vector2(left, middle - (low + high) / 2 * k);
            wide.Put(objects, at, k);
            // The spin control and the countdown belong to the group: placed in its units, at the upright size.
            var beside = (new Vector2(right, middle - 40) - at) / k;
            wide.Put(spin, beside, 1f / k);
            wide.Put(next, beside, 1f / k);
            wide.Put(hint, new Vector2(right, canvas.Y / 2 - bar - 50));
            hint.Size = new Vector2(MathF.Min(600, canvas.X / 2 - 40), hint.Size.Y);
            var cardScale = MathF.Min(1f, (canvas.X / 2 - 30) / 560);
            foreach (var card in results) wide.Put(card, new Vector2(MathF.Min(right, canvas.X / 2 - 10 - 280 * cardScale), middle - 30), cardScale);
        }, objects, hint);
    }

    /// <summary>
    /// Cards are children of the screen, not of WheelObjects, so they can be shown whether or not
    /// the wheel is hidden. Each starts hidden, and the caller stores it in the handler's field.
    /// </summary>
    private static SceneObject ResultCard(SceneObject screen, string name, string title)
    {
        var card = Ui.Panel(screen, name, new Vector2(0, 60), new Vector2(560, 400), MenuArt.Card(560, 400));
        card.AddComponent<PopAnimation>();
        Ui.Label(card, "Title", title, new Vector2(0, 135), new Vector2(500, 70), 44, MenuArt.Ink, bold: true);
        card.SetActive(false);
        return card;
    }

    /// <summary>One label per segment, along the segment's middle line, read from the centre outwards.</summary>
    private static void AddSegmentLabels(SceneObject face)
    {
        // Labels are 190 long and centred at this distance, so they run from 55 to 245 units out.
        // The inner end just meets the edge of the hub, which is 110 across.
        const float radius = 150f;
        foreach (var s in WheelRules.Segments)
        {
            // The mean holds only if To is greater than From, so a segment across the top must end
            // past 360: 350 to 370 gives 360, which the remainder turns into 0.
            var middle = (s.From + s.To) / 2f % 360f;
            var r = middle * MathF.PI / 180f;
            var label = Ui.Label(face, $"Segment{s.StopAngle}", s.Label, new Vector2(MathF.Sin(r), MathF.Cos(r)) * radius, new Vector2(190, 46),
                s.Kind == WheelPrizeKind.Gold ? 40 : 28, Color.White, bold: true, outline: Color.Hex("#00000088"));
            // On the left half the text runs inwards, so that at rest none of it is upside down.
            var along = 90f - middle;
            // Angles run clockwise from the top, so sine gives x and cosine gives y. A middle of
            // 90 gives rotation 0, reading outwards to the right; 270 gives -180, and the added
            // half turn brings it back to 0, reading inwards from the left.
            label.SceneObject.LocalRotation = middle > 180f ? along + 180f : along;
        }
    }
}
