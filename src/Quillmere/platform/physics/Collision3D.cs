using System.Numerics;

namespace Quillmere.Platform.Physics;

/// <summary>
/// One side's view of a solid 3D contact, filled when it begins and used again for a later contact
/// once this one has ended (see <see cref="PhysicsContact{TCollider, TBody, TVector}"/>). <see cref="RelativeVelocity"/> is the
/// other side's velocity minus this side's (zero for a side without a body), taken before anything was
/// pushed apart; <see cref="Normal"/> points from the other collider towards this one;
/// <see cref="Point"/> is a world point of the overlap.
/// </summary>
public sealed class Collision3D : PhysicsContact<Collider, Rigidbody3D, Vector3>
{
    internal Collision3D()
    {
    }
}
