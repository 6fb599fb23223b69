using System.Numerics;

namespace Quillmere.Platform.Physics;

/// <summary>A sphere of <see cref="Radius"/> local units; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => SetShapeSetting(ref radius, value);
    }

    private protected override Shape3D BuildShape(Vector3 center, Quaternion rotation, Vector3 scale) =>
        Shape3D.Sphere(center, MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
}
