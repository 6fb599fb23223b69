using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>
/// Base of the 2D collider shapes. A collider takes part in the 2D world while it is enabled on an
/// active object; disabling it, deactivating or destroying its object ends its contacts (the end
/// calls come in the next physics step). Its shape follows the object's world transform at every step
/// (position, rotation about z, scale). The body it belongs to is the nearest enabled
/// <see cref="Rigidbody2D"/> on its object or an ancestor, found when either is enabled; moving a
/// collider under another body with SetParent is not noticed until a body or collider is enabled or
/// disabled. A solid collider with <see cref="OneWay"/> set is solid only to bodies that come down on
/// it from above (along its object's up axis) and lets everything else pass through.
/// Main thread only.
/// </summary>
public abstract class Collider2D : Component, IPairMember
{
    private protected Collider2D()
    {
    }

    /// <summary>A trigger reports overlaps (trigger begin and end) and never pushes anything.</summary>
    public bool IsTrigger { get; set; }

    private Vector2 offset;
    private PoseChain pose;
    private int lastVersion = -1;

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            ShapeVersion++;
        }
    }

    /// <summary>Bumped by every setting that changes the shape, so an unchanged shape is not rebuilt.</summary>
    private protected int ShapeVersion { get; set; }

    /// <summary>Solid only from above; ignored on triggers.</summary>
    public bool OneWay { get; set; }

    /// <summary>The body this collider moves with, or null.</summary>
    public Rigidbody2D? AttachedRigidbody => Body;

    /// <summary>The world-space bounding box as of the last step or query.</summary>
    public RectangleBounds Bounds => new(Shape.MinX, Shape.MinY, Shape.MaxX, Shape.MaxY);

    internal PhysicsWorld2D? World { get; private set; }

    /// <summary>Order of first registration in the world: pairs and events are sorted by it.</summary>
    internal int Id { get; set; }

    /// <summary>Slot in the world's collider list; -1 while not registered.</summary>
    internal int Index { get; set; } = -1;

    internal bool Registered => Index >= 0;

    internal Rigidbody2D? Body { get; set; }

    internal Shape2D Shape;

    internal int PairCount;

    bool IPairMember.Registered => Registered;

    int IPairMember.PairCount
    {
        get => PairCount;
        set => PairCount = value;
    }

    internal int QueryStamp;

    internal bool InGrid;

    internal bool Oversized;

    internal int CellX0, CellY0, CellX1, CellY1;

    internal bool InSweep;

    // What the world last saw of a still collider, to notice a change of kind or layer.
    internal bool SeenTrigger;

    internal int SeenLayer = -1;

    /// <summary>Set whenever the shape is rebuilt (in a step or a query); the world clears it once it has seen it.</summary>
    internal bool ShapeChanged;

    /// <summary>This step found the still collider's shape changed (so its grid cells may have).</summary>
    internal bool StillChanged;

    /// <summary>Whether this collider moves with a dynamic or kinematic body this step.</summary>
    internal bool Moving => Body is { BodyType: not RigidbodyType2D.Static };

    internal int LayerBit => 1 << (SceneObject.Layer & 31);

    /// <summary>
    /// Recomputes <see cref="Shape"/> from the current world transform; false when nothing it depends
    /// on changed since the last call. The world pose is a function of the local poses up the parent
    /// chain, so comparing those (no matrix work) tells whether the shape can still be the same.
    /// </summary>
    internal bool UpdateShape()
    {
        var t = Transform;
        if (lastVersion == ShapeVersion && pose.Matches(t)) return false;
        pose.Remember(t);
        lastVersion = ShapeVersion;
        var p = t.Position;
        var q = t.Rotation;
        var s3 = t.LossyScale;
        var right = Vector3.Transform(Vector3.UnitX, q);
        var axis = new Vector2(right.X, right.Y);
        var len = axis.Length();
        axis = len > 1e-6f ? axis / len : Vector2.UnitX;
        var scale = new Vector2(s3.X, s3.Y);
        var off = offset * scale;
        var center = new Vector2(p.X, p.Y) + axis * off.X + new Vector2(-axis.Y, axis.X) * off.Y;
        Shape = BuildShape(center, axis, Vector2.Abs(scale));
        ShapeChanged = true;
        return true;
    }

    private protected abstract Shape2D BuildShape(Vector2 center, Vector2 axis, Vector2 scale);

    protected internal override void OnEnabled()
    {
        World = Physics2D.For(Engine);
        World.Add(this);
    }

    protected internal override void OnDisabled() => World?.Remove(this);
}
