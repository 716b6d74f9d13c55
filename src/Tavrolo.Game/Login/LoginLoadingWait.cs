using System.Collections;
using Tavrolo.Platform;

namespace Tavrolo.Game.Login;

/// <summary>
/// Carries the move from a loading panel to the next screen: once the panel is shown, it waits
/// <see cref="WaitInSeconds"/>, then for as long as the login screen still has sign-in work whose answer belongs
/// to it (the guest registration, the picture upload's preparation), at most <see cref="LongestWaitSeconds"/> in
/// all, and then loads the scene after the active one in build order. A wait longer than
/// <see cref="SlowAfterSeconds"/> shows what it waits for and a control to play offline at once; the sign-in then
/// goes on in the background. A sign-in that failed on this screen (the screen holds) moves nowhere.
/// </summary>
public sealed class LoginLoadingWait : Component
{
    public const string SlowText = "Waiting for the server to answer. You can play offline now: your account loads as soon as it answers.";

    public float WaitInSeconds = 1.5f;
    public float LongestWaitSeconds = 25f;
    public float SlowAfterSeconds = 2f;
    public loginScene? screen;
    /// <summary>What is being waited for and the play-offline control, shown once the wait is slow.</summary>
    public SceneObject? SlowNotice;

    protected override void OnEnable()
    {
        SlowNotice?.SetActive(false);
        StartRoutine(WaitThenMoveOn());
    }

    private IEnumerator WaitThenMoveOn()
    {
        var shownAt = Clock.Time;
        yield return Wait.Until(() => Clock.Time - shownAt >= WaitInSeconds && screen is not { HasPendingSignInWork: true }
            || Clock.Time - shownAt >= LongestWaitSeconds || screen is { HoldsOnThisScreen: true } || ShowSlowNotice(shownAt));
        if (screen is { HoldsOnThisScreen: true }) yield break;
        if (screen is { HasPendingSignInWork: true }) Log.Warn("Moving on while a sign-in answer is still awaited.");
        if (screen is not null) screen.MoveOn();
        else Engine.Scenes.Load(Engine.Scenes.Active.BuildIndex + 1);
    }

    /// <summary>Shows the slow-wait notice once it is due; never ends the wait itself.</summary>
    private bool ShowSlowNotice(double shownAt)
    {
        if (SlowNotice is { ActiveSelf: false } notice && Clock.Time - shownAt >= SlowAfterSeconds) notice.SetActive(true);
        return false;
    }
}

/// <summary>Turns its object steadily: the loading spinner.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = -270f;

    protected override void Update() => SceneObject.LocalRotation += DegreesPerSecond * Clock.UnscaledDeltaTime;
}
