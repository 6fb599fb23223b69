using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>
/// What the 2D and 3D colliders share: taking part in their world while enabled on an active object,
/// the body they move with, the order of registration pairs and calls are sorted by, and knowing
/// when their shape needs building again (a shape setting changed, or a transform up the parent
/// chain moved). Main thread only.
/// </summary>
public abstract class PhysicsCollider<TCollider, TBody> : Component, IPairMember
    where TCollider : PhysicsCollider<TCollider, TBody>
    where TBody : PhysicsBody<TBody>
{
    private IColliderHost<TCollider>? host;
    private PoseChain pose;
    private int lastVersion = -1;

    private protected PhysicsCollider()
    {
    }

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The body this collider moves with, or null.</summary>
    public TBody? AttachedRigidbody => Body;

    /// <summary>Order of first registration in the world: pairs and events are sorted by it.</summary>
    internal int Id { get; set; }

    /// <summary>Slot in the world's collider list; -1 while not registered.</summary>
    internal int Index { get; set; } = -1;

    internal bool Registered => Index >= 0;

    internal TBody? Body { get; set; }

    internal int PairCount;

    bool IPairMember.Registered => Registered;

    int IPairMember.PairCount
    {
        get => PairCount;
        set => PairCount = value;
    }

    internal int LayerBit => 1 << (SceneObject.Layer & 31);

    /// <summary>The left edge of the shape along x, which the worlds' sweeps sort by; kept with every shape built.</summary>
    internal float SweepMinX;

    /// <summary>Bumped by every setting that changes the shape, so an unchanged shape is not rebuilt.</summary>
    private protected int ShapeVersion { get; set; }

    /// <summary>
    /// True while the shape built last still stands: no shape setting changed since, and the world
    /// pose is a function of the local poses up the parent chain, which compare without matrix work.
    /// </summary>
    private protected bool ShapeCurrent(Transform own) => lastVersion == ShapeVersion && pose.Matches(own);

    /// <summary>Notes the settings and poses a shape is being built from.</summary>
    private protected void ShapeBuilt(Transform own)
    {
        pose.Remember(own);
        lastVersion = ShapeVersion;
    }

    /// <summary>Stores a setting the shape is built from.</summary>
    private protected void SetShapeSetting<T>(ref T field, T value)
    {
        field = value;
        ShapeVersion++;
    }

    /// <summary>The world of the engine this collider lives in.</summary>
    private protected abstract IColliderHost<TCollider> HostIn(Engine engine);

    protected internal override void OnEnabled()
    {
        host = HostIn(Engine);
        host.Add((TCollider)this);
    }

    protected internal override void OnDisabled() => host?.Remove((TCollider)this);
}
