using System.Numerics;

using Quillmere.Platform.Render;

namespace Quillmere.Platform.Physics;

/// <summary>
/// Makes the <see cref="Terrain"/> on the same object a solid (or trigger) surface: colliders that
/// reach below it meet it as they would another collider, and ray casts hit it. A box meets the
/// surface at its corners and face centres, a sphere at the point below its centre; outside the
/// terrain's x/z area nothing meets it. The terrain object's position and heights are read every
/// step; its rotation and scale are not used.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private Terrain? terrain;
    private int version = -1;
    private float minHeight;
    private float maxHeight;

    public Terrain? Terrain => terrain is { IsDestroyed: false } ? terrain : terrain = GetComponent<Terrain>();

    internal override bool IsTerrain => true;

    private protected override Shape3D BuildShape(Vector3 center, Quaternion rotation, Vector3 scale)
    {
        var t = Terrain;
        if (t == null) return Shape3D.Empty;
        if (t.Version != version)
        {
            version = t.Version;
            minHeight = t.MinHeight;
            maxHeight = t.MaxHeight;
        }
        var origin = t.Transform.Position;
        return new Shape3D
        {
            Kind = ShapeKind3D.Terrain,
            Center = origin,
            Min = new Vector3(origin.X, origin.Y + minHeight, origin.Z),
            Max = new Vector3(origin.X + t.Size.X, origin.Y + maxHeight, origin.Z + t.Size.Y),
        };
    }
}
