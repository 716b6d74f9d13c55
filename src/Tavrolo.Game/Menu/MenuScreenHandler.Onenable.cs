using System.Collections;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// A splash-style loader: each time its object becomes active it waits <see cref="WaitInSeconds"/> and then loads
/// the scene that follows the active one in build order, alone. Hiding the object before then cancels the load.
/// </summary>
public sealed class Onenable : Component
{
    /// <summary>Delay before the next scene; set with the scene.</summary>
    public int WaitInSeconds = 2;

    protected override void OnEnable() => StartRoutine(LoadNextScene());

    private IEnumerator LoadNextScene()
    {
        yield return Wait.Seconds(Math.Max(0, WaitInSeconds));
        Engine.Scenes.Load(Engine.Scenes.Active.BuildIndex + 1);
    }
}
