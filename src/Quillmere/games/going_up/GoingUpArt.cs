/*
 * Draws sprites in code instead of loading image files. A public method builds a text key from its
 * arguments and calls Cached, which runs the painting lambda on a miss and keeps the finished
 * Sprite in the shared Cache. The lambda fills shapes on a ShapePainter, or tints a tiled texture
 * for the floor, and wraps the texture with a pixels-per-unit scale. Backdrop picks one private
 * era painter, and those share the small helpers for boxes, discs, glows, polygons, hills and
 * clouds. Painting runs back to front, so the order of fills decides what hides what. Coordinates
 * are pixels with y growing downwards.
 */
using System.Collections.Concurrent;
using System.Numerics;

using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;

namespace Quillmere.Games.GoingUp;

/// <summary>
/// The climb's pictures, painted from shapes in the shared palette: the two climbers (rising and
/// falling poses) and their portraits, the five kinds of platform, the tower floor, the time-portal
/// edges, the year gates and the seven era backdrops from a Carolingian scriptorium to today. Each
/// picture is made once per process (same pixels for the same arguments). Any thread.
/// </summary>
public static class GoingUpArt
{
    /// <summary>Texture pixels per world unit of the platforms and the floor.</summary>
    public const int PixelsPerUnit = 64;

    /// <summary>Width and height of a backdrop picture in pixels.</summary>
    public const int BackdropWidth = 480;
    /// <summary>
    /// The era painters place their shapes at fixed pixel positions, such as a floor at y 215 or a
    /// window at x 390, so changing either size crops or bares the scenes instead of scaling them.
    /// </summary>
    public const int BackdropHeight = 270;

    /// <summary>The two climbers' names, in the order of the characters.</summary>
    public static readonly string[] ClimberNames = { "Mira", "Theo" };

    /// <summary>
    /// Entries are not removed here, so each distinct key holds its sprite and texture until the
    /// process ends. Arguments that vary continuously, such as a width that changes each frame,
    /// would keep adding pictures.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    /// <summary>
    /// The key has to contain every argument that changes the sprite, or a caller gets a picture
    /// made for other arguments. Two threads that miss together may both run make, but GetOrAdd
    /// stores one result and hands that one to both, so make should do nothing beyond building its
    /// sprite.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make) => Cache.GetOrAdd(key, _ => make());

    // Shapes painted only within their own box, so large pictures stay cheap to make.
    private static void Box(ShapePainter p, float x, float y, float w, float h, float r, Color c) =>
        p.Fill(Sdf.RoundedBox(x, y, w, h, r), c, new RectangleF(x - 2, y - 2, w + 4, h + 4));

    /// <summary>
    /// The gradient runs from y to y + h, so the two colours land exactly on the box's top and
    /// bottom edges wherever it stands. The last argument limits painting to the box plus 2 pixels
    /// on each side.
    /// </summary>
    private static void BoxGradient(ShapePainter p, float x, float y, float w, float h, float r, Color top, Color bottom) =>
        p.Fill(Sdf.RoundedBox(x, y, w, h, r), ShapePainter.Vertical(top, bottom, y, y + h), new RectangleF(x - 2, y - 2, w + 4, h + 4));

    private static void Disc(ShapePainter p, float x, float y, float r, Color c) =>
        p.Fill(Sdf.Circle(new Vector2(x, y), r), c, new RectangleF(x - r - 2, y - r - 2, 2 * r + 4, 2 * r + 4));

    /// <summary>
    /// Alpha is strongest in the centre and fades to nothing at radius r. Halfway out it is 0.5 to
    /// the power 1.6, about a third of the colour's own alpha. The clamp matters because just
    /// outside r the base would be negative, and a fractional power of that is NaN.
    /// </summary>
    private static void Glow(ShapePainter p, float x, float y, float r, Color c)
    {
        var centre = new Vector2(x, y);
        p.Fill(Sdf.Circle(centre, r), q => c.WithAlpha(c.A * MathF.Pow(Math.Clamp(1 - Vector2.Distance(q, centre) / r, 0, 1), 1.6f)),
            new RectangleF(x - r - 2, y - r - 2, 2 * r + 4, 2 * r + 4));
    }

    /// <summary>
    /// The painting limits come from the smallest and largest coordinates, so the points may be in
    /// any position, but they must follow the outline in order. An empty list throws in Min.
    /// </summary>
    private static void Poly(ShapePainter p, Color c, params Vector2[] points)
    {
        float x0 = points.Min(q => q.X), y0 = points.Min(q => q.Y), x1 = points.Max(q => q.X), y1 = points.Max(q => q.Y);
        p.Fill(Sdf.Polygon(points), c, new RectangleF(x0 - 2, y0 - 2, x1 - x0 + 4, y1 - y0 + 4));
    }

    private static Vector2 V(float x, float y) => new(x, y);

    // ------------------------------------------------------------------ climbers

    /// <summary>
    /// A climber: 0 is Mira (teal jacket, ponytail), 1 is Theo (orange jumper, cap). Rising, the arms
    /// reach up; falling, they spread out. Drawn facing right; flip it for left.
    /// </summary>
    public static Sprite Climber(int which, bool rising) => Cached($"climber_{which}_{rising}", () =>
        new Sprite(PaintClimber(which, rising, 96, 128).ToTexture($"climber_{which}_{(rising ? "up" : "down")}"), 80f, new Vector2(0.5f, 0.42f)));

    /// <summary>A climber's portrait for the character choice: the rising pose on a round badge.</summary>
    public static Sprite Portrait(int which) => Cached($"portrait_{which}", () =>
    {
        // The climber is painted 128 by 170 and copied 32 pixels in, which centres it since (192 -
        // 128) / 2 = 32, and 8 pixels down. Pixels farther than 89 from the centre are dropped:
        // that is the badge radius 92 less its outline of 3, so the figure does not cover the rim.
        const int size = 192;
        var p = new ShapePainter(size, size);
        var badge = which == 0 ? Palette.Sky : Palette.Sand;
        p.FillOutlined(Sdf.Circle(new Vector2(96, 96), 92), ShapePainter.Vertical(Palette.Shade(badge, 0.35f), badge, 0, size), Palette.Ink, 3f);
        var climber = PaintClimber(which, true, 128, 170);
        for (var y = 0; y < 170; y++)
            for (var x = 0; x < 128; x++)
            {
                var c = climber.GetPixel(x, y);
                if (c.A <= 0f) continue;
                var tx = 32 + x;
                var ty = 8 + y;
                if (tx >= size || ty >= size) continue;
                // Inside the badge only.
                if (Vector2.Distance(new Vector2(tx + 0.5f, ty + 0.5f), new Vector2(96, 96)) > 89) continue;
                // Each pixel is copied as a 1 by 1 box in its own colour and alpha, so
                // half-transparent edges of the figure blend with the badge beneath.
                p.Fill(Sdf.RoundedBox(tx, ty, 1, 1, 0), c, new RectangleF(tx, ty, 1, 1));
            }
        return new Sprite(p.ToTexture($"portrait_{which}"), 192f);
    });

