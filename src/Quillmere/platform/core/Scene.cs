namespace Quillmere.Platform.Core;

/// <summary>An open scene: its name, build number and root objects, in the order they were added.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build order; -1 for scenes that are not registered (the survivors).</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public List<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject o) => roots.Add(o);

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    public override string ToString() => Name;
}
