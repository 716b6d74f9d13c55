/*
 * Each sound pairs a name with a function that takes a sample rate and returns mono samples as
 * floats, so lengths and envelopes are worked out in seconds and scaled by the rate. Rattle, Tone
 * and Chord each fill a buffer sample by sample, and Arpeggio mixes several Chord buffers into
 * one. The generators share no state, so equal arguments give equal samples.
 */
using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>The board's one-shot sounds, synthesised: a rattle for the die, a tick per hop, a soft chime on a rest
/// point, a rising arpeggio at the finish and a falling buzz for a capture.</summary>
public static class BoardSounds
{
    public static readonly Sound DiceRoll = new("dice-roll", Rattle);
    public static readonly Sound TokenJump = new("token-jump", rate => Tone(rate, 0.06f, 880, 660, 0.35f));
    public static readonly Sound OnRest = new("on-rest", rate => Chord(rate, 0.25f, [660f, 990f], 0.3f));
    public static readonly Sound Finish = new("finish", rate => Arpeggio(rate, [523f, 659f, 784f, 1047f], 0.09f, 0.35f));
    public static readonly Sound PopUp = new("pop-up", rate => Tone(rate, 0.08f, 500, 900, 0.3f));
    public static readonly Sound Kill = new("kill", rate => Tone(rate, 0.35f, 420, 110, 0.45f, square: true));

    private static float[] Rattle(int rate)
    {
        var n = (int)(rate * 0.45f);
        var s = new float[n];
        var seed = 12345u;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            seed = seed * 1664525u + 1013904223u;
            // Sixteen bits of the wrapping generator, 0 to 65535, map to noise from -1 to just
            // under 1.
            var noise = ((seed >> 9) & 0xFFFF) / 32768f - 1f;
            // Clipping the negative half and raising to the 12th power leaves narrow bursts: 18 a
            // second, so eight peaks in 0.45 s.
            var clicks = MathF.Pow(MathF.Max(0, MathF.Sin(t * MathF.Tau * 18f)), 12);
            s[i] = noise * clicks * 0.5f * (1 - t / 0.45f);
        }
        return s;
    }

    private static float[] Tone(int rate, float seconds, float from, float to, float volume, bool square = false)
    {
        var n = (int)(rate * seconds);
        var s = new float[n];
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var u = i / (float)n;
            // Phase adds up in cycles, so the pitch glides without jumps; halfway from 880 to 660
            // each sample adds 770 / rate.
            phase += (from + (to - from) * u) / rate;
            var wave = MathF.Sin(phase * MathF.Tau);
            if (square) wave = MathF.Sign(wave) * 0.6f;
            s[i] = wave * volume * (1 - u) * MathF.Min(1, i / (rate * 0.004f));
        }
        return s;
    }

    private static float[] Chord(int rate, float seconds, float[] freqs, float volume)
    {
        var n = (int)(rate * seconds);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            var sum = 0f;
            foreach (var f in freqs) sum += MathF.Sin(t * f * MathF.Tau);
            // Dividing by the note count keeps the sum within volume; the 4 ms ramp starts it from
            // silence.
            s[i] = sum / freqs.Length * volume * MathF.Exp(-t * 9) * MathF.Min(1, i / (rate * 0.004f));
        }
        return s;
    }

    private static float[] Arpeggio(int rate, float[] freqs, float noteSeconds, float volume)
    {
        var parts = freqs.Select(f => Chord(rate, noteSeconds * 2.2f, [f, f * 2], volume)).ToArray();
        var step = (int)(rate * noteSeconds);
        // Notes last 2.2 steps and overlap, hence the adding below; four notes at 0.09 s take 0.27
        // + 0.198 s. An empty freqs throws here.
        var s = new float[step * (freqs.Length - 1) + parts[^1].Length];
        for (var p = 0; p < parts.Length; p++)
            for (var i = 0; i < parts[p].Length; i++) s[p * step + i] += parts[p][i];
        return s;
    }
}