    /// <summary>
    /// Positions are given on a grid 96 wide and multiplied by s, so one set of numbers serves both
    /// the 96 by 128 sprite and the 128 by 170 portrait. Only the width sets the scale; the height
    /// has to stay near 4/3 of it or the feet are cut off or float. Limbs come first, then body,
    /// ponytail, head and face, each covering the joints of what lies beneath.
    /// </summary>
    private static ShapePainter PaintClimber(int which, bool rising, int width, int height)
    {
        var p = new ShapePainter(width, height);
        var s = width / 96f;
        Vector2 W(float x, float y) => new(x * s, y * s);
        var ink = Palette.Ink;
        var line = 2.5f * s;
        var jacket = which == 0 ? Palette.Teal : Palette.Sunset;
        var trousers = which == 0 ? Palette.Dusk : Palette.Water;
        var hair = which == 0 ? Palette.Shade(Palette.Wood, -0.35f) : Palette.Shade(Palette.Sunset, -0.45f);

        // Legs: tucked when rising, dangling when falling.
        var legY = rising ? 88f : 92f;
        // The two legs get different lifts so that they do not look like a mirrored pair. Rising,
        // their tops are at 88 - 6 = 82 and 88 + 4 = 92; falling, at 92 and 94. The shoe hangs on
        // the same lift, 18 below the top of the leg, so it moves along with it.
        foreach (var (x, lift) in new[] { (36f, rising ? -6f : 0f), (52f, rising ? 4f : 2f) })
        {
            p.FillOutlined(Sdf.RoundedBox(x * s, (legY + lift) * s, 12 * s, 24 * s, 5 * s), trousers, ink, line);
            p.FillOutlined(Sdf.RoundedBox((x - 2) * s, (legY + lift + 18) * s, 17 * s, 9 * s, 4 * s), Palette.Shade(Palette.Wood, -0.2f), ink, line);
        }
        // Arms: up over the head when rising, out to the sides when falling.
        foreach (var side in new[] { -1f, 1f })
        {
            var shoulder = W(48 + side * 17, 64);
            var hand = rising ? W(48 + side * 26, 26) : W(48 + side * 38, 60);
            var dir = Vector2.Normalize(hand - shoulder);
            // n is at right angles to the arm and 5.5 grid units long, so adding and subtracting
            // it at shoulder and hand gives the four corners of an arm 11 units wide, whatever its
            // direction.
            var n = new Vector2(-dir.Y, dir.X) * 5.5f * s;
            p.FillOutlined(Sdf.Polygon(new[] { shoulder + n, hand + n, hand - n, shoulder - n }), Palette.Shade(jacket, -0.1f), ink, line);
            p.FillOutlined(Sdf.Circle(hand, 6 * s), Palette.Skin, ink, line);
        }
        // Body with a zip or a stripe.
        var body = Sdf.RoundedBox(30 * s, 58 * s, 36 * s, 36 * s, 12 * s);
        p.FillOutlined(body, ShapePainter.Vertical(Palette.Shade(jacket, 0.2f), Palette.Shade(jacket, -0.2f), 58 * s, 94 * s), ink, line);
        // Mira's zip is narrow enough to lie inside the body. Theo's stripe is as wide as the
        // canvas and is cut to the body shrunk by the line width, which keeps it off the ink
        // outline.
        if (which == 0) p.Fill(Sdf.RoundedBox(46.5f * s, 62 * s, 3 * s, 28 * s, 1.5f * s), Palette.Cream);
        else p.Fill(Sdf.Intersect(Sdf.Grow(body, -line), Sdf.RoundedBox(0, 72 * s, width, 6 * s, 0)), Palette.Cream);
        // Ponytail behind the head.
        if (which == 0)
        {
            // The ponytail lags behind the movement: its centre hangs at y 50 when rising and
            // flies up to y 40 when falling. It must be painted before the head, which then hides
            // its inner end.
            p.FillOutlined(Sdf.Ellipse(W(rising ? 26 : 24, rising ? 50 : 40), W(9, 15)), hair, ink, line);
            p.Fill(Sdf.Circle(W(31, 42), 4 * s), Palette.Berry);
        }
        // Head.
        var head = Sdf.Circle(W(50, 40), 22 * s);
        p.FillOutlined(head, ShapePainter.Vertical(Palette.Shade(Palette.Skin, 0.1f), Palette.Shade(Palette.Skin, -0.08f), 18 * s, 62 * s), ink, line);
        if (which == 0)
        {
            // Hair is the part of the head above y 30 joined with the part left of x 40 down to y
            // 44, so it covers the crown and the back and leaves the right side free for the face.
            // Shrinking the head by the line width keeps its outline visible.
            p.Fill(Sdf.Intersect(Sdf.Grow(head, -line), Sdf.Union(Sdf.RoundedBox(0, 0, width, 30 * s, 0), Sdf.RoundedBox(0, 0, 40 * s, 44 * s, 0))), hair);
        }
        else
        {
            p.Fill(Sdf.Intersect(Sdf.Grow(head, -line), Sdf.RoundedBox(0, 0, width, 30 * s, 0)), hair);
            // A cap with its peak to the front (right).
            var cap = Sdf.Intersect(Sdf.Circle(W(50, 34), 23 * s), Sdf.RoundedBox(20 * s, 0, 62 * s, 30 * s, 0));
            // The cap is a circle of radius 23, one more than the head's, set 6 higher and cut
            // flat at y 30. The peak is a separate bar that starts inside the cap at x 58 and juts
            // out to x 84, past the head's right edge at 72.
            p.FillOutlined(cap, ShapePainter.Vertical(Palette.Shade(Palette.Berry, 0.15f), Palette.Berry, 10 * s, 30 * s), ink, line);
            p.FillOutlined(Sdf.RoundedBox(58 * s, 24 * s, 26 * s, 7 * s, 3.5f * s), Palette.Shade(Palette.Berry, -0.2f), ink, line);
        }
        // Face, looking right and up when rising.
        var look = rising ? -2f : 2f;
        // The eyes are centred on x 57 while the head is centred on 50, and that shift is what
        // turns the face to the right. A look of -2 moves them up, since y grows downwards, and
        // the highlight uses the same offset so it stays in the eye.
        foreach (var x in new[] { 50f, 64f })
        {
            p.Fill(Sdf.Ellipse(W(x, 42 + look), W(3.2f, 4.2f)), ink);
            p.Fill(Sdf.Circle(W(x + 1, 40.5f + look), 1.3f * s), Color.White);
        }
        p.Fill(Sdf.Ellipse(W(44, 51), W(4.5f, 2.6f)), Palette.Rose.WithAlpha(0.7f));
        p.Fill(Sdf.Ellipse(W(69, 51), W(4.5f, 2.6f)), Palette.Rose.WithAlpha(0.7f));
        // Rising shows an open mouth. Falling takes a ring round (57, 50) and keeps only what lies
        // below y 52, which leaves the lower arc as a smile.
        if (rising) p.FillOutlined(Sdf.Ellipse(W(57, 54), W(5, 4)), Palette.Shade(Palette.Berry, -0.2f), ink, line * 0.8f);
        else p.Fill(Sdf.Intersect(Sdf.Ring(W(57, 50), 6 * s, 2.2f * s), Sdf.RoundedBox(0, 52 * s, width, height, 0)), ink);
        return p;
    }

    // ------------------------------------------------------------------ platforms

    /// <summary>Width and height of a platform in world units (its collider matches).</summary>
    public static readonly Vector2 PlatformSize = new(2.2f, 0.42f);

