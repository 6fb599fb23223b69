/*
 * Paints the dungeon's sprites in code and keeps each finished one under a string key. A drawing
 * method builds the key from its arguments and hands Cached a painter, which runs only when the
 * key is not yet in Cache. Floor and Wall tile a texture and then rework its bytes pixel by pixel;
 * the other pictures, apart from the heart, are stacked up as shapes on a ShapePainter. There,
 * later fills cover earlier ones, so the order of the calls is the layering. Shape coordinates are
 * in pixels, with y growing down the picture.
 */
using System.Collections.Concurrent;
using System.Numerics;

using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// The dungeon's pictures, painted from shapes in the shared palette: floor, walls, doorway thresholds,
/// the two heroes in four facings with two walking frames each, slimes, bullets, the key, the end door
/// and the stairs out, and the arrow icons of the fire buttons. Each picture is made once per process
/// and shared by every copy of a room (same pixels for the same arguments). Any thread.
/// </summary>
public static class DungeonArt
{
    /// <summary>Texture pixels per world unit for the room art.</summary>
    public const int PixelsPerUnit = 64;

    /// <summary>
    /// The key is the whole identity of a picture: it needs a prefix of its own and every argument
    /// that changes the pixels, or two different pictures would share one entry. Nothing removes
    /// entries, so each new size or argument adds one for the life of the process.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    /// <summary>The tunic colours of the three slime kinds (easy, medium, hard).</summary>
    public static readonly Color[] SlimeColors = { Palette.Leaf, Palette.Twilight, Palette.Berry };

