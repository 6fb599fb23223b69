namespace Quillmere.Platform.UI;

/// <summary>Where a label's text sits in its rectangle: horizontal (left, centre, right) by vertical (top, middle, bottom).</summary>
public enum TextAlign
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
