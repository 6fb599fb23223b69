using System.Numerics;

namespace Quillmere.Platform.Render;

/// <summary>Whether a camera can see a sphere at all, so the backend can leave out what lies wholly outside its view.</summary>
public static class ViewCulling
{
    /// <summary>
    /// False only when the world-space sphere lies wholly outside the camera's view volume (between its
    /// near and far planes, inside its field of view) for a viewport of <paramref name="aspect"/>; a sphere
    /// touching the volume counts as seen. Reads the camera's transform; main thread.
    /// </summary>
    public static bool MaySee(this Camera camera, Vector3 centre, float radius, float aspect)
    {
        var t = camera.Transform;
        var d = centre - t.Position;
        var z = Vector3.Dot(d, t.Forward);
        if (z + radius < camera.NearClip || z - radius > camera.FarClip) return false;
        var x = MathF.Abs(Vector3.Dot(d, t.Right));
        var y = MathF.Abs(Vector3.Dot(d, t.Up));
        if (camera.Orthographic)
        {
            var h = camera.OrthographicSize;
            return x <= h * aspect + radius && y <= h + radius;
        }
        // Distance of the centre beyond each side plane: the plane through the eye at the half angle.
        var tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var tanX = tanY * aspect;
        return (x - z * tanX) <= radius * MathF.Sqrt(1 + tanX * tanX) && (y - z * tanY) <= radius * MathF.Sqrt(1 + tanY * tanY);
    }
}
