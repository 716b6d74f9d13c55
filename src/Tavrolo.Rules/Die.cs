namespace Tavrolo.Rules;

/// <summary>
/// The die's generator: SplitMix64 over one 64-bit word, so the whole generator is part of a game state and one
/// seed gives the same throws on every machine. A face is drawn without bias by rejecting the few low products
/// that would favour some faces (Lemire's multiply-and-reject).
/// </summary>
public struct DieGenerator
{
    public ulong State;

    /// <summary>A generator from a seed. The seed is mixed first: SplitMix64 walks its state in fixed strides, so seeds a
    /// stride or a few apart would otherwise play the same throws shifted by a few.</summary>
    public DieGenerator(ulong seed) => State = Mix(seed ^ 0x6A09E667F3BCC909UL);

    public ulong Next()
    {
        State += 0x9E3779B97F4A7C15UL;
        return Mix(State);
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A uniform number from 0 to <paramref name="bound"/> − 1.</summary>
    public int Below(int bound)
    {
        if (bound <= 1) return 0;
        var b = (uint)bound;
        var m = (ulong)(uint)Next() * b;
        var low = (uint)m;
        if (low < b)
        {
            var threshold = (0u - b) % b;
            while (low < threshold)
            {
                m = (ulong)(uint)Next() * b;
                low = (uint)m;
            }
        }
        return (int)(m >> 32);
    }

    /// <summary>One fair throw, 1 to 6.</summary>
    public int Throw() => Below(6) + 1;
}
