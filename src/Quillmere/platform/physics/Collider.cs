using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>
/// Base of the 3D collider shapes. A collider takes part in the 3D world (contacts and ray casts)
/// while it is enabled on an active object; disabling it, deactivating or destroying its object ends
/// its contacts (the end calls come in the next physics step). Its shape follows the object's world
/// transform (position, rotation, scale). Its body is the nearest enabled <see cref="Rigidbody3D"/> on
/// its object or an ancestor, found when either is enabled. A trigger reports begin, stay and end.
/// Main thread only.
/// </summary>
public abstract class Collider : PhysicsCollider<Collider, Rigidbody3D>
{
    private Vector3 center;

    private protected Collider()
    {
    }

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector3 Center
    {
        get => center;
        set => SetShapeSetting(ref center, value);
    }

    /// <summary>World-space bounding box as of the last step or query.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => (Shape.Min, Shape.Max);

    internal Shape3D Shape;

    internal virtual bool IsTerrain => false;

    /// <summary>Rebuilds the shape when its settings or any transform up the parent chain changed since the last build.</summary>
    internal void UpdateShape()
    {
        // A terrain's heights and size live on another component, so its shape is always rebuilt.
        if (IsTerrain || !ShapeCurrent(Transform)) Rebuild();
    }

    private void Rebuild()
    {
        var own = Transform;
        ShapeBuilt(own);
        var position = own.Position;
        var rotation = own.Rotation;
        var scale = own.LossyScale;
        Shape = BuildShape(position + Vector3.Transform(center * scale, rotation), rotation, Vector3.Abs(scale));
        SweepMinX = Shape.Min.X;
    }

    private protected abstract Shape3D BuildShape(Vector3 center, Quaternion rotation, Vector3 scale);

    private protected override IColliderHost<Collider> HostIn(Engine engine) => Physics3D.For(engine);
}
