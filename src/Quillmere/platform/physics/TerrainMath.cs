using System.Numerics;

using Quillmere.Platform.Render;

namespace Quillmere.Platform.Physics;

/// <summary>Contact and ray tests against a height-field terrain, through <see cref="Terrain.SampleHeight"/>.</summary>
internal static class TerrainMath
{
    /// <summary>
    /// How far a box or sphere reaches below the surface (vertically); the normal is the surface
    /// normal at the deepest point, which moves the shape out of the terrain.
    /// </summary>
    public static Manifold3D Test(Terrain terrain, in Shape3D s)
    {
        var best = new Manifold3D { Depth = float.NegativeInfinity, Normal = Vector3.UnitY };
        if (s.Kind == ShapeKind3D.Sphere)
        {
            var bottom = s.Center - new Vector3(0, s.Radius, 0);
            Probe(terrain, bottom, ref best);
        }
        else if (s.Kind == ShapeKind3D.Box)
        {
            Span<float> signs = stackalloc float[] { -1f, 1f };
            foreach (var x in signs)
                foreach (var y in signs)
                    foreach (var z in signs)
                        Probe(terrain, s.Center + s.AxisX * (x * s.Half.X) + s.AxisY * (y * s.Half.Y) + s.AxisZ * (z * s.Half.Z), ref best);
            for (var i = 0; i < 3; i++)
            {
                var axis = i == 0 ? s.AxisX * s.Half.X : i == 1 ? s.AxisY * s.Half.Y : s.AxisZ * s.Half.Z;
                Probe(terrain, s.Center + axis, ref best);
                Probe(terrain, s.Center - axis, ref best);
            }
        }
        if (float.IsNegativeInfinity(best.Depth)) best.Depth = -1f;
        else best.Normal = Normal(terrain, best.Point);
        return best;
    }

    private static void Probe(Terrain terrain, Vector3 p, ref Manifold3D best)
    {
        if (!terrain.Covers(p)) return;
        var depth = terrain.SampleHeight(p) - p.Y;
        if (depth <= best.Depth) return;
        best.Depth = depth;
        best.Point = p;
    }

    public static Vector3 Normal(Terrain terrain, Vector3 p)
    {
        var e = MathF.Max(CellSize(terrain) * 0.5f, 1e-3f);
        var hx0 = terrain.SampleHeight(p - new Vector3(e, 0, 0));
        var hx1 = terrain.SampleHeight(p + new Vector3(e, 0, 0));
        var hz0 = terrain.SampleHeight(p - new Vector3(0, 0, e));
        var hz1 = terrain.SampleHeight(p + new Vector3(0, 0, e));
        return Vector3.Normalize(new Vector3(-(hx1 - hx0) / (2 * e), 1f, -(hz1 - hz0) / (2 * e)));
    }

    private static float CellSize(Terrain terrain) =>
        MathF.Min(terrain.Size.X, terrain.Size.Y) / Math.Max(terrain.Resolution - 1, 1);

    /// <summary>
    /// Distance along a unit ray to where it first goes below the surface, or -1. The ray is marched
    /// in half-cell steps inside the terrain's bounds and the crossing refined by bisection; a ray that
    /// starts below the surface does not hit it.
    /// </summary>
    public static float Raycast(Terrain terrain, in Shape3D bounds, Vector3 origin, Vector3 dir, float maxDistance, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        var min = bounds.Min - new Vector3(0, 1e-3f, 0);
        var max = bounds.Max + new Vector3(0, 1e-3f, 0);
        var t0 = 0f;
        var t1 = maxDistance;
        for (var i = 0; i < 3; i++)
        {
            var o = i == 0 ? origin.X : i == 1 ? origin.Y : origin.Z;
            var d = i == 0 ? dir.X : i == 1 ? dir.Y : dir.Z;
            var lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            var hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return -1f;
                continue;
            }
            var a = (lo - o) / d;
            var b = (hi - o) / d;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return -1f;
        }
        float Above(float t)
        {
            var p = origin + dir * t;
            return p.Y - terrain.SampleHeight(p);
        }
        var prevT = t0;
        if (Above(prevT) < 0f) return -1f;
        var step = MathF.Max(CellSize(terrain) * 0.5f, 1e-3f);
        while (prevT < t1)
        {
            var t = MathF.Min(prevT + step, t1);
            if (Above(t) <= 0f)
            {
                float lo = prevT, hi = t;
                for (var k = 0; k < 24; k++)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (Above(mid) > 0f) lo = mid;
                    else hi = mid;
                }
                normal = Normal(terrain, origin + dir * hi);
                return hi;
            }
            prevT = t;
        }
        return -1f;
    }
}
