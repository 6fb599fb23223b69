namespace Quillmere.Platform.Render;

/// <summary>
/// How a mesh's surface looks: a base <see cref="Color"/> (times the texture and vertex colours when
/// present), lit by the scene's directional light unless <see cref="Unlit"/>, plus <see cref="Emission"/>
/// added after lighting. Plain data, read by the backend when it draws.
/// </summary>
public sealed class Material
{
    public Material(Color color, Texture2D? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    public Material()
        : this(Color.White)
    {
    }

    public Color Color { get; set; }

    public Texture2D? Texture { get; set; }

    public bool Unlit { get; set; }

    /// <summary>Light the surface gives off itself (alpha ignored); black for none.</summary>
    public Color Emission { get; set; } = Color.Black;
}
