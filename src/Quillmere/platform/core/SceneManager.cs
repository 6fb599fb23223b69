namespace Quillmere.Platform.Core;

/// <summary>
/// The registry of scenes (name, build number, builder) and the open scenes. A load requested during a
/// frame takes effect at the end of that frame: a single load destroys every object of the open scenes
/// except survivors, then builds the new scene; an additive load adds one scene. Creation calls of the
/// new objects run when the build ends; then every listener of <see cref="Loaded"/> hears of the load.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly List<(string Name, Action<Scene> Build)> registry = new();
    private readonly List<Scene> open = new();
    private readonly List<(int Index, bool Additive)> pending = new();
    private Scene? building;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Survivors = new Scene("KeptAcrossLoads", -1);
    }

    /// <summary>The engine whose scenes these are.</summary>
    public Engine Engine => engine;

    /// <summary>Holds the objects marked to survive loads; never counted among the open scenes.</summary>
    public Scene Survivors { get; }

    public Scene? ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene?.Name ?? "";

    public IReadOnlyList<Scene> OpenScenes => open;

    public int Count => registry.Count;

    /// <summary>Raised after every finished load, single or additive, with the scene just built.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Registers a scene builder; the first registered scene has build number 0.</summary>
    public int Register(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene \"{name}\" is registered twice.");
        registry.Add((name, build));
        return registry.Count - 1;
    }

    public int IndexOf(string name) => registry.FindIndex(s => s.Name == name);

    public string NameOf(int buildIndex) => buildIndex >= 0 && buildIndex < registry.Count ? registry[buildIndex].Name : "";

    public bool Exists(string name) => IndexOf(name) >= 0;

    /// <summary>Requests a load replacing all open scenes at the end of this frame.</summary>
    public void Load(string name) => Request(IndexOf(name), false, name);

    public void Load(int buildIndex) => Request(buildIndex, false, buildIndex.ToString());

    public void LoadAdditive(string name) => Request(IndexOf(name), true, name);

    /// <summary>Loads a scene now (start-up and tests); replaces all open scenes.</summary>
    public Scene LoadNow(string name)
    {
        var index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"Scene \"{name}\" is not registered.");
        return Apply(index, false);
    }

    public Scene LoadNow(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= registry.Count) throw new ArgumentException($"No scene has build number {buildIndex}.");
        return Apply(buildIndex, false);
    }

    /// <summary>Destroys an additive scene's objects and closes it.</summary>
    public void Unload(string name)
    {
        var scene = open.Find(s => s.Name == name);
        if (scene == null) return;
        foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
        open.Remove(scene);
        if (ActiveScene == scene) ActiveScene = open.Count > 0 ? open[0] : null;
    }

    /// <summary>The scene a new root object joins: the one being built, else the active one.</summary>
    internal Scene SceneForNewObjects
    {
        get
        {
            if (building != null) return building;
            if (ActiveScene != null) return ActiveScene;
            var scene = new Scene("Untitled", -1);
            open.Add(scene);
            ActiveScene = scene;
            return scene;
        }
    }

    internal void ApplyPendingLoads()
    {
        if (pending.Count == 0) return;
        var requests = pending.ToArray();
        pending.Clear();
        foreach (var (index, additive) in requests) Apply(index, additive);
    }

    internal void UnloadAll()
    {
        foreach (var scene in open.ToArray())
        {
            foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
            scene.IsLoaded = false;
        }
        open.Clear();
        ActiveScene = null;
    }

    private void Request(int index, bool additive, string what)
    {
        if (index < 0 || index >= registry.Count)
        {
            Log.Error("Scene '{0}' couldn't be loaded because it is not in the build", what);
            return;
        }
        pending.Add((index, additive));
    }

    private Scene Apply(int index, bool additive)
    {
        if (!additive) UnloadAll();
        var (name, build) = registry[index];
        var scene = new Scene(name, index);
        open.Add(scene);
        if (!additive || ActiveScene == null) ActiveScene = scene;
        var previous = building;
        building = scene;
        try
        {
            // Objects made by the creation calls at the end of the build join this scene too.
            using (engine.BeginBuild())
            {
                try
                {
                    build(scene);
                }
                catch (Exception e)
                {
                    Log.Error("Scene \"{0}\" failed to build: {1}", name, e);
                }
            }
        }
        finally
        {
            building = previous;
        }
        var listeners = Loaded;
        if (listeners != null)
            foreach (var listener in listeners.GetInvocationList())
                engine.SafeCall(() => ((Action<Scene>)listener)(scene));
        return scene;
    }
}
