namespace Tavrolo.Game.Tests.Match.Support;

/// <summary>A random source that hands out the given die values in order, then falls back to a seeded source.</summary>
public sealed class ScriptedRandom(params int[] values) : Random(1)
{
    private readonly Queue<int> queue = new(values);
    public int Draws { get; private set; }

    public override int Next(int minValue, int maxValue)
    {
        Draws++;
        return queue.Count > 0 ? queue.Dequeue() : base.Next(minValue, maxValue);
    }
}
