using Quillmere.Platform.Core;

namespace Quillmere.Services;

/// <summary>
/// The state of the two on-screen arrow buttons, kept on the player's object and read by its movement
/// code each frame. The flags are set on press and cleared on release through <see cref="PassArrowInput"/>,
/// during the interface routing step of the frame. Main thread only.
/// </summary>
public sealed class ArrowButtonInput : Component
{
    /// <summary>True while the left arrow button is held.</summary>
    public bool leftButttonPressed;

    /// <summary>True while the right arrow button is held.</summary>
    public bool rightButtonPressed;

    public void LeftArrowDown() => leftButttonPressed = true;

    public void LeftArrowUp() => leftButttonPressed = false;

    public void RightArrowDown() => rightButtonPressed = true;

    public void RightArrowUp() => rightButtonPressed = false;
}
