using Quillmere.Platform.Render;

namespace Quillmere.Platform.UI;

/// <summary>
/// A filled rectangle (rounded by <see cref="CornerRadius"/>, optionally outlined and shaded with a
/// vertical gradient from <see cref="UiElement.Color"/> at the top to <see cref="GradientBottom"/>), or a
/// sprite stretched over the rectangle and tinted by the colour. A full-screen image with
/// <see cref="UiElement.BlocksPointer"/> is how a modal box shuts out the controls under it.
/// </summary>
public sealed class Image : UiElement
{
    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; }

    public Color? Outline { get; set; }

    /// <summary>Outline width in reference pixels.</summary>
    public float OutlineWidth { get; set; } = 2f;

    public Color? GradientBottom { get; set; }
}
