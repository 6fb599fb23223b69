using System.Numerics;

namespace Quillmere.Platform.UI;

/// <summary>
/// Measures text as the window will draw it, for layout and wrapping. Sizes are screen pixels (a
/// label's <see cref="Label.ScreenFontSize"/>). The window registers one in the engine's services when
/// it opens; headless there is none, and layout code should then fall back on its own estimate. Main
/// thread only.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of the widest line and height of all lines ('\n' splits lines) at <paramref name="fontSize"/>.</summary>
    Vector2 Measure(string text, float fontSize, bool bold = false);

    /// <summary>Distance from one line's top to the next one's.</summary>
    float LineHeight(float fontSize);
}