    /// <summary>A platform of a kind: stone with a golden spring line, a soft moss cushion, cracked clay, thin glass, a brass slider with arrows.</summary>
    public static Sprite Platform(PlatformType kind) => Cached($"platform_{kind}", () =>
    {
        // The casts drop fractions: 2.2 * 64 = 140.8 gives w = 140, and 0.42 * 64 = 26.88 gives
        // 26, plus 8 rows for the shadow, so h = 34. The slab fills y 1.5 to 25.5 and the shadow y
        // 26 to 32. Several details below use fixed x positions that suit a width of 140.
        var w = (int)(PlatformSize.X * PixelsPerUnit);
        var h = (int)(PlatformSize.Y * PixelsPerUnit) + 8;
        var p = new ShapePainter(w, h);
        var ink = Palette.Ink;
        var slab = Sdf.RoundedBox(1.5f, 1.5f, w - 3, h - 10, 9);
        switch (kind)
        {
            case PlatformType.SlowPlatforms:
                p.FillOutlined(slab, ShapePainter.Vertical(Palette.Shade(Palette.Leaf, 0.25f), Palette.Moss, 0, h), ink, 2.5f);
                // Discs of radius 6 every 18 pixels, from x 14 to 122, make the bumpy top of the
                // cushion. Their centres at y 8 keep them within the slab's upper edge.
                for (var x = 14; x < w - 10; x += 18) p.Fill(Sdf.Circle(new Vector2(x, 8), 6), Palette.Shade(Palette.Leaf, 0.4f).WithAlpha(0.8f));
                p.Fill(Sdf.RoundedBox(10, h - 14, w - 20, 4, 2), Palette.Pine.WithAlpha(0.6f));
                break;
            case PlatformType.FallingPlatforms:
                p.FillOutlined(slab, ShapePainter.Vertical(Palette.Shade(Palette.Terracotta, 0.25f), Palette.Shade(Palette.Terracotta, -0.15f), 0, h), ink, 2.5f);
                foreach (var x in new[] { 40f, 96f })
                    p.Fill(Sdf.Polygon(new[] { V(x, 3), V(x + 6, 12), V(x - 3, 18), V(x + 4, h - 10) }), Palette.Shade(Palette.Terracotta, -0.5f));
                // The third corner of each triangle lies below the other two, so these marks point
                // down, the way the platform will go.
                foreach (var x in new[] { 20f, 70f, 120f })
                    p.Fill(Sdf.Polygon(new[] { V(x - 5, 9), V(x + 5, 9), V(x, 16) }), Palette.Cream.WithAlpha(0.8f));
                break;
            case PlatformType.DestroyPlatform:
                // An alpha of 0.85 lets the backdrop show through, and the outline is dark water
                // blue instead of ink, which sets the glass apart from the solid kinds.
                p.FillOutlined(slab, ShapePainter.Vertical(Palette.Sky.WithAlpha(0.85f), Palette.Water.WithAlpha(0.85f), 0, h), Palette.Shade(Palette.Water, -0.4f), 2.5f);
                p.Fill(Sdf.RoundedBox(8, 5, w - 16, 4, 2), Color.White.WithAlpha(0.7f));
                foreach (var x in new[] { 30f, 75f, 112f })
                {
                    // The six corners run down one side of the crack and back up the other, 2
                    // pixels apart, so it stays a thin line that bends at y 14.
                    p.Fill(Sdf.Polygon(new[] { V(x, 4), V(x + 2, 4), V(x + 8, 14), V(x + 3, 26), V(x + 1, 26), V(x + 6, 14) }), Color.White.WithAlpha(0.75f));
                }
                break;
            case PlatformType.MovingHorizontal:
                p.FillOutlined(slab, ShapePainter.Vertical(Palette.Gold, Palette.Shade(Palette.Honey, -0.25f), 0, h), ink, 2.5f);
                foreach (var x in new[] { 10f, w - 18f }) p.Fill(Sdf.Circle(new Vector2(x + 4, 13), 4), Palette.Shade(Palette.Honey, -0.45f));
                // Arrows pointing along the platform's facing (+x); the platform turns to face its way.
                foreach (var x in new[] { 44f, 72f, 100f })
                    p.Fill(Sdf.Polygon(new[] { V(x - 8, 6), V(x + 6, 13), V(x - 8, 20), V(x - 4, 13) }), Palette.Shade(Palette.Wood, -0.2f));
                break;
            // Every kind without a case of its own gets the stone look, so a newly added
            // PlatformType appears as stone until it is given a case here.
            default:
                p.FillOutlined(slab, ShapePainter.Vertical(Palette.Shade(Palette.Stone, 0.3f), Palette.StoneDark, 0, h), ink, 2.5f);
                p.Fill(Sdf.RoundedBox(8, 4, w - 16, 5, 2.5f), Palette.Gold.WithAlpha(0.9f));
                foreach (var x in new[] { 36f, 70f, 104f }) p.Fill(Sdf.RoundedBox(x, 14, 2, h - 26, 1), Palette.Shade(Palette.StoneDark, -0.3f).WithAlpha(0.7f));
                break;
        }
        // A soft shadow under every slab.
        p.Fill(Sdf.RoundedBox(10, h - 8, w - 20, 6, 3), Palette.Shadow);
        // The pivot sits in the middle of the 26 slab rows and leaves the shadow rows out. With h
        // = 34 it is (34 - 13) / 34, about 0.62 of the height measured from the bottom. A plain
        // 0.5 would count the shadow and shift the drawn slab against its collider.
        return new Sprite(p.ToTexture($"platform_{kind}".ToLowerInvariant()), PixelsPerUnit, new Vector2(0.5f, (h - (h - 8) / 2f) / h));
    });

