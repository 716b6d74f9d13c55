namespace Tavrolo.Backend.Tests.Support;

/// <summary>A clock the test moves by hand: the backend's days, ticket lifetimes and refunds follow it.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
