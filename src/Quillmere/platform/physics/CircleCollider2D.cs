using System.Numerics;

namespace Quillmere.Platform.Physics;

/// <summary>A circle of <see cref="Radius"/> local units; a non-uniform scale takes the larger of x and y.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => SetShapeSetting(ref radius, value);
    }

    private protected override Shape2D BuildShape(Vector2 center, Vector2 axis, Vector2 scale) =>
        Shape2D.Disc(center, axis, MathF.Abs(radius) * MathF.Max(scale.X, scale.Y));
}
