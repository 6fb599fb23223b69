using System.Numerics;

namespace Quillmere.Platform.Core;

/// <summary>
/// A named factory for an object tree (a room, a bullet, a character). Each copy is built fresh; the
/// copy's creation calls run once it is placed, so the factory may set any field after adding a component.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<SceneObject> build;

    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds a copy at a world position and rotation, under <paramref name="parent"/> if given.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        using (engine.BeginBuild())
        {
            var root = build();
            if (parent != null) root.SetParent(parent, false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            return root;
        }
    }

    /// <summary>Builds a copy with the factory's own local pose, under <paramref name="parent"/> if given.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        using (engine.BeginBuild())
        {
            var root = build();
            if (parent != null) root.SetParent(parent, false);
            return root;
        }
    }

    public override string ToString() => Name;
}
