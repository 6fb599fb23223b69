using System.Numerics;

using Raylib_cs;

using Mesh = Quillmere.Platform.Render.Mesh;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// GPU copies of meshes, converted to raylib's right-handed space (z mirrored, triangle corners in
/// reverse order so fronts stay fronts), drawn by index, or flattened to plain triangle lists where a
/// mesh has more corners than raylib's 16-bit indices reach. Re-uploaded when a mesh's version changes, unloaded once unused for a
/// while. Main thread only, inside the window's life.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private const int IdleFrames = 180;

    /// <summary>Corners that 16-bit indices (raylib's) can reach.</summary>
    internal const int MaxIndexedVertices = ushort.MaxValue + 1;

    private readonly Dictionary<object, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> stale = new();
    private int frame;

    /// <summary>
    /// The uploaded copy of the mesh that <paramref name="build"/> makes from <paramref name="owner"/> (the
    /// mesh itself, or a terrain), which keys it; built only when missing or of another version.
    /// </summary>
    public Raylib_cs.Mesh Get<TOwner>(TOwner owner, int version, Func<TOwner, Mesh> build) where TOwner : class
    {
        if (entries.TryGetValue(owner, out var entry))
        {
            entry.LastUsed = frame;
            if (entry.Version == version) return entry.Gpu;
            Raylib.UnloadMesh(entry.Gpu);
            entries.Remove(owner);
        }
        var gpu = Upload(build(owner));
        entries[owner] = new Entry { Gpu = gpu, Version = version, LastUsed = frame };
        return gpu;
    }

    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        stale.Clear();
        foreach (var (owner, entry) in entries)
            if (frame - entry.LastUsed > IdleFrames) stale.Add(owner);
        foreach (var owner in stale)
        {
            Raylib.UnloadMesh(entries[owner].Gpu);
            entries.Remove(owner);
        }
    }

    private static Raylib_cs.Mesh Upload(Mesh source)
    {
        var mesh = source.Vertices.Length <= MaxIndexedVertices ? Indexed(source) : Flattened(source);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Shared corners, drawn by index: each corner is transformed once however many triangles meet
    /// there, where a software renderer runs the vertex stage on the drawing thread.
    /// </summary>
    private static Raylib_cs.Mesh Indexed(Mesh source)
    {
        var count = source.Vertices.Length;
        var mesh = new Raylib_cs.Mesh(count, source.Triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        if (source.Colors != null) mesh.AllocColors();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var colors = source.Colors != null ? mesh.ColorsAs<Raylib_cs.Color>() : default;
        for (var i = 0; i < count; i++)
        {
            vertices[i] = Handedness.ToRaylib(source.Vertices[i]);
            normals[i] = Handedness.ToRaylib(source.Normals[i]);
            uvs[i] = source.Uvs[i];
            if (source.Colors != null) colors[i] = RaylibValues.ToRaylib(source.Colors[i]);
        }
        var indices = mesh.IndicesAs<ushort>();
        var triangles = source.Triangles;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            // Corners 0, 2, 1: a clockwise front becomes the counter-clockwise front raylib expects.
            indices[t] = (ushort)triangles[t];
            indices[t + 1] = (ushort)triangles[t + 2];
            indices[t + 2] = (ushort)triangles[t + 1];
        }
        return mesh;
    }

    /// <summary>Plain triangle lists, for meshes with more corners than 16-bit indices reach.</summary>
    private static Raylib_cs.Mesh Flattened(Mesh source)
    {
        var count = source.Triangles.Length;
        var mesh = new Raylib_cs.Mesh(count, count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        if (source.Colors != null) mesh.AllocColors();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var colors = source.Colors != null ? mesh.ColorsAs<Raylib_cs.Color>() : default;
        for (var t = 0; t < count; t += 3)
            for (var k = 0; k < 3; k++)
            {
                var src = source.Triangles[t + (k == 0 ? 0 : 3 - k)];
                var dst = t + k;
                vertices[dst] = Handedness.ToRaylib(source.Vertices[src]);
                normals[dst] = Handedness.ToRaylib(source.Normals[src]);
                uvs[dst] = source.Uvs[src];
                if (source.Colors != null) colors[dst] = RaylibValues.ToRaylib(source.Colors[src]);
            }
        return mesh;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Raylib.UnloadMesh(entry.Gpu);
        entries.Clear();
    }

    private sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version;
        public int LastUsed;
    }
}
