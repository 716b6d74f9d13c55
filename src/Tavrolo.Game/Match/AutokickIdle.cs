using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>
/// The idle kick of the board scene. The scene's idle-kick event (<see cref="IdleKick"/>) is raised when the game
/// server removes the player from an online match as idle, and once the user has touched nothing and pressed no key
/// for <see cref="IdleSeconds"/> of game time; the count starts again at any input. <see cref="kicked"/> then acts, and only while a board scene with a turn engine is loaded: the turn engine
/// decides what a kick means for the mode (only an online game shows the kick notice).
/// </summary>
public sealed class AutokickIdle : Component
{
    /// <summary>Minutes of no input that count as idle. An online turn is played by the server's timer meanwhile, so
    /// a kick only removes someone who has left the device: several of their turns have been played for them.</summary>
    public float IdleSeconds = 180f;

    /// <summary>Seconds since the last touch or key.</summary>
    public float idleTime;

    /// <summary>Raised once per idle stretch.</summary>
    public event Action? IdleKick;

    private bool raised;

    protected override void Awake() => IdleKick += kicked;

    protected override void Update()
    {
        if (Engine.Input.AnyInputThisFrame)
        {
            idleTime = 0;
            raised = false;
            return;
        }
        idleTime += Clock.DeltaTime;
        if (raised || idleTime < IdleSeconds) return;
        raised = true;
        IdleKick?.Invoke();
    }

    /// <summary>The game server removed this player from an online match as idle (it had to play his turns for
    /// him): the idle-kick event, at once.</summary>
    public void Raise()
    {
        raised = true;
        IdleKick?.Invoke();
    }

    /// <summary>The idle-kick event's handler.</summary>
    public void kicked()
    {
        if (!BoardLoaded(Engine)) return;
        if (LevelManager.instance is not { } turnEngine) return;
        turnEngine.KickingForIdle();
    }

    /// <summary>Whether a board scene (a build index above the menu's) is loaded.</summary>
    public static bool BoardLoaded(Engine engine) => engine.Scenes.Loaded.Any(s => s.BuildIndex > BuildIndex.Menu && s.IsLoaded);
}
