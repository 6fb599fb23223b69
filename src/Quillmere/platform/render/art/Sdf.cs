using System.Numerics;

namespace Quillmere.Platform.Render.Art;

/// <summary>A signed distance in pixels from a point to a shape's edge: negative inside, positive outside.</summary>
public delegate float Shape(Vector2 p);

/// <summary>Shapes as signed distance functions, and ways to combine them. Pure functions; any thread.</summary>
public static class Sdf
{
    public static Shape Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    /// <summary>An ellipse (distance is approximate away from the edge, exact enough for edge smoothing).</summary>
    public static Shape Ellipse(Vector2 centre, Vector2 radii) => p =>
    {
        var q = (p - centre) / radii;
        var k = q.Length();
        if (k < 1e-6f) return -Math.Min(radii.X, radii.Y);
        var grad = new Vector2(q.X / radii.X, q.Y / radii.Y).Length();
        return (k - 1f) * k / Math.Max(grad, 1e-6f);
    };

    /// <summary>A box from its top-left corner and size, with corners rounded by <paramref name="radius"/>.</summary>
    public static Shape RoundedBox(float x, float y, float width, float height, float radius)
    {
        var centre = new Vector2(x + width / 2, y + height / 2);
        var half = new Vector2(width / 2, height / 2);
        radius = Math.Clamp(radius, 0, Math.Min(half.X, half.Y));
        return p =>
        {
            var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - radius;
        };
    }

    /// <summary>A ring of <paramref name="thickness"/> centred on the circle of <paramref name="radius"/>.</summary>
    public static Shape Ring(Vector2 centre, float radius, float thickness) =>
        p => Math.Abs(Vector2.Distance(p, centre) - radius) - thickness / 2;

    /// <summary>A straight stroke from <paramref name="a"/> to <paramref name="b"/>, <paramref name="thickness"/> wide, with round ends.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float thickness) => p =>
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - thickness / 2;
    };

    /// <summary>Points along the quadratic curve from <paramref name="from"/> to <paramref name="to"/> bent towards <paramref name="control"/>, both ends included.</summary>
    public static IEnumerable<Vector2> Curve(Vector2 from, Vector2 control, Vector2 to, int steps = 24)
    {
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            var u = 1 - t;
            yield return u * u * from + 2 * u * t * control + t * t * to;
        }
    }

    /// <summary>A closed polygon through <paramref name="points"/> (either winding).</summary>
    public static Shape Polygon(IReadOnlyList<Vector2> points)
    {
        var pts = points.ToArray();
        return p =>
        {
            var best = float.MaxValue;
            var inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[j];
                var b = pts[i];
                var ab = b - a;
                var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
                best = Math.Min(best, Vector2.DistanceSquared(p, a + ab * t));
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * ab.X) inside = !inside;
            }
            var d = MathF.Sqrt(best);
            return inside ? -d : d;
        };
    }

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Shape Star(Vector2 centre, float outer, float inner, int points = 5)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = -MathF.PI / 2 + MathF.PI * i / points;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(pts);
    }

    /// <summary>A heart about <paramref name="size"/> pixels wide and tall around <paramref name="centre"/>.</summary>
    public static Shape Heart(Vector2 centre, float size)
    {
        var pts = new Vector2[96];
        for (var i = 0; i < pts.Length; i++)
        {
            // The classic heart curve, 32 units wide, turned so the point is at the bottom (y down).
            var t = 2 * MathF.PI * i / pts.Length;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            pts[i] = centre + new Vector2(x, -y - 2.5f) * (size / 33f);
        }
        return Polygon(pts);
    }

    public static Shape Union(Shape a, Shape b) => p => Math.Min(a(p), b(p));

    public static Shape Intersect(Shape a, Shape b) => p => Math.Max(a(p), b(p));

    public static Shape Subtract(Shape a, Shape cut) => p => Math.Max(a(p), -cut(p));

    /// <summary>Grows (positive) or shrinks (negative) a shape by <paramref name="amount"/> pixels.</summary>
    public static Shape Grow(Shape a, float amount) => p => a(p) - amount;

    /// <summary>The shape mirrored about the vertical line x = <paramref name="axis"/>.</summary>
    public static Shape MirrorX(Shape a, float axis) => p => a(new Vector2(2 * axis - p.X, p.Y));
}
