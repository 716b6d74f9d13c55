using System.Collections;
using Tavrolo.Platform;

namespace Tavrolo.Game.Login;

/// <summary>
/// Carries the move from a loading panel to the next screen: once the panel is shown, it waits
/// <see cref="WaitInSeconds"/>, then for as long as the login screen still has sign-in work whose answer belongs
/// to it (the guest registration, the picture upload's preparation), at most <see cref="LongestWaitSeconds"/> in
/// all, and then loads the scene after the active one in build order.
/// </summary>
public sealed class LoginLoadingWait : Component
{
    public float WaitInSeconds = 1.5f;
    public float LongestWaitSeconds = 25f;
    public loginScene? screen;

    protected override void OnEnable() => StartRoutine(WaitThenMoveOn());

    private IEnumerator WaitThenMoveOn()
    {
        var shownAt = Clock.Time;
        yield return Wait.Seconds(WaitInSeconds);
        yield return Wait.Until(() => screen is not { HasPendingSignInWork: true } || Clock.Time - shownAt >= LongestWaitSeconds);
        if (screen is { HasPendingSignInWork: true }) Log.Warn("Moving on while a sign-in answer is still awaited.");
        if (screen is not null) screen.MoveOn();
        else Engine.Scenes.Load(Engine.Scenes.Active.BuildIndex + 1);
    }
}

/// <summary>Turns its object steadily: the loading spinner.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = -270f;

    protected override void Update() => SceneObject.LocalRotation += DegreesPerSecond * Clock.UnscaledDeltaTime;
}
