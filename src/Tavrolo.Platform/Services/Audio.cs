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
}

/// <summary>No sound device: remembers what would have played (tests read it).</summary>
public sealed class SilentAudio : IAudioService
{
    private readonly List<string> played = new();
    public IReadOnlyList<string> Played => played;
    public void PlayOneShot(Sound sound, float volume = 1f) => played.Add(sound.Name);
}
