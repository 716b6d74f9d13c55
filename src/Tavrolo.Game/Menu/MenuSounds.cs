using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>The menu's sounds, synthesised: a short wooden click for every button, and a calm looping tune.</summary>
public static class MenuSounds
{
    public static readonly Sound ButtonClick = new("button-click", Click);

    /// <summary>The menu music: eight bars in C major over a soft bass, made to loop without a seam.</summary>
    public static readonly Sound MenuTune = new("menu-tune", Tune);

    private static float[] Click(int rate)
    {
        var n = (int)(rate * 0.05f);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            s[i] = MathF.Sin(t * 1800 * MathF.Tau) * MathF.Exp(-t * 110) * 0.5f + MathF.Sin(t * 600 * MathF.Tau) * MathF.Exp(-t * 60) * 0.25f;
        }
        return s;
    }

    private const float Beat = 0.3f; // seconds per eighth note

    // Melody in semitones from middle C, one per eighth note (-99 = rest); the bass holds each bar's root.
    private static readonly int[] Melody =
    [
        4, 7, 12, 7, 4, 7, 11, 7,
        5, 9, 12, 9, 5, 9, 14, 12,
        7, 11, 14, 11, 7, 11, 17, 14,
        4, 7, 12, 16, 14, 12, 11, 7,
        2, 5, 9, 5, 2, 5, 9, 12,
        4, 7, 12, 7, 4, 7, 11, 12,
        5, 9, 12, 14, 16, 14, 12, 9,
        7, 11, 14, 11, 7, -99, 7, -99,
    ];

    private static readonly int[] Bass = [-12, -7, -5, -12, -10, -12, -7, -5];

    private static float Frequency(int semitones) => 261.63f * MathF.Pow(2, semitones / 12f);

    private static float[] Tune(int rate)
    {
        var noteLength = (int)(rate * Beat);
        var total = noteLength * Melody.Length;
        var s = new float[total];
        for (var note = 0; note < Melody.Length; note++)
        {
            if (Melody[note] == -99) continue;
            var f = Frequency(Melody[note]);
            var start = note * noteLength;
            var length = (int)(noteLength * 1.6f);
            for (var i = 0; i < length; i++)
            {
                var t = i / (float)rate;
                var envelope = MathF.Min(1, i / (rate * 0.01f)) * MathF.Exp(-t * 4.5f);
                var tone = MathF.Sin(t * f * MathF.Tau) + 0.3f * MathF.Sin(t * f * 2 * MathF.Tau);
                s[(start + i) % total] += tone * envelope * 0.16f;
            }
        }
        var bar = noteLength * 8;
        for (var b = 0; b < Bass.Length; b++)
        {
            var f = Frequency(Bass[b]);
            for (var i = 0; i < bar; i++)
            {
                var t = i / (float)rate;
                var envelope = MathF.Min(1, i / (rate * 0.02f)) * MathF.Min(1, (bar - i) / (rate * 0.05f));
                s[b * bar + i] += MathF.Sin(t * f * MathF.Tau) * envelope * 0.12f;
            }
        }
        return s;
    }
}

/// <summary>Plays the menu music while its object is shown (the music switch shows or hides it).</summary>
public sealed class MenuMusic : Component
{
    public Sound Tune = MenuSounds.MenuTune;
    public float Volume = 0.5f;

    protected override void OnEnable() => Engine.Services.TryGet<IAudioService>()?.PlayMusic(Tune, Volume);

    protected override void OnDisable() => Engine.Services.TryGet<IAudioService>()?.StopMusic();
}
