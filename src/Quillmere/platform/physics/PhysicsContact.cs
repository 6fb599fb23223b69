using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>
/// One side's view of a solid contact, filled when it begins, shared by the 2D and 3D contacts:
/// this side's collider, the one met, and the velocity, point and normal taken before anything was
/// pushed apart. The same object comes with the contact's begin and end calls; after the end the world
/// uses it again for a later contact, so keep what you need from it rather than the object.
/// </summary>
public abstract class PhysicsContact<TCollider, TBody, TVector>
    where TCollider : PhysicsCollider<TCollider, TBody>
    where TBody : PhysicsBody<TBody>
    where TVector : struct
{
    private protected PhysicsContact()
    {
    }

    /// <summary>This side's collider.</summary>
    public TCollider OwnCollider { get; private set; } = null!;

    /// <summary>The collider met.</summary>
    public TCollider Other { get; private set; } = null!;

    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>The other side's body, or null.</summary>
    public TBody? OtherRigidbody => Other.AttachedRigidbody;

    /// <summary>The other side's velocity minus this side's (zero for a side without a body).</summary>
    public TVector RelativeVelocity { get; private set; }

    /// <summary>A world point inside the overlap.</summary>
    public TVector Point { get; private set; }

    /// <summary>Points from the other collider towards this one.</summary>
    public TVector Normal { get; private set; }

    /// <summary>Fills this view for a contact that begins.</summary>
    internal void Set(TCollider own, TCollider other, TVector relativeVelocity, TVector point, TVector normal)
    {
        OwnCollider = own;
        Other = other;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>Lets go of the colliders while the view waits to be used again.</summary>
    internal void Release()
    {
        OwnCollider = null!;
        Other = null!;
    }
}
