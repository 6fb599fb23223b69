using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quillmere.Platform.Physics;

/// <summary>Kinds of 3D shapes; <see cref="None"/> is a terrain collider without a terrain.</summary>
internal enum ShapeKind3D
{
    None,
    Box,
    Sphere,
    Terrain,
}

/// <summary>A world-space oriented box (centre, unit axes, half sizes), sphere or terrain area, with its bounding box.</summary>
internal struct Shape3D
{
    public ShapeKind3D Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public float Radius;
    public Vector3 Min, Max;

    /// <summary>A box whose axes are the world's, so its bounding box is the box itself.</summary>
    public bool AxisAligned;

    public static Shape3D Empty => new() { Kind = ShapeKind3D.None, Min = new Vector3(float.NaN), Max = new Vector3(float.NaN) };

    public static Shape3D Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        var e = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        return new Shape3D
        {
            Kind = ShapeKind3D.Box,
            Center = center,
            AxisX = ax,
            AxisY = ay,
            AxisZ = az,
            Half = half,
            Min = center - e,
            Max = center + e,
            AxisAligned = ax == Vector3.UnitX && ay == Vector3.UnitY && az == Vector3.UnitZ,
        };
    }

    public static Shape3D Sphere(Vector3 center, float radius) => new()
    {
        Kind = ShapeKind3D.Sphere,
        Center = center,
        Radius = radius,
        Half = new Vector3(radius),
        AxisX = Vector3.UnitX,
        AxisY = Vector3.UnitY,
        AxisZ = Vector3.UnitZ,
        Min = center - new Vector3(radius),
        Max = center + new Vector3(radius),
    };

    public readonly bool BoundsOverlap(in Shape3D o, float margin) =>
        Min.X <= o.Max.X + margin && o.Min.X <= Max.X + margin
        && Min.Y <= o.Max.Y + margin && o.Min.Y <= Max.Y + margin
        && Min.Z <= o.Max.Z + margin && o.Min.Z <= Max.Z + margin;

    /// <summary>The point of this box or sphere nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 Closest(Vector3 p)
    {
        var d = p - Center;
        if (Kind == ShapeKind3D.Sphere)
        {
            var len = d.Length();
            return len <= Radius ? p : Center + d * (Radius / len);
        }
        return Center
            + AxisX * Math.Clamp(Vector3.Dot(d, AxisX), -Half.X, Half.X)
            + AxisY * Math.Clamp(Vector3.Dot(d, AxisY), -Half.Y, Half.Y)
            + AxisZ * Math.Clamp(Vector3.Dot(d, AxisZ), -Half.Z, Half.Z);
    }

    /// <summary>
    /// Distance along a unit ray to where it enters this box or sphere, or -1 when it misses or starts
    /// inside (a ray leaving a collider does not hit it).
    /// </summary>
    public readonly float Raycast(Vector3 origin, Vector3 direction, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (Kind == ShapeKind3D.Sphere)
        {
            var m = origin - Center;
            var c = m.LengthSquared() - Radius * Radius;
            if (c <= 0f) return -1f;
            var b = Vector3.Dot(m, direction);
            if (b > 0f) return -1f;
            var disc = b * b - c;
            if (disc < 0f) return -1f;
            var t = -b - MathF.Sqrt(disc);
            normal = Vector3.Normalize(origin + direction * t - Center);
            return t;
        }
        if (Kind != ShapeKind3D.Box) return -1f;
        var rel = origin - Center;
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enter = Vector3.Zero;
        if (!Slab(rel, direction, AxisX, Half.X, ref tEnter, ref tExit, ref enter)
            || !Slab(rel, direction, AxisY, Half.Y, ref tEnter, ref tExit, ref enter)
            || !Slab(rel, direction, AxisZ, Half.Z, ref tEnter, ref tExit, ref enter)
            || tEnter < 0f)
            return -1f;
        normal = enter;
        return tEnter;
    }

    /// <summary>Narrows the ray's span inside one pair of faces; false when the ray misses them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(Vector3 rel, Vector3 direction, Vector3 axis, float half, ref float tEnter, ref float tExit, ref Vector3 enter)
    {
        var o = Vector3.Dot(rel, axis);
        var d = Vector3.Dot(direction, axis);
        if (MathF.Abs(d) < 1e-9f) return o >= -half && o <= half;
        var inv = 1f / d;
        var t1 = (-half - o) * inv;
        var t2 = (half - o) * inv;
        var face = -axis;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            face = axis;
        }
        if (t1 > tEnter)
        {
            tEnter = t1;
            enter = face;
        }
        if (t2 < tExit) tExit = t2;
        return tEnter <= tExit && tExit >= 0f;
    }

    /// <summary>Whether the ray meets the bounding box at all (a cheap test before the exact one).</summary>
    public readonly bool RayMeetsBounds(Vector3 origin, Vector3 inverseDirection)
    {
        var t1 = (Min - origin) * inverseDirection;
        var t2 = (Max - origin) * inverseDirection;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(lo.X, lo.Y), lo.Z);
        var exit = MathF.Min(MathF.Min(hi.X, hi.Y), hi.Z);
        // NaN (a zero direction component on a face plane) falls through to the exact test.
        return !(enter > exit) && !(exit < 0f);
    }
}

