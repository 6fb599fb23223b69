using System.Numerics;

using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;

namespace Quillmere.Services;

/// <summary>
/// Pictures of the shared boxes and controls, painted from shapes in the game's palette: the score bell,
/// the round arrow buttons and the level stars. Same pixels for the same arguments; any thread.
/// </summary>
public static class ServicesArt
{
    /// <summary>A golden bell with a clapper, on a clear square of <paramref name="size"/> pixels.</summary>
    public static Texture2D Bell(int size = 64)
    {
        var p = new ShapePainter(size, size);
        var s = size / 64f;
        Vector2 P(float x, float y) => new(x * s, y * s);
        // Dome and flared skirt as one outline, then the rim and the clapper under it.
        var body = Sdf.Union(
            Sdf.Circle(P(32, 24), 15 * s),
            Sdf.Polygon(new[] { P(17, 24), P(47, 24), P(53, 47), P(11, 47) }));
        var rim = Sdf.RoundedBox(8 * s, 44 * s, 48 * s, 8 * s, 4 * s);
        var knob = Sdf.Circle(P(32, 8), 4 * s);
        var clapper = Sdf.Circle(P(32, 55), 6 * s);
        var outline = Palette.Ink;
        p.FillOutlined(knob, Palette.Honey, outline, 2.5f * s);
        p.FillOutlined(clapper, Palette.Honey, outline, 2.5f * s);
        p.FillOutlined(body, ShapePainter.Vertical(Palette.Shade(Palette.Gold, 0.3f), Palette.Honey, 8 * s, 48 * s), outline, 3f * s);
        p.FillOutlined(rim, Palette.Honey, outline, 2.5f * s);
        p.Fill(Sdf.Ellipse(P(25, 22), new Vector2(3.5f * s, 7 * s)), Color.White.WithAlpha(0.55f));
        return p.ToTexture("bell");
    }

    /// <summary>A round button face with a bold arrow pointing left (or right when <paramref name="right"/>).</summary>
    public static Texture2D ArrowButton(bool right, int size = 128)
    {
        var p = new ShapePainter(size, size);
        var c = new Vector2(size / 2f);
        var r = size / 2f - 1f;
        p.Fill(Sdf.Circle(c + new Vector2(0, size * 0.03f), r * 0.97f), Palette.Shadow);
        p.FillOutlined(Sdf.Circle(c, r * 0.94f), ShapePainter.Vertical(Palette.Shade(Palette.Teal, 0.25f), Palette.Shade(Palette.Teal, -0.2f), 0, size), Palette.Cream, size * 0.045f);
        var u = size / 128f;
        var arrow = Sdf.Union(
            Sdf.Polygon(new[] { new Vector2(30 * u, 64 * u), new Vector2(66 * u, 32 * u), new Vector2(66 * u, 96 * u) }),
            Sdf.RoundedBox(60 * u, 52 * u, 38 * u, 24 * u, 5 * u));
        var rounded = Sdf.Grow(arrow, 3 * u);
        p.Fill(rounded, Palette.Cream);
        if (right) p.FlipHorizontal();
        return p.ToTexture(right ? "arrow_right" : "arrow_left");
    }

    /// <summary>A row of <paramref name="filled"/> gold stars out of <paramref name="count"/>, the rest greyed.</summary>
    public static Texture2D Stars(int filled, int count = 3, int starSize = 40)
    {
        var p = new ShapePainter(starSize * count, starSize);
        for (var i = 0; i < count; i++)
        {
            var centre = new Vector2(starSize * (i + 0.5f), starSize * 0.53f);
            var star = Sdf.Star(centre, starSize * 0.46f, starSize * 0.2f);
            var fill = i < filled ? Palette.Gold : Palette.Mortar;
            p.FillOutlined(star, fill, i < filled ? Palette.Ink : Palette.StoneDark, starSize * 0.06f);
        }
        return p.ToTexture($"stars_{filled}_of_{count}");
    }
}
