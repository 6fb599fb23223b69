using System.Numerics;

namespace Quillmere.Platform.Render;

/// <summary>A sphere round a mesh's vertices, kept until the shape changes.</summary>
public sealed partial class Mesh
{
    private int sphereVersion = -1;
    private Vector3 sphereCentre;
    private float sphereRadius;

    /// <summary>
    /// A sphere (local space) holding every vertex: centred on the bounding box, as large as the
    /// farthest vertex from there. Worked out again after <see cref="Version"/> changes.
    /// </summary>
    public (Vector3 Centre, float Radius) BoundingSphere
    {
        get
        {
            if (sphereVersion != Version)
            {
                var (min, max) = Bounds();
                var centre = (min + max) / 2;
                var radius = 0f;
                foreach (var v in Vertices) radius = MathF.Max(radius, Vector3.DistanceSquared(v, centre));
                (sphereCentre, sphereRadius, sphereVersion) = (centre, MathF.Sqrt(radius), Version);
            }
            return (sphereCentre, sphereRadius);
        }
    }
}