    /// <summary>The tower's stone floor, <paramref name="width"/> units wide and <paramref name="height"/> thick.</summary>
    public static Sprite Floor(float width, float height) => Cached($"floor_{width}_{height}", () =>
    {
        var w = (int)(width * PixelsPerUnit);
        var h = (int)(height * PixelsPerUnit);
        // The bricks are tiled to the full size first and then shaded in place. The sprite is
        // built from t after the loop, so the shading reaches it only because px is the texture's
        // own pixel array.
        var t = TextureKit.Tiled(TextureKit.BrickWall(64), w, h, "going_up_floor");
        var px = t.Pixels;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Pixels lie row by row with four bytes each, and the inner loop changes the first
                // three, leaving the fourth as it was. The first six rows are brightened by 1.15;
                // after that the factor sinks from about 0.9 to about 0.65 at the last row. The
                // clamp is needed for the bright rows, where 240 * 1.15 = 276 would not fit in a
                // byte.
                var i = (y * w + x) * 4;
                var shade = y < 6 ? 1.15f : 0.9f - 0.25f * y / h;
                for (var k = 0; k < 3; k++) px[i + k] = (byte)Math.Clamp(px[i + k] * shade, 0, 255);
            }
        return new Sprite(t, PixelsPerUnit);
    });

    /// <summary>A shimmering time-portal column for the wrapping edges, <paramref name="height"/> units tall.</summary>
    public static Sprite PortalEdge(float width, float height) => Cached($"edge_{width}_{height}", () =>
    {
        // Drawn at 32 pixels per unit, half the detail of the platforms. The sprite at the end is
        // given the same 32, and the two must change together or the column no longer has the
        // requested size.
        var w = (int)(width * 32);
        var h = (int)(height * 32);
        var p = new ShapePainter(w, h);
        p.Fill(Sdf.RoundedBox(0, 0, w, h, 0), q =>
        {
            // d is 0 on the centre line and 1 at either side. At the sides the alpha is 0.22; in
            // the centre it moves between 0.46 and 0.62 with the wave, so the column is densest in
            // the middle and fades outwards without vanishing.
            var d = Math.Abs(q.X - w / 2f) / (w / 2f);
            var wave = 0.5f + 0.5f * MathF.Sin(q.Y * 0.09f + q.X * 0.05f);
            var c = Color.Lerp(Palette.Twilight, Palette.Sky, wave * 0.6f);
            return c.WithAlpha(0.22f + 0.4f * (1 - d) * (0.6f + 0.4f * wave));
        });
        // The sparks look scattered but follow from y alone, so the same size gives the same
        // picture. At y 10 the remainder is 0 and x is 0.3 w; at y 47 it is 9 and x is 0.66 w. The
        // remainder cannot pass 9, which keeps the centres in the middle part of the column.
        for (var y = 10; y < h; y += 37)
        {
            var x = w * (0.3f + 0.4f * ((y * 7) % 10) / 10f);
            Glow(p, x, y, 6, Palette.Cream.WithAlpha(0.9f));
        }
        return new Sprite(p.ToTexture("portal_edge"), 32f);
    });

    /// <summary>The golden gate across the tower at a year marker, with a clock in the middle.</summary>
    public static Sprite YearGate(float width) => Cached($"gate_{width}", () =>
    {
        // Only the width follows the argument. The height is fixed at 48, with bar, glow and clock
        // all centred on y 24, so a wider gate has a longer bar and the same clock.
        var w = (int)(width * 32);
        const int h = 48;
        var p = new ShapePainter(w, h);
        // The sine varies the bar's alpha between 0.25 and 0.85 along x, which gives bands of
        // shine. The thin cream line painted over it keeps the bar readable where the gold is
        // faint.
        p.Fill(Sdf.RoundedBox(0, 18, w, 12, 6), q => Palette.Gold.WithAlpha(0.55f + 0.3f * MathF.Sin(q.X * 0.08f)));
        p.Fill(Sdf.RoundedBox(0, 22, w, 4, 2), Palette.Cream.WithAlpha(0.9f));
        var c = new Vector2(w / 2f, 24);
        Glow(p, c.X, c.Y, 24, Palette.Gold.WithAlpha(0.8f));
        p.FillOutlined(Sdf.Circle(c, 18), Palette.Cream, Palette.Ink, 3f);
        // The hands are bars that overlap at the centre: this one reaches 13 up and the next 9.5
        // to the right, so the clock shows three.
        p.Fill(Sdf.RoundedBox(c.X - 1.5f, c.Y - 13, 3, 14, 1.5f), Palette.Ink);
        p.Fill(Sdf.RoundedBox(c.X - 1.5f, c.Y - 1.5f, 11, 3, 1.5f), Palette.Ink);
        // Twelve dots, 30 degrees apart, on a circle of radius 14.5 inside the face of radius 18.
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            p.Fill(Sdf.Circle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 14.5f, 1.3f), Palette.Ink);
        }
        return new Sprite(p.ToTexture("year_gate"), 32f);
    });

    /// <summary>A chunky arrow for the steering buttons, pointing right turned by <paramref name="turns"/> quarter turns anticlockwise.</summary>
    public static Sprite Arrow(int turns) => Cached($"arrow_{turns}", () =>
    {
        // The arrow is laid out pointing right and its points are turned about the canvas centre
        // (48, 48), so it stays in the picture at each turn. The gradient is applied after
        // turning, so the light end is at the top whichever way the arrow points.
        const int size = 96;
        var p = new ShapePainter(size, size);
        var pts = new[] { V(18, 38), V(50, 38), V(50, 18), V(82, 48), V(50, 78), V(50, 58), V(18, 58) };
        var c = new Vector2(48, 48);
        var turned = pts.Select(q =>
        {
            var d = q - c;
            // The double remainder brings any turn count into 0 to 3, also negative ones: -1
            // becomes 3 and 5 becomes 1. Each step maps (dx, dy) to (dy, -dx), so the tip at (34,
            // 0) from the centre goes to (0, -34), straight up. The cache key holds the raw count,
            // so 0 and 4 are stored as two sprites with equal pixels.
            for (var i = 0; i < (turns % 4 + 4) % 4; i++) d = new Vector2(d.Y, -d.X);
            return c + d;
        }).ToArray();
        p.FillOutlined(Sdf.Polygon(turned), ShapePainter.Vertical(Palette.Cream, Palette.Gold, 18, 78), Palette.Ink, 4f);
        return new Sprite(p.ToTexture($"arrow_{turns}"), 96f);
    });

    /// <summary>A twinkle for the bounce sparkle and the win screen.</summary>
    public static Sprite Sparkle() => Cached("sparkle", () =>
    {
        // 48 pixels at 48 per unit make the twinkle one unit wide. The glow's radius of 24 reaches
        // the canvas edges just as its alpha runs out, so no square border shows.
        const int size = 48;
        var p = new ShapePainter(size, size);
        Glow(p, 24, 24, 24, Palette.Gold.WithAlpha(0.7f));
        p.Fill(Sdf.Star(new Vector2(24, 25), 20, 6, 4), Palette.Cream);
        return new Sprite(p.ToTexture("sparkle"), 48f);
    });

    // ------------------------------------------------------------------ backdrops

    /// <summary>The seven eras of the climb, from the bottom of the tower to its top.</summary>
    public const int EraCount = 7;

    /// <summary>The backdrop of era <paramref name="era"/> (0 = 800 … 6 = 2015), a 16:9 picture.</summary>
    public static Sprite Backdrop(int era, float widthUnits) => Cached($"backdrop_{era}_{widthUnits}", () =>
    {
        // The pixels depend only on the era; widthUnits sets the scale, 480 / widthUnits pixels
        // per unit, so the sprite comes out that many units wide and 9/16 of that high. It must be
        // above zero. Any era outside 0 to 5 paints the last scene.
        var p = new ShapePainter(BackdropWidth, BackdropHeight);
        switch (era)
        {
            case 0: Scriptorium(p); break;
            case 1: MedievalTown(p); break;
            case 2: Exploration(p); break;
            case 3: Steam(p); break;
            case 4: Railway(p); break;
            case 5: Computers(p); break;
            default: Today(p); break;
        }
        return new Sprite(p.ToTexture($"backdrop_{era}"), BackdropWidth / widthUnits);
    });

    /// <summary>
    /// Fills the whole canvas and 2 pixels beyond, so no edge of the box shows. It has to be the
    /// first call in a scene, because it covers whatever was painted before.
    /// </summary>
    private static void Sky(ShapePainter p, Color top, Color bottom) =>
        p.Fill(Sdf.RoundedBox(-2, -2, BackdropWidth + 4, BackdropHeight + 4, 0), ShapePainter.Vertical(top, bottom, 0, BackdropHeight));

    private static void Hills(ShapePainter p, float baseY, float amplitude, float wavelength, float phase, Color c)
    {
        // The outline starts below the bottom left corner, follows the ridge in steps of 8 pixels
        // and ends below the bottom right, so everything under the ridge is filled. The two sine
        // weights add up to 1, which keeps the ridge within amplitude of baseY: a base of 170 and
        // an amplitude of 18 stay between 152 and 188.
        var pts = new List<Vector2> { V(-4, BackdropHeight + 4) };
        for (var x = -4f; x <= BackdropWidth + 4; x += 8)
            pts.Add(V(x, baseY - amplitude * (0.6f * MathF.Sin(x / wavelength + phase) + 0.4f * MathF.Sin(x / (wavelength * 0.43f) + phase * 2))));
        pts.Add(V(BackdropWidth + 4, BackdropHeight + 4));
        Poly(p, c, pts.ToArray());
    }

    /// <summary>
    /// Three discs give the bumps and the box fills the gaps between them and flattens the base.
    /// The cloud reaches 1.6 sizes to the left of x and 1.7 to the right, so a size of 14 takes
    /// about 46 pixels in width.
    /// </summary>
    private static void Cloud(ShapePainter p, float x, float y, float size, Color c)
    {
        Disc(p, x, y, size, c);
        Disc(p, x + size * 0.9f, y + size * 0.2f, size * 0.8f, c);
        Disc(p, x - size * 0.9f, y + size * 0.25f, size * 0.7f, c);
        Box(p, x - size * 1.5f, y, size * 3.2f, size * 0.9f, size * 0.45f, c);
    }

    /// <summary>800: a monastery's writing room: stone arches, candles, a desk with an open book, shelves of scrolls.</summary>
    private static void Scriptorium(ShapePainter p)
    {
        var stone = Color.Hex("#8c6e58");
        Sky(p, Palette.Shade(stone, -0.25f), Palette.Shade(stone, -0.55f));
        // Stone blocks.
        for (var row = 0; row < 12; row++)
            for (var col = -1; col < 14; col++)
            {
                // Odd rows are shifted by half a block, and column -1 fills the gap this leaves at
                // the left edge. Blocks are 38 by 22 on a 40 by 24 pitch, so the darker background
                // shows through as 2-pixel joints.
                var x = col * 40 + (row % 2) * 20;
                // A fixed pattern instead of random numbers varies the blocks, so the picture is
                // the same on each run. The shade is negative throughout, from -0.33 to -0.105.
                // The darkest is row 0, column -1, where the remainder of a negative number is
                // itself negative: -17 % 7 = -3.
                var shade = ((row * 31 + col * 17) % 7 - 3) * 0.025f - 0.18f;
                Box(p, x + 1, row * 24 + 1, 38, 22, 3, Palette.Shade(stone, shade));
            }
        // Three round-topped windows with sky and light falling in.
        foreach (var cx in new[] { 90f, 240f, 390f })
        {
            // The circle's radius is half the box width and its centre lies on the box's top edge,
            // so the sides run into the arch without a step. The same outline grown by 8 is
            // painted first and remains visible as the stone frame.
            var win = Sdf.Union(Sdf.RoundedBox(cx - 34, 70, 68, 90, 0), Sdf.Circle(V(cx, 70), 34));
            p.Fill(Sdf.Grow(win, 8), Palette.Shade(stone, 0.15f), new RectangleF(cx - 50, 20, 100, 150));
            p.Fill(win, ShapePainter.Vertical(Palette.Sky, Palette.Shade(Palette.Sky, 0.5f), 36, 160), new RectangleF(cx - 40, 30, 80, 135));
            p.Fill(Sdf.RoundedBox(cx - 2, 36, 4, 124, 0), Palette.Shade(stone, -0.4f), new RectangleF(cx - 4, 34, 8, 128));
            p.Fill(Sdf.RoundedBox(cx - 34, 100, 68, 4, 0), Palette.Shade(stone, -0.4f), new RectangleF(cx - 36, 98, 72, 8));
            // A faint beam slants from the sill down to the right. The floor is painted later and
            // covers it from y 215, so only the part on the wall is seen.
            Poly(p, Palette.Gold.WithAlpha(0.12f), V(cx - 34, 160), V(cx + 34, 160), V(cx + 80, 270), V(cx - 10, 270));
        }
        // Floor.
        BoxGradient(p, -2, 215, BackdropWidth + 4, 60, 0, Palette.Shade(Palette.Wood, -0.2f), Palette.Shade(Palette.Wood, -0.55f));
        // Shelves with books and scrolls between the windows.
        foreach (var sx in new[] { 145f, 295f })
        {
            Box(p, sx, 120, 40, 95, 3, Palette.Shade(Palette.Wood, -0.35f));
            for (var shelf = 0; shelf < 3; shelf++)
            {
                var y = 128 + shelf * 30;
                for (var b = 0; b < 4; b++)
                {
                    var colors = new[] { Palette.Berry, Palette.Teal, Palette.Honey, Palette.Terracotta };
                    // Odd books start 3 pixels lower and are 3 shorter, so all of them stand on
                    // the board at y + 22. Adding the shelf number shifts the colours by one place
                    // on each shelf, so no colour forms a column.
                    Box(p, sx + 4 + b * 8.5f, y + (b % 2) * 3, 7, 22 - (b % 2) * 3, 1.5f, Palette.Shade(colors[(b + shelf) % 4], -0.15f));
                }
                Box(p, sx + 2, y + 22, 36, 4, 1, Palette.Shade(Palette.Wood, -0.1f));
            }
        }
        // The writing desk with an open book, an inkpot and a quill.
        Poly(p, Palette.Shade(Palette.Wood, -0.05f), V(190, 196), V(290, 196), V(300, 210), V(180, 210));
        Box(p, 190, 208, 8, 40, 2, Palette.Shade(Palette.Wood, -0.3f));
        Box(p, 282, 208, 8, 40, 2, Palette.Shade(Palette.Wood, -0.3f));
        // The two pages share the edge from (240, 190) to (240, 200), which forms the spine; their
        // outer corners lie 4 higher, so the book seems to open towards the viewer.
        Poly(p, Palette.Parchment, V(205, 186), V(240, 190), V(240, 200), V(203, 198));
        Poly(p, Palette.Cream, V(240, 190), V(275, 186), V(277, 198), V(240, 200));
        for (var i = 0; i < 4; i++)
        {
            Box(p, 210, 190 + i * 2.2f, 24, 0.9f, 0.4f, Palette.Ink.WithAlpha(0.5f));
            Box(p, 246, 190 + i * 2.2f, 24, 0.9f, 0.4f, Palette.Ink.WithAlpha(0.5f));
        }
        Disc(p, 214, 188, 2.5f, Palette.Berry);
        Box(p, 281, 184, 8, 10, 2, Palette.Ink);
        Poly(p, Palette.Cream, V(285, 184), V(300, 160), V(303, 162), V(287, 185));
        // Candles with warm glow.
        foreach (var (x, y) in new[] { (40f, 190f), (440f, 190f), (200f, 180f) })
        {
            // The glow goes first so that candle and flame stay crisp on top of it. The holder
            // ends at y + 16, which puts the third candle, with y 180, exactly on the desk's upper
            // edge at 196.
            Glow(p, x, y - 14, 40, Palette.Gold.WithAlpha(0.45f));
            Box(p, x - 4, y - 10, 8, 24, 2, Palette.Cream);
            p.Fill(Sdf.Ellipse(V(x, y - 15), V(3, 6)), Palette.Honey, new RectangleF(x - 6, y - 24, 12, 18));
            Box(p, x - 10, y + 12, 20, 4, 2, Palette.Shade(Palette.Honey, -0.4f));
        }
    }

    /// <summary>1300: a town at dawn: timber-framed houses with red roofs, a church spire, a castle on the hill.</summary>
    private static void MedievalTown(ShapePainter p)
    {
        Sky(p, Color.Hex("#8fc8e8"), Color.Hex("#f6d9b0"));
        Disc(p, 400, 60, 22, Palette.Cream.WithAlpha(0.9f));
        Glow(p, 400, 60, 60, Palette.Gold.WithAlpha(0.35f));
        Cloud(p, 90, 50, 14, Color.White.WithAlpha(0.8f));
        Cloud(p, 280, 36, 11, Color.White.WithAlpha(0.7f));
        Hills(p, 170, 18, 60, 0.5f, Palette.Shade(Palette.Leaf, 0.15f));
        // Castle on the hill.
        Box(p, 330, 104, 70, 52, 0, Palette.Shade(Palette.Stone, 0.1f));
        foreach (var x in new[] { 322f, 392f })
        {
            Box(p, x, 88, 18, 68, 0, Palette.Stone);
            Poly(p, Palette.Brick, V(x - 3, 88), V(x + 21, 88), V(x + 9, 66));
        }
        // The merlons are 7 wide on a pitch of 12, leaving gaps of 5. They end at y 105, one pixel
        // inside the wall that starts at 104, and share its colour, so no seam appears.
        for (var x = 334f; x < 396; x += 12) Box(p, x, 98, 7, 7, 0, Palette.Shade(Palette.Stone, 0.1f));
        Box(p, 358, 132, 14, 24, 7, Palette.Shade(Palette.Wood, -0.4f));
        Hills(p, 196, 10, 40, 2.1f, Palette.Moss);
        // Church with a spire.
        Box(p, 60, 120, 44, 90, 0, Palette.Mortar);
        Poly(p, Palette.Shade(Palette.StoneDark, -0.2f), V(54, 122), V(110, 122), V(82, 40));
        Box(p, 79, 30, 6, 14, 1, Palette.Gold);
        Box(p, 75, 35, 14, 4, 1, Palette.Gold);
        Disc(p, 82, 150, 9, Palette.Sky);
        // A row of timber-framed houses.
        var walls = new[] { Palette.Cream, Palette.Sand, Palette.Parchment, Palette.Mortar };
        for (var i = 0; i < 8; i++)
        {
            var x = 120 + i * 44f;
            if (x > 300 && x < 330) continue;
            // The heights cycle through 56, 66 and 76 by house number, while wall colours repeat
            // every four and roofs every two, so neighbours differ.
            var h = 56 + (i * 13 % 3) * 10;
            var top = 226 - h;
            // The wall runs 50 pixels past the base line at 226, and the street painted later from
            // y 232 hides the excess, so no house seems to float whatever its height.
            Box(p, x, top, 40, h + 50, 0, walls[i % 4]);
            Poly(p, i % 2 == 0 ? Palette.Terracotta : Palette.Brick, V(x - 4, top + 2), V(x + 44, top + 2), V(x + 20, top - 26));
            foreach (var bx in new[] { x, x + 18, x + 36 }) Box(p, bx, top, 4, h + 10, 0, Palette.Shade(Palette.Wood, -0.35f));
            Box(p, x, top + h / 2f, 40, 4, 0, Palette.Shade(Palette.Wood, -0.35f));
            Box(p, x + 6, top + 10, 9, 11, 2, Palette.Shade(Palette.Honey, 0.2f));
            Box(p, x + 24, top + 10, 9, 11, 2, Palette.Shade(Palette.Honey, 0.2f));
        }
        // Cobbled street and bunting.
        BoxGradient(p, -2, 232, BackdropWidth + 4, 45, 0, Palette.StoneDark, Palette.Shade(Palette.StoneDark, -0.4f));
        // x / 14 is a whole number, the index of the cobble. Its remainders by 2 and by 3 shift
        // the stone sideways and choose one of the rows at y 244, 252 and 260, which breaks up the
        // grid.
        for (var x = 0; x < BackdropWidth; x += 14) Disc(p, x + (x / 14 % 2) * 7, 244 + (x / 14 % 3) * 8, 4, Palette.Shade(Palette.Stone, -0.1f));
        for (var i = 0; i < 16; i++)
        {
            var x = 130 + i * 20f;
            // Sixteen steps of 0.39 make nearly one full sine wave, so the line of flags rises and
            // sags by 10 pixels around y 112.
            var y = 112 + 10 * MathF.Sin(i * 0.39f);
            Poly(p, i % 3 == 0 ? Palette.Berry : i % 3 == 1 ? Palette.Gold : Palette.Teal, V(x, y), V(x + 14, y + 1), V(x + 7, y + 14));
        }
    }

    /// <summary>1520: the age of exploration: a galleon on a golden sea, gulls, a far island.</summary>
    private static void Exploration(ShapePainter p)
    {
        Sky(p, Color.Hex("#f6a96b"), Color.Hex("#ffe2a8"));
        Disc(p, 330, 150, 38, Palette.Gold);
        Glow(p, 330, 150, 110, Palette.Gold.WithAlpha(0.4f));
        Cloud(p, 80, 60, 16, Palette.Rose.WithAlpha(0.6f));
        Cloud(p, 420, 40, 12, Palette.Rose.WithAlpha(0.5f));
        Poly(p, Palette.Shade(Palette.Moss, -0.2f), V(20, 172), V(60, 150), V(90, 158), V(130, 172));
        Box(p, 70, 128, 3, 26, 1, Palette.Shade(Palette.Wood, -0.4f));
        Disc(p, 71, 128, 9, Palette.Shade(Palette.Pine, 0.1f));
        // The sea has to come after the sun and the island. Its top edge at y 170 cuts off the
        // lowest 18 pixels of the sun, which reaches down to 188, and the foot of the island, so
        // both seem to stand at the horizon.
        BoxGradient(p, -2, 170, BackdropWidth + 4, 105, 0, Color.Hex("#3a8fb5"), Color.Hex("#1c4e74"));
        for (var row = 0; row < 8; row++)
            for (var x = (row % 2) * 20f; x < BackdropWidth; x += 40)
                Box(p, x, 180 + row * 12, 22, 2.5f, 1.2f, Palette.Shade(Palette.Sky, 0.3f).WithAlpha(0.6f));
        // The sun's reflection is centred below it on x 330 and widens from 60 to 100 pixels
        // towards the viewer.
        Poly(p, Palette.Gold.WithAlpha(0.5f), V(300, 170), V(360, 170), V(380, 275), V(280, 275));
        // The galleon.
        Poly(p, Palette.Shade(Palette.Wood, -0.1f), V(120, 196), V(300, 196), V(280, 226), V(140, 226));
        Box(p, 262, 180, 40, 18, 2, Palette.Shade(Palette.Wood, -0.05f));
        Box(p, 120, 184, 30, 14, 2, Palette.Shade(Palette.Wood, -0.05f));
        Box(p, 140, 204, 140, 4, 1, Palette.Gold);
        for (var x = 150f; x < 270; x += 22) Disc(p, x, 215, 3.5f, Palette.Ink);
        foreach (var (x, top, wide) in new[] { (170f, 70f, 46f), (225f, 50f, 54f), (275f, 92f, 36f) })
        {
            // The length is worked out from the sail's top so that each mast ends at the deck
            // line, y 196: with top 70 it runs from 60 to 196.
            Box(p, x - 2, top - 10, 4, 196 - top + 10, 1, Palette.Shade(Palette.Wood, -0.45f));
            // The upper sail widens by 4 on each side towards its foot, and the lower one starts
            // narrower 8 pixels below it, so a strip of mast shows between them.
            Poly(p, Palette.Cream, V(x - wide / 2, top), V(x + wide / 2, top), V(x + wide / 2 + 4, top + 50), V(x - wide / 2 - 4, top + 50));
            Poly(p, Palette.Parchment, V(x - wide / 2 + 4, top + 58), V(x + wide / 2 - 4, top + 58), V(x + wide / 2, top + 92), V(x - wide / 2, top + 92));
            Box(p, x - 2.5f, top + 12, 5, 26, 0, Palette.Berry);
            Box(p, x - 13, top + 22, 26, 5, 0, Palette.Berry);
            Poly(p, Palette.Berry, V(x, top - 12), V(x + 14, top - 8), V(x, top - 4));
        }
        // Gulls.
        foreach (var (x, y) in new[] { (360f, 80f), (390f, 96f), (410f, 70f) })
        {
            // The two wings mirror each other about x and meet at (x, y + 2), so a gull can be
            // moved by changing its one pair of numbers.
            Poly(p, Palette.Ink, V(x - 10, y - 4), V(x, y + 2), V(x - 1, y + 4), V(x - 10, y - 1));
            Poly(p, Palette.Ink, V(x + 10, y - 4), V(x, y + 2), V(x + 1, y + 4), V(x + 10, y - 1));
        }
    }

    /// <summary>1769: the age of steam: brick mills with tall chimneys and smoke, a beam engine's big wheel.</summary>
    private static void Steam(ShapePainter p)
    {
        Sky(p, Color.Hex("#c9a98a"), Color.Hex("#f2cf9a"));
        foreach (var (x, y, s) in new[] { (90f, 40f, 20f), (130f, 28f, 16f), (330f, 50f, 24f), (380f, 30f, 18f), (250f, 60f, 14f) })
            Cloud(p, x, y, s, Palette.Shade(Palette.Stone, 0.35f).WithAlpha(0.85f));
        Hills(p, 190, 12, 50, 1.3f, Palette.Shade(Palette.Moss, 0.1f));
        // Mills.
        foreach (var (x, w, h) in new[] { (30f, 120f, 90f), (260f, 150f, 110f) })
        {
            Box(p, x, 230 - h, w, h + 40, 0, Palette.Brick);
            Poly(p, Palette.Shade(Palette.Brick, -0.35f), V(x - 6, 232 - h), V(x + w + 6, 232 - h), V(x + w / 2, 200 - h));
            // The column count follows from the width, 4 for the mill of 120 and 5 for the one of
            // 150, so the last window stays inside the wall. Only the even columns of the middle
            // row are lit.
            for (var row = 0; row < 3; row++)
                for (var col = 0; col < (int)(w / 26); col++)
                    Box(p, x + 10 + col * 26, 245 - h + row * 30, 14, 18, 2, row == 1 && col % 2 == 0 ? Palette.Gold : Palette.Shade(Palette.Sky, -0.2f));
        }
        foreach (var (x, top) in new[] { (120f, 40f), (300f, 20f), (380f, 50f) })
        {
            Box(p, x, top, 18, 200 - top, 0, Palette.Shade(Palette.Brick, -0.2f));
            Box(p, x - 3, top, 24, 8, 2, Palette.Shade(Palette.Brick, -0.45f));
            // Each puff lies 12 farther right and 8 higher than the last, and is 3 larger and a
            // little paler, so the smoke seems to drift and thin out.
            for (var i = 0; i < 4; i++) Disc(p, x + 9 + i * 12, top - 10 - i * 8, 9 + i * 3, Palette.Shade(Palette.StoneDark, 0.2f + i * 0.1f).WithAlpha(0.8f));
        }
        // The beam engine's flywheel.
        var c = V(200, 190);
        p.Fill(Sdf.Ring(c, 34, 7), Palette.Shade(Palette.StoneDark, -0.45f), new RectangleF(160, 150, 80, 80));
        for (var i = 0; i < 6; i++)
        {
            // Six spokes, 60 degrees apart, run from the centre to 33 pixels out, where they meet
            // the rim. n gives each a width of 4.4. The hub is painted afterwards to cover the
            // place where they cross.
            var a = i * MathF.PI / 3;
            var d = V(MathF.Cos(a), MathF.Sin(a));
            var n = V(-d.Y, d.X) * 2.2f;
            Poly(p, Palette.Shade(Palette.StoneDark, -0.45f), c + n, c + d * 33 + n, c + d * 33 - n, c - n);
        }
        Disc(p, c.X, c.Y, 7, Palette.Honey);
        BoxGradient(p, -2, 232, BackdropWidth + 4, 45, 0, Palette.Shade(Palette.Wood, -0.3f), Palette.Shade(Palette.Wood, -0.6f));
    }

    /// <summary>1840: railways: green hills, a stone viaduct and a steam train with its carriages.</summary>
    private static void Railway(ShapePainter p)
    {
        Sky(p, Color.Hex("#7fc4ec"), Color.Hex("#d9f0f7"));
        Cloud(p, 70, 46, 16, Color.White.WithAlpha(0.9f));
        Cloud(p, 250, 30, 13, Color.White.WithAlpha(0.85f));
        Cloud(p, 420, 60, 15, Color.White.WithAlpha(0.9f));
        Hills(p, 150, 22, 70, 0.2f, Palette.Shade(Palette.Leaf, 0.25f));
        Hills(p, 205, 16, 45, 1.7f, Palette.Leaf);
        // Viaduct.
        Box(p, -2, 150, BackdropWidth + 4, 14, 0, Palette.Shade(Palette.Stone, 0.05f));
        for (var x = -20f; x < BackdropWidth; x += 60)
        {
            // Each arch is cut out of a block 60 wide: a circle of radius 20 on top of an opening
            // 40 wide. The opening reaches y 256, below the block's end at 250, so no sill is
            // left, and the hills show through. The 10 pixels left on either side join with the
            // next block into a pier of 20.
            var arch = Sdf.Subtract(Sdf.RoundedBox(x, 160, 60, 90, 0), Sdf.Union(Sdf.Circle(V(x + 30, 196), 20), Sdf.RoundedBox(x + 10, 196, 40, 60, 0)));
            p.Fill(arch, Palette.Shade(Palette.Stone, -0.05f), new RectangleF(x - 2, 158, 64, 94));
        }
        // The train: engine, tender and three carriages.
        Box(p, 60, 122, 70, 28, 4, Palette.Pine);
        Box(p, 100, 100, 30, 24, 3, Palette.Shade(Palette.Pine, 0.1f));
        Box(p, 68, 104, 12, 20, 2, Palette.Ink);
        Box(p, 66, 98, 16, 6, 2, Palette.Ink);
        // The engine's front is at the left, so the smoke trails away from the funnel to the left
        // and up, growing by 3 and losing 0.12 of alpha per puff.
        for (var i = 0; i < 4; i++) Disc(p, 74 - i * 16, 88 - i * 10, 8 + i * 3, Color.White.WithAlpha(0.85f - i * 0.12f));
        Poly(p, Palette.Berry, V(46, 150), V(60, 136), V(60, 150));
        Box(p, 134, 126, 34, 24, 3, Palette.Shade(Palette.Wood, -0.2f));
        for (var i = 0; i < 3; i++)
        {
            // Carriages are 58 wide on a pitch of 62. Their roofs are 62 wide and start 2 earlier,
            // so neighbouring roofs touch while the bodies keep a gap of 4.
            var x = 172 + i * 62f;
            Box(p, x, 112, 58, 38, 5, i % 2 == 0 ? Palette.Berry : Palette.Water);
            Box(p, x - 2, 108, 62, 6, 3, Palette.Shade(Palette.StoneDark, -0.3f));
            for (var wx = 0; wx < 3; wx++) Box(p, x + 6 + wx * 17, 118, 12, 12, 2, Palette.Cream);
        }
        // The wheels come last so that they cover the lower edges of the whole train. They run
        // from x 70 to 356 in one even row, so moving a carriage means checking this range too.
        for (var x = 70f; x < 360; x += 22) Disc(p, x, 150, 6, Palette.Ink);
    }

    /// <summary>1970: the computer room: cabinets with spinning tape reels, blinking lights and a round-screened terminal.</summary>
    private static void Computers(ShapePainter p)
    {
        Sky(p, Color.Hex("#4c8b83"), Color.Hex("#2e5d58"));
        for (var x = 0; x < BackdropWidth; x += 40) Box(p, x, -2, 2, 210, 0, Palette.Shade(Palette.Teal, -0.45f).WithAlpha(0.4f));
        BoxGradient(p, -2, 206, BackdropWidth + 4, 70, 0, Color.Hex("#c7733b"), Color.Hex("#7c3f1d"));
        for (var x = 0; x < BackdropWidth; x += 48) Box(p, x, 206, 2, 70, 0, Palette.Shade(Palette.Wood, -0.3f).WithAlpha(0.5f));
        for (var i = 0; i < 5; i++)
        {
            var x = 14 + i * 94f;
            // The third place, at x 202, stays empty for the desk and terminal, which take up x
            // 190 to 290.
            if (i == 2) continue;
            BoxGradient(p, x, 70, 76, 140, 4, Palette.Cream, Palette.Shade(Palette.Sand, -0.1f));
            Box(p, x + 6, 78, 64, 66, 3, Palette.Shade(Palette.Ink, 0.1f));
            foreach (var cy in new[] { 96f, 128f })
                foreach (var cx in new[] { x + 22, x + 54 })
                {
                    p.Fill(Sdf.Ring(V(cx, cy), 10, 5), Palette.Shade(Palette.StoneDark, 0.2f), new RectangleF(cx - 14, cy - 14, 28, 28));
                    Disc(p, cx, cy, 3, Palette.Stone);
                }
            for (var r = 0; r < 3; r++)
                for (var l = 0; l < 6; l++)
                {
                    // The lamp pattern is computed, not random, so it is the same each time. The
                    // first row of the first cabinet gives 0, 1, 2, 3, 0, 1: red, gold, green,
                    // unlit, red, gold.
                    var lit = (i * 7 + r * 3 + l * 5) % 4;
                    var c = lit == 0 ? Palette.Berry : lit == 1 ? Palette.Gold : lit == 2 ? Palette.Leaf : Palette.Shade(Palette.Stone, -0.3f);
                    Disc(p, x + 12 + l * 10.5f, 156 + r * 12, 3, c);
                }
        }
        // The terminal on a desk, its round screen glowing green.
        Box(p, 190, 160, 100, 12, 3, Palette.Shade(Palette.Wood, -0.1f));
        Box(p, 198, 172, 8, 36, 2, Palette.Shade(Palette.Wood, -0.4f));
        Box(p, 274, 172, 8, 36, 2, Palette.Shade(Palette.Wood, -0.4f));
        BoxGradient(p, 204, 96, 72, 64, 10, Palette.Sand, Palette.Shade(Palette.Sand, -0.25f));
        // The glow goes between the case and the screen: it tints the case and the wall around it,
        // and the dark screen painted next stays clear of it.
        Glow(p, 240, 126, 46, Palette.Leaf.WithAlpha(0.35f));
        Box(p, 212, 104, 56, 44, 12, Color.Hex("#12331e"));
        // The remainder gives the lines uneven lengths of 20, 33, 22 and 35, like typed text. It
        // stays below 24, so a line ends before x 262, inside the screen's edge at 268.
        for (var l = 0; l < 4; l++) Box(p, 218, 112 + l * 8, 20 + (l * 13 % 24), 3, 1, Palette.Leaf);
        Box(p, 208, 150, 64, 8, 3, Palette.Shade(Palette.Sand, -0.35f));
    }

    /// <summary>2015: today: a city of glass towers, wind turbines on the hill and a satellite overhead.</summary>
    private static void Today(ShapePainter p)
    {
        Sky(p, Color.Hex("#3d86d8"), Color.Hex("#bfe6ff"));
        Cloud(p, 100, 50, 14, Color.White.WithAlpha(0.85f));
        Cloud(p, 360, 36, 18, Color.White.WithAlpha(0.85f));
        // A satellite.
        Box(p, 270, 40, 16, 12, 2, Palette.Stone);
        Box(p, 246, 43, 22, 6, 1, Palette.Water);
        Box(p, 288, 43, 22, 6, 1, Palette.Water);
        Hills(p, 180, 14, 55, 0.8f, Palette.Shade(Palette.Leaf, 0.2f));
        foreach (var (x, y) in new[] { (40f, 150f), (420f, 160f), (460f, 150f) })
        {
            Box(p, x - 1.5f, y, 3, 40, 1, Palette.Cream);
            for (var i = 0; i < 3; i++)
            {
                // Three blades stand 120 degrees apart, and the added 0.4 keeps them from lining
                // up with the mast. Each is a triangle with its base across the hub and its tip 22
                // pixels out.
                var a = i * 2 * MathF.PI / 3 + 0.4f;
                var d = V(MathF.Cos(a), MathF.Sin(a));
                var n = V(-d.Y, d.X) * 1.6f;
                Poly(p, Palette.Cream, V(x, y) + n, V(x, y) + d * 22 + n * 0.3f, V(x, y) - n);
            }
            Disc(p, x, y, 2.5f, Palette.Stone);
        }
        // Glass towers with lit windows.
        var towers = new[] { (70f, 60f, 110f), (140f, 44f, 150f), (190f, 56f, 90f), (252f, 40f, 170f), (298f, 64f, 120f), (368f, 46f, 140f) };
        for (var t = 0; t < towers.Length; t++)
        {
            var (x, w, h) = towers[t];
            // The tower's height is measured up from y 232, and its body runs 40 farther down,
            // where the park painted later from y 228 hides it.
            var top = 232 - h;
            var glass = t % 2 == 0 ? Color.Hex("#5aa3c9") : Color.Hex("#7fb8d6");
            BoxGradient(p, x, top, w, h + 40, 2, Palette.Shade(glass, 0.2f), Palette.Shade(glass, -0.3f));
            // Windows along a row share one colour: x grows by 10, which adds 30 to the sum and
            // leaves its remainder by 5 unchanged. A row lower adds 12, so every fifth row is
            // gold. On the first tower these are the rows at y 130 and 190.
            for (var wy = top + 8; wy < 228; wy += 12)
                for (var wx = x + 5; wx < x + w - 6; wx += 10)
                    Box(p, wx, wy, 6, 7, 1, ((int)(wx * 3 + wy) % 5 == 0) ? Palette.Gold.WithAlpha(0.9f) : Color.White.WithAlpha(0.35f));
            // The index 3 belongs to the tallest tower, with height 170, so reordering the table
            // moves the mast to another roof.
            if (t == 3) Box(p, x + w / 2 - 1.5f, top - 24, 3, 24, 1, Palette.StoneDark);
        }
        // A park with round trees along the road.
        BoxGradient(p, -2, 228, BackdropWidth + 4, 48, 0, Palette.Leaf, Palette.Moss);
        // The trees are painted over the park's edge, and each crown comes after its trunk to
        // cover the trunk's top end.
        for (var x = 12f; x < BackdropWidth; x += 58)
        {
            Box(p, x + 8, 222, 4, 14, 1, Palette.Shade(Palette.Wood, -0.2f));
            Disc(p, x + 10, 216, 12, Palette.Shade(Palette.Leaf, -0.15f));
        }
        Box(p, -2, 250, BackdropWidth + 4, 14, 0, Palette.Shade(Palette.StoneDark, -0.3f));
        // The dashes are 14 long on a pitch of 30 and lie at y 256 to 258, the middle of the road
        // that runs from 250 to 264.
        for (var x = 0; x < BackdropWidth; x += 30) Box(p, x, 256, 14, 2, 1, Palette.Cream);
    }
}
