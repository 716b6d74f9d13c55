/*
 * Checks how a quick-start text becomes a game, first through QuickGame.Parse alone and then on a
 * real board. The parts of the text are split by colons and stand in a fixed order: mode, players,
 * colour, theme, strength and rule set. Parse returns a complete choice even for a bad text and
 * adds one entry to the given list for each part it cannot use, so the tests compare both the
 * choice and the count. The last test starts the engine from such a text and plays until the first
 * turn has passed.
 */
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Match;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Match;

public sealed class QuickGameTests
{
    /// <summary>
    /// Parts left out take their defaults without a problem, and upper or lower case does not
    /// matter. A bad part takes its default and counts once: "local:9:pink:Mars" fails on players,
    /// colour and theme, which makes 3, and "computer:3" becomes a game of four with 1.
    /// </summary>
    [Theory]
    // text -> computer, players, colour, theme, computer's strength, problems
    [InlineData("local:4", false, 4, SelectedColor.Green, SelectedTheme.DefaultTheme, ComputerLevel.Easy, 0)]
    [InlineData("computer:2", true, 2, SelectedColor.Green, SelectedTheme.DefaultTheme, ComputerLevel.Easy, 0)]
    [InlineData("computer:4:red:Space", true, 4, SelectedColor.red, SelectedTheme.SpaceTheme, ComputerLevel.Easy, 0)]
    [InlineData("local:3:blue:winter", false, 3, SelectedColor.blue, SelectedTheme.WinterTheme, ComputerLevel.Easy, 0)]
    [InlineData("computer:3", true, 4, SelectedColor.Green, SelectedTheme.DefaultTheme, ComputerLevel.Easy, 1)]
    [InlineData("local:9:pink:Mars", false, 4, SelectedColor.Green, SelectedTheme.DefaultTheme, ComputerLevel.Easy, 3)]
    [InlineData("chess", false, 4, SelectedColor.Green, SelectedTheme.DefaultTheme, ComputerLevel.Easy, 1)]
    [InlineData("computer:4:red:Space:HARD", true, 4, SelectedColor.red, SelectedTheme.SpaceTheme, ComputerLevel.Hard, 0)]
    [InlineData("computer:2:red:Space:clever:x", true, 2, SelectedColor.red, SelectedTheme.SpaceTheme, ComputerLevel.Easy, 2)]
    public void The_quick_start_text_names_mode_players_colour_theme_and_the_computers_strength(string text, bool computer, int players,
        SelectedColor colour, SelectedTheme theme, ComputerLevel level, int problems)
    {
        var found = new List<string>();
        Assert.Equal(new QuickGame.Choice(computer, players, colour, theme, level), QuickGame.Parse(text, found));
        Assert.Equal(problems, found.Count);
    }

    /// <summary>
    /// Teams needs four players: with 3 or 2 the variant falls back to Classic and counts as a
    /// problem. In the row with "blitz:x" the unknown rule set is one problem and the surplus part
    /// is the second.
    /// </summary>
    [Theory]
    [InlineData("computer:4:red:Space:hard:quick", Tavrolo.Rules.Variant.Quick, 0)]
    [InlineData("local:3:blue:Default:easy:MASTER", Tavrolo.Rules.Variant.Master, 0)]
    [InlineData("local:4:blue:Default:easy:classic", Tavrolo.Rules.Variant.Classic, 0)]
    [InlineData("local:4:blue:Default:easy:teams", Tavrolo.Rules.Variant.Teams, 0)]
    [InlineData("computer:4:green:Default:hard:Teams", Tavrolo.Rules.Variant.Teams, 0)]
    [InlineData("local:3:blue:Default:easy:teams", Tavrolo.Rules.Variant.Classic, 1)]
    [InlineData("computer:2:blue:Default:easy:teams", Tavrolo.Rules.Variant.Classic, 1)]
    [InlineData("local:4:blue:Default:easy:blitz:x", Tavrolo.Rules.Variant.Classic, 2)]
    public void The_quick_start_text_may_name_the_rule_set_last(string text, Tavrolo.Rules.Variant variant, int problems)
    {
        var found = new List<string>();
        Assert.Equal(variant, QuickGame.Parse(text, found).Variant);
        Assert.Equal(problems, found.Count);
    }

    [Theory]
    // quick-start text -> players and rules on the board
    [InlineData("computer:2", 2, Tavrolo.Rules.Variant.Classic)]
    [InlineData("computer:4:red:Default:hard:teams", 4, Tavrolo.Rules.Variant.Teams)]
    public void A_quick_game_loads_the_board_over_a_stand_in_menu_and_plays(string text, int players, Tavrolo.Rules.Variant variant)
    {
        // The fixed seed makes the rolls repeat from run to run.
        using var engine = HeadlessServices.CreateEngine(seed: 11);
        engine.Log.Sink = new MemoryLogSink();
        using (engine.Enter())
        {
            SceneCatalog.Register(engine, new GameStartOptions { QuickGame = text });
            QuickGame.Start(engine, text);
        }
        // One frame must pass after the start before the level manager and the board are looked
        // up.
        engine.Step(1f / 60f);
        var lm = engine.FindFirst<LevelManager>()!;
        Assert.True(engine.Scenes.IsLoadedIndex(BuildIndex.Board));
        Assert.True(engine.Instance<MenuScreenHandler>()?.OfflineBotMode);
        Assert.Equal(players, lm.PlayersLimit);
        Assert.Equal(variant, lm.RuleState.Variant);
        Assert.Equal(1, lm.whichPlayerTurn);
        // The user's turn runs out and the computer plays it; the game goes on to the next box.
        Assert.True(engine.RunUntil(() => lm.whichPlayerTurn == 2, 40));
    }
}
