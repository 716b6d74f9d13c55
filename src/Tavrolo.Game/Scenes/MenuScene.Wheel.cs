/*
 * Builds the fortune wheel screen and connects it to a FortuneWheelHandler, which runs the spin
 * and picks the result to show. ComposeFortuneWheel adds the handler to an inactive holder,
 * creates the panels and stores them in its fields, then hides the screen and activates the
 * holder. Buttons call straight into the handler, and the result cards stay hidden until it shows
 * one. The labels are placed from the angles in WheelRules.Segments, so the printed wheel follows
 * the same table as the rules.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

// The fortune wheel screen: the wheel with its labels, the pointer, the spin control, the countdown and the three
// result panels.
public static partial class MenuScene
{
    public const string WheelScreenName = "SpinWheelScreen";

    private static FortuneWheelHandler ComposeFortuneWheel(SceneObject root, MenuScreenHandler handler)
    {
        var holder = new SceneObject("FortuneWheelHandler", root);
        // The handler must not wake before its panels and labels are assigned, so the holder stays
        // inactive until the end of the method.
        holder.SetActive(false);
        var wheel = holder.AddComponent<FortuneWheelHandler>();
        wheel.menuScreenHandler = handler;
        wheel.SpinDuration = 2;
        wheel.currentAngle = 0;
        wheel.Spinsound = WheelSound.Spin;

        var screen = Panel(root, WheelScreenName, Canvas, Vector2.Zero, MenuArt.Background);
        wheel.SpinWheelCanvas = screen;
        var bar = Panel(screen, "TitleBar", new Vector2(720, 130), new Vector2(0, 575), MenuArt.HeaderPanel);
        Label(bar, "Title", "Spin Wheel", new Vector2(40, 0), new Vector2(480, 90), 48, Color.White).Bold = true;
        MakeButton(bar, "BackBt", "Back", new Vector2(150, 76), new Vector2(-270, 0), ButtonStyle.Small, 30).AddListener(wheel.DisableWheel);
        Label(screen, "Hint", "One free spin every day", new Vector2(0, 450), new Vector2(600, 56), 32, Color.Hex("#dce6ff"));

        // Groups the wheel, pointer, spin button and countdown so that they can be hidden
        // together. The result cards are children of the screen instead and remain visible when
        // this group is off.
        var objects = new SceneObject("WheelObjects", screen) { Size = new Vector2(720, 900), LocalPosition = new Vector3(0, -10, 0) };
        wheel.WheelObjects = objects;
        Panel(objects, "Stand", new Vector2(300, 120), new Vector2(0, -170), WheelArt.Stand).GetComponent<Image>()!.RaycastTarget = false;
        var face = Panel(objects, "wheel", new Vector2(WheelArt.WheelSize, WheelArt.WheelSize), new Vector2(0, 100), WheelArt.Wheel);
        face.GetComponent<Image>()!.RaycastTarget = false;
        // The object that turns. The labels and hub are its children and rotate with it, while the
        // stand and pointer belong to the group and stay still.
        wheel.wheel = face;
        AddWheelLabels(face);
        Panel(face, "Hub", new Vector2(110, 110), Vector2.Zero, WheelArt.Hub).GetComponent<Image>()!.RaycastTarget = false;
        // The wheel's centre is at y = 100, so its top rim is at 100 + WheelSize / 2. Subtracting
        // 10 sets the pointer's centre just inside the rim, making it overlap the segment at the
        // top.
        Panel(objects, "Pointer", new Vector2(70, 90), new Vector2(0, 100 + WheelArt.WheelSize / 2f - 10), WheelArt.Pointer)
            .GetComponent<Image>()!.RaycastTarget = false;
        MakeButton(objects, "SpinBt", "SPIN", new Vector2(320, 110), new Vector2(0, -300), ButtonStyle.Green, 50).AddListener(wheel.SpinWheel);

        // After the day's spin the countdown covers the spin control.
        var next = Panel(objects, "NextDaySpinCanvas", new Vector2(560, 150), new Vector2(0, -300), MenuArt.Card(560, 150));
        Label(next, "Caption", "Next free spin in", new Vector2(0, 36), new Vector2(500, 50), 32, MenuArt.Ink);
        var time = Label(next, "nextTimeText", "", new Vector2(0, -26), new Vector2(500, 64), 50, MenuArt.Ink);
        time.Bold = true;
        // The handler holds a list of countdown labels; this screen contributes one.
        wheel.nextTimeText.Add(time);
        next.SetActive(false);
        wheel.NextDaySpinCanvas = next;

        // Results.
        var congrats = ResultCard(screen, "congratulationsCanvas", "Congratulations!");
        var prize = new SceneObject("Prize", congrats) { Size = new Vector2(400, 120), LocalPosition = new Vector3(0, 10, 0) };
        wheel.CoinsImgInCongsCanvas = Panel(prize, "CoinsImgInCongsCanvas", new Vector2(100, 100), new Vector2(-100, 0), MenuArt.Coin);
        wheel.RuppesImgInCongsCanvas = Panel(prize, "RuppesImgInCongsCanvas", new Vector2(100, 100), new Vector2(-100, 0), MenuArt.Badge);
        // The coin and rupee pictures occupy the same place, so one has to be hidden. Coins are
        // the starting state, and the handler switches them for the other kind of prize.
        wheel.RuppesImgInCongsCanvas.SetActive(false);
        wheel.WinText = Label(prize, "WinText", "", new Vector2(90, 18), new Vector2(220, 76), 60, MenuArt.Ink, TextAnchor.MiddleLeft);
        wheel.WinText.Bold = true;
        wheel.wintypeText = Label(prize, "wintypeText", "", new Vector2(90, -38), new Vector2(220, 44), 32, Color.Hex("#6b7280"), TextAnchor.MiddleLeft);
        // Collect calls the same DisableWheel as the Back button and passes no prize along, so the
        // press itself carries no information about what was won.
        MakeButton(congrats, "CollectBt", "Collect", new Vector2(260, 90), new Vector2(0, -120), ButtonStyle.Green, 38).AddListener(wheel.DisableWheel);
        wheel.congratulationsCanvas = congrats;

        var oneMore = ResultCard(screen, "oneMoreSpinCanvas", "One more spin!");
        Label(oneMore, "Text", "The wheel gives you another turn.", new Vector2(0, 20), new Vector2(480, 60), 32, MenuArt.Ink);
        MakeButton(oneMore, "SpinAgainBt", "Spin again", new Vector2(280, 90), new Vector2(0, -120), ButtonStyle.Orange, 38)
            .AddListener(wheel.SpinAgainBtClicked);
        wheel.oneMoreSpinCanvas = oneMore;

        var betterLuck = ResultCard(screen, "BetterLuckNextTimeCanvas", "Better luck next time");
        Label(betterLuck, "Text", "Come back tomorrow for a new spin.", new Vector2(0, 20), new Vector2(480, 60), 32, MenuArt.Ink);
        MakeButton(betterLuck, "OkBt", "OK", new Vector2(220, 90), new Vector2(0, -120), ButtonStyle.Blue, 38).AddListener(wheel.DisableWheel);
        wheel.BetterLuckNextTimeCanvas = betterLuck;

        screen.SetActive(false);
        holder.SetActive(true);
        return wheel;
    }

    /// <summary>
    /// Builds the shared frame of a result: a hidden card with a title and a PopAnimation. The
    /// caller adds the body and button, and keeps the returned object in the handler so that it can
    /// be shown later.
    /// </summary>
    private static SceneObject ResultCard(SceneObject screen, string name, string title)
    {
        var card = Panel(screen, name, new Vector2(560, 400), new Vector2(0, 60), MenuArt.Card(560, 400));
        card.AddComponent<PopAnimation>();
        Label(card, "Title", title, new Vector2(0, 135), new Vector2(500, 70), 44, MenuArt.Ink).Bold = true;
        card.SetActive(false);
        return card;
    }

    /// <summary>One label per segment, laid along the segment's middle line and read from the centre outwards.</summary>
    private static void AddWheelLabels(SceneObject face)
    {
        for (var i = 0; i < WheelRules.Segments.Count; i++)
        {
            var s = WheelRules.Segments[i];
            // Angles are in degrees, clockwise from the top. A segment that crosses the top must
            // have To above 360: 330 to 390 gives a middle of 360, whereas 330 to 30 would give
            // 180, the opposite side.
            var middle = (s.From + s.To) / 2f;
            var r = middle * MathF.PI / 180f;
            // A label 190 wide centred at 150 spans radii 55 to 245, so its inner end just meets
            // the edge of the 110-wide hub.
            const float radius = 150f;
            // Sine gives x and cosine gives y because the angle starts at the top: a middle of 60
            // lands at about (130, 75), to the upper right.
            var label = Label(face, $"Segment{s.StopAngle}", s.Label, new Vector2(MathF.Sin(r) * radius, MathF.Cos(r) * radius),
                new Vector2(190, 46), s.Kind == WheelPrizeKind.Gold ? 40 : 28, Color.White);
            label.Bold = true;
            label.Outline = Color.Hex("#00000088");
            // Text runs outwards along the radius; on the left half it runs inwards so that it is never upside down.
            var along = 90f - middle % 360f;
            // A middle of 60 gives 90 - 60 = 30 and is used as it is. A middle of 240 gives -150,
            // which would be upside down, so half a turn is added and the result is again 30.
            label.SceneObject.LocalRotation = middle % 360f > 180f ? along + 180f : along;
        }
    }
}
