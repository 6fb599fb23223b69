using System.Numerics;

namespace Quillmere.Platform.Physics;

/// <summary>A box of <see cref="Size"/> local units centred on the offset, turned with its object about z.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set => SetShapeSetting(ref size, value);
    }

    private protected override Shape2D BuildShape(Vector2 center, Vector2 axis, Vector2 scale) =>
        Shape2D.Box(center, axis, Vector2.Abs(size) * scale * 0.5f);
}
