using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>A physics world as its colliders see it: where they go when enabled and leave when disabled.</summary>
internal interface IColliderHost<TCollider>
{
    void Add(TCollider collider);

    void Remove(TCollider collider);
}

/// <summary>A physics world as its bodies see it.</summary>
internal interface IBodyHost<TBody>
{
    void AddBody(TBody body);

    void RemoveBody(TBody body);
}

/// <summary>
/// The colliders and bodies of one physics world, shared by the 2D and 3D worlds: the colliders in a
/// list a collider knows its slot in (removal swaps the last one into the gap), each with an id that
/// orders it by first registration and is kept across re-enabling; the bodies in order of enabling;
/// and each collider's body, the nearest registered one on its object or up the parent chain, found
/// again before the next step or query after any body comes or goes. Main thread only.
/// </summary>
internal sealed class ColliderRegistry<TCollider, TBody>
    where TCollider : PhysicsCollider<TCollider, TBody>
    where TBody : PhysicsBody<TBody>
{
    private int nextId;

    public List<TCollider> Colliders { get; } = new();

    public List<TBody> Bodies { get; } = new();

    /// <summary>Whether a body came or went since the colliders' bodies were last found.</summary>
    public bool BodiesDirty { get; private set; }

    /// <summary>Registers a collider and finds its body; false when it was registered already.</summary>
    public bool Add(TCollider c)
    {
        if (c.Registered) return false;
        if (c.Id == 0) c.Id = ++nextId;
        c.Index = Colliders.Count;
        Colliders.Add(c);
        c.Body = FindBody(c);
        return true;
    }

    /// <summary>Takes a collider out; false when it was not registered.</summary>
    public bool Remove(TCollider c)
    {
        if (!c.Registered) return false;
        var last = Colliders[^1];
        Colliders[c.Index] = last;
        last.Index = c.Index;
        Colliders.RemoveAt(Colliders.Count - 1);
        c.Index = -1;
        return true;
    }

    public void AddBody(TBody body)
    {
        if (body.Registered) return;
        body.Registered = true;
        Bodies.Add(body);
        BodiesDirty = true;
    }

    public void RemoveBody(TBody body)
    {
        if (!body.Registered) return;
        body.Registered = false;
        Bodies.Remove(body);
        BodiesDirty = true;
    }

    /// <summary>Finds every collider's body again when bodies came or went; true when it did.</summary>
    public bool ResolveBodies()
    {
        if (!BodiesDirty) return false;
        foreach (var c in Colliders) c.Body = FindBody(c);
        BodiesDirty = false;
        return true;
    }

    private static TBody? FindBody(TCollider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            // By index: a foreach over the read-only list would box its enumerator.
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is TBody { Registered: true } rb) return rb;
        }
        return null;
    }
}
