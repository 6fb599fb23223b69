using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Render;

/// <summary>
/// Sunlight shining along its object's +Z. Lit materials get diffuse light from the first active light
/// (<see cref="Main"/>) plus <see cref="Ambient"/>; with no light they are shown with a soft default.
/// Read by the backend when it draws.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.Hex("#fff4e0");

    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface whatever its direction.</summary>
    public Color Ambient { get; set; } = Color.Hex("#5a6078");

    /// <summary>World direction the light travels in (unit).</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    /// <summary>The first enabled light on an active object, or null.</summary>
    public static DirectionalLight? Main
    {
        get => Engine.Current?.ComponentsOf<DirectionalLight>().FirstEnabled();
    }
}