/// <summary>
/// Result of testing shapes a and b: <see cref="Depth"/> above zero is the overlap (below zero a lower
/// bound of the gap), <see cref="Normal"/> the unit direction that moves a out of b.
/// </summary>
internal struct Manifold3D
{
    public float Depth;
    public Vector3 Normal;
    public Vector3 Point;
}

/// <summary>Narrow phase: boxes by their fifteen separating axes, spheres by distance.</summary>
internal static class Collide3D
{
    public static Manifold3D Test(in Shape3D a, in Shape3D b)
    {
        var sa = a.Kind == ShapeKind3D.Sphere;
        var sb = b.Kind == ShapeKind3D.Sphere;
        if (sa && sb) return Spheres(a, b);
        if (!sa && !sb) return Boxes(a, b);
        if (sb) return BoxSphere(a, b, flip: false);
        return BoxSphere(b, a, flip: true);
    }

    private static Manifold3D Spheres(in Shape3D a, in Shape3D b)
    {
        var d = a.Center - b.Center;
        var dist = d.Length();
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        return new Manifold3D { Depth = a.Radius + b.Radius - dist, Normal = n, Point = b.Center + n * b.Radius };
    }

    private static Manifold3D BoxSphere(in Shape3D box, in Shape3D sphere, bool flip)
    {
        var d = sphere.Center - box.Center;
        var l = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        Manifold3D m;
        var inside = MathF.Abs(l.X) <= box.Half.X && MathF.Abs(l.Y) <= box.Half.Y && MathF.Abs(l.Z) <= box.Half.Z;
        if (inside)
        {
            var gap = box.Half - Vector3.Abs(l);
            Vector3 n;
            float g;
            if (gap.Y <= gap.X && gap.Y <= gap.Z)
            {
                n = box.AxisY * (l.Y >= 0 ? 1 : -1);
                g = gap.Y;
            }
            else if (gap.X <= gap.Z)
            {
                n = box.AxisX * (l.X >= 0 ? 1 : -1);
                g = gap.X;
            }
            else
            {
                n = box.AxisZ * (l.Z >= 0 ? 1 : -1);
                g = gap.Z;
            }
            m = new Manifold3D { Depth = sphere.Radius + g, Normal = n, Point = sphere.Center };
        }
        else
        {
            var closest = box.Closest(sphere.Center);
            var delta = sphere.Center - closest;
            var dist = delta.Length();
            m = new Manifold3D { Depth = sphere.Radius - dist, Normal = dist > 1e-6f ? delta / dist : box.AxisY, Point = closest };
        }
        // m.Normal moves the sphere out of the box.
        if (!flip) m.Normal = -m.Normal;
        return m;
    }

    private static Manifold3D Boxes(in Shape3D a, in Shape3D b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX;
        axes[1] = a.AxisY;
        axes[2] = a.AxisZ;
        axes[3] = b.AxisX;
        axes[4] = b.AxisY;
        axes[5] = b.AxisZ;
        var k = 6;
        for (var i = 0; i < 3; i++)
            for (var j = 3; j < 6; j++)
                axes[k++] = Vector3.Cross(axes[i], axes[j]);
        var d = a.Center - b.Center;
        var best = float.PositiveInfinity;
        var normal = Vector3.UnitY;
        for (var i = 0; i < 15; i++)
        {
            var axis = axes[i];
            var len = axis.Length();
            // Edge pairs that are (nearly) parallel give no axis of their own.
            if (len < 1e-4f) continue;
            axis /= len;
            var ra = Project(a, axis);
            var rb = Project(b, axis);
            var dist = Vector3.Dot(d, axis);
            var overlap = ra + rb - MathF.Abs(dist);
            if (overlap < best - 1e-6f)
            {
                best = overlap;
                normal = dist >= 0 ? axis : -axis;
            }
        }
        var point = (a.Closest(b.Center) + b.Closest(a.Center)) * 0.5f;
        return new Manifold3D { Depth = best, Normal = normal, Point = point };
    }

    private static float Project(in Shape3D s, Vector3 axis) =>
        s.Half.X * MathF.Abs(Vector3.Dot(s.AxisX, axis)) + s.Half.Y * MathF.Abs(Vector3.Dot(s.AxisY, axis))
        + s.Half.Z * MathF.Abs(Vector3.Dot(s.AxisZ, axis));
}
