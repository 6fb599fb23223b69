using System.Numerics;

namespace Quillmere.Platform.Render.Art;

/// <summary>Small interface icons drawn from shapes, for buttons where a glyph of the font would not do.</summary>
public static class Icons
{
    /// <summary>A cog with <paramref name="teeth"/> square-ish teeth and a hole: the usual sign for settings.</summary>
    public static Texture2D Cog(int size, Color color, int teeth = 8, string name = "cog")
    {
        var p = new ShapePainter(size, size);
        var c = new Vector2(size / 2f);
        var rim = Sdf.Star(c, size * 0.48f, size * 0.36f, teeth);
        var body = Sdf.Union(Sdf.Intersect(Sdf.Grow(rim, size * 0.02f), Sdf.Circle(c, size * 0.47f)), Sdf.Circle(c, size * 0.37f));
        p.Fill(Sdf.Subtract(body, Sdf.Circle(c, size * 0.15f)), color);
        return p.ToTexture(name);
    }
}
