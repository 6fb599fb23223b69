using System.Numerics;

using Raylib_cs;

using Mesh = Quillmere.Platform.Render.Mesh;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// GPU copies of meshes, converted to raylib's right-handed space (z mirrored, triangle corners in
/// reverse order so fronts stay fronts) and flattened to plain triangle lists, which lifts raylib's
/// 65,535-vertex index limit. Re-uploaded when a mesh's version changes, unloaded once unused for a
/// while. Main thread only, inside the window's life.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private const int IdleFrames = 180;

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
                // Corners 0, 2, 1: a clockwise front becomes the counter-clockwise front raylib expects.
                var src = source.Triangles[t + (k == 0 ? 0 : 3 - k)];
                var dst = t + k;
                vertices[dst] = Handedness.ToRaylib(source.Vertices[src]);
                normals[dst] = Handedness.ToRaylib(source.Normals[src]);
                uvs[dst] = source.Uvs[src];
                if (source.Colors != null) colors[dst] = RaylibValues.ToRaylib(source.Colors[src]);
            }
        Raylib.UploadMesh(ref mesh, false);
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
