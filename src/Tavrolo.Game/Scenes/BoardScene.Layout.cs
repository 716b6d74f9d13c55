using System.Numerics;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Game.Screens;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

// The board screen laid out for the window it is in: upright as designed (scaled down when the window is squatter
// than the design), or, in a wide window, the board filling the height with the panels, the turn label, the clock
// and the controls in columns beside it.
public static partial class BoardScene
{
    /// <summary>The room a player panel takes with its glow and die, in canvas units.</summary>
    public static readonly Vector2 PanelFootprint = new(340, 150);

    /// <summary>The narrowest column beside the board that still holds a readable panel.</summary>
    public const float NarrowestSideColumn = 230;

    private const float Margin = 12;

    /// <summary>Where the screen's pieces go for a canvas: centres and scales, in the screen's units.</summary>
    public sealed record BoardArrangement(
        bool Wide, float BoardScale, Vector2[] Places, float PanelScale,
        Vector2 TurnIndicator, float TurnIndicatorScale, Vector2 Clock, Vector2 Leave, Vector2 Chat, float ControlScale);

    /// <summary>The arrangement of the board screen for a canvas of <paramref name="canvas"/> units.</summary>
    public static BoardArrangement ArrangementFor(Vector2 canvas)
    {
        var boardSide = MathF.Min(canvas.Y - 2 * Margin, canvas.X - 2 * NarrowestSideColumn);
        if (canvas.X > canvas.Y && boardSide >= 360)
        {
            var side = (canvas.X - boardSide) / 2;
            var column = boardSide / 2 + side / 2;
            var panelScale = MathF.Min(1f, MathF.Min((side - 2 * Margin) / PanelFootprint.X, (canvas.Y / 4 - Margin) / PanelFootprint.Y));
            var top = canvas.Y / 2;
            var panelY = MathF.Min(top - 130, top * 0.45f);
            var controlY = -(top - 56);
            return new BoardArrangement(true, boardSide / BoardGeometry.Size,
                [new(-column, panelY), new(column, panelY), new(column, -panelY), new(-column, -panelY)], panelScale,
                new Vector2(-column, top - 48), MathF.Min(1f, (side - 2 * Margin) / TurnIndicatorWidth), new Vector2(column, top - 48),
                new Vector2(-column, controlY), new Vector2(column, controlY), MathF.Min(1f, panelScale * 1.2f));
        }
        var u = DesignColumn.ScaleFor(canvas);
        return new BoardArrangement(false, u, PlacePositions.Select(p => new Vector2(p.X, p.Y) * u).ToArray(), u,
            new Vector2(0, 532) * u, u, new Vector2(0, 494) * u,
            new Vector2(LeaveButtonPosition.X, LeaveButtonPosition.Y) * u, new Vector2(ChatButtonPosition.X, ChatButtonPosition.Y) * u, u);
    }

    /// <summary>Makes the board screen follow the canvas: now and whenever the window changes shape.</summary>
    private static void FollowWindow(BoardParts parts)
    {
        var screen = parts.Screen;
        var leave = screen.Find("LeaveGameBt");
        var mute = screen.Find("MuteBt");
        var speed = screen.Find("SpeedBt");
        var chat = parts.Chaticon?.GetComponent<ChatControler>()?.ChatBt?.SceneObject;
        var replayBanner = screen.Find("ReplayBanner");
        var replayRow = screen.Find("ReplayRow");
        var replayControls = screen.Find("ReplayControls")?.GetComponent<ReplayControls>();
        var prompts = screen.Find("TurnPrompt")?.GetComponent<TurnPrompt>();
        screen.AddComponent<LayoutStep>().Arrange = canvas =>
        {
            screen.Size = canvas;
            parts.Background.SceneObject.Size = canvas;
            var a = ArrangementFor(canvas);
            parts.BoardRoot.LocalPosition = new Vector3(0, 0, parts.BoardRoot.LocalPosition.Z);
            parts.BoardRoot.LocalScale = new Vector3(a.BoardScale, a.BoardScale, 1);
            for (var p = 0; p < 4; p++) Place(parts.Places[p], a.Places[p], a.PanelScale);
            if (prompts is not null) prompts.Wide = a.Wide;
            Place(parts.TurnIndicator.SceneObject, a.TurnIndicator, a.TurnIndicatorScale);
            Place(parts.Clock, a.Clock, a.TurnIndicatorScale);
            // The leave control, then the mute and the speed switches: upright from the corner inwards, in a wide
            // window centred in the column beside the board.
            var step = new Vector2(PlayControlStep * a.ControlScale, 0);
            var first = a.Wide ? a.Leave - step : a.Leave;
            if (leave is not null) Place(leave, first, a.ControlScale);
            if (mute is not null) Place(mute, first + step, a.ControlScale);
            if (speed is not null) Place(speed, first + 2 * step, a.ControlScale);
            if (chat is not null) Place(chat, a.Chat, a.ControlScale);
            // A replay's controls where the chat control stands (a replay has no chat): centred in the column beside
            // the board, or upright from the corner inwards; its banner where a timed game's clock stands.
            if (replayRow is not null)
            {
                // Beside the board the four controls share the column with its margins.
                var column = (canvas.X - a.BoardScale * BoardGeometry.Size) / 2 - 2 * Margin;
                var rowScale = a.Wide ? MathF.Min(a.ControlScale, column / (4 * ReplayControls.Step)) : a.ControlScale;
                Place(replayRow, a.Wide ? a.Chat : ReplayControls.UprightRowAt * DesignColumn.ScaleFor(canvas), rowScale);
            }
            if (replayBanner is not null)
            {
                replayControls?.Arrange(a.Wide);
                Place(replayBanner, a.Wide ? a.Clock - new Vector2(0, 30) * a.TurnIndicatorScale : ReplayControls.UprightBannerAt * DesignColumn.ScaleFor(canvas),
                    a.TurnIndicatorScale);
            }
        };
    }

    private static void Place(SceneObject obj, Vector2 at, float scale)
    {
        obj.LocalPosition = new Vector3(at, obj.LocalPosition.Z);
        obj.LocalScale = new Vector3(scale, scale, 1);
    }
}
