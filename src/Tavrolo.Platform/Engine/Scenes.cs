namespace Tavrolo.Platform;

/// <summary>A loaded scene: its root objects in draw order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => RootList;
    public bool IsLoaded { get; internal set; } = true;

    internal void AddRoot(SceneObject obj) => RootList.Add(obj);
    internal void RemoveRoot(SceneObject obj) => RootList.Remove(obj);

    /// <summary>The first object with this name in the scene (depth first), or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in RootList)
        {
            if (root.Name == name) return root;
            if (root.Find(name) is { } found) return found;
        }
        return null;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

public enum LoadMode
{
    /// <summary>Unload every scene (but kept objects), then load.</summary>
    Single,
    /// <summary>Load on top of the scenes already loaded.</summary>
    Additive,
}

/// <summary>
/// Scenes by build index. A scene is a builder that creates its objects; loading runs it at the start of the next
/// frame (or at once outside a frame), so that a scene never changes under a running Update.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> builders = new();
    private readonly List<Scene> loaded = new();
    private readonly List<(int Index, LoadMode Mode)> pending = new();
    private Scene? building;
    private bool applying;
    private readonly Scene looseScene;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        KeptScene = new Scene(-1, "KeptAcrossLoads");
        looseScene = new Scene(-2, "Untitled");
        loaded.Add(looseScene);
    }

    /// <summary>Objects that live across loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>Every loaded scene in load order, the kept objects first.</summary>
    public IEnumerable<Scene> DrawOrder
    {
        get
        {
            yield return KeptScene;
            foreach (var s in loaded) yield return s;
        }
    }

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>The last scene loaded, where new root objects go.</summary>
    public Scene Active => loaded[^1];

    internal Scene SceneForNewObjects => building ?? Active;

    public void Register(int buildIndex, string name, Action<Scene> build) => builders[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => builders.ContainsKey(buildIndex);

    public bool IsLoadedIndex(int buildIndex) => loaded.Any(s => s.BuildIndex == buildIndex);

    public Scene? Get(int buildIndex) => loaded.LastOrDefault(s => s.BuildIndex == buildIndex);

    /// <summary>Load a scene. Inside a frame the load happens at the start of the next frame; asked for while a scene
    /// is being built (a component that hands over as soon as it wakes), it follows once that build is done.</summary>
    public void Load(int buildIndex, LoadMode mode = LoadMode.Single)
    {
        if (!builders.ContainsKey(buildIndex))
        {
            engine.Log.Error($"No scene has build index {buildIndex}.");
            return;
        }
        pending.Add((buildIndex, mode));
        if (!engine.InFrame && !applying)
        {
            using (engine.Enter()) ApplyPendingLoads();
        }
    }

    internal void ApplyPendingLoads()
    {
        if (applying) return;
        applying = true;
        try { ApplyPending(); }
        finally { applying = false; }
    }

    private void ApplyPending()
    {
        while (pending.Count > 0)
        {
            var (index, mode) = pending[0];
            pending.RemoveAt(0);
            if (mode == LoadMode.Single) UnloadAllButKept();
            var (name, build) = builders[index];
            var scene = new Scene(index, name);
            loaded.Add(scene);
            building = scene;
            try { build(scene); }
            catch (Exception e) { engine.Log.Error($"building scene {scene} failed: {e}"); }
            finally { building = null; }
            SceneLoaded?.Invoke(scene);
        }
    }

    public event Action<Scene>? SceneLoaded;

    /// <summary>Unload one scene that was loaded on top of others.</summary>
    public void Unload(Scene scene)
    {
        if (!loaded.Contains(scene)) return;
        DestroyRoots(scene);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (loaded.Count == 0) loaded.Add(looseScene);
    }

    private void UnloadAllButKept()
    {
        foreach (var scene in loaded.ToArray())
        {
            DestroyRoots(scene);
            scene.IsLoaded = false;
        }
        loaded.Clear();
        loaded.Add(looseScene);
        looseScene.IsLoaded = true;
    }

    internal void UnloadAll()
    {
        UnloadAllButKept();
        DestroyRoots(KeptScene);
    }

    private static void DestroyRoots(Scene scene)
    {
        foreach (var root in scene.RootList.ToArray()) root.DestroyNow();
    }
}
