using Tavrolo.Desktop.Hosting;
using Tavrolo.Platform;

namespace Tavrolo.Desktop;

/// <summary>What each role puts into its engine: scenes, services and the first scene.</summary>
public static class GameComposition
{
    public static void ComposeClient(Engine engine, AppSettings settings)
    {
        Placeholder.Show(engine);
    }

    public static void ComposeServer(Engine engine, AppSettings settings)
    {
    }
}
