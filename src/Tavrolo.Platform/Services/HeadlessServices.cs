namespace Tavrolo.Platform;

/// <summary>The services of a run without a screen: in-memory preferences, silent audio, a recording device and share.</summary>
public static class HeadlessServices
{
    /// <summary>A new engine with headless services, seeded for repeatable draws, its log kept in memory.</summary>
    public static Engine CreateEngine(int seed = 1, bool batchMode = false, DateTime? now = null)
    {
        var engine = new Engine(new EngineOptions { RandomSeed = seed, BatchMode = batchMode, LogSink = new MemoryLogSink() });
        Install(engine, now);
        return engine;
    }

    public static void Install(Engine engine, DateTime? now = null)
    {
        if (!engine.Services.Has<IPreferenceStore>()) engine.Services.Set<IPreferenceStore>(new MemoryPreferenceStore());
        if (!engine.Services.Has<IAudioService>()) engine.Services.Set<IAudioService>(new SilentAudio());
        if (!engine.Services.Has<IDevice>()) engine.Services.Set<IDevice>(new RecordingDevice());
        if (!engine.Services.Has<IShareService>()) engine.Services.Set<IShareService>(new RecordingShare());
        if (!engine.Services.Has<IDeviceClock>()) engine.Services.Set<IDeviceClock>(now is { } n ? new FixedDeviceClock(n) : new SystemDeviceClock());
    }
}
