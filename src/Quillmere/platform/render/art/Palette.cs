namespace Quillmere.Platform.Render.Art;

/// <summary>
/// The game's colours: warm sunset hues over deep dusky blues, dark warm ink for outlines and cream for
/// text. Every generated texture, scene background and control draws from these so the scenes read as
/// one game. Immutable values; any thread.
/// </summary>
public static class Palette
{
    public static readonly Color Ink = Color.Hex("#3a2a2f");
    public static readonly Color Night = Color.Hex("#241e38");
    public static readonly Color Dusk = Color.Hex("#3f3460");
    public static readonly Color Twilight = Color.Hex("#6a5a8e");
    public static readonly Color Cream = Color.Hex("#fff3dc");
    public static readonly Color Parchment = Color.Hex("#f7e6c4");
    public static readonly Color Sand = Color.Hex("#f2d49b");
    public static readonly Color Honey = Color.Hex("#f5b841");
    public static readonly Color Gold = Color.Hex("#ffd35c");
    public static readonly Color Sunset = Color.Hex("#f08a4b");
    public static readonly Color Terracotta = Color.Hex("#d9643a");
    public static readonly Color Berry = Color.Hex("#c2416b");
    public static readonly Color Rose = Color.Hex("#f29bab");
    public static readonly Color Leaf = Color.Hex("#6fae4a");
    public static readonly Color Moss = Color.Hex("#4e7f3a");
    public static readonly Color Pine = Color.Hex("#2f5d3a");
    public static readonly Color Teal = Color.Hex("#2f9c95");
    public static readonly Color Sky = Color.Hex("#7cc6e8");
    public static readonly Color Water = Color.Hex("#3d86b8");
    public static readonly Color Stone = Color.Hex("#a39a92");
    public static readonly Color StoneDark = Color.Hex("#7a716c");
    public static readonly Color Brick = Color.Hex("#b5533c");
    public static readonly Color Mortar = Color.Hex("#d8c7ae");
    public static readonly Color Skin = Color.Hex("#f6c59a");
    public static readonly Color Wood = Color.Hex("#8a5a3b");
    public static readonly Color Shadow = Color.Hex("#1a1326").WithAlpha(0.35f);

    /// <summary>A lighter (t &gt; 0, towards white) or darker (t &lt; 0, towards black) shade.</summary>
    public static Color Shade(Color c, float t) =>
        t >= 0 ? Color.Lerp(c, Color.White.WithAlpha(c.A), t) : Color.Lerp(c, Color.Black.WithAlpha(c.A), -t);
}
