/*
 * Turns a colon-separated text into the settings of a board and loads that board. Start runs
 * Parse, logs each problem as a warning, copies the resulting choice into a menu controller it
 * creates, and only then loads the board scene. Parse reads the parts strictly by position and
 * touches no engine state, so it can also be called alone to check a text. A bad part costs only
 * its own setting: the parts after it are still read.
 */
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

/// <summary>
/// Starts a board straight from the command line, bypassing the menus: "local:4", "computer:2", optionally with a
/// colour, a theme, the computer's strength and the rule set ("computer:4:red:Space:hard:quick"). A stand-in menu controller carries the
/// mode record the board reads.
/// </summary>
public static class QuickGame
{
    /// <summary>The mode a quick-start text asks for.</summary>
    public sealed record Choice(bool Computer, int Players, SelectedColor Colour, SelectedTheme Theme,
        ComputerLevel Level = ComputerLevel.Easy, Tavrolo.Rules.Variant Variant = Tavrolo.Rules.Variant.Classic);

    /// <summary>Reads a quick-start text; parts that are missing or not understood keep their defaults
    /// (a local game of four, green, the default theme, an easy computer), and the problems are listed.</summary>
    public static Choice Parse(string? text, List<string>? problems = null)
    {
        // Split returns at least one element, so parts[0] exists even when the text is null; that
        // case then ends up as an unknown mode and a local game.
        var parts = (text ?? "").Split(':', StringSplitOptions.TrimEntries);
        var computer = false;
        var players = 4;
        var colour = SelectedColor.Green;
        var theme = SelectedTheme.DefaultTheme;
        switch (parts[0].ToLowerInvariant())
        {
            case "local": break;
            case "computer" or "bot" or "bots": computer = true; break;
            default: problems?.Add($"unknown mode '{parts[0]}'"); break;
        }
        if (parts.Length > 1)
        {
            if (int.TryParse(parts[1], out var n) && n is >= 2 and <= 4) players = n;
            else problems?.Add($"player count '{parts[1]}' is not 2, 3 or 4");
        }
        // Corrected before the rule set is read, because Variants.Allows below needs the final
        // count: "computer:3" is reported and becomes four players, while "local:3" stays at
        // three.
        if (computer && players == 3)
        {
            problems?.Add("a computer game has two or four players");
            players = 4;
        }
        if (parts.Length > 2)
        {
            // Green has its own arm although it equals the fallback, so that asking for it reports
            // no problem.
            colour = parts[2].ToLowerInvariant() switch
            {
                "green" => SelectedColor.Green,
                "yellow" => SelectedColor.yellow,
                "blue" => SelectedColor.blue,
                "red" => SelectedColor.red,
                _ => Problem(problems, $"unknown colour '{parts[2]}'", SelectedColor.Green),
            };
        }
        if (parts.Length > 3)
        {
            // The suffix lets players write the short name: "space" becomes "spaceTheme" and
            // matches whatever its case. It also refuses bare numbers, since "2Theme" is neither a
            // number nor a name.
            theme = Enum.TryParse<SelectedTheme>(parts[3] + "Theme", ignoreCase: true, out var t) && t != SelectedTheme.NotSelected
                ? t
                : Problem(problems, $"unknown theme '{parts[3]}'", SelectedTheme.DefaultTheme);
        }
        var level = ComputerLevel.Easy;
        if (parts.Length > 4)
        {
            level = parts[4].ToLowerInvariant() switch
            {
                "easy" => ComputerLevel.Easy,
                "hard" => ComputerLevel.Hard,
                _ => Problem(problems, $"unknown computer strength '{parts[4]}'", ComputerLevel.Easy),
            };
        }
        var variant = Tavrolo.Rules.Variant.Classic;
        if (parts.Length > 5)
        {
            if (!Tavrolo.Rules.Variants.TryParse(parts[5], out variant))
            {
                problems?.Add($"unknown rule set '{parts[5]}' (classic, quick, master or teams)");
                // TryParse has already written to variant through its out parameter, so the
                // default must be set again after a failure.
                variant = Tavrolo.Rules.Variant.Classic;
            }
            else if (!Tavrolo.Rules.Variants.Allows(variant, players))
            {
                problems?.Add($"the rule set '{parts[5]}' needs four players");
                variant = Tavrolo.Rules.Variant.Classic;
            }
        }
        if (parts.Length > 6) problems?.Add($"'{string.Join(':', parts[6..])}' after the rule set is not understood");
        return new Choice(computer, players, colour, theme, level, variant);
    }

    /// <summary>The quick-start texts that are understood, for a refusal message.</summary>
    public const string ValidValues =
        "local:2, local:3, local:4, computer:2 or computer:4, optionally followed by a colour (green, yellow, blue, red) "
        + "a theme (Default, Marine, Space, Jungle, Winter, Egypt), the computer's strength (easy, hard) and the rule set "
        + "(classic, quick, master, or teams for four players), e.g. computer:4:red:Space:hard:quick";

    /// <summary>
    /// Reports and returns the fallback in one expression, so a switch arm or a conditional can do
    /// both. With a null list the message is dropped.
    /// </summary>
    private static T Problem<T>(List<string>? problems, string message, T fallback)
    {
        problems?.Add(message);
        return fallback;
    }

    public static void Start(Engine engine, string text)
    {
        // The scene object below is created without being told its engine, so it has to be made
        // inside this scope, which lasts until the method returns.
        using var scope = engine.Enter();
        var problems = new List<string>();
        var choice = Parse(text, problems);
        foreach (var p in problems) engine.Log.Warn($"quick game '{text}': {p}");
        var menuObject = new SceneObject("QuickGameMenu");
        var menu = menuObject.AddComponent<MenuScreenHandler>();
        if (choice.Computer) menu.OfflineBotMode = true;
        else menu.OfflineLocalPlayerMode = true;
        menu.OfflineLocalPlayersCount = choice.Players;
        menu.selectedColor = choice.Colour;
        menu.selectedTheme = choice.Theme;
        menu.GoldToWinner = 0;
        menu.localOrComptuterHandler = new FixedLocalGameSetup { ComputerLevel = choice.Level, Variant = choice.Variant };
        // Loaded last, once the mode, players, colour, theme and setup are all on the controller,
        // and additively, beside the controller the board reads them from.
        engine.Scenes.Load(BuildIndex.Board, LoadMode.Additive);
    }
}
