using System.Numerics;

namespace Quillmere.Platform.Render;

/// <summary>
/// Puts a model together from parts: vertices with normals, texture coordinates and colours, triangles
/// turned so their fronts face their normals, and whole meshes appended through a transform with a
/// colour (the ready-made shapes of <see cref="Mesh"/> become parts this way). One built mesh is one
/// draw, however many parts it holds. Not thread-safe; one builder per model.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    public int VertexCount => positions.Count;

    public int TriangleCount => triangles.Count / 3;

    /// <summary>Adds a vertex; returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Color color, Vector2 uv = default)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color);
        return positions.Count - 1;
    }

    /// <summary>Where vertex <paramref name="index"/> stands.</summary>
    public Vector3 PositionOf(int index) => positions[index];

    /// <summary>A triangle of three vertices, turned so its front faces the side its vertex normals point to; slivers are dropped.</summary>
    public void Triangle(int a, int b, int c)
    {
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (cross.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(cross, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat triangle with its own vertices, facing the side its corners run clockwise from (both sides when <paramref name="twoSided"/>).</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, bool twoSided = false)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        Triangle(Vertex(a, n, color), Vertex(b, n, color), Vertex(c, n, color));
        if (twoSided) Triangle(Vertex(a, -n, color), Vertex(c, -n, color), Vertex(b, -n, color));
    }

    /// <summary>
    /// Appends <paramref name="mesh"/> moved by <paramref name="transform"/> (normals follow, also under a
    /// non-uniform scale; a mirroring transform keeps the fronts outside), its colour
    /// <paramref name="color"/> times the mesh's own vertex colours, or <paramref name="paint"/> of the
    /// moved position and normal when given.
    /// </summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color color, Func<Vector3, Vector3, Color>? paint = null)
    {
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        var first = positions.Count;
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var p = Vector3.Transform(mesh.Vertices[i], transform);
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            var c = paint?.Invoke(p, n) ?? (mesh.Colors is { } own ? own[i] * color : color);
            Vertex(p, n, c, mesh.Uvs[i]);
        }
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3) Triangle(first + t[i], first + t[i + 1], first + t[i + 2]);
    }

    /// <summary>Appends <paramref name="mesh"/> scaled, turned and then moved.</summary>
    public void Append(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color) =>
        Append(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    /// <summary>The mesh so far, with vertex colours.</summary>
    public Mesh Build(string name = "model") =>
        new(positions.ToArray(), normals.ToArray(), uvs.ToArray(), triangles.ToArray(), colors.ToArray(), name);
}
