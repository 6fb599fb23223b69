using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>Where a ray entered a 3D collider: the collider, the world point, the surface normal and the distance.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody3D? Rigidbody => Collider.AttachedRigidbody;
}
