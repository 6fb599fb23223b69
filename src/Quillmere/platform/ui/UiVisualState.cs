namespace Quillmere.Platform.UI;

/// <summary>How a control is drawn this frame; set by the routing right after input is polled.</summary>
public enum UiVisualState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}
