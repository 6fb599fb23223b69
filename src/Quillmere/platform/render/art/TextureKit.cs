using System.Numerics;

namespace Quillmere.Platform.Render.Art;

/// <summary>
/// The game's pictures, drawn from shapes in the <see cref="Palette"/>: panels, badges, icons, the explorer
/// and floor and wall tiles. Every call paints a new texture and gives the same pixels for the same
/// arguments (no clocks, no shared random source). Headless; any thread.
/// </summary>
public static class TextureKit
{
    /// <summary>A rounded panel with a top-to-bottom gradient and an outline (<paramref name="outlineWidth"/> 0 for none).</summary>
    public static Texture2D RoundedBox(int width, int height, float radius, Color top, Color bottom, Color outline, float outlineWidth = 3f, string name = "box")
    {
        var p = new ShapePainter(width, height);
        var box = Sdf.RoundedBox(0.5f, 0.5f, width - 1, height - 1, radius);
        p.FillOutlined(box, ShapePainter.Vertical(top, bottom, 0, height), outline, outlineWidth);
        // A soft highlight along the top edge gives the panel some depth.
        var gloss = Sdf.Intersect(Sdf.Grow(box, -outlineWidth - 1), Sdf.RoundedBox(0, 0, width, height * 0.45f, radius));
        p.Fill(gloss, q => Color.White.WithAlpha(0.18f * (1 - q.Y / (height * 0.45f))));
        return p.ToTexture(name);
    }

    public static Texture2D Circle(int size, Color fill, Color outline, float outlineWidth = 3f, string name = "circle")
    {
        var p = new ShapePainter(size, size);
        var c = new Vector2(size / 2f);
        p.FillOutlined(Sdf.Circle(c, size / 2f - 0.5f), ShapePainter.Vertical(Palette.Shade(fill, 0.15f), Palette.Shade(fill, -0.12f), 0, size), outline, outlineWidth);
        return p.ToTexture(name);
    }

    public static Texture2D Ring(int size, float thickness, Color color, string name = "ring")
    {
        var p = new ShapePainter(size, size);
        p.Fill(Sdf.Ring(new Vector2(size / 2f), size / 2f - thickness / 2 - 0.5f, thickness), color);
        return p.ToTexture(name);
    }

    public static Texture2D Star(int size, Color fill, Color outline, float outlineWidth = 3f, string name = "star")
    {
        var p = new ShapePainter(size, size);
        var c = new Vector2(size / 2f, size * 0.53f);
        var star = Sdf.Star(c, size * 0.48f, size * 0.21f);
        p.FillOutlined(star, ShapePainter.Vertical(Palette.Shade(fill, 0.25f), Palette.Shade(fill, -0.15f), 0, size), outline, outlineWidth);
        return p.ToTexture(name);
    }

    public static Texture2D Heart(int size, Color fill, Color outline, float outlineWidth = 3f, string name = "heart")
    {
        var p = new ShapePainter(size, size);
        var heart = Sdf.Heart(new Vector2(size / 2f, size / 2f), size * 0.9f);
        p.FillOutlined(heart, ShapePainter.Vertical(Palette.Shade(fill, 0.2f), Palette.Shade(fill, -0.15f), 0, size), outline, outlineWidth);
        p.Fill(Sdf.Ellipse(new Vector2(size * 0.33f, size * 0.33f), new Vector2(size * 0.09f, size * 0.06f)), Color.White.WithAlpha(0.6f));
        return p.ToTexture(name);
    }

