using System.Numerics;

namespace Quillmere.Platform.Physics;

/// <summary>A box of <see cref="Size"/> local units centred on <see cref="Collider.Center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set => SetShapeSetting(ref size, value);
    }

    private protected override Shape3D BuildShape(Vector3 center, Quaternion rotation, Vector3 scale) =>
        Shape3D.Box(center, rotation, Vector3.Abs(size) * scale * 0.5f);
}
