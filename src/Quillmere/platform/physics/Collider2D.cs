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
/// it from above (along its object's up axis) and lets everything else pass through. A trigger
/// reports trigger begin and end.
/// Main thread only.
/// </summary>
public abstract class Collider2D : PhysicsCollider<Collider2D, Rigidbody2D>
{
    private Vector2 offset;

    private protected Collider2D()
    {
    }

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set => SetShapeSetting(ref offset, value);
    }

    /// <summary>Solid only from above; ignored on triggers.</summary>
    public bool OneWay { get; set; }

    /// <summary>The world-space bounding box as of the last step or query.</summary>
    public RectangleBounds Bounds => new(Shape.MinX, Shape.MinY, Shape.MaxX, Shape.MaxY);

    internal Shape2D Shape;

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

    /// <summary>
    /// Recomputes <see cref="Shape"/> from the current world transform; false when nothing it depends
    /// on changed since the last call. The world pose is a function of the local poses up the parent
    /// chain, so comparing those (no matrix work) tells whether the shape can still be the same.
    /// </summary>
    internal bool UpdateShape()
    {
        var t = Transform;
        if (ShapeCurrent(t)) return false;
        ShapeBuilt(t);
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
        SweepMinX = Shape.MinX;
        ShapeChanged = true;
        return true;
    }

    private protected abstract Shape2D BuildShape(Vector2 center, Vector2 axis, Vector2 scale);

    private protected override IColliderHost<Collider2D> HostIn(Engine engine) => Physics2D.For(engine);
}
