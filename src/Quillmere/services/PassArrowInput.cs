using Quillmere.Platform.Core;

namespace Quillmere.Services;

/// <summary>
/// Sits on the interface side and relays the arrow buttons' press and release to the player's
/// <see cref="ArrowButtonInput"/>. <see cref="canoe"/> may be set in the scene; otherwise, once when the
/// scene starts, it takes the input of the game's controller through <see cref="ControllerInput"/> (the
/// canoe game points it at the ArrowButtonInput on its controller's object), or failing that the first
/// live <see cref="ArrowButtonInput"/> in the loaded scenes. Without one it relays nothing. Handlers run
/// during the interface routing step; main thread only.
/// </summary>
public sealed class PassArrowInput : Component
{
    /// <summary>The input the buttons reach.</summary>
    public ArrowButtonInput? canoe;

    /// <summary>
    /// Where a game's controller keeps its arrow input, asked when the scene starts; set by the game (the
    /// shared services know no game). Null, or an answer of null, falls back to the first live input.
    /// </summary>
    public static Func<ArrowButtonInput?>? ControllerInput;

    public void LeftArrowUp() => Target?.LeftArrowUp();

    public void LeftArrowDown() => Target?.LeftArrowDown();

    public void RightArrowUp() => Target?.RightArrowUp();

    public void RightArrowDown() => Target?.RightArrowDown();

    private ArrowButtonInput? Target => canoe is { IsDestroyed: false } c ? c : null;

    protected internal override void OnStarted()
    {
        if (Target != null) return;
        canoe = ControllerInput?.Invoke() is { IsDestroyed: false } own ? own : Engine.FindComponent<ArrowButtonInput>();
    }
}
