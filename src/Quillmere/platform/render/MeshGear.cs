using System.Numerics;

namespace Quillmere.Platform.Render;

/// <summary>Toothed wheels and rings, standing along Y like the cylinder, flat-shaded.</summary>
public sealed partial class Mesh
{
    /// <summary>
    /// A gear wheel <paramref name="thickness"/> tall along Y: <paramref name="teeth"/> square-topped
    /// teeth reaching out to <paramref name="radius"/> from a rim <paramref name="toothDepth"/> smaller,
    /// and a round hole of <paramref name="holeRadius"/> (0 for none) through the middle.
    /// </summary>
    public static Mesh Gear(float radius, float thickness, int teeth = 12, float toothDepth = 0.1f, float holeRadius = 0f)
    {
        teeth = Math.Max(3, teeth);
        toothDepth = Math.Clamp(toothDepth, 0f, radius * 0.9f);
        var rim = radius - toothDepth;
        holeRadius = Math.Clamp(holeRadius, 0f, rim * 0.95f);
        // The outline: four corners a tooth (root, the foot of the rising flank, two at the top), narrower at
        // the top; the falling flank runs to the next tooth's root.
        var outline = new List<Vector2>();
        for (var t = 0; t < teeth; t++)
        {
            var a0 = 2 * MathF.PI * t / teeth;
            var step = 2 * MathF.PI / teeth;
            outline.Add(Polar(rim, a0));
            outline.Add(Polar(rim, a0 + step * 0.45f));
            outline.Add(Polar(radius, a0 + step * 0.55f));
            outline.Add(Polar(radius, a0 + step * 0.9f));
        }
        var b = new Builder();
        var half = thickness / 2f;
        // Flanks: one flat quad per outline edge, facing outwards.
        for (var i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Count];
            var edge = q - p;
            if (edge.LengthSquared() < 1e-12f) continue;
            var n = Vector3.Normalize(new Vector3(edge.Y, 0, -edge.X));
            if (Vector3.Dot(n, new Vector3(p.X + q.X, 0, p.Y + q.Y)) < 0) n = -n;
            var v0 = b.Add(new Vector3(p.X, -half, p.Y), n, new Vector2(0, 1));
            b.Add(new Vector3(p.X, half, p.Y), n, new Vector2(0, 0));
            b.Add(new Vector3(q.X, half, q.Y), n, new Vector2(1, 0));
            b.Add(new Vector3(q.X, -half, q.Y), n, new Vector2(1, 1));
            b.Quad(v0, v0 + 1, v0 + 2, v0 + 3);
        }
        // Faces: each outline edge joined to the hole's edge (or the centre) at the same angle.
        foreach (var (y, n) in new[] { (half, Vector3.UnitY), (-half, -Vector3.UnitY) })
        {
            for (var i = 0; i < outline.Count; i++)
            {
                var p = outline[i];
                var q = outline[(i + 1) % outline.Count];
                var hp = holeRadius > 0 ? Vector2.Normalize(p) * holeRadius : Vector2.Zero;
                var hq = holeRadius > 0 ? Vector2.Normalize(q) * holeRadius : Vector2.Zero;
                var v0 = b.Add(new Vector3(p.X, y, p.Y), n, Uv(p, radius));
                b.Add(new Vector3(q.X, y, q.Y), n, Uv(q, radius));
                b.Add(new Vector3(hq.X, y, hq.Y), n, Uv(hq, radius));
                if (holeRadius > 0)
                {
                    b.Add(new Vector3(hp.X, y, hp.Y), n, Uv(hp, radius));
                    b.Quad(v0, v0 + 1, v0 + 2, v0 + 3);
                }
                else
                {
                    b.TriangleFacing(v0, v0 + 1, v0 + 2);
                }
            }
        }
        if (holeRadius > 0)
        {
            // The inside of the hole, facing the axis, meeting the faces at the outline's angles.
            for (var i = 0; i < outline.Count; i++)
            {
                var p = Vector2.Normalize(outline[i]) * holeRadius;
                var q = Vector2.Normalize(outline[(i + 1) % outline.Count]) * holeRadius;
                var np = -Vector3.Normalize(new Vector3(p.X, 0, p.Y));
                var nq = -Vector3.Normalize(new Vector3(q.X, 0, q.Y));
                var v0 = b.Add(new Vector3(p.X, -half, p.Y), np, new Vector2(0, 1));
                b.Add(new Vector3(p.X, half, p.Y), np, new Vector2(0, 0));
                b.Add(new Vector3(q.X, half, q.Y), nq, new Vector2(1, 0));
                b.Add(new Vector3(q.X, -half, q.Y), nq, new Vector2(1, 1));
                b.Quad(v0, v0 + 1, v0 + 2, v0 + 3);
            }
        }
        return b.Build("gear");
    }

    /// <summary>A ring (torus) around Y: <paramref name="radius"/> to the middle of a tube of <paramref name="tubeRadius"/>.</summary>
    public static Mesh Ring(float radius, float tubeRadius, int segments = 24, int sides = 10)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var b = new Builder();
        for (var s = 0; s <= segments; s++)
        {
            var a = 2 * MathF.PI * s / segments;
            var around = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (var k = 0; k <= sides; k++)
            {
                var t = 2 * MathF.PI * k / sides;
                var n = around * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                b.Add(around * radius + n * tubeRadius, n, new Vector2(s / (float)segments, k / (float)sides));
            }
        }
        var row = sides + 1;
        for (var s = 0; s < segments; s++)
            for (var k = 0; k < sides; k++)
            {
                var i = s * row + k;
                b.Quad(i, i + 1, i + row + 1, i + row);
            }
        return b.Build("ring");
    }

    private static Vector2 Polar(float r, float angle) => new(r * MathF.Cos(angle), r * MathF.Sin(angle));

    private static Vector2 Uv(Vector2 p, float radius) => new(0.5f + p.X / (2 * radius), 0.5f - p.Y / (2 * radius));
}
