/*
 * Assembles an engine in dependency order: the data folder, the log sink, the engine, then the
 * services built on the engine or its log. The caller owns the result and disposes it.
 */
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Hosting;

/// <summary>Builds the engine with the services every role shares: log file, preferences and the clock.</summary>
public static class EngineFactory
{
    public static Engine Create(AppSettings settings, string logName)
    {
        // Must come first, as the log and preferences paths lie in this folder; an existing one is
        // kept.
        Directory.CreateDirectory(settings.DataDir);
        var sink = new FileLogSink(Path.Combine(settings.DataDir, logName), new ConsoleLogSink());
        var engine = new Engine(new EngineOptions { BatchMode = settings.BatchMode, RandomSeed = settings.Seed, LogSink = sink, DataPath = settings.DataDir });
        engine.Services.Set(sink);
        engine.Services.Set<IPreferenceStore>(new JsonFilePreferenceStore(Path.Combine(settings.DataDir, "preferences.json"), engine.Log));
        engine.Services.Set<IDeviceClock>(new SystemDeviceClock());
        engine.Services.Set<IHttpService>(new HttpClientService(engine));
        engine.Log.Info($"Tavrolo starting ({(settings.BatchMode ? "server" : "client")}), data in {settings.DataDir}");
        return engine;
    }
}
