/*
 * Builds sprites in code from arithmetic and vector shapes. Every public method hands a text key
 * and a drawing function to Cached, which returns the stored sprite or runs the function and
 * stores its result. Floors and walls compute a colour for each pixel at the size asked for, while
 * the others layer shapes in a ShapePainter on a fixed canvas, where later fills cover earlier
 * ones, so the order of the calls is part of the picture. Y grows downwards while drawing, but a
 * pivot is a fraction measured up from the bottom edge. Cache is the only state shared between
 * calls, and callers with equal arguments hold the same Sprite.
 */
using System.Collections.Concurrent;
using System.Numerics;

using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;

namespace Quillmere.Games.EscapeRoom;

/// <summary>
/// The stone rooms' pictures, painted from shapes in the shared palette: sandstone floors and walls
/// with a carved band, pillars, jars, maize plants and a serpent statue to walk behind, the readable
/// carvings, scrolls, tablets and codex, the speaking doors with their faces, stairs, the sliding slab,
/// the two explorers in four facings with two walking frames, and the interface icons. Each picture
/// is made once per process (same pixels for the same arguments). Any thread.
/// </summary>
public static class EscapeArt
{
    /// <summary>Texture pixels per world unit.</summary>
    public const int PixelsPerUnit = 400;

    /// <summary>
    /// Base tone of the masonry. Most stone parts are lighter or darker shades of this or of
    /// SandstoneDark, so changing either recolours walls, pillars, door frames and stairs together.
    /// </summary>
    public static readonly Color Sandstone = Color.Hex("#d9b47c");
    public static readonly Color SandstoneDark = Color.Hex("#9c7448");
    public static readonly Color Jade = Color.Hex("#3fa98a");

