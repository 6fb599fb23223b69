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
public abstract class Collider : Component
{
    private protected Collider()
    {
    }

    /// <summary>A trigger reports overlaps (begin, stay, end) and never pushes anything.</summary>
    public bool IsTrigger { get; set; }

    private Vector3 center;
    private int lastVersion = -1;

    // The local pose of this object's transform and of every ancestor's as of the last build: the
    // world pose is a function of these alone, so while they match the shape is still current.
    private Vector3 lastPosition;
    private Quaternion lastRotation;
    private Vector3 lastScale;
    private PoseLink[] ancestors = Array.Empty<PoseLink>();
    private int ancestorCount;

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

    internal int LayerBit => 1 << (SceneObject.Layer & 31);

    internal virtual bool IsTerrain => false;

    /// <summary>Rebuilds the shape when its settings or any transform up the parent chain changed since the last build.</summary>
    internal void UpdateShape()
    {
        // A terrain's heights and size live on another component, so its shape is always rebuilt.
        if (IsTerrain || lastVersion != ShapeVersion || !ChainUnchanged()) Rebuild();
    }

    private bool ChainUnchanged()
    {
        var t = Transform;
        if (t.LocalPosition != lastPosition || t.LocalRotation != lastRotation || t.LocalScale != lastScale) return false;
        var links = ancestors;
        var n = ancestorCount;
        var i = 0;
        for (var p = t.Parent; p != null; p = p.Parent, i++)
        {
            if ((uint)i >= (uint)n) return false;
            ref readonly var link = ref links[i];
            if (link.Transform != p || link.Position != p.LocalPosition || link.Rotation != p.LocalRotation || link.Scale != p.LocalScale)
                return false;
        }
        return i == n;
    }

    private void Rebuild()
    {
        var own = Transform;
        lastPosition = own.LocalPosition;
        lastRotation = own.LocalRotation;
        lastScale = own.LocalScale;
        var n = 0;
        for (var p = own.Parent; p != null; p = p.Parent, n++)
        {
            if (n == ancestors.Length) Array.Resize(ref ancestors, Math.Max(4, n * 2));
            ancestors[n] = new PoseLink(p, p.LocalPosition, p.LocalRotation, p.LocalScale);
        }
        ancestorCount = n;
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

    private readonly record struct PoseLink(Transform Transform, Vector3 Position, Quaternion Rotation, Vector3 Scale);
}
