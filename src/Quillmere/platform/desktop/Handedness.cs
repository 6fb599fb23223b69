using System.Numerics;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// Game code's world is left-handed (+Z forward, away from a default camera); raylib's is right-handed.
/// Everything handed to raylib goes through here: points, directions and normals have z mirrored, object
/// matrices are conjugated by the same mirror, and raylib matrices are the transpose of System.Numerics'
/// row-vector ones. Mirroring keeps what lands on each pixel, so screen-space winding is unchanged.
/// </summary>
internal static class Handedness
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A left-handed local-to-world matrix as raylib's model matrix.</summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 leftHanded) => Matrix4x4.Transpose(Mirror * leftHanded * Mirror);
}