    /// <summary>
    /// Finished sprites by key. Nothing is ever removed, so each distinct size, tint or seed stays
    /// in memory for the life of the process; callers should ask for a small, fixed set of
    /// arguments.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    /// <summary>A floor of worn sandstone flags, darker towards the walls.</summary>
    public static Sprite Floor(float width, float height, Color tint) => Cached($"floor_{width}_{height}_{tint}", () =>
    {
        // The cast drops any fraction of a pixel. A floor of 4 by 3 units becomes 1600 by 1200
        // pixels, about 7.7 MB at four bytes each, and it is kept in the cache.
        var w = (int)(width * PixelsPerUnit);
        var h = (int)(height * PixelsPerUnit);
        var t = TextureKit.Tiled(TextureKit.StoneFloor(128), w, h, "escape_floor");
        // The loop below writes tint and shade straight into this array, so the stone pattern is
        // both the input and the place of the result, and each pixel must be visited just once.
        var px = t.Pixels;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Distance from the centre line as a share of the half width: near 0 in the middle
                // and just under 1 at the wall. The 0.5 measures from the pixel's centre, which
                // keeps left and right symmetrical.
                var dx = Math.Abs(x + 0.5f - w / 2f) / (w / 2f);
                var dy = Math.Abs(y + 0.5f - h / 2f) / (h / 2f);
                // Taking the larger of the two distances makes the dark border follow the
                // rectangular walls; a true radius would give a round spotlight.
                var edge = MathF.Max(dx, dy);
                // Full brightness up to halfway out, then a curve down to 0.7 at the wall. At edge
                // 0.75 the clamped term is 0.5, its power 1.5 is about 0.35, and shade comes to
                // about 0.89.
                var shade = 0.7f + 0.3f * (1 - MathF.Pow(Math.Clamp((edge - 0.5f) / 0.5f, 0, 1), 1.5f));
                // Four bytes per pixel, row after row. Only the first three are changed below, so
                // the fourth keeps the value the stone texture gave it.
                var i = (y * w + x) * 4;
                // The gain is highest for red and lowest for blue, which warms the stone. A gain
                // above 1 can pass 255, so the clamp has to come before the cast to byte.
                px[i] = (byte)Math.Clamp(px[i] * tint.R * shade * 1.25f, 0, 255);
                px[i + 1] = (byte)Math.Clamp(px[i + 1] * tint.G * shade * 1.2f, 0, 255);
                px[i + 2] = (byte)Math.Clamp(px[i + 2] * tint.B * shade * 1.1f, 0, 255);
            }
        return new Sprite(t, PixelsPerUnit);
    });

    /// <summary>The back wall seen from the front: courses of sandstone blocks under a carved step-fret band.</summary>
    public static Sprite WallFace(float width, float height) => Cached($"wallface_{width}_{height}", () =>
    {
        var w = (int)(width * PixelsPerUnit);
        var h = (int)(height * PixelsPerUnit);
        var t = new Texture2D(w, h, "escape_wall_face");
        // Height of the carved band, counted from the top: rows 0 to 7 are a dark lip, 8 to 29
        // hold the fret and 30 to 33 a plain strip. The block courses start at row 34.
        const int band = 34;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                Color c;
                if (y < 8) c = Palette.Shade(SandstoneDark, -0.35f);
                else if (y < band)
                {
                    // Step fret: a repeating hook carved into the band.
                    var u = x % 32;
                    var v = y - 8;
                    // One hook in a 32-pixel repeat: a stroke down the left, a bar along the top
                    // to u 23, a stroke down to v 17, a bar back to u 10 and a short rise to v 8.
                    // Columns 24 to 31 stay plain and separate the hooks.
                    var carved = (u < 4) || (v < 4 && u < 24) || (u >= 20 && u < 24 && v < 18) || (v >= 14 && v < 18 && u >= 10 && u < 24) || (u >= 10 && u < 14 && v >= 8 && v < 18);
                    c = carved ? Palette.Shade(SandstoneDark, -0.15f) : Palette.Shade(Sandstone, 0.05f);
                    // Overrides the fret in the band's last four rows, which cuts off the
                    // full-height left stroke and leaves a clean edge above the blocks.
                    if (v >= 22) c = Palette.Shade(SandstoneDark, -0.05f);
                }
                else
                {
                    // Courses are 30 pixels high and blocks 56 wide, with odd rows shifted by half
                    // a block so that the joints don't line up. For x 30, y 70: row is 1, yy is 6,
                    // xx is 2 and block is 1, just past the mortar.
                    var row = (y - band) / 30;
                    var yy = (y - band) % 30;
                    var xx = (x + (row % 2 == 0 ? 0 : 28)) % 56;
                    var block = (x + (row % 2 == 0 ? 0 : 28)) / 56;
                    var mortar = yy < 2 || xx < 2;
                    // Depends only on the block and its row, so all pixels of a block get one
                    // tone. With n from 0 to just under 1, the shade on the next line runs from
                    // -0.12 to almost 0.04.
                    var n = Hash(block * 7 + row * 131, 5);
                    c = mortar ? Palette.Shade(SandstoneDark, -0.2f) : Palette.Shade(Sandstone, (n - 0.5f) * 0.16f - 0.04f);
                    // Three lighter rows below the mortar and three darker ones at the foot of
                    // each block make it look raised. Mortar is left out so that the joints stay
                    // an even dark line.
                    if (!mortar && yy < 5) c = Palette.Shade(c, 0.12f);
                    if (!mortar && yy > 26) c = Palette.Shade(c, -0.15f);
                    // Darker near the floor, where the light of the room does not reach.
                    c = Palette.Shade(c, -0.25f * (y - band) / Math.Max(1f, h - band));
                }
                // Comes last so that the dark line at the foot of the wall replaces whatever was
                // chosen above, blocks or, on a very low wall, the band.
                if (y >= h - 4) c = Palette.Shade(SandstoneDark, -0.45f);
                t.SetPixel(x, y, c);
            }
        return new Sprite(t, PixelsPerUnit);
    });

    /// <summary>The top of a side or front wall: a dark capstone edge.</summary>
    public static Sprite WallCap(float width, float height) => Cached($"wallcap_{width}_{height}", () =>
    {
        // A wall thinner than one pixel after the cast would give an empty texture, so each side
        // is at least 1.
        var w = Math.Max(1, (int)(width * PixelsPerUnit));
        var h = Math.Max(1, (int)(height * PixelsPerUnit));
        var t = new Texture2D(w, h, "escape_wall_cap");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Distance to the nearest of the four edges. Values under 3 become the dark rim,
                // so a cap of six pixels or less in either direction is all rim.
                var border = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y));
                // Joints cross the longer side every 48 pixels, so the same code serves walls
                // running either way. The tone below is also picked per 48-pixel cell and
                // therefore changes at the joints.
                var seam = w > h ? x % 48 < 2 : y % 48 < 2;
                var c = border < 3 ? Palette.Shade(SandstoneDark, -0.55f)
                    : seam ? Palette.Shade(SandstoneDark, -0.3f)
                    : Palette.Shade(SandstoneDark, 0.1f + (Hash(x / 48 + y / 48 * 17, 3) - 0.5f) * 0.1f);
                t.SetPixel(x, y, c);
            }
        return new Sprite(t, PixelsPerUnit);
    });

    /// <summary>A carved column on a square base; its pivot is at the foot.</summary>
    public static Sprite Pillar() => Cached("pillar", () =>
    {
        const int w = 80, h = 200;
        var p = new ShapePainter(w, h);
        var ink = Palette.Ink;
        p.Fill(Sdf.Ellipse(new Vector2(40, 190), new Vector2(36, 8)), Palette.Shadow);
        p.FillOutlined(Sdf.RoundedBox(10, 170, 60, 22, 3), Palette.Shade(Sandstone, -0.1f), ink, 2.5f);
        p.FillOutlined(Sdf.RoundedBox(18, 30, 44, 142, 4), ShapePainter.Vertical(Palette.Shade(Sandstone, 0.15f), Palette.Shade(Sandstone, -0.15f), 30, 172), ink, 2.5f);
        for (var i = 0; i < 3; i++) p.Fill(Sdf.RoundedBox(26 + i * 11, 40, 4, 124, 2), Palette.Shade(SandstoneDark, 0.1f).WithAlpha(0.6f));
        p.FillOutlined(Sdf.RoundedBox(6, 10, 68, 24, 4), Palette.Shade(Sandstone, 0.05f), ink, 2.5f);
        p.Fill(Sdf.RoundedBox(12, 18, 56, 5, 2), Jade);
        // 0.04 of 200 pixels is 8, which puts the pivot at y 192, the lower edge of the square
        // base. Moving the base means changing this fraction too, or the column will float or
        // sink.
        return new Sprite(p.ToTexture("pillar"), PixelsPerUnit, new Vector2(0.5f, 0.04f));
    });

    /// <summary>A painted clay jar; pivot at the foot.</summary>
    public static Sprite Jar() => Cached("jar", () =>
    {
        const int w = 64, h = 80;
        var p = new ShapePainter(w, h);
        p.Fill(Sdf.Ellipse(new Vector2(32, 74), new Vector2(24, 6)), Palette.Shadow);
        // Belly and neck are joined into one shape before painting, so the outline runs round the
        // whole jar with no ink line between them.
        var body = Sdf.Union(Sdf.Ellipse(new Vector2(32, 48), new Vector2(24, 24)), Sdf.RoundedBox(20, 10, 24, 20, 4));
        p.FillOutlined(body, ShapePainter.Vertical(Palette.Shade(Palette.Terracotta, 0.2f), Palette.Shade(Palette.Terracotta, -0.3f), 10, 72), Palette.Ink, 2.5f);
        // The stripes are full-width boxes cut to the body shrunk by 2.5 pixels, the outline's
        // width, so they follow the curve and leave the ink showing.
        p.Fill(Sdf.Intersect(Sdf.Grow(body, -2.5f), Sdf.RoundedBox(0, 40, w, 6, 0)), Palette.Cream);
        p.Fill(Sdf.Intersect(Sdf.Grow(body, -2.5f), Sdf.RoundedBox(0, 50, w, 4, 0)), Palette.Ink.WithAlpha(0.7f));
        p.FillOutlined(Sdf.RoundedBox(17, 6, 30, 8, 3), Palette.Shade(Palette.Terracotta, -0.1f), Palette.Ink, 2f);
        return new Sprite(p.ToTexture("jar"), PixelsPerUnit, new Vector2(0.5f, 0.08f));
    });

    /// <summary>A tall maize plant in a stone pot; pivot at the foot.</summary>
    public static Sprite Maize() => Cached("maize", () =>
    {
        const int w = 96, h = 176;
        var p = new ShapePainter(w, h);
        p.Fill(Sdf.Ellipse(new Vector2(48, 168), new Vector2(30, 7)), Palette.Shadow);
        // Each leaf is a root and a tip. All of them start at (48, 140), inside the pot, which is
        // painted afterwards and hides the roots.
        foreach (var (x0, y0, x1, y1) in new[] { (48f, 140f, 20f, 40f), (48f, 140f, 78f, 30f), (48f, 140f, 30f, 80f), (48f, 140f, 72f, 70f), (48f, 140f, 48f, 12f) })
        {
            // A five-point blade: 8 pixels wide at the root, 12 halfway and a point at the tip.
            // For the leaf to (20, 40) the middle lies at (34, 90), so its sides are at x 28 and x
            // 40.
            var leaf = Sdf.Polygon(new[] { new Vector2(x0 - 4, y0), new Vector2((x0 + x1) / 2 - 6, (y0 + y1) / 2), new Vector2(x1, y1), new Vector2((x0 + x1) / 2 + 6, (y0 + y1) / 2), new Vector2(x0 + 4, y0) });
            p.FillOutlined(leaf, ShapePainter.Vertical(Palette.Leaf, Palette.Pine, 10, 140), Palette.Shade(Palette.Pine, -0.4f), 2f);
        }
        p.FillOutlined(Sdf.Ellipse(new Vector2(60, 66), new Vector2(7, 16)), Palette.Gold, Palette.Ink, 2f);
        p.FillOutlined(Sdf.RoundedBox(22, 128, 52, 40, 8), ShapePainter.Vertical(Palette.Shade(Sandstone, 0.05f), Palette.Shade(SandstoneDark, -0.1f), 128, 168), Palette.Ink, 2.5f);
        p.Fill(Sdf.RoundedBox(26, 138, 44, 5, 2), Jade);
        return new Sprite(p.ToTexture("maize"), PixelsPerUnit, new Vector2(0.5f, 0.05f));
    });

    /// <summary>A feathered-serpent head on a plinth; pivot at the foot.</summary>
    public static Sprite Serpent() => Cached("serpent", () =>
    {
        const int w = 112, h = 176;
        var p = new ShapePainter(w, h);
        var ink = Palette.Ink;
        p.Fill(Sdf.Ellipse(new Vector2(56, 168), new Vector2(44, 8)), Palette.Shadow);
        p.FillOutlined(Sdf.RoundedBox(14, 112, 84, 56, 5), ShapePainter.Vertical(Palette.Shade(Sandstone, 0.05f), Palette.Shade(SandstoneDark, -0.05f), 112, 168), ink, 2.5f);
        p.Fill(Sdf.RoundedBox(20, 124, 72, 6, 2), Palette.Shade(SandstoneDark, -0.1f));
        // Feathers fanning behind the head.
        for (var i = 0; i < 7; i++)
        {
            // Seven angles from 0.1 to 0.9 of a half turn, spread evenly from left to right. At i
            // = 3 the angle is a quarter turn and the tip stands straight up at (56, 14).
            var a = MathF.PI * (0.1f + 0.8f * i / 6f);
            var tip = new Vector2(56 - MathF.Cos(a) * 50, 70 - MathF.Sin(a) * 56);
            var feather = Sdf.Polygon(new[] { new Vector2(50, 76), tip + new Vector2(-6, 0), tip + new Vector2(6, 0), new Vector2(62, 76) });
            p.FillOutlined(feather, i % 2 == 0 ? Jade : Palette.Teal, ink, 2f);
        }
        // Skull and snout are one shape with one outline, painted after the feathers so that it
        // covers their roots.
        var head = Sdf.Union(Sdf.RoundedBox(24, 52, 64, 52, 18), Sdf.RoundedBox(30, 88, 52, 26, 8));
        p.FillOutlined(head, ShapePainter.Vertical(Palette.Shade(Sandstone, 0.2f), Palette.Shade(Sandstone, -0.15f), 52, 114), ink, 2.5f);
        foreach (var x in new[] { 40f, 72f })
        {
            p.FillOutlined(Sdf.Circle(new Vector2(x, 70), 8), Palette.Cream, ink, 2f);
            p.Fill(Sdf.Circle(new Vector2(x, 71), 3.5f), ink);
        }
        p.Fill(Sdf.RoundedBox(36, 96, 40, 6, 3), ink);
        foreach (var x in new[] { 42f, 64f }) p.Fill(Sdf.Polygon(new[] { new Vector2(x, 100), new Vector2(x + 6, 100), new Vector2(x + 3, 110) }), Palette.Cream);
        return new Sprite(p.ToTexture("serpent"), PixelsPerUnit, new Vector2(0.5f, 0.05f));
    });

    /// <summary>A carved panel of number glyphs (dots and bars) set into the wall.</summary>
    public static Sprite Inscription(int seed) => Cached($"inscription_{seed}", () =>
    {
        const int w = 128, h = 88;
        var p = new ShapePainter(w, h);
        p.FillOutlined(Sdf.RoundedBox(1, 1, w - 2, h - 2, 6), ShapePainter.Vertical(Palette.Shade(Sandstone, 0.2f), Palette.Shade(Sandstone, -0.05f), 0, h), Palette.Ink, 3f);
        p.Fill(Sdf.RoundedBox(8, 8, w - 16, h - 16, 4), Palette.Shade(SandstoneDark, 0.35f));
        // Seeds 0 and 1 have number rows of their own; any other seed shows 2, 4, 8, 16 but is
        // still cached under its own key. Values must stay below 20 or so, since each bar takes 9
        // pixels of height.
        var counts = seed switch { 0 => new[] { 3, 7, 11, 15 }, 1 => new[] { 1, 4, 9, 16 }, _ => new[] { 2, 4, 8, 16 } };
        for (var k = 0; k < counts.Length; k++)
        {
            var bx = 14 + k * 27;
            var n = counts[k];
            // A bar counts five and a dot one, so 7 gives one bar and two dots, and 16 gives three
            // bars and one dot.
            var bars = n / 5;
            var dots = n % 5;
            for (var b = 0; b < bars; b++) p.Fill(Sdf.RoundedBox(bx, 62 - b * 9, 22, 6, 2), Palette.Shade(SandstoneDark, -0.4f));
            // Bars stack upwards from y 62, and the dots move up 9 pixels per bar to stay above
            // them: y 43 for 7, y 25 for 16. Four dots, the most a remainder can give, still fit
            // the bar's width of 22.
            for (var d = 0; d < dots; d++) p.Fill(Sdf.Circle(new Vector2(bx + 3 + d * 5.2f, 52 - bars * 9), 2.4f), Palette.Shade(SandstoneDark, -0.4f));
        }
        return new Sprite(p.ToTexture($"inscription_{seed}"), PixelsPerUnit);
    });

    /// <summary>A rolled-open scroll lying on the floor.</summary>
    public static Sprite Scroll() => Cached("scroll", () =>
    {
        const int w = 96, h = 64;
        var p = new ShapePainter(w, h);
        p.Fill(Sdf.Ellipse(new Vector2(48, 56), new Vector2(42, 7)), Palette.Shadow);
        p.FillOutlined(Sdf.RoundedBox(16, 12, 64, 40, 3), ShapePainter.Vertical(Palette.Cream, Palette.Parchment, 12, 52), Palette.Ink, 2.5f);
        // Writing lines alternate between 40 and 28 pixels wide, so they read as uneven text.
        for (var i = 0; i < 4; i++) p.Fill(Sdf.RoundedBox(24, 20 + i * 8, 40 - (i % 2) * 12, 3, 1.5f), Palette.Ink.WithAlpha(0.55f));
        p.Fill(Sdf.Circle(new Vector2(70, 42), 5), Palette.Berry);
        // The rollers are painted last because they overlap the sheet's ends, which run from x 16
        // to x 80.
        foreach (var x in new[] { 12f, 84f }) p.FillOutlined(Sdf.RoundedBox(x - 7, 6, 14, 52, 6), ShapePainter.Vertical(Palette.Sand, Palette.Shade(Palette.Sand, -0.3f), 6, 58), Palette.Ink, 2.5f);
        return new Sprite(p.ToTexture("scroll"), PixelsPerUnit);
    });

    /// <summary>A stone tablet on a small stand; pivot at the foot.</summary>
    public static Sprite Tablet() => Cached("tablet", () =>
    {
        const int w = 80, h = 104;
        var p = new ShapePainter(w, h);
        p.Fill(Sdf.Ellipse(new Vector2(40, 98), new Vector2(32, 6)), Palette.Shadow);
        p.FillOutlined(Sdf.RoundedBox(22, 78, 36, 20, 3), Palette.Shade(SandstoneDark, -0.1f), Palette.Ink, 2.5f);
        p.FillOutlined(Sdf.RoundedBox(8, 6, 64, 76, 12), ShapePainter.Vertical(Palette.Shade(Palette.Stone, 0.2f), Palette.Shade(Palette.Stone, -0.15f), 6, 82), Palette.Ink, 2.5f);
        for (var i = 0; i < 5; i++) p.Fill(Sdf.RoundedBox(18, 20 + i * 11, 44 - (i % 3) * 8, 4, 2), Palette.Shade(Palette.StoneDark, -0.35f));
        return new Sprite(p.ToTexture("tablet"), PixelsPerUnit, new Vector2(0.5f, 0.06f));
    });

    /// <summary>A folded picture book (a codex) open on a pedestal; pivot at the foot.</summary>
    public static Sprite Codex() => Cached("codex", () =>
    {
        const int w = 96, h = 104;
        var p = new ShapePainter(w, h);
        p.Fill(Sdf.Ellipse(new Vector2(48, 98), new Vector2(34, 6)), Palette.Shadow);
        p.FillOutlined(Sdf.RoundedBox(28, 50, 40, 48, 4), ShapePainter.Vertical(Palette.Shade(Sandstone, 0.05f), Palette.Shade(SandstoneDark, -0.1f), 50, 98), Palette.Ink, 2.5f);
        // The open pages dip at the middle, x 48, and the spine below is centred there. They are
        // painted after the pedestal so that the book covers its top.
        p.FillOutlined(Sdf.Polygon(new[] { new Vector2(8, 22), new Vector2(48, 30), new Vector2(88, 22), new Vector2(88, 56), new Vector2(48, 62), new Vector2(8, 56) }), Palette.Cream, Palette.Ink, 2.5f);
        p.Fill(Sdf.RoundedBox(46.5f, 30, 3, 32, 1), Palette.Ink.WithAlpha(0.5f));
        p.Fill(Sdf.Circle(new Vector2(26, 42), 7), Palette.Berry);
        p.Fill(Sdf.Circle(new Vector2(68, 40), 5), Palette.Teal);
        p.Fill(Sdf.RoundedBox(58, 48, 20, 3, 1.5f), Palette.Ink.WithAlpha(0.6f));
        return new Sprite(p.ToTexture("codex"), PixelsPerUnit, new Vector2(0.5f, 0.06f));
    });

    /// <summary>A speaking stone door with a carved face; <paramref name="gold"/> for the sun door that leads out. Pivot at the foot.</summary>
    public static Sprite Door(Color trim, bool gold = false, bool open = false) => Cached($"door_{trim}_{gold}_{open}", () =>
    {
        const int w = 144, h = 168;
        var p = new ShapePainter(w, h);
        var ink = Palette.Ink;
        // A box joined with a circle gives the arched top. The slab repeats this in a smaller
        // size, so the frame shows as a border around it.
        var frame = Sdf.Union(Sdf.RoundedBox(4, 20, 136, 148, 6), Sdf.Circle(new Vector2(72, 40), 40));
        p.FillOutlined(frame, ShapePainter.Vertical(Palette.Shade(Sandstone, 0.1f), Palette.Shade(SandstoneDark, -0.1f), 0, h), ink, 3f);
        var slab = Sdf.Union(Sdf.RoundedBox(20, 36, 104, 132, 4), Sdf.Circle(new Vector2(72, 44), 30));
        // An open door is only the frame round a dark hole, and it returns before face, rays and
        // trim. Trim and gold then change nothing in the pixels, though they are still part of the
        // key.
        if (open)
        {
            p.Fill(slab, Palette.Shade(Palette.Night, -0.3f));
            return new Sprite(p.ToTexture("door_open"), PixelsPerUnit, new Vector2(0.5f, 0f));
        }
        var face = gold ? Palette.Gold : Palette.Shade(Palette.Stone, 0.1f);
        p.FillOutlined(slab, ShapePainter.Vertical(Palette.Shade(face, 0.15f), Palette.Shade(face, -0.2f), 14, 168), ink, 2.5f);
        if (gold)
            for (var i = 0; i < 12; i++)
            {
                // Twelve rays 30 degrees apart around (72, 92), each a triangle from radius 34 out
                // to 50. They go on before the face, so brows, eyes and mouth lie over them.
                var a = MathF.PI * 2 * i / 12;
                var c = new Vector2(72, 92);
                p.Fill(Sdf.Polygon(new[] { c + new Vector2(MathF.Cos(a - 0.12f), MathF.Sin(a - 0.12f)) * 34, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 50, c + new Vector2(MathF.Cos(a + 0.12f), MathF.Sin(a + 0.12f)) * 34 }), Palette.Honey);
            }
        p.Fill(Sdf.RoundedBox(24, 150, 96, 6, 2), trim);
        p.Fill(Sdf.RoundedBox(24, 40, 96, 5, 2), trim);
        // The face: brows, round eyes and a wide mouth.
        foreach (var x in new[] { 50f, 94f })
        {
            p.Fill(Sdf.RoundedBox(x - 14, 68, 28, 6, 3), Palette.Shade(face, -0.5f));
            p.FillOutlined(Sdf.Circle(new Vector2(x, 88), 11), Palette.Cream, ink, 2.5f);
            p.Fill(Sdf.Circle(new Vector2(x + 1, 90), 5), ink);
            p.Fill(Sdf.Circle(new Vector2(x + 3, 87), 1.8f), Color.White);
        }
        p.Fill(Sdf.RoundedBox(67, 96, 10, 16, 4), Palette.Shade(face, -0.35f));
        p.FillOutlined(Sdf.RoundedBox(46, 118, 52, 16, 8), Palette.Shade(Palette.Berry, -0.3f), ink, 2.5f);
        p.Fill(Sdf.RoundedBox(52, 120, 40, 4, 2), Palette.Cream);
        return new Sprite(p.ToTexture(gold ? "door_sun" : "door_face"), PixelsPerUnit, new Vector2(0.5f, 0f));
    });

    /// <summary>Stone stairs climbing away from the viewer towards a doorway; pivot at the foot.</summary>
    public static Sprite Stairs() => Cached("stairs", () =>
    {
        const int w = 160, h = 120;
        var p = new ShapePainter(w, h);
        p.FillOutlined(Sdf.RoundedBox(1, 1, w - 2, h - 2, 4), Palette.Shade(SandstoneDark, -0.3f), Palette.Ink, 3f);
        const int steps = 6;
        for (var i = 0; i < steps; i++)
        {
            // Steps are laid from the bottom up, each 106 / 6 or about 17.7 pixels high: the first
            // starts near y 94, the last at y 6. The float cast keeps that fraction, which integer
            // division would drop.
            var y = h - 8 - (i + 1) * (h - 14) / (float)steps;
            var inset = 8 + i * 5;
            // Each higher step is 10 pixels narrower and darker, from 0.1 down to -0.35, which
            // gives the look of climbing away into shadow.
            p.Fill(Sdf.RoundedBox(inset, y, w - 2 * inset, (h - 14) / (float)steps - 3, 2), Palette.Shade(Sandstone, 0.1f - i * 0.09f));
        }
        return new Sprite(p.ToTexture("stairs"), PixelsPerUnit, new Vector2(0.5f, 0f));
    });

    /// <summary>A heavy slab closing an alcove; it slides aside.</summary>
    public static Sprite Slab() => Cached("slab", () =>
    {
        const int w = 120, h = 64;
        var p = new ShapePainter(w, h);
        p.FillOutlined(Sdf.RoundedBox(1, 1, w - 2, h - 2, 5), ShapePainter.Vertical(Palette.Shade(Palette.Stone, 0.1f), Palette.Shade(Palette.StoneDark, -0.2f), 0, h), Palette.Ink, 3f);
        p.Fill(Sdf.RoundedBox(10, 10, w - 20, 6, 3), Jade);
        p.Fill(Sdf.Circle(new Vector2(w / 2f, 38), 9), Palette.Shade(Palette.StoneDark, -0.3f));
        p.Fill(Sdf.Circle(new Vector2(w / 2f, 38), 4), Jade);
        return new Sprite(p.ToTexture("slab"), PixelsPerUnit);
    });

    /// <summary>A dark alcove in the wall, seen behind the slab.</summary>
    public static Sprite Alcove() => Cached("alcove", () =>
    {
        // Eight pixels larger than the slab in both directions, so a slab centred over it leaves a
        // rim of 4 pixels all round.
        const int w = 128, h = 72;
        var p = new ShapePainter(w, h);
        p.FillOutlined(Sdf.RoundedBox(1, 1, w - 2, h - 2, 6), Palette.Shade(Palette.Night, -0.2f), Palette.Shade(SandstoneDark, -0.5f), 5f);
        return new Sprite(p.ToTexture("alcove"), PixelsPerUnit);
    });

    /// <summary>A wall torch with a warm glow.</summary>
    public static Sprite Torch() => Cached("torch", () =>
    {
        const int size = 96;
        var p = new ShapePainter(size, size);
        var c = new Vector2(48, 36);
        // The glow fades in a straight line from alpha 0.45 at the centre to 0 at 47 pixels;
        // halfway it is about 0.23. The clamp keeps alpha from going negative outside that radius.
        // It is painted first, behind handle and flame.
        p.Fill(Sdf.Circle(c, 47), q => Palette.Honey.WithAlpha(Math.Clamp(1 - Vector2.Distance(q, c) / 47f, 0, 1) * 0.45f));
        p.FillOutlined(Sdf.RoundedBox(43, 44, 10, 30, 3), Palette.Wood, Palette.Ink, 2);
        p.Fill(Sdf.Union(Sdf.Circle(new Vector2(48, 40), 10), Sdf.Polygon(new[] { new Vector2(38, 39), new Vector2(48, 14), new Vector2(58, 39) })), Palette.Sunset);
        p.Fill(Sdf.Circle(new Vector2(48, 39), 5.5f), Palette.Gold);
        return new Sprite(p.ToTexture("torch"), PixelsPerUnit);
    });

    /// <summary>A soft golden sparkle over something not read yet.</summary>
    public static Sprite Sparkle() => Cached("sparkle", () =>
    {
        const int size = 64;
        var p = new ShapePainter(size, size);
        var c = new Vector2(32);
        p.Fill(Sdf.Circle(c, 31), q => Palette.Gold.WithAlpha(Math.Clamp(1 - Vector2.Distance(q, c) / 31f, 0, 1) * 0.5f));
        p.Fill(Sdf.Star(c, 20, 6, 4), Palette.Cream);
        return new Sprite(p.ToTexture("sparkle"), PixelsPerUnit);
    });

    /// <summary>An explorer: Tamsin (teal shirt, sun hat, braid) or Mira (berry jacket, curls). Pivot at the middle.</summary>
    public static Sprite Explorer(bool mira, Facing facing, int frame) => Cached($"explorer_{mira}_{facing}_{frame}", () =>
    {
        const int size = 96;
        var p = new ShapePainter(size, size);
        var ink = Palette.Ink;
        const float line = 2.5f;
        var side = facing is Facing.Left or Facing.Right;
        var shirt = mira ? Palette.Berry : Palette.Teal;
        var hair = mira ? Palette.Shade(Palette.Ink, 0.1f) : Palette.Shade(Palette.Wood, -0.25f);
        // Frame 0 swings the limbs one way and any other frame the other way, so only 0 and 1 are
        // worth asking for; a further number would add the same pixels under a new key.
        var step = frame == 0 ? -3f : 3f;

        p.Fill(Sdf.Ellipse(new Vector2(48, 90), new Vector2(20, 5)), Palette.Shadow);
        if (side)
        {
            // From the side the legs move in opposite directions: x 35 and 50 in frame 0, a wide
            // stride, and x 41 and 44 in frame 1, nearly together.
            p.FillOutlined(Sdf.RoundedBox(38 + step, 68, 11, 20, 4), Palette.Shade(Palette.Wood, -0.3f), ink, line);
            p.FillOutlined(Sdf.RoundedBox(47 - step, 68, 11, 20, 4), Palette.Shade(Palette.Wood, -0.15f), ink, line);
        }
        else
        {
            // From the front or back a stride shows as height: one leg is raised 1.8 pixels and
            // the other lowered, and the two swap in the other frame.
            p.FillOutlined(Sdf.RoundedBox(36, 68 + step * 0.6f, 11, 20, 4), Palette.Shade(Palette.Wood, -0.2f), ink, line);
            p.FillOutlined(Sdf.RoundedBox(49, 68 - step * 0.6f, 11, 20, 4), Palette.Shade(Palette.Wood, -0.2f), ink, line);
        }
        // Satchel on the back when seen from behind or the side.
        if (facing == Facing.Up) p.FillOutlined(Sdf.RoundedBox(34, 48, 28, 22, 6), Palette.Terracotta, ink, line);
        var body = Sdf.RoundedBox(30, 44, 36, 30, 11);
        p.FillOutlined(body, ShapePainter.Vertical(Palette.Shade(shirt, 0.15f), Palette.Shade(shirt, -0.2f), 44, 74), ink, line);
        // Painted after the shirt so that the pack lies on top of the back.
        if (facing == Facing.Up) p.FillOutlined(Sdf.RoundedBox(35, 50, 26, 18, 5), Palette.Terracotta, ink, line);
        if (facing == Facing.Down) p.Fill(Sdf.Polygon(new[] { new Vector2(33, 48), new Vector2(38, 45), new Vector2(63, 66), new Vector2(58, 69) }), Palette.Sand);
        if (side) p.FillOutlined(Sdf.RoundedBox(43 - step, 48, 10, 22, 5), Palette.Shade(Palette.Skin, -0.05f), ink, line);
        else
        {
            // Each arm moves against the leg on its own side: in frame 0 the left leg is raised
            // while the left arm hangs 1.5 pixels lower.
            p.FillOutlined(Sdf.RoundedBox(21, 48 - step * 0.5f, 10, 20, 5), Palette.Shade(Palette.Skin, -0.05f), ink, line);
            p.FillOutlined(Sdf.RoundedBox(65, 48 + step * 0.5f, 10, 20, 5), Palette.Shade(Palette.Skin, -0.05f), ink, line);
        }
        var head = Sdf.Circle(new Vector2(48, 31), 19);
        p.FillOutlined(head, ShapePainter.Vertical(Palette.Shade(Palette.Skin, 0.1f), Palette.Shade(Palette.Skin, -0.08f), 12, 50), ink, line);
        // Hair is a box cut to the head shrunk by the outline's width, so the ink ring survives.
        // From behind it covers nearly the whole head; from the side, the top and the back half,
        // which is on the right when facing left; from the front, only the fringe above y 22.
        if (facing == Facing.Up)
            p.Fill(Sdf.Intersect(Sdf.Grow(head, -line), Sdf.RoundedBox(0, 0, size, 46, 0)), hair);
        else if (side)
            p.Fill(Sdf.Intersect(Sdf.Grow(head, -line), Sdf.Union(Sdf.RoundedBox(0, 0, size, 24, 0), Sdf.RoundedBox(facing == Facing.Left ? 54 : 0, 0, 42, 38, 0))), hair);
        else
            p.Fill(Sdf.Intersect(Sdf.Grow(head, -line), Sdf.RoundedBox(0, 0, size, 22, 0)), hair);
        if (!mira)
        {
            // A braid down the back, and a sun hat with a teal band.
            if (facing != Facing.Down)
            {
                // The braid hangs on the side away from the face: x 64 when facing left, x 32 when
                // facing right and the middle from behind.
                var bx = facing == Facing.Up ? 48f : facing == Facing.Left ? 64f : 32f;
                p.FillOutlined(Sdf.RoundedBox(bx - 5, 38, 10, 24, 5), hair, ink, line);
                p.Fill(Sdf.Circle(new Vector2(bx, 60), 3.5f), Palette.Gold);
            }
            p.FillOutlined(Sdf.Ellipse(new Vector2(48, 19), new Vector2(28, 7)), Palette.Sand, ink, line);
            // The circle is cut off at y 20 to give the crown a flat base resting on the brim,
            // which is why the brim is painted first.
            var dome = Sdf.Intersect(Sdf.Circle(new Vector2(48, 20), 16), Sdf.RoundedBox(20, 0, 56, 20, 0));
            p.FillOutlined(dome, ShapePainter.Vertical(Palette.Cream, Palette.Sand, 4, 20), ink, line);
            p.Fill(Sdf.Intersect(Sdf.Grow(dome, -line), Sdf.RoundedBox(20, 13, 56, 5, 0)), Palette.Teal);
        }
        else
        {
            foreach (var (x, y) in new[] { (32f, 18f), (42f, 12f), (54f, 12f), (64f, 18f), (68f, 30f), (28f, 30f) })
                p.FillOutlined(Sdf.Circle(new Vector2(x, y), 7), hair, ink, 1.5f);
        }
        // Called after hair, curls and hat so that whatever it draws for this facing ends up on
        // top of them.
        Faces.PaintChild(p, facing, 33, ink, size);
        // Lowercasing with the invariant culture gives the same texture name on any system, such
        // as explorer_mira_left_0.
        return new Sprite(p.ToTexture($"explorer_{(mira ? "mira" : "tamsin")}_{facing}_{frame}".ToLowerInvariant()), PixelsPerUnit);
    });

    /// <summary>A rolled scroll icon for the clue counter: bright once found, a dim outline before.</summary>
    public static Sprite ClueIcon(bool found) => Cached($"clue_{found}", () =>
    {
        const int size = 64;
        var p = new ShapePainter(size, size);
        // A missing clue uses see-through colours for both fill and edge, so the background shows
        // through and the icon looks dim.
        var fill = found ? Palette.Cream : Palette.Night.WithAlpha(0.5f);
        var edge = found ? Palette.Ink : Palette.Cream.WithAlpha(0.45f);
        p.FillOutlined(Sdf.RoundedBox(12, 14, 40, 36, 3), fill, edge, 2.5f);
        foreach (var x in new[] { 10f, 54f }) p.FillOutlined(Sdf.RoundedBox(x - 6, 8, 12, 48, 5), found ? Palette.Sand : fill, edge, 2.5f);
        if (found)
        {
            for (var i = 0; i < 3; i++) p.Fill(Sdf.RoundedBox(20, 22 + i * 8, 24 - i * 4, 3, 1.5f), Palette.Ink.WithAlpha(0.6f));
            p.Fill(Sdf.Star(new Vector2(46, 44), 9, 4), Palette.Gold);
        }
        // Uses 64 pixels per unit instead of PixelsPerUnit, so this 64-pixel icon is 1 unit wide;
        // at 400 it would be only 0.16.
        return new Sprite(p.ToTexture(found ? "clue_found" : "clue_missing"), 64f);
    });

    /// <summary>
    /// The key must contain each argument that affects the pixels, or one picture would be returned
    /// for another. When two threads miss the same key together, GetOrAdd may run make in both, but
    /// it stores one result and gives that to both, so make must only build its own picture.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make) => Cache.GetOrAdd(key, _ => make());

    /// <summary>
    /// A repeatable pseudo-random value from two integers, at least 0 and below 1. It keeps no
    /// state, so a block gets the same tone whenever and on whichever thread it is painted.
    /// </summary>
    private static float Hash(int a, int b)
    {
        // The products are meant to overflow and wrap around; unchecked keeps that from throwing
        // if the project is built with overflow checks.
        unchecked
        {
            var h = (uint)(a * 374761393 + b * 668265263);
            h = (h ^ (h >> 13)) * 1274126177;
            h ^= h >> 16;
            // Keeps the low 24 bits and divides by 2 to the power 24. A float holds 24 bits
            // exactly, so the largest result stays below 1 and is not rounded up to it.
            return (h & 0xffffff) / (float)0x1000000;
        }
    }
}
