using System.Numerics;

using Quillmere.Platform.Render;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// Leaves out meshes that cannot reach the screen: a mesh whose bounding box, moved by its model
/// matrix, lies wholly beyond one side of the camera's view volume (left, right, top, bottom, behind
/// the near plane or past the far one) draws nothing, so it is not sent to the renderer. Bounds are
/// kept per mesh and rebuilt when its version changes. Main thread; one instance per renderer.
/// </summary>
internal sealed class ViewCulling
{
    private readonly Dictionary<Mesh, (int Version, Vector3 Min, Vector3 Max)> bounds = new(ReferenceEqualityComparer.Instance);

    /// <summary>Meshes left out in the last frame (for benchmarks).</summary>
    public int Culled { get; private set; }

    public void BeginFrame() => Culled = 0;

    /// <summary>
    /// Whether the mesh may show: <paramref name="model"/> is the game's left-handed local-to-world
    /// matrix, <paramref name="viewProjection"/> the row-vector form of raylib's view and projection
    /// (so world points go in with z turned round, as raylib sees them).
    /// </summary>
    public bool MayShow(Mesh mesh, Matrix4x4 model, Matrix4x4 viewProjection)
    {
        if (!bounds.TryGetValue(mesh, out var b) || b.Version != mesh.Version)
        {
            var (min, max) = mesh.Bounds();
            bounds[mesh] = b = (mesh.Version, min, max);
        }
        if (OutsideView(b.Min, b.Max, model, viewProjection)) { Culled++; return false; }
        return true;
    }

    /// <summary>Whether the box from <paramref name="min"/> to <paramref name="max"/> (local) lies wholly outside one plane of the view volume.</summary>
    internal static bool OutsideView(Vector3 min, Vector3 max, Matrix4x4 model, Matrix4x4 viewProjection)
    {
        // Outcodes: a bit for each plane a corner is beyond; if every corner shares one, the box is out.
        var shared = 0x3f;
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var world = Vector3.Transform(local, model);
            var clip = Vector4.Transform(new Vector4(world.X, world.Y, -world.Z, 1), viewProjection);
            var code = 0;
            if (clip.X < -clip.W) code |= 1;
            if (clip.X > clip.W) code |= 2;
            if (clip.Y < -clip.W) code |= 4;
            if (clip.Y > clip.W) code |= 8;
            if (clip.Z < -clip.W) code |= 16;
            if (clip.Z > clip.W) code |= 32;
            shared &= code;
            if (shared == 0) return false;
        }
        return true;
    }

    /// <summary>Forgets meshes no longer drawn (called when the renderer drops its uploads).</summary>
    public void Clear() => bounds.Clear();
}
