using System.Numerics;

using Quillmere.Platform.Render;

using Raylib_cs;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// Screen-space shapes for the user interface, built from triangles in raylib's batch: rounded boxes
/// with a vertical gradient, outlines of rounded boxes, circles and thick lines. Corner arcs get enough
/// segments to look round at their size; edges are smoothed by the window's multi-sampling. Main thread
/// only, between BeginDrawing and EndDrawing, with back-face culling off.
/// </summary>
internal static class Shapes2D
{
    private static readonly List<Vector2> Outer = new();
    private static readonly List<Vector2> Inner = new();

    public static void RoundedBox(RectangleF r, float radius, Render.Color top, Render.Color bottom)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Perimeter(Outer, r, radius);
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var cc = RaylibValues.ToRaylib(Render.Color.Lerp(top, bottom, 0.5f));
        Rlgl.CheckRenderBatchLimit(Outer.Count * 3);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < Outer.Count; i++)
        {
            var a = Outer[i];
            var b = Outer[(i + 1) % Outer.Count];
            Vertex(centre, cc);
            Vertex(a, RaylibValues.ToRaylib(Render.Color.Lerp(top, bottom, (a.Y - r.Y) / r.Height)));
            Vertex(b, RaylibValues.ToRaylib(Render.Color.Lerp(top, bottom, (b.Y - r.Y) / r.Height)));
        }
        Rlgl.End();
    }

    /// <summary>A band of <paramref name="width"/> just inside the edge of the rounded box.</summary>
    public static void RoundedOutline(RectangleF r, float radius, float width, Render.Color color)
    {
        if (r.Width <= 0 || r.Height <= 0 || width <= 0) return;
        width = Math.Min(width, Math.Min(r.Width, r.Height) / 2);
        Perimeter(Outer, r, radius);
        var inset = new RectangleF(r.X + width, r.Y + width, r.Width - 2 * width, r.Height - 2 * width);
        Perimeter(Inner, inset, Math.Max(0, radius - width), Outer.Count / 4 - 1);
        var c = RaylibValues.ToRaylib(color);
        Rlgl.CheckRenderBatchLimit(Outer.Count * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < Outer.Count; i++)
        {
            var j = (i + 1) % Outer.Count;
            Vertex(Outer[i], c);
            Vertex(Inner[i], c);
            Vertex(Outer[j], c);
            Vertex(Outer[j], c);
            Vertex(Inner[i], c);
            Vertex(Inner[j], c);
        }
        Rlgl.End();
    }

    public static void Circle(Vector2 centre, float radius, Render.Color color) =>
        RoundedBox(new RectangleF(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), radius, color, color);

    public static void CircleOutline(Vector2 centre, float radius, float width, Render.Color color) =>
        RoundedOutline(new RectangleF(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), radius, width, color);

    public static void Line(Vector2 a, Vector2 b, float width, Render.Color color)
    {
        Raylib.DrawLineEx(a, b, width, RaylibValues.ToRaylib(color));
        // Round the joint ends so a check mark's corner looks drawn with a pen.
        Circle(a, width / 2, color);
        Circle(b, width / 2, color);
    }

    /// <summary>Points around a rounded box, clockwise from the top-left arc; every corner gets the same count.</summary>
    private static void Perimeter(List<Vector2> points, RectangleF r, float radius, int segments = -1)
    {
        points.Clear();
        radius = Math.Clamp(radius, 0, Math.Min(r.Width, r.Height) / 2);
        if (segments < 0) segments = radius <= 0.5f ? 1 : Math.Clamp((int)(radius / 2.5f) + 3, 3, 24);
        // The corner arcs clockwise from the top left, each a quarter turn on from the last.
        for (var corner = 0; corner < 4; corner++)
        {
            var (c, start) = corner switch
            {
                0 => (new Vector2(r.X + radius, r.Y + radius), MathF.PI),
                1 => (new Vector2(r.Right - radius, r.Y + radius), 1.5f * MathF.PI),
                2 => (new Vector2(r.Right - radius, r.Bottom - radius), 0f),
                _ => (new Vector2(r.X + radius, r.Bottom - radius), 0.5f * MathF.PI),
            };
            for (var s = 0; s <= segments; s++)
            {
                var a = start + 0.5f * MathF.PI * s / segments;
                points.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
    }

    private static void Vertex(Vector2 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
