namespace Tavrolo.Backend.Tests.Support;

/// <summary>A clock that moves only when the test moves it.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);

    public ManualClock()
    {
    }

    /// <summary>A clock standing at <paramref name="start"/>.</summary>
    public ManualClock(DateTimeOffset start) => now = start;

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}
