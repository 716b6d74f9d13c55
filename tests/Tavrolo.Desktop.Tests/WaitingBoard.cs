using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Tests;

/// <summary>A board on a headless engine: a computer game of four that waits for the player's own roll.</summary>
internal sealed class WaitingBoard : IDisposable
{
    private readonly MenuScreenHandler menu;
    private BoardParts parts = null!;

    public WaitingBoard(int seed)
    {
        Engine = HeadlessServices.CreateEngine(seed);
        using var scope = Engine.Enter();
        Engine.Scenes.Register(BuildIndex.Board, "board", s => parts = BoardScene.BuildParts(s));
        menu = new SceneObject("Menu").AddComponent<MenuScreenHandler>();
        menu.OfflineBotMode = true;
        menu.OfflineLocalPlayersCount = 4;
        menu.localOrComptuterHandler = new FixedLocalGameSetup();
        Engine.Scenes.Load(BuildIndex.Board, LoadMode.Additive);
    }

    public Engine Engine { get; }

    public BoardParts Parts => parts;

    /// <summary>Opens the board anew in another theme, as the menu does.</summary>
    public void Reopen(SelectedTheme theme)
    {
        using var scope = Engine.Enter();
        Engine.Scenes.Unload(Engine.Scenes.Get(BuildIndex.Board)!);
        menu.selectedTheme = theme;
        Engine.Scenes.Load(BuildIndex.Board, LoadMode.Additive);
    }

    public void Dispose() => Engine.Dispose();
}