    /// <summary>The friendly explorer: round head, sun helmet, satchel; <paramref name="size"/> square pixels.</summary>
    public static Texture2D Explorer(Facing facing, int size = 96)
    {
        var p = new ShapePainter(size, size);
        var s = size / 96f;
        Vector2 V(float x, float y) => new(x * s, y * s);
        var ink = Palette.Ink;
        var line = 2.5f * s;
        var side = facing is Facing.Left or Facing.Right;

        p.Fill(Sdf.Ellipse(V(48, 90), V(24, 5)), Palette.Shadow);
        // Boots and legs.
        if (side)
        {
            p.FillOutlined(Sdf.RoundedBox(40 * s, 70 * s, 14 * s, 19 * s, 4 * s), Palette.Wood, ink, line);
            p.FillOutlined(Sdf.RoundedBox(35 * s, 80 * s, 18 * s, 9 * s, 4 * s), Palette.Shade(Palette.Wood, -0.3f), ink, line);
        }
        else
        {
            foreach (var x in new[] { 35f, 50f })
            {
                p.FillOutlined(Sdf.RoundedBox(x * s, 70 * s, 11 * s, 18 * s, 4 * s), Palette.Wood, ink, line);
                p.FillOutlined(Sdf.RoundedBox((x - 1) * s, 80 * s, 13 * s, 9 * s, 4 * s), Palette.Shade(Palette.Wood, -0.3f), ink, line);
            }
        }
        // Satchel behind the body when seen from the side.
        if (side) p.FillOutlined(Sdf.RoundedBox(54 * s, 50 * s, 16 * s, 20 * s, 5 * s), Palette.Terracotta, ink, line);
        // Body: a khaki shirt.
        var body = Sdf.RoundedBox(30 * s, 46 * s, 36 * s, 30 * s, 12 * s);
        p.FillOutlined(body, ShapePainter.Vertical(Palette.Sand, Palette.Shade(Palette.Sand, -0.18f), 46 * s, 76 * s), ink, line);
        if (facing == Facing.Up)
        {
            p.FillOutlined(Sdf.RoundedBox(34 * s, 49 * s, 28 * s, 24 * s, 7 * s), Palette.Terracotta, ink, line);
            p.Fill(Sdf.RoundedBox(38 * s, 55 * s, 20 * s, 4 * s, 2 * s), Palette.Shade(Palette.Terracotta, -0.25f));
        }
        else if (facing == Facing.Down)
        {
            // Satchel strap across the chest and a belt.
            p.Fill(Sdf.Polygon(new[] { V(33, 50), V(38, 47), V(63, 68), V(58, 71) }), Palette.Terracotta);
            p.Fill(Sdf.RoundedBox(31 * s, 66 * s, 34 * s, 4 * s, 2 * s), Palette.Shade(Palette.Wood, -0.2f));
        }
        // Head.
        var head = Sdf.Circle(V(48, 33), 21 * s);
        p.FillOutlined(head, ShapePainter.Vertical(Palette.Shade(Palette.Skin, 0.1f), Palette.Shade(Palette.Skin, -0.08f), 12 * s, 54 * s), ink, line);
        if (facing == Facing.Up)
            p.Fill(Sdf.Intersect(Sdf.Grow(head, -line), Sdf.RoundedBox(26 * s, 22 * s, 44 * s, 26 * s, 8 * s)), Palette.Shade(Palette.Wood, -0.15f));
        // Sun helmet: a brim and a dome with a band.
        p.FillOutlined(Sdf.Ellipse(V(48, 22), V(29, 7)), Palette.Parchment, ink, line);
        var dome = Sdf.Intersect(Sdf.Circle(V(48, 22), 18 * s), Sdf.RoundedBox(20 * s, 0, 56 * s, 23 * s, 0));
        p.FillOutlined(dome, ShapePainter.Vertical(Palette.Cream, Palette.Sand, 4 * s, 22 * s), ink, line);
        p.Fill(Sdf.Intersect(Sdf.Grow(dome, -line), Sdf.RoundedBox(20 * s, 15 * s, 56 * s, 5 * s, 0)), Palette.Terracotta);

        switch (facing)
        {
            case Facing.Down:
                foreach (var x in new[] { 40f, 56f })
                {
                    p.Fill(Sdf.Ellipse(V(x, 36), V(3.2f, 4.2f)), ink);
                    p.Fill(Sdf.Circle(V(x + 1, 34.5f), 1.2f * s), Color.White);
                    p.Fill(Sdf.Ellipse(V(x + (x < 48 ? -5 : 5), 43), V(4, 2.5f)), Palette.Rose.WithAlpha(0.7f));
                }
                p.Fill(Sdf.Intersect(Sdf.Ring(V(48, 40), 6 * s, 2.2f * s), Sdf.RoundedBox(0, 42 * s, size, size, 0)), ink);
                break;
            case Facing.Left:
            case Facing.Right:
                // Drawn looking left, mirrored for right.
                p.Fill(Sdf.Ellipse(V(36, 36), V(3.2f, 4.2f)), ink);
                p.Fill(Sdf.Circle(V(37, 34.5f), 1.2f * s), Color.White);
                p.Fill(Sdf.Ellipse(V(40, 44), V(4, 2.5f)), Palette.Rose.WithAlpha(0.7f));
                p.FillOutlined(Sdf.Circle(V(27.5f, 39), 4 * s), Palette.Shade(Palette.Skin, -0.05f), ink, line * 0.8f);
                p.Fill(Sdf.Intersect(Sdf.Ring(V(32, 41), 4.5f * s, 2 * s), Sdf.RoundedBox(0, 43 * s, 34 * s, size, 0)), ink);
                break;
        }
        if (facing == Facing.Right) p.FlipHorizontal();
        return p.ToTexture("explorer_" + facing.ToString().ToLowerInvariant());
    }

