using System.Collections.Concurrent;
using System.Numerics;

using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;

namespace Quillmere.Games.RobotBuilder;

/// <summary>
/// The workshop's looks, painted by code: wood, brushed steel and riveted brass for the automatons,
/// floor planks, brick, a foggy London window, and the glowing blueprint material of the places still
/// waiting for their parts. Textures are made once per process (same pixels for the same arguments);
/// every call for a material returns a new one, so a scene may change its own. Any thread.
/// </summary>
public static class RobotArt
{
    public static readonly Color Brass = Color.Hex("#d9a441");
    public static readonly Color Steel = Color.Hex("#a9b6c4");
    public static readonly Color Oak = Color.Hex("#b07a4a");
    public static readonly Color Copper = Color.Hex("#c8773f");
    public static readonly Color Iron = Color.Hex("#4a4e58");
    public static readonly Color Blueprint = Color.Hex("#5aa0e0");
    public static readonly Color EyeGlow = Color.Hex("#ffd35c");

    private static readonly ConcurrentDictionary<string, Texture2D> Cache = new();

    public static Material Wood() => new(Color.White, Cached("wood", () => Grain(64, Oak, 0.16f, 7f)));

    public static Material DarkWood() => new(Color.White, Cached("dark_wood", () => Grain(64, Palette.Shade(Palette.Wood, -0.25f), 0.12f, 5f)));

    public static Material SteelPlate() => new(Color.White, Cached("steel", () => Riveted(64, Steel, Palette.Shade(Steel, -0.35f))));

    public static Material BrassPlate() => new(Color.White, Cached("brass", () => Riveted(64, Brass, Palette.Shade(Brass, -0.4f))))
    {
        Emission = new Color(0.05f, 0.035f, 0f),
    };

    public static Material Metal(Color color, float glow = 0f) => new(color) { Emission = color * new Color(glow, glow, glow) };

    /// <summary>The blues of the places, taken in turn so that neighbouring places stand apart.</summary>
    public static readonly Color[] BlueprintTones = { Blueprint, Color.Hex("#3d7cc2"), Color.Hex("#86bff0") };

    /// <summary>A place on a model still waiting for its part: blue with a soft glow.</summary>
    public static Material Ghost(int tone = 0) => new(BlueprintTones[(tone % BlueprintTones.Length + BlueprintTones.Length) % BlueprintTones.Length])
    {
        Emission = new Color(0.05f, 0.11f, 0.19f),
    };

    /// <summary>An eye: dark glass until the robot comes alive.</summary>
    public static Material Eye() => new(Color.Hex("#2a2233")) { Emission = new Color(0.05f, 0.04f, 0.03f) };

    public static Material Floor() => new(Color.White, Cached("planks", () => TextureKit.Tiled(Planks(64), 64 * 16, 64 * 14, "workshop_floor")));

    public static Material Bricks() => new(Color.Hex("#d8b8a8"), Cached("bricks", () => TextureKit.Tiled(TextureKit.BrickWall(64), 64 * 24, 64 * 6, "workshop_bricks")));

    /// <summary>A window on a foggy London evening: chimneys and a dome against a glowing sky, with glazing bars.</summary>
    public static Material Window() => new(Color.White, Cached("window", () => LondonWindow(128, 160))) { Unlit = true };

    /// <summary>A slatted packing crate with iron corner bands.</summary>
    public static Material Crate() => new(Color.White, Cached("crate", () => CrateSide(64)));

    /// <summary>An arrow icon pointing right, turned a quarter <paramref name="turns"/> times anticlockwise (1 = up).</summary>
    public static Sprite Arrow(int turns) => new(Cached("arrow_" + turns, () =>
    {
        var p = new ShapePainter(64, 64);
        Vector2 Turn(float x, float y)
        {
            var (dx, dy) = (x - 32, y - 32);
            for (var i = 0; i < (turns % 4 + 4) % 4; i++) (dx, dy) = (dy, -dx);
            return new Vector2(32 + dx, 32 + dy);
        }
        var arrow = Sdf.Polygon(new[] { Turn(14, 26), Turn(34, 26), Turn(34, 14), Turn(54, 32), Turn(34, 50), Turn(34, 38), Turn(14, 38) });
        p.FillOutlined(arrow, Palette.Cream, Palette.Ink, 3f);
        return p.ToTexture("robot_arrow");
    }), 64f);

    /// <summary>A round "look again" icon: a circle of arrow with a dot in the middle.</summary>
    public static Sprite CentreIcon() => new(Cached("centre_icon", () =>
    {
        var p = new ShapePainter(64, 64);
        p.Fill(Sdf.Ring(new Vector2(32), 20, 6), Palette.Cream);
        p.Fill(Sdf.Circle(new Vector2(32), 7), Palette.Cream);
        return p.ToTexture("robot_centre");
    }), 64f);

    /// <summary>The pointer of the pad and keys: a cream arrow with its tip at the top left.</summary>
    public static Sprite Pointer() => new(Cached("pointer", () =>
    {
        var p = new ShapePainter(40, 48);
        var arrow = Sdf.Polygon(new[] { new Vector2(3, 3), new Vector2(35, 29), new Vector2(21, 31), new Vector2(29, 45), new Vector2(22, 47), new Vector2(14, 34), new Vector2(3, 43) });
        p.FillOutlined(arrow, Palette.Cream, Palette.Ink, 3f);
        return p.ToTexture("robot_pointer");
    }), 40f, Vector2.Zero);

