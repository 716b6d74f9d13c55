using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>The wheel's spin sound: the ratchet clicking past the pegs, slowing down as the wheel does.</summary>
public static class WheelSound
{
    public static readonly Sound Spin = new("wheel-spin", Ratchet);

    private static float[] Ratchet(int rate)
    {
        // A spin of about three and a half turns over six seconds; a click for every 30 degrees turned.
        const float duration = 5.7f, turn = 1260f, peg = 30f;
        var samples = new float[(int)(rate * (duration + 0.1f))];
        var nextPeg = peg;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)rate;
            if (WheelRules.AngleAt(0, turn, t, duration) < nextPeg) continue;
            nextPeg += peg;
            Click(samples, i, rate);
        }
        return samples;
    }

    private static void Click(float[] samples, int start, int rate)
    {
        var n = Math.Min(samples.Length - start, (int)(rate * 0.018f));
        for (var k = 0; k < n; k++)
        {
            var t = k / (float)rate;
            samples[start + k] += MathF.Sin(t * 2400f * MathF.Tau) * MathF.Exp(-t * 260f) * 0.45f;
        }
    }
}
