using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>
/// One side's view of a solid contact, made when it begins, shared by the 2D and 3D contacts:
/// this side's collider, the one met, and the velocity, point and normal taken before anything was
/// pushed apart.
/// </summary>
public abstract class PhysicsContact<TCollider, TBody, TVector>
    where TCollider : PhysicsCollider<TCollider, TBody>
    where TBody : PhysicsBody<TBody>
    where TVector : struct
{
    private protected PhysicsContact(TCollider own, TCollider other, TVector relativeVelocity, TVector point, TVector normal)
    {
        OwnCollider = own;
        Other = other;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>This side's collider.</summary>
    public TCollider OwnCollider { get; }

    /// <summary>The collider met.</summary>
    public TCollider Other { get; }

    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>The other side's body, or null.</summary>
    public TBody? OtherRigidbody => Other.AttachedRigidbody;

    /// <summary>The other side's velocity minus this side's (zero for a side without a body).</summary>
    public TVector RelativeVelocity { get; }

    /// <summary>A world point inside the overlap.</summary>
    public TVector Point { get; }

    /// <summary>Points from the other collider towards this one.</summary>
    public TVector Normal { get; }
}