    /// <summary>The warm glow of a gas lamp's glass.</summary>
    public static Material LampGlow() => new(Color.Hex("#ffcf7a")) { Unlit = true };

    private static Texture2D Cached(string key, Func<Texture2D> make) => Cache.GetOrAdd(key, _ => make());

    private static Texture2D CrateSide(int size)
    {
        var t = Grain(size, Palette.Shade(Oak, 0.05f), 0.14f, 3f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var edge = Math.Min(Math.Min(x, size - 1 - x), Math.Min(y, size - 1 - y));
                var slat = y % (size / 4) < 2;
                var diagonal = Math.Abs(x - y) < 4;
                if (edge < 6) t.SetPixel(x, y, Palette.Shade(RobotArt.Iron, edge < 2 ? -0.3f : 0.1f));
                else if (slat) t.SetPixel(x, y, Palette.Shade(Palette.Wood, -0.45f));
                else if (diagonal) t.SetPixel(x, y, Palette.Shade(Palette.Wood, -0.1f));
            }
        return t;
    }

    private static Texture2D Grain(int size, Color basis, float depth, float rings)
    {
        var t = new Texture2D(size, size, "wood_grain");
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var u = x / (float)size;
                var v = y / (float)size;
                var wave = MathF.Sin((u * rings + 0.35f * MathF.Sin(v * 6.28f * 2f)) * 6.28f);
                var fine = MathF.Sin((u * 41f + v * 3f) * 6.28f) * 0.25f;
                var shade = 1f - depth * (0.5f + 0.5f * wave) - depth * 0.3f * fine;
                t.SetPixel(x, y, Palette.Shade(basis, -(1 - shade)));
            }
        return t;
    }

    private static Texture2D Riveted(int size, Color plate, Color rivet)
    {
        var t = new Texture2D(size, size, "riveted_plate");
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Brushed streaks, a bevelled seam round the edge and a rivet in each corner.
                var streak = 0.04f * MathF.Sin(y * 1.7f + MathF.Sin(x * 0.3f) * 2f);
                var edge = Math.Min(Math.Min(x, size - 1 - x), Math.Min(y, size - 1 - y));
                var c = Palette.Shade(plate, streak + (edge < 2 ? -0.28f : edge < 4 ? 0.12f : 0f));
                foreach (var (rx, ry) in new[] { (8, 8), (size - 9, 8), (8, size - 9), (size - 9, size - 9) })
                {
                    var d = MathF.Sqrt((x - rx) * (x - rx) + (y - ry) * (y - ry));
                    if (d < 3.2f) c = Palette.Shade(rivet, d < 1.6f && x < rx ? 0.45f : 0.1f);
                }
                t.SetPixel(x, y, c);
            }
        return t;
    }

    private static Texture2D Planks(int size)
    {
        var t = new Texture2D(size, size, "floor_planks");
        const int planks = 4;
        var basis = Palette.Shade(Palette.Wood, -0.1f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var plank = x * planks / size;
                var inPlank = x % (size / planks);
                var tone = ((plank * 37) % 5) * 0.03f - 0.06f;
                var grain = 0.05f * MathF.Sin(y * 0.35f + plank * 2.1f + MathF.Sin(y * 0.05f + plank) * 3f);
                var seam = inPlank < 2 ? -0.45f : 0f;
                var joint = (y + plank * 41) % size < 2 ? -0.35f : 0f;
                t.SetPixel(x, y, Palette.Shade(basis, tone + grain + seam + joint));
            }
        return t;
    }

    private static Texture2D LondonWindow(int width, int height)
    {
        var t = new Texture2D(width, height, "london_window");
        var skyTop = Color.Hex("#f3c58a");
        var skyLow = Color.Hex("#9fa7b8");
        var city = Color.Hex("#3b3646");
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var v = y / (float)height;
                var c = Color.Lerp(skyTop, skyLow, v);
                // Rooftops with chimneys, and the dome of a cathedral on the left.
                var roof = 0.72f + 0.04f * MathF.Sin(x * 0.21f) + ((x / 9) % 3 == 0 ? -0.08f : 0f);
                var domeX = (x - width * 0.3f) / (width * 0.14f);
                var dome = domeX * domeX < 1 ? 0.6f - 0.12f * MathF.Sqrt(1 - domeX * domeX) : 1f;
                if (Math.Abs(x - width * 0.3f) < 2 && v > 0.44f) dome = Math.Min(dome, 0.44f);
                if (v > Math.Min(roof, dome)) c = Color.Lerp(city, skyLow, 0.25f * (1 - v));
                // Fog over the roofs.
                c = Color.Lerp(c, skyLow, Math.Clamp((v - 0.55f) * 1.6f, 0, 0.45f));
                // Glazing bars and the frame.
                var bar = Math.Abs(x - width / 2) < 3 || Math.Abs(y - height / 2) < 3 || x < 6 || y < 6 || x >= width - 6 || y >= height - 6;
                if (bar) c = Color.Hex("#4a3426");
                t.SetPixel(x, y, c);
            }
        return t;
    }
}
