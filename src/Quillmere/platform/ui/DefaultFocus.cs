using Quillmere.Platform.Core;

namespace Quillmere.Platform.UI;

/// <summary>
/// Marks the control a screen's keyboard and gamepad players start on: whenever its object becomes
/// active (the screen is shown), the control on the same object gets keyboard focus, so Return, Space
/// or the gamepad's A button activate it at once and Tab moves on from it. Main thread only.
/// </summary>
public sealed class DefaultFocus : Component
{
    protected internal override void OnEnabled()
    {
        if (GetComponent<Selectable>() is { } control) UiSystem.For(Engine).SetFocus(control);
    }
}
