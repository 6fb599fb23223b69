using System.Numerics;

namespace Quillmere.Platform.Core;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, a parent and children, a transform and components.
/// A new object joins the scene being built (inside a scene builder or template) or else the active
/// scene of <see cref="Engine.Current"/>. All members are main-thread only.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private readonly ListView<SceneObject> childrenView;
    private readonly ListView<Component> componentsView;
    private bool activeSelf = true;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        childrenView = new ListView<SceneObject>(children);
        componentsView = new ListView<Component>(components);
        Transform = new Transform(this);
        Engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        if (parent != null)
        {
            Parent = parent;
            parent.children.Add(this);
            Scene = parent.Scene;
        }
        else
        {
            Scene = Engine.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
        }
        Engine.Register(this);
        RefreshActive();
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Drawing and physics filter bits; game code may use it freely.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public ListView<SceneObject> Children => childrenView;

    public ListView<Component> Components => componentsView;

    /// <summary>Creation order among the engine's objects (orders the engine's component index).</summary>
    internal long CreationOrder { get; set; }

    /// <summary>The scene this object belongs to (a survivor belongs to the survivors' scene).</summary>
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active; not destroyed.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Index among siblings (roots: among the scene's roots); orders drawing and search.</summary>
    public int SiblingIndex => Parent != null ? Parent.children.IndexOf(this) : Scene.Roots.IndexOf(this);

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Adds a component; <paramref name="init"/> runs before its creation call.</summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        component.AddOrder = Engine.NextComponentSequence();
        components.Add(component);
        init?.Invoke(component);
        Engine.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of the kind on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>First component of the kind on this object or one of its ancestors; inactive ones only if asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The descendant at a "A/B/C" path below this object (inactive ones included), or null.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current.children)
                if (child.Name == part && !child.IsDestroyed) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The child at an index among this object's children.</summary>
    public SceneObject GetChild(int index) => children[index];

    public int ChildCount => children.Count;

    public void SetActive(bool active)
    {
        if (IsDestroyed || activeSelf == active) return;
        activeSelf = active;
        RefreshActive();
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root of its scene).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent || IsDestroyed) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;
        Detach();
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            SetScene(parent.Scene);
        }
        else
        {
            Scene.AddRoot(this);
        }
        if (keepWorldPose)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            var parentScale = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(
                parentScale.X != 0 ? scale.X / parentScale.X : scale.X,
                parentScale.Y != 0 ? scale.Y / parentScale.Y : scale.Y,
                parentScale.Z != 0 ? scale.Z / parentScale.Z : scale.Z);
        }
        RefreshActive();
    }

    /// <summary>Keeps this root object (and its subtree) alive across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Parent != null) SetParent(null);
        Detach();
        Scene = Engine.Scenes.Survivors;
        Scene.AddRoot(this);
        SetScene(Scene);
    }

    public bool SurvivesLoads => Scene == Engine.Scenes.Survivors;

    /// <summary>All objects of this subtree, depth first, this one first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children.ToArray())
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    public override string ToString() => Name;

    private void Detach()
    {
        if (Parent != null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    private void SetScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in children) child.SetScene(scene);
    }

    internal void RefreshActive()
    {
        var active = !IsDestroyed && activeSelf && (Parent == null || Parent.ActiveInHierarchy);
        if (active == ActiveInHierarchy)
        {
            // Children may still differ when this node was re-parented.
            foreach (var child in children.ToArray()) child.RefreshActive();
            return;
        }
        ActiveInHierarchy = active;
        if (active)
        {
            Engine.ObjectActivated(this);
            foreach (var child in children.ToArray()) child.RefreshActive();
        }
        else
        {
            foreach (var child in children.ToArray()) child.RefreshActive();
            Engine.ObjectDeactivated(this);
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    /// <summary>Destroys the subtree now: disable and destroy calls run, the objects leave the scene.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in children.ToArray()) child.DestroyNow();
        var wasActive = ActiveInHierarchy;
        IsDestroyed = true;
        if (wasActive)
        {
            ActiveInHierarchy = false;
            Engine.ObjectDeactivated(this);
        }
        foreach (var c in components.ToArray()) c.DestroyNow();
        Detach();
        Engine.Unregister(this);
    }
}
