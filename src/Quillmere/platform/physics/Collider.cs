using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>
/// Base of the 3D collider shapes. A collider takes part in the 3D world (contacts and ray casts)
/// while it is enabled on an active object; disabling it, deactivating or destroying its object ends
/// its contacts (the end calls come in the next physics step). Its shape follows the object's world
/// transform (position, rotation, scale). Its body is the nearest enabled <see cref="Rigidbody3D"/> on
/// its object or an ancestor, found when either is enabled. Main thread only.
/// </summary>
public abstract class Collider : Component, IPairMember
{
    private protected Collider()
    {
    }

    /// <summary>A trigger reports overlaps (begin, stay, end) and never pushes anything.</summary>
    public bool IsTrigger { get; set; }

    private Vector3 center;
    private int lastVersion = -1;
    private PoseChain pose;

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeVersion++;
        }
    }

    /// <summary>Bumped by every setting that changes the shape, so an unchanged shape is not rebuilt.</summary>
    private protected int ShapeVersion { get; set; }

    public Rigidbody3D? AttachedRigidbody => Body;

    /// <summary>World-space bounding box as of the last step or query.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => (Shape.Min, Shape.Max);

    internal PhysicsWorld3D? World { get; private set; }

    internal int Id { get; set; }

    internal int Index { get; set; } = -1;

    internal bool Registered => Index >= 0;

    internal Rigidbody3D? Body { get; set; }

    internal Shape3D Shape;

    internal int PairCount;

    bool IPairMember.Registered => Registered;

    int IPairMember.PairCount
    {
        get => PairCount;
        set => PairCount = value;
    }

    internal int LayerBit => 1 << (SceneObject.Layer & 31);

    internal virtual bool IsTerrain => false;

    /// <summary>Rebuilds the shape when its settings or any transform up the parent chain changed since the last build.</summary>
    internal void UpdateShape()
    {
        // A terrain's heights and size live on another component, so its shape is always rebuilt.
        if (IsTerrain || lastVersion != ShapeVersion || !pose.Matches(Transform)) Rebuild();
    }

    private void Rebuild()
    {
        var own = Transform;
        pose.Remember(own);
        lastVersion = ShapeVersion;
        var position = own.Position;
        var rotation = own.Rotation;
        var scale = own.LossyScale;
        Shape = BuildShape(position + Vector3.Transform(center * scale, rotation), rotation, Vector3.Abs(scale));
    }

    private protected abstract Shape3D BuildShape(Vector3 center, Quaternion rotation, Vector3 scale);

    protected internal override void OnEnabled()
    {
        World = Physics3D.For(Engine);
        World.Add(this);
    }

    protected internal override void OnDisabled() => World?.Remove(this);
}
