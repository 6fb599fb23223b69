namespace Quillmere.Platform.UI;

/// <summary>
/// Text drawn in its rectangle in <see cref="UiElement.Color"/>, aligned by <see cref="Alignment"/>,
/// wrapped at the rectangle's width when <see cref="Wrap"/> is set, with an optional drop shadow. Does
/// not catch the pointer unless told to, so a caption never hides its button.
/// </summary>
public sealed class Label : UiElement
{
    public Label()
    {
        BlocksPointer = false;
    }

    public string Text { get; set; } = "";

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Font size in screen pixels.</summary>
    public float ScreenFontSize => FontSize * Scale;

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    public bool Bold { get; set; }

    public bool Wrap { get; set; }

    public Render.Color? Shadow { get; set; }
}
