/*
 * Turns Euler degrees into quaternions and back, and builds a rotation from a facing direction;
 * Transform's angle and look-at members rest on it. It holds no state. ToEuler's formulas mirror
 * the multiplication order in FromEuler, so the two must change together.
 */
using System.Numerics;

namespace Quillmere.Platform.Core;

/// <summary>Rotation helpers in degrees, with the Z-X-Y Euler order game code expects.</summary>
public static class QuaternionEx
{
    private const float Deg = MathF.PI / 180f;

    /// <summary>
    /// The right-hand factor turns a vector first: roll about Z, then pitch about X, then yaw about
    /// Y.
    /// </summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg));

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler degrees in 0..360 for the Z-X-Y order of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Within about 0.8 degrees of ±90 pitch, yaw and roll share an axis, so pitch snaps to
        // ±90, roll becomes 0 and yaw carries the turn. This also keeps Asin from rounded inputs
        // beyond 1.
        if (MathF.Abs(sinX) >= 0.9999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x / Deg), Wrap(y / Deg), Wrap(z / Deg));
    }

    /// <summary>A rotation whose +Z faces <paramref name="forward"/> with +Y kept as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // Up parallel to forward leaves no cross product, so Z replaces it: forward (0,1,0) gives
        // right (-1,0,0) and newUp (0,0,1).
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitZ, forward);
        if (right.LengthSquared() < 1e-12f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        // The remainder keeps its sign, so -90 becomes 270; a tiny negative would land near 360
        // and is returned as 0.
        if (degrees < 0) degrees += 360f;
        return degrees >= 359.9995f ? 0f : degrees;
    }
}
