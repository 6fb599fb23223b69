using System.Numerics;

namespace Quillmere.Platform.Physics;

/// <summary>A box of <see cref="Size"/> local units centred on <see cref="Collider.Center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    private protected override Shape3D BuildShape(Vector3 center, Quaternion rotation, Vector3 scale) =>
        Shape3D.Box(center, rotation, Vector3.Abs(Size) * scale * 0.5f);
}
