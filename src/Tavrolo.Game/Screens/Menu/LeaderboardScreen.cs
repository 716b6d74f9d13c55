using System.Numerics;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The leaderboard: the first-ranked player in a slot of its own, then a scrolling list of rows with rank,
/// picture, name and score; the user's own row is marked and a line at the bottom says where the user stands.</summary>
public static class LeaderboardScreen
{
    public const float RowStep = 100;
    public static readonly Vector2 RowSize = new(620, 88);

    public static LeaderboardHandler Compose(MenuSceneParts parts)
    {
        // The handler sits outside the panel so that it starts (and downloads) with the menu while the panel is hidden.
        var leaderboard = Ui.Group(parts.Root, "LeaderboardHandler").AddComponent<LeaderboardHandler>();
        leaderboard.menuScreenHandler = parts.Handler;

        var screen = MenuScreens.FullScreen(parts.Root, "LeaderboardCanavas", MenuArt.Background);
        MenuScreens.TitleBar(screen, "Leaderboard", "LeaderboardBackBt", leaderboard.DisableLeaderBoard);

        var first = Ui.Panel(screen, "FirstRank", new Vector2(0, 395), new Vector2(660, 200), StandingArt.FirstSlot);
        Ui.Picture(first, "Crown", new Vector2(-240, 62), new Vector2(80, 60), BoxInfoArt.CrownPicture);
        var ring = Ui.Panel(first, "PhotoFrame", new Vector2(-240, -14), new Vector2(124, 124), MenuArt.PhotoRing);
        leaderboard.DpOFirstRankPlayer = Ui.Picture(ring, "DpOFirstRankPlayer", Vector2.Zero, new Vector2(108, 108), MenuArt.NoPhoto,
            preserveAspect: true);
        leaderboard.DpOFirstRankPlayer.ClipToCircle = true;
        leaderboard.FirstCaption = Ui.Label(first, "FirstCaption", "Number 1", new Vector2(60, 50), new Vector2(380, 44), 28, StandingArt.Gold,
            TextAnchor.MiddleLeft, bold: true);
        leaderboard.NameOfFirstRankPlayer = Ui.NameLabel(first, "NameOfFirstRankPlayer", new Vector2(60, 2), new Vector2(380, 56), 40,
            Color.White, TextAnchor.MiddleLeft, bold: true);
        leaderboard.ScoreOfirstRankPlayer = Ui.Label(first, "ScoreOfirstRankPlayer", "", new Vector2(60, -50), new Vector2(380, 48), 32,
            StandingArt.Pale, TextAnchor.MiddleLeft);
        var firstOwn = Ui.Label(first, "FirstRankOwnMark", "You", new Vector2(265, -62), new Vector2(90, 44), 28, StandingArt.Gold, bold: true);
        firstOwn.SceneObject.SetActive(false);
        leaderboard.FirstRankOwnMark = firstOwn.SceneObject;

        // The list's rectangle catches drags and the wheel; its rows are placed and shown by the list.
        // Which board: the classic one is the score board, another rule set's ranks by its online wins.
        var (choice, _) = VariantChooser.Add(screen, "Leaderboard", new Vector2(0, 260), leaderboard.variantChoice, rowHeight: 52, line: false);

        var viewport = Ui.Panel(screen, "RankedPlayers", new Vector2(0, -125), new Vector2(640, 7 * RowStep), color: Color.Clear);
        var list = viewport.AddComponent<ScrollList>();
        list.RowStep = RowStep;
        SceneObject NewRows()
        {
            var made = Ui.Group(viewport, "Rows", Vector2.Zero, viewport.Size);
            list.Content = made;
            list.ScrollTo(0);
            return made;
        }
        leaderboard.List = list;
        leaderboard.rowParent = NewRows();
        leaderboard.NewRowParent = NewRows;
        leaderboard.rowTemplate = Row;

        var bottom = Ui.Group(screen, "OwnStanding", new Vector2(0, -540), new Vector2(700, 90)).Anchored(new Vector2(0.5f, 0));
        Ui.Button(bottom, "ScrollUpBt", "Up", new Vector2(-280, 0), new Vector2(120, 76), MenuArt.Look(MenuButtonStyle.Small), () => list.ScrollBy(-6),
            fontSize: 28);
        leaderboard.OwnStandingText = Ui.Label(bottom, "OwnStandingText", "", Vector2.Zero, new Vector2(420, 80), 28, Color.White, bold: true);
        Ui.Button(bottom, "ScrollDownBt", "Down", new Vector2(280, 0), new Vector2(120, 76), MenuArt.Look(MenuButtonStyle.Small), () => list.ScrollBy(6),
            fontSize: 28);

        // In a wide window: the first-ranked player and the own standing on the left, the list at full height on the right.
        WideScreen.For(screen, (wide, canvas) =>
        {
            var bar = WideScreen.BarHeight(canvas.Y);
            var k = MathF.Min(1f, MathF.Min((canvas.Y - bar - 30) / viewport.Size.Y, (canvas.X / 2 - 40) / 660));
            var x = canvas.X / 4;
            wide.Put(viewport, new Vector2(x - 10, -bar / 2), k);
            wide.Put(first, new Vector2(-x, canvas.Y / 2 - bar - 20 - 100 * k), k);
            wide.Put(choice, new Vector2(-x, canvas.Y / 2 - bar - 80 - 230 * k), k);
            wide.Put(bottom, new Vector2(-x, -canvas.Y / 2 + 80 * k), k);
        });
        screen.SetActive(false);
        leaderboard.LeaderboardCanavas = screen;
        return leaderboard;
    }

    /// <summary>The row template: a plate with the rank, the picture, the name and the score.</summary>
    private static RankedPlayer Row(SceneObject parent)
    {
        var plate = Ui.Panel(parent, "RankedPlayer", Vector2.Zero, RowSize, StandingArt.Row, catchesTouches: false);
        var row = plate.AddComponent<RankedPlayer>();
        var own = Ui.Picture(plate, "OwnMark", Vector2.Zero, RowSize, StandingArt.OwnRow).SceneObject;
        own.SetActive(false);
        row.OwnMark = own;
        var badge = Ui.Picture(plate, "RankBadge", new Vector2(-262, 0), new Vector2(64, 64), StandingArt.RankBadge).SceneObject;
        row.rankpositionText = Ui.Label(badge, "rankpositionText", "", Vector2.Zero, new Vector2(60, 50), 28, Color.White, bold: true);
        var ring = Ui.Picture(plate, "PhotoFrame", new Vector2(-180, 0), new Vector2(72, 72), MenuArt.PhotoRing).SceneObject;
        row.dp = Ui.Picture(ring, "dp", Vector2.Zero, new Vector2(62, 62), MenuArt.NoPhoto, preserveAspect: true);
        row.dp.ClipToCircle = true;
        row.NameText = Ui.NameLabel(plate, "NameText", new Vector2(20, 0), new Vector2(300, 60), 32, Color.White, TextAnchor.MiddleLeft, bold: true);
        row.ScoreText = Ui.Label(plate, "ScoreText", "", new Vector2(240, 0), new Vector2(120, 60), 32, StandingArt.Gold, TextAnchor.MiddleRight,
            bold: true);
        row.ScoreText.Wrap = false;
        return row;
    }
}
