namespace Tavrolo.Platform;

/// <summary>A one-shot sound: a name and a synthesiser of mono samples (-1 to 1) at a given sample rate.</summary>
public sealed class Sound
{
    public Sound(string name, Func<int, float[]> synthesise)
    {
        Name = name;
        Synthesise = synthesise;
    }

    public string Name { get; }
    public Func<int, float[]> Synthesise { get; }
    public override string ToString() => Name;
}

public interface IAudioService
{
    void PlayOneShot(Sound sound, float volume = 1f);

    /// <summary>Plays <paramref name="tune"/> over and over until stopped; a tune already playing is replaced.</summary>
    void PlayMusic(Sound tune, float volume = 1f);

    void StopMusic();
}

/// <summary>No sound device: remembers what would have played (tests read it).</summary>
public sealed class SilentAudio : IAudioService
{
    private readonly List<string> played = new();
    public IReadOnlyList<string> Played => played;

    /// <summary>The tune that would be looping now, or null.</summary>
    public string? Music { get; private set; }

    public void PlayOneShot(Sound sound, float volume = 1f) => played.Add(sound.Name);
    public void PlayMusic(Sound tune, float volume = 1f) => Music = tune.Name;
    public void StopMusic() => Music = null;
}
