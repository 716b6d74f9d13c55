using System.Numerics;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Tests.Match.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Panels;

/// <summary>The board screen in windows of several shapes: every control inside the window and clear of the others.</summary>
public class BoardWindowLayoutTests
{
    public static TheoryData<float, float> Canvases => new()
    {
        { 1280, 720 }, // 16:9 landscape, the default window
        { 1728, 720 }, // the widest canvas (a wider window gets bars)
        { 1029, 720 }, // a 1000 x 700 window
        { 960, 720 }, // 4:3 landscape
        { 720, 1280 }, // the upright design
        { 720, 1600 }, // a tall phone-like window
        { 720, 960 }, // a squat portrait window
    };

    [Theory]
    [MemberData(nameof(Canvases))]
    public void Every_control_is_inside_the_window_and_clear_of_the_others(float width, float height)
    {
        using var rig = new BoardRig("computer", players: 4);
        ScreenCanvas.Of(rig.Engine).Resize(new Vector2(width, height));
        rig.Step();

        var screen = rig.Parts.Screen;
        var pieces = new List<(string Name, Rect Box)> { ("board", Rect.Of(rig.Parts.Board)), ("turn label", Rect.Of(rig.Parts.TurnIndicator.SceneObject)) };
        for (var b = 1; b <= 4; b++)
            pieces.Add(($"panel {b}", Rect.Of(screen.Find($"Box{b}PlayerInfo")!.Find("DarkBlinkBox")!)));
        // The prompt by each panel ("Your turn"), on the side away from the board's edge; upright the top panels'
        // prompts stand in the turn label's band, and the label gives way while they show.
        for (var p = 1; p <= 4; p++) pieces.Add(($"prompt by place {p}", Rect.Of(rig.Parts.Places[p - 1].Find("YourTurnPrompt")!)));
        pieces.Add(("leave", Rect.Of(screen.Find("LeaveGameBt")!)));
        pieces.Add(("mute", Rect.Of(screen.Find("MuteBt")!)));
        pieces.Add(("speed", Rect.Of(screen.Find("SpeedBt")!)));

        var window = new Rect(-width / 2, -height / 2, width / 2, height / 2);
        foreach (var (name, box) in pieces) Assert.True(window.Contains(box), $"{name} {box} is outside the {width}x{height} window");
        for (var i = 0; i < pieces.Count; i++)
        for (var j = i + 1; j < pieces.Count; j++)
            if (!(pieces[i].Name == "turn label" && width < height && pieces[j].Name is "prompt by place 1" or "prompt by place 2"))
                Assert.False(pieces[i].Box.Overlaps(pieces[j].Box), $"{pieces[i].Name} {pieces[i].Box} overlaps {pieces[j].Name} {pieces[j].Box} in {width}x{height}");

        // The board uses the window: in a landscape window it fills (nearly) the whole height.
        var board = Rect.Of(rig.Parts.Board);
        if (width > height) Assert.True(board.Height >= height * 0.9f || board.Height >= 0.7f * (width - 2 * Tavrolo.Game.Scenes.BoardScene.NarrowestSideColumn), $"board {board} is small");
        Assert.True(board.Width >= 360, $"board {board} is too small to play on");
    }

    [Fact]
    public void The_layout_follows_the_window_back_and_forth()
    {
        using var rig = new BoardRig("computer", players: 4);
        var canvas = ScreenCanvas.Of(rig.Engine);
        // Measured before any resize, so the last assertion relies on the canvas starting in the
        // upright layout. No step is run in this test, so positions must be up to date straight
        // after Resize.
        var upright = Rect.Of(rig.Parts.Places[0]);
        canvas.Resize(new Vector2(1280, 720));
        Assert.NotEqual(upright.Centre, Rect.Of(rig.Parts.Places[0]).Centre);
        canvas.Resize(ScreenCanvas.Upright);
        Assert.Equal(upright.Centre, Rect.Of(rig.Parts.Places[0]).Centre);
    }

    private readonly record struct Rect(float Left, float Bottom, float Right, float Top)
    {
        public float Width => Right - Left;
        public float Height => Top - Bottom;
        public Vector2 Centre => new((Left + Right) / 2, (Bottom + Top) / 2);

        public static Rect Of(SceneObject obj)
        {
            // LossyScale includes the scale of the parents, and Abs keeps the half size positive
            // for a mirrored object. The world position is taken as the centre, and rotation is
            // not considered.
            var scale = obj.LossyScale;
            var half = new Vector2(MathF.Abs(obj.Size.X * scale.X), MathF.Abs(obj.Size.Y * scale.Y)) / 2;
            var at = new Vector2(obj.WorldPosition.X, obj.WorldPosition.Y);
            return new Rect(at.X - half.X, at.Y - half.Y, at.X + half.X, at.Y + half.Y);
        }

        public bool Contains(Rect r) => r.Left >= Left - 0.5f && r.Right <= Right + 0.5f && r.Bottom >= Bottom - 0.5f && r.Top <= Top + 0.5f;
        /// <summary>
        /// Touching edges do not count, nor does an overlap of half a unit or less: with Right at
        /// 100, a neighbour starting at 99.6 is clear because 99.6 is not below 99.5.
        /// </summary>
        public bool Overlaps(Rect r) => r.Left < Right - 0.5f && r.Right > Left + 0.5f && r.Bottom < Top - 0.5f && r.Top > Bottom + 0.5f;
        public override string ToString() => $"[{Left:F0},{Bottom:F0} .. {Right:F0},{Top:F0}]";
    }
}
