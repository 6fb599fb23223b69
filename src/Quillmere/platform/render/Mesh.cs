using System.Numerics;

namespace Quillmere.Platform.Render;

/// <summary>
/// Triangles in the object's local space (left-handed like the world: +X right, +Y up, +Z forward). A
/// triangle's front is the side from which its corners run clockwise, so Cross(b - a, c - a) points out
/// of the front; back faces are not drawn. Texture coordinates have (0, 0) at the texture's top left.
/// Change the arrays in place and call <see cref="MarkChanged"/> (or replace them with
/// <see cref="Set"/>) so the backend uploads the new shape. Main thread only.
/// </summary>
public sealed partial class Mesh
{
    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles, Color[]? colors = null, string name = "mesh")
    {
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Triangles = triangles;
        Colors = colors;
        Validate();
    }

    public string Name { get; }

    public Vector3[] Vertices { get; private set; }

    public Vector3[] Normals { get; private set; }

    public Vector2[] Uvs { get; private set; }

    /// <summary>Per-vertex colours multiplied into the material's colour; null for none.</summary>
    public Color[]? Colors { get; private set; }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get; private set; }

    public int Version { get; private set; }

    public int TriangleCount => Triangles.Length / 3;

    public void MarkChanged() => Version++;

    /// <summary>Replaces the whole shape at once (checked like the constructor).</summary>
    public void Set(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles, Color[]? colors = null)
    {
        var old = (Vertices, Normals, Uvs, Triangles, Colors);
        (Vertices, Normals, Uvs, Triangles, Colors) = (vertices, normals, uvs, triangles, colors);
        try
        {
            Validate();
        }
        catch
        {
            (Vertices, Normals, Uvs, Triangles, Colors) = old;
            throw;
        }
        Version++;
    }

    /// <summary>Smooth normals from the triangles (area-weighted, facing each triangle's front).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        for (var t = 0; t < Triangles.Length; t += 3)
        {
            int a = Triangles[t], b = Triangles[t + 1], c = Triangles[t + 2];
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        Normals = normals;
        Version++;
    }

    /// <summary>Axis-aligned bounds of the vertices (local space).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    private void Validate()
    {
        var n = Vertices.Length;
        if (Normals.Length != n || Uvs.Length != n || (Colors != null && Colors.Length != n))
            throw new ArgumentException($"Mesh \"{Name}\": normals, uvs and colours need one entry per vertex ({n}).");
        if (Triangles.Length % 3 != 0)
            throw new ArgumentException($"Mesh \"{Name}\": triangle indices come in threes.");
        foreach (var i in Triangles)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Mesh \"{Name}\": triangle index {i} is outside the {n} vertices.");
    }
}
