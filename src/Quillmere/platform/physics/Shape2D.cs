using System.Numerics;

namespace Quillmere.Platform.Physics;

/// <summary>A world-space box (centre, unit x axis, half sizes) or circle, with its bounding box.</summary>
internal struct Shape2D
{
    public bool IsCircle;
    public Vector2 Center;
    public Vector2 AxisX;
    public Vector2 Half;
    public float Radius;
    public float MinX, MinY, MaxX, MaxY;

    public readonly Vector2 AxisY => new(-AxisX.Y, AxisX.X);

    public static Shape2D Box(Vector2 center, Vector2 axisX, Vector2 half)
    {
        var ex = MathF.Abs(axisX.X) * half.X + MathF.Abs(axisX.Y) * half.Y;
        var ey = MathF.Abs(axisX.Y) * half.X + MathF.Abs(axisX.X) * half.Y;
        return new Shape2D
        {
            Center = center,
            AxisX = axisX,
            Half = half,
            MinX = center.X - ex,
            MaxX = center.X + ex,
            MinY = center.Y - ey,
            MaxY = center.Y + ey,
        };
    }

    public static Shape2D Disc(Vector2 center, Vector2 axisX, float radius) => new()
    {
        IsCircle = true,
        Center = center,
        AxisX = axisX,
        Radius = radius,
        Half = new Vector2(radius),
        MinX = center.X - radius,
        MaxX = center.X + radius,
        MinY = center.Y - radius,
        MaxY = center.Y + radius,
    };

    public readonly bool BoundsOverlap(in Shape2D o, float margin) =>
        MinX <= o.MaxX + margin && o.MinX <= MaxX + margin && MinY <= o.MaxY + margin && o.MinY <= MaxY + margin;

    public readonly bool Contains(Vector2 p)
    {
        var d = p - Center;
        if (IsCircle) return d.LengthSquared() <= Radius * Radius;
        return MathF.Abs(Vector2.Dot(d, AxisX)) <= Half.X && MathF.Abs(Vector2.Dot(d, AxisY)) <= Half.Y;
    }

    /// <summary>The point of this shape nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector2 Closest(Vector2 p)
    {
        var d = p - Center;
        if (IsCircle)
        {
            var len = d.Length();
            return len <= Radius ? p : Center + d * (Radius / len);
        }
        var lx = Math.Clamp(Vector2.Dot(d, AxisX), -Half.X, Half.X);
        var ly = Math.Clamp(Vector2.Dot(d, AxisY), -Half.Y, Half.Y);
        return Center + AxisX * lx + AxisY * ly;
    }
}

/// <summary>
/// Result of testing two shapes a and b: <see cref="Depth"/> above zero is the overlap (below zero a
/// lower bound of the gap), <see cref="Normal"/> the unit direction that moves a out of b.
/// </summary>
internal struct Manifold2D
{
    public float Depth;
    public Vector2 Normal;
    public Vector2 Point;
}

/// <summary>Narrow phase: boxes by separating axes, circles by distance.</summary>
internal static class Collide2D
{
    public static Manifold2D Test(in Shape2D a, in Shape2D b)
    {
        if (a.IsCircle && b.IsCircle) return Circles(a, b);
        if (!a.IsCircle && !b.IsCircle) return Boxes(a, b);
        if (b.IsCircle) return BoxCircle(a, b, flip: false);
        return BoxCircle(b, a, flip: true);
    }

    private static Manifold2D Circles(in Shape2D a, in Shape2D b)
    {
        var d = a.Center - b.Center;
        var dist = d.Length();
        var n = dist > 1e-6f ? d / dist : Vector2.UnitY;
        return new Manifold2D
        {
            Depth = a.Radius + b.Radius - dist,
            Normal = n,
            Point = b.Center + n * (b.Radius - Math.Max(0f, a.Radius + b.Radius - dist) * 0.5f),
        };
    }

    private static Manifold2D Boxes(in Shape2D a, in Shape2D b)
    {
        var d = a.Center - b.Center;
        var best = float.PositiveInfinity;
        var normal = Vector2.UnitY;
        Span<Vector2> axes = stackalloc Vector2[] { a.AxisX, a.AxisY, b.AxisX, b.AxisY };
        foreach (var axis in axes)
        {
            var ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, axis));
            var rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, axis));
            var dist = Vector2.Dot(d, axis);
            var overlap = ra + rb - MathF.Abs(dist);
            // Strictly smaller keeps the first axis on ties, so aligned boxes get a stable normal.
            if (overlap < best - 1e-6f)
            {
                best = overlap;
                normal = dist >= 0 ? axis : -axis;
            }
        }
        var point = (a.Closest(b.Center) + b.Closest(a.Center)) * 0.5f;
        return new Manifold2D { Depth = best, Normal = normal, Point = point };
    }

    private static Manifold2D BoxCircle(in Shape2D box, in Shape2D circle, bool flip)
    {
        var d = circle.Center - box.Center;
        var lx = Vector2.Dot(d, box.AxisX);
        var ly = Vector2.Dot(d, box.AxisY);
        Manifold2D m;
        if (MathF.Abs(lx) <= box.Half.X && MathF.Abs(ly) <= box.Half.Y)
        {
            // Centre inside the box: leave through the nearest face.
            var gx = box.Half.X - MathF.Abs(lx);
            var gy = box.Half.Y - MathF.Abs(ly);
            var n = gy <= gx ? box.AxisY * (ly >= 0 ? 1 : -1) : box.AxisX * (lx >= 0 ? 1 : -1);
            m = new Manifold2D { Depth = circle.Radius + Math.Min(gx, gy), Normal = n, Point = circle.Center };
        }
        else
        {
            var closest = box.Center + box.AxisX * Math.Clamp(lx, -box.Half.X, box.Half.X)
                + box.AxisY * Math.Clamp(ly, -box.Half.Y, box.Half.Y);
            var delta = circle.Center - closest;
            var dist = delta.Length();
            var n = dist > 1e-6f ? delta / dist : box.AxisY;
            m = new Manifold2D { Depth = circle.Radius - dist, Normal = n, Point = closest };
        }
        // m.Normal moves the circle out of the box.
        if (!flip) m.Normal = -m.Normal;
        return m;
    }
}
