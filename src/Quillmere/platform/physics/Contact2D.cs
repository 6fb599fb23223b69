using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>
/// One side's view of a solid 2D contact, made when the contact begins. <see cref="RelativeVelocity"/>
/// is the other side's velocity minus this side's (a collider without a body counts as still), taken
/// before the contact pushed anything apart: a platform that a body falls onto sees a vertical
/// relative velocity of 0 or below, the falling body sees it 0 or above. <see cref="Normal"/> points
/// from the other collider towards this one.
/// </summary>
public sealed class Contact2D
{
    internal Contact2D(Collider2D own, Collider2D other, Vector2 relativeVelocity, Vector2 point, Vector2 normal)
    {
        OwnCollider = own;
        Other = other;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>This side's collider.</summary>
    public Collider2D OwnCollider { get; }

    /// <summary>The collider met.</summary>
    public Collider2D Other { get; }

    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>The other side's body, or null.</summary>
    public Rigidbody2D? OtherRigidbody => Other.AttachedRigidbody;

    public Vector2 RelativeVelocity { get; }

    /// <summary>A world point inside the overlap.</summary>
    public Vector2 Point { get; }

    public Vector2 Normal { get; }
}