    /// <summary>A seamless stone-flag floor tile.</summary>
    public static Texture2D StoneFloor(int size = 64)
    {
        var p = new ShapePainter(size, size);
        var grout = Palette.Shade(Palette.StoneDark, -0.25f);
        p.Fill(Sdf.RoundedBox(-1, -1, size + 2, size + 2, 0), grout);
        var s = size / 64f;
        // Four flags of slightly different size and shade; the gaps meet at the tile's edges so it tiles.
        (float x, float y, float w, float h)[] flags = { (1, 1, 36, 26), (39, 1, 24, 26), (1, 29, 22, 34), (25, 29, 38, 34) };
        for (var i = 0; i < flags.Length; i++)
        {
            var (x, y, w, h) = flags[i];
            var shade = (Hash(i, 7) - 0.5f) * 0.16f;
            var baseColor = Palette.Shade(Palette.Stone, shade);
            var flag = Sdf.RoundedBox(x * s, y * s, w * s, h * s, 4 * s);
            p.Fill(flag, q => Speckle(Palette.Shade(baseColor, 0.08f * (1 - q.Y / size)), q, i));
            p.Fill(Sdf.Intersect(flag, Sdf.Grow(Sdf.RoundedBox(x * s, (y + h - 3) * s, w * s, 6 * s, 0), 0)), Palette.Shade(baseColor, -0.15f).WithAlpha(0.7f));
        }
        var t = p.ToTexture("stone_floor");
        return t;
    }

    /// <summary>A seamless brick wall tile: two courses of bricks, the second offset by half a brick.</summary>
    public static Texture2D BrickWall(int size = 64)
    {
        var p = new ShapePainter(size, size);
        var s = size / 64f;
        p.Fill(Sdf.RoundedBox(-1, -1, size + 2, size + 2, 0), Palette.Mortar);
        var course = 0;
        for (var y = 0f; y < 64; y += 16, course++)
        {
            var offset = course % 2 == 0 ? 0f : -16f;
            var n = 0;
            for (var x = offset; x < 64; x += 32, n++)
            {
                var shade = (Hash(course * 5 + n, 3) - 0.5f) * 0.2f;
                var c = Palette.Shade(Palette.Brick, shade);
                var brick = Sdf.RoundedBox((x + 1.5f) * s, (y + 1.5f) * s, 29 * s, 13 * s, 2.5f * s);
                p.Fill(brick, q => Speckle(c, q, course * 9 + n));
                p.Fill(Sdf.Intersect(brick, Sdf.RoundedBox(0, (y + 1.5f) * s, size, 3 * s, 0)), Palette.Shade(c, 0.2f).WithAlpha(0.8f));
                p.Fill(Sdf.Intersect(brick, Sdf.RoundedBox(0, (y + 11.5f) * s, size, 3 * s, 0)), Palette.Shade(c, -0.2f).WithAlpha(0.8f));
                // The same brick again one tile to the right, so the half brick at the edge wraps.
                if (x < 0)
                {
                    var wrapped = Sdf.RoundedBox((x + 65.5f) * s, (y + 1.5f) * s, 29 * s, 13 * s, 2.5f * s);
                    p.Fill(wrapped, q => Speckle(c, q, course * 9 + n));
                }
            }
        }
        return p.ToTexture("brick_wall");
    }

