using System.Numerics;

namespace Quillmere.Platform.Render.Art;

/// <summary>
/// Paints anti-aliased shapes into an RGBA image and turns it into a <see cref="Texture2D"/>. Edges are
/// smoothed over one pixel from each shape's signed distance. Colours blend "over" with straight alpha;
/// fully clear pixels take the colour of a painted neighbour when the texture is made, so smooth
/// sampling shows no dark fringe. Deterministic; use from one thread at a time.
/// </summary>
public sealed class ShapePainter
{
    private readonly float[] rgba;

    public ShapePainter(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Width = width;
        Height = height;
        rgba = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public void Fill(Shape shape, Color color) => Fill(shape, _ => color);

    /// <summary>Paints <paramref name="shape"/> with a colour that may vary by pixel position.</summary>
    public void Fill(Shape shape, Func<Vector2, Color> color)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var coverage = Math.Clamp(0.5f - shape(p), 0f, 1f);
                if (coverage <= 0f) continue;
                var c = color(p);
                Blend(x, y, c, c.A * coverage);
            }
    }

    public void Fill(Shape shape, Color color, RectangleF bounds) => Fill(shape, _ => color, bounds);

    /// <summary>
    /// Paints <paramref name="shape"/> only within <paramref name="bounds"/> (pixels, clipped to the
    /// picture): the same pixels as an unbounded fill there, none outside. A shape known to lie in a
    /// small box is painted without visiting the rest of a large picture.
    /// </summary>
    public void Fill(Shape shape, Func<Vector2, Color> color, RectangleF bounds)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(bounds.X));
        var y0 = Math.Max(0, (int)MathF.Floor(bounds.Y));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(bounds.Right));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(bounds.Bottom));
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var coverage = Math.Clamp(0.5f - shape(p), 0f, 1f);
                if (coverage <= 0f) continue;
                var c = color(p);
                Blend(x, y, c, c.A * coverage);
            }
    }

    /// <summary>Paints the shape in <paramref name="outline"/>, then its inside shrunk by <paramref name="width"/> in <paramref name="fill"/>.</summary>
    public void FillOutlined(Shape shape, Func<Vector2, Color> fill, Color outline, float width)
    {
        if (width > 0) Fill(shape, outline);
        Fill(width > 0 ? Sdf.Grow(shape, -width) : shape, fill);
    }

    public void FillOutlined(Shape shape, Color fill, Color outline, float width) => FillOutlined(shape, _ => fill, outline, width);

    /// <summary>A vertical gradient from <paramref name="top"/> at y = <paramref name="y0"/> to <paramref name="bottom"/> at <paramref name="y1"/>.</summary>
    public static Func<Vector2, Color> Vertical(Color top, Color bottom, float y0, float y1) =>
        p => Color.Lerp(top, bottom, (p.Y - y0) / Math.Max(y1 - y0, 1e-3f));

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Mirrors the picture left to right in place.</summary>
    public void FlipHorizontal()
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width / 2; x++)
            {
                var a = (y * Width + x) * 4;
                var b = (y * Width + Width - 1 - x) * 4;
                for (var k = 0; k < 4; k++) (rgba[a + k], rgba[b + k]) = (rgba[b + k], rgba[a + k]);
            }
    }

    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(Width, Height, name);
        var px = texture.Pixels;
        for (var i = 0; i < rgba.Length; i++) px[i] = (byte)Math.Clamp((int)MathF.Round(rgba[i] * 255f), 0, 255);
        BleedIntoClear(px);
        return texture;
    }

    private void Blend(int x, int y, Color c, float a)
    {
        var i = (y * Width + x) * 4;
        var da = rgba[i + 3];
        var outA = a + da * (1 - a);
        if (da <= 0f || outA <= 0f)
        {
            rgba[i] = c.R;
            rgba[i + 1] = c.G;
            rgba[i + 2] = c.B;
        }
        else
        {
            var keep = da * (1 - a);
            rgba[i] = (c.R * a + rgba[i] * keep) / outA;
            rgba[i + 1] = (c.G * a + rgba[i + 1] * keep) / outA;
            rgba[i + 2] = (c.B * a + rgba[i + 2] * keep) / outA;
        }
        rgba[i + 3] = outA;
    }

    private void BleedIntoClear(byte[] px)
    {
        var source = (byte[])px.Clone();
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width + x) * 4;
                if (source[i + 3] != 0) continue;
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height) continue;
                        var j = (ny * Width + nx) * 4;
                        if (source[j + 3] == 0) continue;
                        px[i] = source[j];
                        px[i + 1] = source[j + 1];
                        px[i + 2] = source[j + 2];
                        goto next;
                    }
            next:;
            }
    }
}
