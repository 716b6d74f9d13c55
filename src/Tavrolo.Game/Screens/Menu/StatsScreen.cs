/*
 * Builds the statistics screen with two further panels over it, the latest movements and the kept
 * matches, and returns the UserStatsHandler that fills them in. Compose creates the labels,
 * pictures and rows with empty or zero contents and stores them in the handlers' fields. The menu
 * handler and the statistics handler are linked both ways and share the same panel object. The
 * leaderboard and payout screens are reached only through the two actions passed in, so this code
 * does not depend on how they are built.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The statistics panel: the user's card (picture, name, score, gold, rupees), the six game counters, and
/// the ways on: editing a guest's profile, the leaderboard, the rupee payout.</summary>
public static class StatsScreen
{
    public static UserStatsHandler Compose(MenuSceneParts parts, Action openLeaderboard, Action openPayout)
    {
        var handler = parts.Handler;
        var stats = Ui.Group(parts.Root, "UserStatsHandler").AddComponent<UserStatsHandler>();
        stats.menuScreenHandler = handler;
        // The main menu's picture and gold text are read from the handler once, here, so the main
        // menu must have set them before Compose is called.
        stats.MainMenuDp = handler.DpOnMainMenu;
        stats.GoldTextInMainMenu = handler.CoinsOnMainMenuText;

        var screen = MenuScreens.FullScreen(parts.Root, "UserStatsPanel", MenuArt.Background);
        MenuScreens.TitleBar(screen, "Statistics", "StatsBackBt", stats.CloseStatsPanel);

        var card = Ui.Panel(screen, "ProfileCard", new Vector2(0, 330), new Vector2(660, 280), MenuArt.Card(660, 280));
        var ring = Ui.Panel(card, "PhotoFrame", new Vector2(-220, 20), new Vector2(170, 170), MenuArt.PhotoRing);
        stats.StatsDp = Ui.Picture(ring, "StatsDp", Vector2.Zero, new Vector2(148, 148), MenuArt.NoPhoto, preserveAspect: true);
        stats.StatsDp.ClipToCircle = true;
        stats.UserNameStatusText = Ui.NameLabel(card, "UserNameStatusText", new Vector2(90, 80), new Vector2(420, 64), 42, MenuArt.Ink,
            TextAnchor.MiddleLeft, bold: true);
        Ui.Label(card, "ScoreCaption", "Score", new Vector2(-25, 15), new Vector2(190, 50), 32, MenuArt.Ink, TextAnchor.MiddleLeft);
        stats.ScoreTextStatus = Ui.Label(card, "ScoreTextStatus", "0", new Vector2(180, 15), new Vector2(220, 50), 36, MenuArt.Ink,
            TextAnchor.MiddleLeft, bold: true);
        stats.GoldTextInStatusPanel = MenuScreens.BalancePill(card, "GoldPill", "GoldTextInStatusPanel", MenuArt.Coin, new Vector2(-160, -90));
        stats.RupeeTextInStatusPanel = MenuScreens.BalancePill(card, "RupeePill", "RupeeTextInStatusPanel", SetupArt.Rupee, new Vector2(160, -90));

        var counters = Ui.Panel(screen, "CountersCard", new Vector2(0, -70), new Vector2(660, 490), MenuArt.Card(660, 490));
        Ui.Label(counters, "Title", "Your games", new Vector2(0, 200), new Vector2(600, 56), 36, MenuArt.Ink, bold: true);
        // The first argument names the number's label, and the tile around it gets the same name
        // with "Tile" added; the wide layout finds the tiles by those names.
        stats.winCom = Counter(counters, "winCom", "Won vs computer", -210, 90);
        stats.looseCom = Counter(counters, "looseCom", "Lost vs computer", 0, 90);
        stats.winOn = Counter(counters, "winOn", "Won online", 210, 90);
        stats.looseOn = Counter(counters, "looseOn", "Lost online", -210, -80);
        stats.killOn = Counter(counters, "killOn", "Tokens captured", 0, -80);
        stats.killedOn = Counter(counters, "killedOn", "Tokens lost", 210, -80);
        // Quietly, under the counters: the online games of each rule set played.
        stats.VariantCounts = Ui.Label(counters, "VariantCounts", "", new Vector2(0, -200), new Vector2(620, 64), 24, MenuArt.Muted);
        // The line has 620 by 64 units at size 24, so a long list of rule sets breaks onto a
        // second line instead of running past the card.
        stats.VariantCounts.Wrap = true;

        var ways = Ui.Group(screen, "Ways", new Vector2(0, -400), new Vector2(660, 100));
        var edit = Ui.Button(ways, "StatsEditProfileBt", "Edit profile", new Vector2(-220, 0), new Vector2(205, 90),
            MenuArt.Look(MenuButtonStyle.Purple), handler.ShowGuestUserEditPanel, fontSize: 30);
        stats.EditProfileBt = edit.SceneObject;
        Ui.Button(ways, "StatsLeaderboardBt", "Leaderboard", new Vector2(0, 0), new Vector2(205, 90), MenuArt.Look(MenuButtonStyle.Blue),
            openLeaderboard, fontSize: 30);
        Ui.Button(ways, "PayoutBt", "Payout", new Vector2(220, 0), new Vector2(205, 90), MenuArt.Look(MenuButtonStyle.Green), openPayout,
            fontSize: 30);
        // Below the three, in the same group, so that it moves with them in a wide window.
        Ui.Button(ways, "StatsMovementsBt", "Latest movements", new Vector2(-165, -115), new Vector2(315, 90), MenuArt.Look(MenuButtonStyle.Blue),
            stats.ShowMovements, fontSize: 30);
        // The kept matches panel has to exist before the button below, which binds to its Open
        // method.
        var kept = ComposeKeptMatches(screen);
        Ui.Button(ways, "StatsMatchesBt", "Your matches", new Vector2(165, -115), new Vector2(315, 90), MenuArt.Look(MenuButtonStyle.Orange),
            kept.Open, fontSize: 30);
        ComposeMovements(screen, stats);

        // In a wide window: the user's card and the ways on at the left, the counters two by two at the right, all at
        // their upright size.
        WideScreen.For(screen, (wide, canvas) =>
        {
            var bar = WideScreen.BarHeight(canvas.Y);
            var counterSize = new Vector2(460, 600);
            // The left column is 660 wide, the gap 40 and the counters 460, 1160 in all. A canvas
            // 640 wide gives 580 / 1160 = 0.5; a low one is limited by the 600 units of the
            // counters' card instead, after the title bar and a margin of 20.
            var k = MathF.Min(1f, MathF.Min((canvas.X - 60) / (660 + 40 + counterSize.X), (canvas.Y - bar - 20) / counterSize.Y));
            var middle = -bar / 2;
            // Each column is centred so that the pair is centred as a whole. At full scale the
            // left one stands at -250 and covers -580 to 80, the right one at 350 and covers 120
            // to 580.
            var leftX = -(40 + counterSize.X) / 2 * k;
            var rightX = (660 + 40) / 2f * k;
            // Card and buttons are stacked around the middle: at full scale the card covers 250
            // down to -30 and the two rows of buttons -65 down to -270.
            wide.Put(card, new Vector2(leftX, middle + 110 * k), k);
            wide.Put(ways, new Vector2(leftX, middle - 110 * k), k);
            wide.Reshape(counters, counterSize, MenuArt.Card);
            wide.Put(counters, new Vector2(rightX, middle), k);
            wide.Put(counters.Find("Title")!, new Vector2(0, 262));
            // The title is 600 wide in the upright layout, more than the whole 460 of this card,
            // so it is narrowed to 420.
            counters.Find("Title")!.Size = new Vector2(counterSize.X - 40, 56);
            string[] tiles = ["winComTile", "looseComTile", "winOnTile", "looseOnTile", "killOnTile", "killedOnTile"];
            // The division is between integers, so i / 2 is the row: tile 3 goes to (105, -10) and
            // tile 5 to (105, -170). Tiles are 150 tall, which leaves 10 between rows.
            for (var i = 0; i < tiles.Length; i++) wide.Put(counters.Find(tiles[i])!, new Vector2(i % 2 == 0 ? -105 : 105, 150 - i / 2 * 160));
            wide.Put(counters.Find("VariantCounts")!, new Vector2(0, -271));
            counters.Find("VariantCounts")!.Size = new Vector2(counterSize.X - 30, 56);
        }, counters);
        screen.SetActive(false);
        stats.UserStatsPanel = screen;
        // Both handlers get the same panel, so either can show or hide it.
        handler.UserStatsPanel = screen;
        handler.userStatsHandler = stats;
        return stats;
    }

    /// <summary>The latest movements of gold, rupees and score, newest first, over the statistics panel.</summary>
    private static void ComposeMovements(SceneObject statsScreen, UserStatsHandler stats)
    {
        var panel = MenuScreens.FullScreen(statsScreen, "MovementsPanel", MenuArt.Background);
        MenuScreens.TitleBar(panel, "Latest movements", "MovementsBackBt", stats.CloseMovements);
        var card = Ui.Panel(panel, "MovementsCard", new Vector2(0, -50), new Vector2(660, 1060), MenuArt.Card(660, 1060));
        stats.MovementsNote = Ui.Label(card, "MovementsNote", "", new Vector2(0, 0), new Vector2(600, 60), 30, MenuArt.Ink);
        const float rowHeight = 50;
        for (var i = 0; i < UserStatsHandler.MovementRows; i++)
        {
            // The first row's centre is at 465 and each next one is 50 lower. The card's lower
            // edge is at -530, so twenty rows fit, the twentieth ending at -510; a larger
            // MovementRows needs a taller card or lower rows.
            var y = 500 - rowHeight / 2 - 10 - i * rowHeight;
            // Rows are added from top to bottom, so an index in Movements is also the row's place
            // on the card.
            stats.Movements.Add(Ui.Label(card, "Movement" + i, "", new Vector2(0, y), new Vector2(600, rowHeight), 28, MenuArt.Ink,
                TextAnchor.MiddleLeft));
        }

        panel.SetActive(false);
        stats.MovementsPanel = panel;
    }

    /// <summary>The player's latest kept matches over the statistics panel: a note on top (loading, none yet, where a
    /// replay was saved), then a line each with "Replay" and "Save"; in a wide window, in two columns of ten.</summary>
    private static KeptMatchesHandler ComposeKeptMatches(SceneObject statsScreen)
    {
        var panel = MenuScreens.FullScreen(statsScreen, "KeptMatchesPanel", MenuArt.Background);
        // Unlike UserStatsHandler, this component sits on the very panel it opens and closes, so
        // it is inactive whenever the panel is hidden.
        var kept = panel.AddComponent<KeptMatchesHandler>();
        kept.Panel = panel;
        kept.StatsPanel = statsScreen;
        MenuScreens.TitleBar(panel, "Your matches", "KeptMatchesBackBt", kept.Close);
        var card = Ui.Panel(panel, "KeptMatchesCard", new Vector2(0, -50), new Vector2(660, 1060), MenuArt.Card(660, 1060));
        kept.Note = Ui.Label(card, "KeptMatchesNote", "", new Vector2(0, 480), new Vector2(600, 50), 22, MenuArt.Ink);
        const float rowHeight = 47;
        for (var i = 0; i < KeptMatchesHandler.Rows; i++)
        {
            // Row 0 is centred at 401.5 and each next one is 47 lower; with twenty rows the last
            // ends at -515, just inside the card's edge at -530.
            var row = Ui.Group(card, "KeptMatch" + i, new Vector2(0, 425 - rowHeight / 2 - i * rowHeight), new Vector2(620, rowHeight));
            var line = Ui.NameLabel(row, "Line", new Vector2(-118, 0), new Vector2(372, rowHeight), 22, MenuArt.Ink, TextAnchor.MiddleLeft);
            // A for loop has one variable for all its rounds, so a lambda using i would see its
            // final value, KeptMatchesHandler.Rows. The copy gives each row's buttons their own
            // number.
            var index = i;
            var replay = Ui.Button(row, "KeptReplayBt", "Replay", new Vector2(138, 0), new Vector2(124, 42), MenuArt.Look(MenuButtonStyle.Green),
                () => kept.Replay(index), fontSize: 22);
            var save = Ui.Button(row, "KeptSaveBt", "Save", new Vector2(258, 0), new Vector2(100, 42), MenuArt.Look(MenuButtonStyle.Blue),
                () => kept.Save(index), fontSize: 22);
            row.SetActive(false);
            // The position in RowParts must equal the index given to Replay and Save, so rows are
            // added in the order they are built.
            kept.RowParts.Add((row, line, replay, save));
        }
        WideScreen.For(panel, (wide, canvas) =>
        {
            var size = new Vector2(1260, 580);
            var bar = WideScreen.BarHeight(canvas.Y);
            var k = MathF.Min(1f, MathF.Min((canvas.X - 40) / size.X, (canvas.Y - bar - 20) / size.Y));
            wide.Reshape(card, size, MenuArt.Card);
            wide.Put(card, new Vector2(0, -bar / 2), k);
            wide.Put(kept.Note.SceneObject, new Vector2(0, 250));
            kept.Note.SceneObject.Size = new Vector2(size.X - 60, 50);
            // Rows must be even: with 21 the columns would still hold ten, and row 20 would land
            // on row 10, since 20 % 10 is 0. As it stands, row 13 goes to the right column at 200
            // - 3 * 50 = 50. The rows are 620 wide, so centres at 312 either way leave 4 between
            // the columns.
            const int perColumn = KeptMatchesHandler.Rows / 2;
            for (var i = 0; i < KeptMatchesHandler.Rows; i++)
                wide.Put(kept.RowParts[i].Row, new Vector2(i < perColumn ? -312 : 312, 200 - i % perColumn * 50));
        }, card);
        panel.SetActive(false);
        return kept;
    }

    /// <summary>A tile with a big number over its caption; returns the number's label.</summary>
    private static Text Counter(SceneObject card, string name, string caption, float x, float y)
    {
        // The tile carries the suffix and the number inside it the bare name, which keeps the two
        // apart when looked up by name.
        var tile = Ui.Panel(card, name + "Tile", new Vector2(x, y), new Vector2(190, 150), StandingArt.CounterTile);
        Ui.Label(tile, "Caption", caption, new Vector2(0, -42), new Vector2(176, 56), 24, MenuArt.Ink);
        return Ui.Label(tile, name, "0", new Vector2(0, 22), new Vector2(176, 70), 52, MenuArt.Ink, bold: true);
    }
}