    /// <summary>
    /// Stone tiles for a room of the given size in world units, darkened in place towards the edges
    /// before the sprite is made.
    /// </summary>
    public static Sprite Floor(float width, float height) => Cached($"floor_{width}_{height}", () =>
    {
        // The cast cuts the fraction off, where Wall rounds: 0.12 units is 7.68 pixels, so 7 here
        // and 8 there.
        var w = (int)(width * PixelsPerUnit);
        var h = (int)(height * PixelsPerUnit);
        var t = TextureKit.Tiled(TextureKit.StoneFloor(64), w, h, "dungeon_floor");
        // Darker towards the walls, so the room reads as lit from its middle.
        var px = t.Pixels;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Distance from the centre line as a share of the half width, measured at the
                // pixel's middle: near 0 in the centre and just under 1 at the wall.
                var dx = Math.Abs(x + 0.5f - w / 2f) / (w / 2f);
                var dy = Math.Abs(y + 0.5f - h / 2f) / (h / 2f);
                var edge = MathF.Max(dx, dy);
                // Full brightness up to edge 0.55, then a curve down to 0.62 at the wall; edge
                // 0.775 gives about 0.87. The clamp also keeps the base from going negative, which
                // Pow would turn into NaN with the exponent 1.6.
                var shade = 0.62f + 0.38f * (1 - MathF.Pow(Math.Clamp((edge - 0.55f) / 0.45f, 0, 1), 1.6f));
                // Edge takes only the larger distance, so this adds the corners: about 0.76 there,
                // against 0.88 at the middle of a side.
                var vignette = 1 - 0.12f * (dx * dx + dy * dy);
                var i = (y * w + x) * 4;
                // Only the three colour bytes are scaled; the fourth, alpha, keeps its value.
                for (var k = 0; k < 3; k++) px[i + k] = (byte)Math.Clamp(px[i + k] * shade * vignette * 0.92f, 0, 255);
            }
        return new Sprite(t, PixelsPerUnit);
    });

    /// <summary>A wall block of bricks with a dark cap along its edge.</summary>
    public static Sprite Wall(float width, float height) => Cached($"wall_{width}_{height}", () =>
    {
        // At least one pixel each way, so a very thin wall still gets a texture.
        var w = Math.Max(1, (int)MathF.Round(width * PixelsPerUnit));
        var h = Math.Max(1, (int)MathF.Round(height * PixelsPerUnit));
        var t = TextureKit.Tiled(TextureKit.BrickWall(64), w, h, "dungeon_wall");
        var px = t.Pixels;
        var cap = Palette.Shade(Palette.Ink, -0.1f);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Pixels to the nearest side, 0 on the outermost row or column. Values 0 to 2 form
                // the cap, so a wall 6 pixels thick or less is all cap and shows no brick.
                var border = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y));
                var i = (y * w + x) * 4;
                if (border < 3)
                {
                    px[i] = (byte)(cap.R * 255);
                    px[i + 1] = (byte)(cap.G * 255);
                    px[i + 2] = (byte)(cap.B * 255);
                }
                else
                {
                    for (var k = 0; k < 3; k++) px[i + k] = (byte)(px[i + k] * 0.82f);
                }
            }
        return new Sprite(t, PixelsPerUnit);
    });

    /// <summary>Worn planks across an opening.</summary>
    public static Sprite Threshold(float width, float height) => Cached($"threshold_{width}_{height}", () =>
    {
        var w = (int)(width * PixelsPerUnit);
        var h = (int)(height * PixelsPerUnit);
        var p = new ShapePainter(w, h);
        // Planks run along the longer side; a square opening counts as across.
        var across = w >= h;
        var planks = 4;
        for (var i = 0; i < planks; i++)
        {
            // Light and dark planks alternate while all drift darker, so no two match: 0.05,
            // -0.09, 0.03, -0.11.
            var shade = (i % 2 == 0 ? 0.05f : -0.08f) - i * 0.01f;
            var c = Palette.Shade(Palette.Wood, shade);
            // Each plank is inset by one pixel all round, leaving a gap of two between neighbours.
            // With h = 32 they start at y = 1, 9, 17 and 25 and are 6 high.
            var box = across
                ? Sdf.RoundedBox(1, i * h / (float)planks + 1, w - 2, h / (float)planks - 2, 2)
                : Sdf.RoundedBox(i * w / (float)planks + 1, 1, w / (float)planks - 2, h - 2, 2);
            p.FillOutlined(box, c, Palette.Shade(Palette.Wood, -0.45f), 1.5f);
        }
        return new Sprite(p.ToTexture("threshold"), PixelsPerUnit);
    });

    /// <summary>A hero: the boy (blue tunic, short hair) or the girl (red tunic, braids); <paramref name="frame"/> 0 or 1 moves the legs.</summary>
    public static Sprite Hero(bool girl, Facing facing, int frame) => Cached($"hero_{girl}_{facing}_{frame}", () =>
    {
        const int size = 96;
        var p = new ShapePainter(size, size);
        var ink = Palette.Ink;
        const float line = 2.5f;
        var side = facing is Facing.Left or Facing.Right;
        var tunic = girl ? Palette.Terracotta : Palette.Water;
        var hair = girl ? Palette.Shade(Palette.Sunset, -0.35f) : Palette.Shade(Palette.Wood, -0.3f);
        // Any frame other than 0 counts as the second one. Seen from the side, the legs stand at x
        // = 35 and 50 on frame 0, and at 41 and 44 on the other.
        var step = frame == 0 ? -3f : 3f;

        p.Fill(Sdf.Ellipse(new Vector2(48, 90), new Vector2(22, 5)), Palette.Shadow);
        // Legs swing opposite ways on the two frames.
        if (side)
        {
            p.FillOutlined(Sdf.RoundedBox(38 + step, 68, 11, 20, 4), Palette.Shade(Palette.Wood, -0.35f), ink, line);
            p.FillOutlined(Sdf.RoundedBox(47 - step, 68, 11, 20, 4), Palette.Shade(Palette.Wood, -0.2f), ink, line);
        }
        else
        {
            p.FillOutlined(Sdf.RoundedBox(35, 68 + step * 0.6f, 11, 20, 4), Palette.Shade(Palette.Wood, -0.25f), ink, line);
            p.FillOutlined(Sdf.RoundedBox(50, 68 - step * 0.6f, 11, 20, 4), Palette.Shade(Palette.Wood, -0.25f), ink, line);
        }
        // Tunic with a belt.
        var body = Sdf.RoundedBox(29, 44, 38, 32, 12);
        p.FillOutlined(body, ShapePainter.Vertical(Palette.Shade(tunic, 0.15f), Palette.Shade(tunic, -0.2f), 44, 76), ink, line);
        // The strip is cut to the tunic shrunk by the line width, so the belt follows the rounded
        // body without painting over its outline.
        p.Fill(Sdf.Intersect(Sdf.Grow(body, -line), Sdf.RoundedBox(0, 63, size, 5, 0)), Palette.Shade(Palette.Wood, -0.2f));
        if (facing != Facing.Up) p.Fill(Sdf.RoundedBox(45, 62, 7, 7, 2), Palette.Gold);
        // Arms, swinging with the legs.
        if (side)
        {
            p.FillOutlined(Sdf.RoundedBox(43 - step, 48, 10, 22, 5), Palette.Shade(tunic, -0.1f), ink, line);
        }
        else
        {
            // The signs are opposite to those of the legs: on frame 0 the left leg in the picture
            // is raised by 1.8 pixels while the arm above it drops by 1.5.
            p.FillOutlined(Sdf.RoundedBox(21, 48 - step * 0.5f, 10, 20, 5), Palette.Shade(tunic, -0.1f), ink, line);
            p.FillOutlined(Sdf.RoundedBox(65, 48 + step * 0.5f, 10, 20, 5), Palette.Shade(tunic, -0.1f), ink, line);
        }
        // Head and hair.
        var head = Sdf.Circle(new Vector2(48, 30), 20);
        p.FillOutlined(head, ShapePainter.Vertical(Palette.Shade(Palette.Skin, 0.1f), Palette.Shade(Palette.Skin, -0.08f), 10, 50), ink, line);
        // Hair is the head shape cut by boxes: all of it from behind, only the top from the front,
        // and from the side the top plus the back of the head, which is on the right when facing
        // left.
        var crown = Sdf.Intersect(Sdf.Grow(head, -line), facing == Facing.Up
            ? Sdf.RoundedBox(0, 0, size, 52, 0)
            : side ? Sdf.Union(Sdf.RoundedBox(0, 0, size, 22, 0), Sdf.RoundedBox(facing == Facing.Left ? 52 : 0, 0, 44, 36, 0))
            : Sdf.RoundedBox(0, 0, size, 21, 0));
        p.Fill(crown, hair);
        // Seen from behind, the braids hang down the back.
        if (girl && facing == Facing.Up)
            foreach (var x in new[] { 40f, 56f })
            {
                p.FillOutlined(Sdf.RoundedBox(x - 5, 36, 10, 26, 5), hair, ink, line);
                p.Fill(Sdf.Circle(new Vector2(x, 60), 3.5f), Palette.Gold);
            }
        if (girl && facing != Facing.Up)
        {
            // Two braids with gold ties.
            foreach (var x in side ? new[] { facing == Facing.Left ? 62f : 34f } : new[] { 26f, 70f })
            {
                p.FillOutlined(Sdf.RoundedBox(x - 5, 26, 10, 26, 5), hair, ink, line);
                p.Fill(Sdf.Circle(new Vector2(x, 50), 3.5f), Palette.Gold);
            }
        }
        Faces.PaintChild(p, facing, 32, ink, size);
        // 96 pixels at 96 per unit make the hero one world unit high, whatever PixelsPerUnit is.
        return new Sprite(p.ToTexture($"hero_{(girl ? "girl" : "boy")}_{facing}_{frame}".ToLowerInvariant()), 96f, new Vector2(0.5f, 0.3f));
    });

    /// <summary>A round slime with big eyes; <paramref name="frame"/> 1 is squashed.</summary>
    public static Sprite Slime(int kind, int frame) => Cached($"slime_{kind}_{frame}", () =>
    {
        const int size = 80;
        var p = new ShapePainter(size, size);
        // Kinds below 0 take the first colour and kinds above 2 the last. The key holds the
        // unclamped number, so kinds 2 and 7 are equal pictures in separate entries.
        var c = SlimeColors[Math.Clamp(kind, 0, SlimeColors.Length - 1)];
        var squash = frame == 1 ? 4f : 0f;
        p.Fill(Sdf.Ellipse(new Vector2(40, 72), new Vector2(28, 6)), Palette.Shadow);
        // Squashing by 4 lowers the top from y = 20 to 26 and widens the body from 60 to 68, while
        // the box keeps its bottom at 70, so the slime flattens without leaving the ground.
        var body = Sdf.Union(Sdf.Ellipse(new Vector2(40, 46 + squash * 0.5f), new Vector2(30 + squash, 26 - squash)), Sdf.RoundedBox(10 - squash, 46, 60 + 2 * squash, 24, 10));
        p.FillOutlined(body, ShapePainter.Vertical(Palette.Shade(c, 0.3f), Palette.Shade(c, -0.25f), 20, 70), Palette.Ink, 3f);
        p.Fill(Sdf.Ellipse(new Vector2(28, 32 + squash), new Vector2(7, 4)), Color.White.WithAlpha(0.55f));
        foreach (var x in new[] { 31f, 49f })
        {
            p.FillOutlined(Sdf.Ellipse(new Vector2(x, 47 + squash), new Vector2(6.5f, 8)), Color.White, Palette.Ink, 2f);
            p.Fill(Sdf.Circle(new Vector2(x + 1.5f, 49 + squash), 3.4f), Palette.Ink);
        }
        // Cutting the ring off above y = 58 leaves only its lower arc, the smile.
        p.Fill(Sdf.Intersect(Sdf.Ring(new Vector2(40, 56 + squash), 5, 2), Sdf.RoundedBox(0, 58 + squash, size, size, 0)), Palette.Ink);
        return new Sprite(p.ToTexture($"slime_{kind}_{frame}"), 80f, new Vector2(0.5f, 0.4f));
    });

    /// <summary>A glowing magic bolt.</summary>
    public static Sprite Bolt() => Cached("bolt", () =>
    {
        const int size = 32;
        var p = new ShapePainter(size, size);
        var c = new Vector2(size / 2f);
        // The glow fades evenly with distance: alpha 0.8 at the centre, 0.4 at 7.5 pixels, 0 at
        // the rim.
        p.Fill(Sdf.Circle(c, 15), q => Palette.Sky.WithAlpha(Math.Clamp(1 - Vector2.Distance(q, c) / 15f, 0, 1) * 0.8f));
        p.Fill(Sdf.Circle(c, 7), Palette.Cream);
        p.Fill(Sdf.Circle(c + new Vector2(-2, -2), 3), Color.White);
        return new Sprite(p.ToTexture("bolt"), 64f);
    });

    public static Sprite Key() => Cached("key", () =>
    {
        const int size = 72;
        var p = new ShapePainter(size, size);
        var glow = new Vector2(36);
        p.Fill(Sdf.Circle(glow, 34), q => Palette.Gold.WithAlpha(Math.Clamp(1 - Vector2.Distance(q, glow) / 34f, 0, 1) * 0.45f));
        var bow = Sdf.Subtract(Sdf.Circle(new Vector2(22, 36), 12), Sdf.Circle(new Vector2(22, 36), 5));
        // Starts at x = 30, inside the ring, which ends at 34, but clear of its hole, which ends
        // at 27.
        var shaft = Sdf.RoundedBox(30, 32, 32, 8, 3);
        var teeth = Sdf.Union(Sdf.RoundedBox(50, 38, 6, 12, 2), Sdf.RoundedBox(58, 38, 5, 9, 2));
        // The parts are joined before filling, so one outline runs round the whole key and none
        // crosses the joints.
        p.FillOutlined(Sdf.Union(bow, Sdf.Union(shaft, teeth)), ShapePainter.Vertical(Palette.Gold, Palette.Honey, 24, 50), Palette.Ink, 2.5f);
        return new Sprite(p.ToTexture("key"), 64f);
    });

    /// <summary>Stairs leading down and out of the dungeon.</summary>
    public static Sprite Stairs(float units) => Cached($"stairs_{units}", () =>
    {
        var s = (int)(units * PixelsPerUnit);
        var p = new ShapePainter(s, s);
        p.FillOutlined(Sdf.RoundedBox(0.5f, 0.5f, s - 1, s - 1, 6), Palette.Shade(Palette.StoneDark, -0.2f), Palette.Ink, 3);
        const int steps = 5;
        for (var i = 0; i < steps; i++)
        {
            // Each step is narrower and darker than the one above, which gives the depth. At one
            // unit (s = 64) the widths go from 52 down to about 9; the last is s / 3 - 12, so it
            // needs s above 36.
            var inset = 6 + i * s / 12f;
            var shade = -0.1f - i * 0.16f;
            p.Fill(Sdf.RoundedBox(inset, 6 + i * (s - 12) / (float)steps, s - 2 * inset, (s - 12) / (float)steps - 2, 2), Palette.Shade(Palette.Stone, shade));
        }
        return new Sprite(p.ToTexture("stairs"), PixelsPerUnit);
    });

    /// <summary>An iron grate with a keyhole plate.</summary>
    public static Sprite Grate(float units) => Cached($"grate_{units}", () =>
    {
        var s = (int)(units * PixelsPerUnit);
        var p = new ShapePainter(s, s);
        var iron = Palette.Shade(Palette.StoneDark, -0.45f);
        p.FillOutlined(Sdf.RoundedBox(1, 1, s - 2, s - 2, 6), iron.WithAlpha(0.35f), iron, 7);
        for (var i = 1; i < 5; i++)
        {
            var x = i * s / 5f;
            p.FillOutlined(Sdf.RoundedBox(x - 3.5f, 3, 7, s - 6, 3), Palette.Shade(Palette.Stone, -0.35f), Palette.Ink, 1.5f);
            p.FillOutlined(Sdf.RoundedBox(3, x - 3.5f, s - 6, 7, 3), Palette.Shade(Palette.Stone, -0.3f), Palette.Ink, 1.5f);
        }
        // The plate has a fixed pixel size whatever the grate's, and is drawn after the bars to
        // cover their crossings in the middle.
        var plate = Sdf.RoundedBox(s / 2f - 12, s / 2f - 14, 24, 28, 5);
        p.FillOutlined(plate, ShapePainter.Vertical(Palette.Gold, Palette.Honey, s / 2f - 14, s / 2f + 14), Palette.Ink, 2);
        p.Fill(Sdf.Union(Sdf.Circle(new Vector2(s / 2f, s / 2f - 3), 4.5f), Sdf.RoundedBox(s / 2f - 2, s / 2f - 2, 4, 10, 1)), Palette.Ink);
        return new Sprite(p.ToTexture("grate"), PixelsPerUnit);
    });

    /// <summary>A wall torch: a bracket and a flame with a warm glow.</summary>
    public static Sprite Torch() => Cached("torch", () =>
    {
        const int size = 64;
        var p = new ShapePainter(size, size);
        var c = new Vector2(32, 26);
        p.Fill(Sdf.Circle(c, 31), q => Palette.Honey.WithAlpha(Math.Clamp(1 - Vector2.Distance(q, c) / 31f, 0, 1) * 0.5f));
        p.FillOutlined(Sdf.RoundedBox(28, 30, 8, 22, 3), Palette.Wood, Palette.Ink, 2);
        // The triangle's base is as wide as the circle, 24 to 40, so the two join into a drop. It
        // hides the top of the bracket.
        p.Fill(Sdf.Union(Sdf.Circle(new Vector2(32, 28), 8), Sdf.Polygon(new[] { new Vector2(24, 27), new Vector2(32, 8), new Vector2(40, 27) })), Palette.Sunset);
        p.Fill(Sdf.Circle(new Vector2(32, 27), 4.5f), Palette.Gold);
        return new Sprite(p.ToTexture("torch"), PixelsPerUnit);
    });

    /// <summary>A fire-button arrow pointing right, turned by <paramref name="quarterTurns"/> quarter turns counter-clockwise.</summary>
    public static Sprite Arrow(int quarterTurns) => Cached($"arrow_{quarterTurns}", () =>
    {
        const int size = 64;
        var p = new ShapePainter(size, size);
        Vector2 R(float x, float y)
        {
            var v = new Vector2(x - 32, y - 32);
            // The double remainder brings negative turns into 0 to 3, so -1 becomes 3. One turn
            // takes the tip from (54, 32) to (32, 10), the top of the picture.
            for (var i = 0; i < (quarterTurns % 4 + 4) % 4; i++) v = new Vector2(v.Y, -v.X);
            return v + new Vector2(32);
        }
        var arrow = Sdf.Polygon(new[] { R(12, 25), R(34, 25), R(34, 13), R(54, 32), R(34, 51), R(34, 39), R(12, 39) });
        p.FillOutlined(arrow, Palette.Cream, Palette.Ink, 3);
        return new Sprite(p.ToTexture($"arrow_{quarterTurns}"), 64f);
    });

    public static Sprite HeartIcon() => Cached("heart", () => new Sprite(TextureKit.Heart(64, Palette.Berry, Palette.Ink), 64f));

    /// <summary>
    /// Two threads missing the same key together may both run the painter, but GetOrAdd keeps one
    /// result and returns it to both. A painter must therefore depend on nothing but its arguments.
    /// If it throws, nothing is stored and the next call tries again.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make) => Cache.GetOrAdd(key, _ => make());
}
