using System.Numerics;

namespace Quillmere.Platform.Core;

/// <summary>Vector helpers that System.Numerics lacks.</summary>
public static class VectorEx
{
    /// <summary>
    /// Spherical blend of two vectors taken from the origin: the direction turns from <paramref name="a"/>'s
    /// to <paramref name="b"/>'s by the angle between them times <paramref name="t"/>, while the length goes
    /// linearly from one length to the other. <paramref name="t"/> is clamped to 0..1. Parallel directions
    /// blend linearly; opposite ones turn about an axis at right angles to them. A zero vector has no
    /// direction, so the blend is then linear.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-9f || lb < 1e-9f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        var length = la + (lb - la) * t;
        var cos = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        if (cos > 0.99995f) return Vector3.Normalize(Vector3.Lerp(da, db, t)) * length;
        var angle = MathF.Acos(cos);
        Vector3 axis;
        if (cos < -0.99995f)
        {
            // Opposite directions: any axis at right angles will do; take one steadily.
            axis = Vector3.Cross(da, MathF.Abs(da.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            axis = Vector3.Normalize(axis);
        }
        else
        {
            axis = Vector3.Normalize(Vector3.Cross(da, db));
        }
        var turned = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(axis, angle * t));
        return turned * length;
    }
}
