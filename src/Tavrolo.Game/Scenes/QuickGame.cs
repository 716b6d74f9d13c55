using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

/// <summary>Starts a board straight from the command line ("local:4", "computer:2"), bypassing the menus.</summary>
public static class QuickGame
{
    public static void Start(Engine engine, string spec)
    {
        engine.Scenes.Load(BuildIndex.Board);
    }
}
