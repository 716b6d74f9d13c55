/*
 * Plays synthesised samples through raylib along two paths that share one conversion to 16-bit
 * mono. A one-shot is synthesised at its first play and its loaded voices stay in a dictionary
 * until Dispose. A tune is wrapped as a WAV file in memory and streamed from a pinned array, one
 * tune at a time, and needs KeepMusicPlaying called regularly to go on sounding. Open hands out
 * this service only when a device is ready, and Dispose unloads both kinds before it closes that
 * device. The state is changed without locks.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Tavrolo.Platform;
using RSound = Raylib_cs.Sound;
using PSound = Tavrolo.Platform.Sound;

namespace Tavrolo.Desktop.Audio;

/// <summary>
/// One-shot sounds through raylib. Each sound is synthesised once into a buffer with a few aliases so that quick
/// repeats (token jumps) overlap instead of cutting each other off.
/// </summary>
public sealed class RaylibAudio : IAudioService, IDisposable
{
    public const int SampleRate = 44100;
    private const int Voices = 4;
    /// <summary>
    /// Keyed by object identity: a caller that builds a new sound object for each play gets a new
    /// synthesis and a new entry each time.
    /// </summary>
    private readonly Dictionary<PSound, RSound[]> loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Log log;

    private RaylibAudio(Log log) => this.log = log;

    /// <summary>The audio device, or silence when the machine has none: said in one line, the search for a device
    /// itself kept quiet.</summary>
    public static IAudioService Open(Log log)
    {
        AlsaMessages.Quiet();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio(log);
        log.Warn("No sound device found: the game plays without sound.");
        return new SilentAudio();
    }

    public void PlayOneShot(PSound sound, float volume = 1f)
    {
        if (!loaded.TryGetValue(sound, out var voices))
        {
            voices = Load(sound);
            loaded[sound] = voices;
        }
        // An empty array records a failed synthesis, so it is logged once and not tried again at
        // later plays.
        if (voices.Length == 0) return;
        // With all four voices busy the first one is taken and starts over, so a fifth overlapping
        // play cuts that one off.
        var voice = voices.FirstOrDefault(v => !Raylib.IsSoundPlaying(v), voices[0]);
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    // ---- music: one looping stream of a synthesised tune, fed once a frame ----------------------------------

    private Music? music;
    private PSound? musicTune;
    // raylib reads the stream from this buffer for as long as it plays, so it stays pinned until the music stops.
    private GCHandle musicWave;

    public void PlayMusic(PSound tune, float volume = 1f)
    {
        // Asking for the tune already playing only sets the volume and does not start it over, so
        // repeated calls are cheap.
        if (ReferenceEquals(musicTune, tune) && music is { } playing)
        {
            Raylib.SetMusicVolume(playing, Math.Clamp(volume, 0f, 1f));
            if (!Raylib.IsMusicStreamPlaying(playing)) Raylib.PlayMusicStream(playing);
            return;
        }
        // The old tune ends before the new one is made: if that fails there is silence, and
        // musicTune stays null, so the next call tries again.
        StopMusic();
        if (Synthesise(tune) is not { } pcm) return;
        var wave = WaveFile(pcm);
        musicWave = GCHandle.Alloc(wave, GCHandleType.Pinned);
        Music loaded;
        unsafe
        {
            var fileType = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            loaded = Raylib.LoadMusicStreamFromMemory(fileType, (byte*)musicWave.AddrOfPinnedObject(), wave.Length);
        }
        if (!Raylib.IsMusicValid(loaded))
        {
            log.Error($"Tune '{tune.Name}' could not be loaded as music.");
            // StopMusic returns early while music is null, so the pin has to be freed here.
            musicWave.Free();
            return;
        }
        loaded.Looping = true;
        Raylib.SetMusicVolume(loaded, Math.Clamp(volume, 0f, 1f));
        Raylib.PlayMusicStream(loaded);
        music = loaded;
        musicTune = tune;
    }

    public void StopMusic()
    {
        if (music is not { } playing) return;
        Raylib.StopMusicStream(playing);
        Raylib.UnloadMusicStream(playing);
        music = null;
        musicTune = null;
        if (musicWave.IsAllocated) musicWave.Free();
    }

    /// <summary>Refills the music stream's buffers; call once a frame.</summary>
    public void KeepMusicPlaying()
    {
        if (music is { } playing) Raylib.UpdateMusicStream(playing);
    }

    /// <summary>A 16-bit mono PCM WAV file of the samples.</summary>
    private static byte[] WaveFile(short[] pcm)
    {
        using var stream = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The size leaves out the first 8 bytes of the 44-byte header: 44100 samples make 88200
        // data bytes, and 88236 is written here.
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var sample in pcm) w.Write(sample);
        w.Flush();
        return stream.ToArray();
    }

    private short[]? Synthesise(PSound sound)
    {
        float[] samples;
        try { samples = sound.Synthesise(SampleRate); }
        catch (Exception e)
        {
            log.Error($"Sound '{sound.Name}' could not be synthesised: {e.Message}");
            return null;
        }
        var pcm = new short[samples.Length];
        // Clamping first keeps loud samples from overflowing the cast: 1.5 becomes 32767, -1
        // becomes -32767.
        for (var i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    private RSound[] Load(PSound sound)
    {
        if (Synthesise(sound) is not { } pcm) return [];
        // Pinned only for the load, since raylib copies the samples into a buffer of its own.
        var handle = GCHandle.Alloc(pcm, GCHandleType.Pinned);
        try
        {
            RSound first;
            unsafe
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = (void*)handle.AddrOfPinnedObject(),
                };
                first = Raylib.LoadSoundFromWave(wave);
            }
            var voices = new RSound[Voices];
            voices[0] = first;
            for (var i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(first);
            return voices;
        }
        finally
        {
            handle.Free();
        }
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var voices in loaded.Values)
        {
            // Aliases share the sample data of voice 0, so they go first and their owner last.
            for (var i = voices.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices[i]);
            if (voices.Length > 0) Raylib.UnloadSound(voices[0]);
        }
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
