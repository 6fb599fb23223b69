using System.Numerics;

namespace Quillmere.Platform.Physics;

/// <summary>
/// One side's view of a solid 2D contact, filled when the contact begins and used again for a later
/// contact once this one has ended (see <see cref="PhysicsContact{TCollider, TBody, TVector}"/>). <see cref="RelativeVelocity"/>
/// is the other side's velocity minus this side's (a collider without a body counts as still), taken
/// before the contact pushed anything apart: a platform that a body falls onto sees a vertical
/// relative velocity of 0 or below, the falling body sees it 0 or above. <see cref="Normal"/> points
/// from the other collider towards this one.
/// </summary>
public sealed class Contact2D : PhysicsContact<Collider2D, Rigidbody2D, Vector2>
{
    internal Contact2D()
    {
    }
}
