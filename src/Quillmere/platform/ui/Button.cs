using System.Numerics;

namespace Quillmere.Platform.UI;

/// <summary>
/// A push button drawn as a box in <see cref="Selectable.CurrentColor"/> with an optional caption label
/// child. <see cref="OnClick"/> runs when the pointer goes down and up over it (also within one frame)
/// or when Space/Return is pressed while it has Tab focus. <see cref="OnPress"/> and
/// <see cref="OnRelease"/> run when a pointer press on it begins and ends (wherever the pointer is then),
/// for buttons that act while held. All run during the routing step right after input is polled.
/// </summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    public UiEvent OnPress { get; } = new();

    public UiEvent OnRelease { get; } = new();

    /// <summary>
    /// Keys that click this button when pressed while the player could click it (shown, interactable and
    /// not covered at its centre), e.g. Return or the gamepad's A for a screen's main button. When two
    /// such buttons share a key, the topmost takes the press.
    /// </summary>
    public List<Input.KeyCode> Shortcuts { get; } = new();

    /// <summary>A pointer press on this button is going on.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>The first label below the button, if any.</summary>
    public Label? Caption => SceneObject.GetComponentInChildren<Label>(true);

    internal override void PointerPressed(Vector2 position)
    {
        IsHeld = true;
        OnPress.Invoke();
    }

    internal override void PointerReleased(Vector2 position, bool over)
    {
        if (!IsHeld) return;
        IsHeld = false;
        OnRelease.Invoke();
    }

    internal override void Activate() => OnClick.Invoke();
}
