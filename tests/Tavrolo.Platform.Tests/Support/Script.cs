using System.Collections;
using Tavrolo.Platform;

namespace Tavrolo.Platform.Tests.Support;

/// <summary>A component whose lifecycle steps are recorded into a shared journal and can be scripted.</summary>
public sealed class Script : Component
{
    public Journal? Journal { get; set; }
    public string Label { get; set; } = "";

    public Action<Script>? OnAwake, OnEnabled, OnDisabled, OnStart, OnUpdate, OnLateUpdate, OnDestroyed;

    /// <summary>Which lifecycle steps to journal; all of them when null.</summary>
    public HashSet<string>? Record { get; set; }

    public int Updates { get; private set; }

    private string Who => Label.Length > 0 ? Label : SceneObject.Name;

    private void Note(string step)
    {
        if (Record is null || Record.Contains(step)) Journal?.Add($"{Who}.{step}");
    }

    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() { Note("OnEnable"); OnEnabled?.Invoke(this); }
    protected override void OnDisable() { Note("OnDisable"); OnDisabled?.Invoke(this); }
    protected override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected override void Update() { Updates++; Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() { Note("LateUpdate"); OnLateUpdate?.Invoke(this); }
    protected override void OnDestroy() { Note("OnDestroy"); OnDestroyed?.Invoke(this); }

    public Routine? Run(IEnumerator body) => StartRoutine(body);
}

/// <summary>An ordered record of what happened, with the frame each entry happened in.</summary>
public sealed class Journal
{
    private readonly Engine engine;
    private readonly List<(long Frame, string Entry)> entries = new();

    public Journal(Engine engine) => this.engine = engine;

    public void Add(string entry) => entries.Add((engine.Clock.FrameCount, entry));

    public List<string> All => entries.Select(e => e.Entry).ToList();
    public List<string> InFrame(long frame) => entries.Where(e => e.Frame == frame).Select(e => e.Entry).ToList();
    public long FrameOf(string entry) => entries.First(e => e.Entry == entry).Frame;
    public List<long> FramesOf(string entry) => entries.Where(e => e.Entry == entry).Select(e => e.Frame).ToList();
    public void Clear() => entries.Clear();
}

public static class Engines
{
    /// <summary>A headless engine, seeded, with its log in memory.</summary>
    public static Engine Create(int seed = 1) => HeadlessServices.CreateEngine(seed);

    public static MemoryLogSink Lines(this Engine engine) => (MemoryLogSink)engine.Log.Sink;

    /// <summary>Attach a script that journals <paramref name="record"/> (every step when none is named).</summary>
    public static Script AddScript(this SceneObject obj, Journal? journal = null, string label = "", params string[] record)
    {
        var s = new Script { Journal = journal, Label = label, Record = record.Length > 0 ? [.. record] : null };
        return obj.AddComponent(s);
    }
}

/// <summary>A temporary directory removed when the test ends.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tavrolo-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}
