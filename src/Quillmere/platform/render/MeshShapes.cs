using System.Numerics;

namespace Quillmere.Platform.Render;

/// <summary>Ready-made shapes centred on the origin, with smooth or flat normals as suits each.</summary>
public sealed partial class Mesh
{
    /// <summary>A box of <paramref name="size"/>, flat-shaded, each face mapped to the whole texture.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2f;
        var b = new Builder();
        // Each face: its normal and the two in-face axes (u to the right, v up, seen from outside).
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        };
        foreach (var (n, u, v) in faces)
        {
            var centre = n * h;
            var du = u * h;
            var dv = v * h;
            var i = b.Add(centre - du - dv, n, new Vector2(0, 1));
            b.Add(centre - du + dv, n, new Vector2(0, 0));
            b.Add(centre + du + dv, n, new Vector2(1, 0));
            b.Add(centre + du - dv, n, new Vector2(1, 1));
            b.Quad(i, i + 1, i + 2, i + 3);
        }
        return b.Build("box");
    }

    /// <summary>A flat square in the XZ plane facing +Y, split into <paramref name="divisions"/>² cells.</summary>
    public static Mesh Plane(float width, float depth, int divisions = 1)
    {
        divisions = Math.Max(1, divisions);
        var b = new Builder();
        for (var z = 0; z <= divisions; z++)
            for (var x = 0; x <= divisions; x++)
            {
                var fx = x / (float)divisions;
                var fz = z / (float)divisions;
                b.Add(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY, new Vector2(fx, 1 - fz));
            }
        var row = divisions + 1;
        for (var z = 0; z < divisions; z++)
            for (var x = 0; x < divisions; x++)
            {
                var i = z * row + x;
                b.Quad(i, i + row, i + row + 1, i + 1);
            }
        return b.Build("plane");
    }

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16) => Capsule(radius, 2 * radius, segments, rings, "sphere");

    /// <summary>
    /// A capsule standing along Y, <paramref name="height"/> tall in all (at least a sphere): two half
    /// spheres joined by a cylinder.
    /// </summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int rings = 16, string name = "capsule")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings + (rings & 1));
        var middle = Math.Max(0f, height - 2 * radius) / 2f;
        var b = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            // Polar angle from the top; the upper half sits +middle, the lower half -middle.
            var polar = MathF.PI * r / rings;
            var y = MathF.Cos(polar);
            var ring = MathF.Sin(polar);
            var offset = r <= rings / 2 ? middle : -middle;
            for (var s = 0; s <= segments; s++)
            {
                var a = 2 * MathF.PI * s / segments;
                var n = new Vector3(ring * MathF.Cos(a), y, ring * MathF.Sin(a));
                b.Add(n * radius + new Vector3(0, offset, 0), n, new Vector2(s / (float)segments, r / (float)rings));
            }
            if (r == rings / 2 && middle > 0)
            {
                // Second copy of the equator for the lower half, so the cylinder part gets its own quads.
                for (var s = 0; s <= segments; s++)
                {
                    var a = 2 * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    b.Add(n * radius - new Vector3(0, middle, 0), n, new Vector2(s / (float)segments, r / (float)rings));
                }
            }
        }
        var rowsOfVertices = b.Count / (segments + 1);
        for (var r = 0; r < rowsOfVertices - 1; r++)
            for (var s = 0; s < segments; s++)
            {
                var i = r * (segments + 1) + s;
                b.QuadFacing(i, i + 1, i + segments + 2, i + segments + 1);
            }
        return b.Build(name);
    }

    /// <summary>An upright cylinder along Y with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24) => Frustum(radius, radius, height, segments, "cylinder");

    /// <summary>An upright cone along Y, tip at the top, with a flat base.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24) => Frustum(radius, 0.0001f, height, segments, "cone");

    private static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments, string name)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        var half = height / 2f;
        var slope = (bottomRadius - topRadius) / height;
        for (var s = 0; s <= segments; s++)
        {
            var a = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Add(dir * bottomRadius - new Vector3(0, half, 0), n, new Vector2(s / (float)segments, 1));
            b.Add(dir * topRadius + new Vector3(0, half, 0), n, new Vector2(s / (float)segments, 0));
        }
        for (var s = 0; s < segments; s++)
        {
            var i = s * 2;
            b.QuadFacing(i, i + 1, i + 3, i + 2);
        }
        foreach (var (y, n) in new[] { (half, Vector3.UnitY), (-half, -Vector3.UnitY) })
        {
            var radius = y > 0 ? topRadius : bottomRadius;
            if (radius < 0.001f) continue;
            var centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (var s = 0; s <= segments; s++)
            {
                var a = 2 * MathF.PI * s / segments;
                b.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f - MathF.Sin(a) / 2));
            }
            for (var s = 0; s < segments; s++) b.TriangleFacing(centre, centre + 1 + s, centre + 2 + s);
        }
        return b.Build(name);
    }

    /// <summary>Collects vertices and triangles, turning each triangle so its front faces its normals.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<int> triangles = new();

        public int Count => positions.Count;

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            positions.Add(position);
            normals.Add(normal);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void Quad(int a, int b, int c, int d)
        {
            TriangleFacing(a, b, c);
            TriangleFacing(a, c, d);
        }

        public void QuadFacing(int a, int b, int c, int d) => Quad(a, b, c, d);

        public void TriangleFacing(int a, int b, int c)
        {
            var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (cross.LengthSquared() < 1e-14f) return; // a pole's sliver: nothing to draw
            var n = normals[a] + normals[b] + normals[c];
            if (Vector3.Dot(cross, n) < 0) (b, c) = (c, b);
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }

        public Mesh Build(string name) => new(positions.ToArray(), normals.ToArray(), uvs.ToArray(), triangles.ToArray(), null, name);
    }
}