    /// <summary>A plain top-to-bottom gradient, for skies and backdrops (stretch it; it is smooth).</summary>
    public static Texture2D Gradient(int width, int height, Color top, Color bottom, string name = "gradient")
    {
        var t = new Texture2D(width, height, name);
        for (var y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, height == 1 ? 0 : y / (float)(height - 1));
            for (var x = 0; x < width; x++) t.SetPixel(x, y, c);
        }
        return t;
    }

    /// <summary>A texture of <paramref name="width"/> x <paramref name="height"/> covered by copies of <paramref name="tile"/> from the top left.</summary>
    public static Texture2D Tiled(Texture2D tile, int width, int height, string? name = null)
    {
        var t = new Texture2D(width, height, name ?? tile.Name + "_tiled");
        for (var y = 0; y < height; y++)
        {
            var sy = y % tile.Height;
            for (var x = 0; x < width; x += tile.Width)
            {
                var n = Math.Min(tile.Width, width - x);
                Array.Copy(tile.Pixels, sy * tile.Width * 4, t.Pixels, (y * width + x) * 4, n * 4);
            }
        }
        return t;
    }

    /// <summary>
    /// The game's emblem, for the window and the desktop icons: a white quill on a golden disc, drawn on a
    /// 64-unit grid and scaled to <paramref name="size"/> square pixels, clear outside the disc.
    /// </summary>
    public static Texture2D Quill(int size)
    {
        var p = new ShapePainter(size, size);
        var s = size / 64f;
        Vector2 V(float x, float y) => new(x * s, y * s);
        var ink = Color.Hex("#2b1d2e");

        // Outlines are centred on the drawn edge, as a pen would draw them: half inside, half outside.
        p.FillOutlined(Sdf.Circle(V(32, 32), 31 * s), Color.Hex("#ffc94a"), ink, 4 * s);
        var vane = Sdf.Curve(V(20, 50), V(26, 24), V(48, 12)).Concat(Sdf.Curve(V(48, 12), V(44, 36), V(24, 50)).Skip(1)).ToArray();
        p.FillOutlined(Sdf.Grow(Sdf.Polygon(vane), 1.5f * s), Color.White, ink, 3 * s);
        p.Fill(Sdf.Segment(V(22, 50), V(44, 18), 2 * s), ink);
        p.Fill(Sdf.Segment(V(20, 50), V(16, 58), 4 * s), ink);
        return p.ToTexture("quill_" + size);
    }

    /// <summary>A small round white dot, for particles and sparkles.</summary>
    public static Texture2D SoftDot(int size = 32)
    {
        var p = new ShapePainter(size, size);
        var c = new Vector2(size / 2f);
        p.Fill(Sdf.Circle(c, size / 2f - 0.5f), q => Color.White.WithAlpha(Math.Clamp(1 - Vector2.Distance(q, c) / (size / 2f), 0, 1)));
        return p.ToTexture("soft_dot");
    }

    private static Color Speckle(Color c, Vector2 p, int seed)
    {
        var n = Hash((int)p.X * 73 + (int)p.Y * 151, seed) - 0.5f;
        return Palette.Shade(c, n * 0.08f);
    }

    /// <summary>A repeatable pseudo-random number in 0..1 from two integers.</summary>
    private static float Hash(int a, int b)
    {
        unchecked
        {
            var h = (uint)(a * 374761393 + b * 668265263);
            h = (h ^ (h >> 13)) * 1274126177;
            h ^= h >> 16;
            return (h & 0xffffff) / (float)0x1000000;
        }
    }
}
