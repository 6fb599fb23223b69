using System.Numerics;

using Quillmere.Platform.Render;

namespace Quillmere.Platform.UI;

/// <summary>
/// Base of the controls the player can press, drag or reach with Tab. <see cref="UiElement.Color"/> is
/// the normal colour; the hover, pressed and disabled colours default to a lighter, darker and greyed
/// form of it. <see cref="State"/> and <see cref="IsFocused"/> reflect the routing done right after
/// input is polled each frame, so the backend can draw the control as the player sees it. The pointer
/// and key calls below come from <see cref="UiSystem"/> on the main thread.
/// </summary>
public abstract class Selectable : UiElement
{
    private UiSystem? system;

    /// <summary>A control that is not interactable is drawn disabled and takes no input, but still blocks the pointer.</summary>
    public bool Interactable { get; set; } = true;

    public Color? HoverColor { get; set; }

    public Color? PressedColor { get; set; }

    public Color? DisabledColor { get; set; }

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; }

    public Color? Outline { get; set; }

    /// <summary>Outline width in reference pixels.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Optional picture drawn instead of the filled box, tinted by <see cref="CurrentColor"/>.</summary>
    public Sprite? Sprite { get; set; }

    public UiVisualState State
    {
        get
        {
            if (!Interactable) return UiVisualState.Disabled;
            var ui = System;
            if (ui == null) return UiVisualState.Normal;
            if (ui.Pressed == this && (ui.Hovered == this || KeepsPressWhileDragged)) return UiVisualState.Pressed;
            if (ui.Hovered == this && ui.Pressed == null) return UiVisualState.Hover;
            return UiVisualState.Normal;
        }
    }

    /// <summary>Has keyboard focus given by Tab (the backend draws a focus ring).</summary>
    public bool IsFocused => System is { } ui && ui.Focused == this && ui.FocusFromKeyboard;

    /// <summary>The colour for <see cref="State"/>.</summary>
    public Color CurrentColor => State switch
    {
        UiVisualState.Hover => HoverColor ?? Color.Lerp(Color, Color.White, 0.18f).WithAlpha(Color.A),
        UiVisualState.Pressed => PressedColor ?? Color.Lerp(Color, Color.Black, 0.22f).WithAlpha(Color.A),
        UiVisualState.Disabled => DisabledColor ?? Color.Lerp(Color, new Color(0.6f, 0.6f, 0.6f), 0.7f).WithAlpha(Color.A * 0.8f),
        _ => Color,
    };

    /// <summary>Drag controls stay pressed while the pointer leaves them.</summary>
    protected virtual bool KeepsPressWhileDragged => false;

    /// <summary>Whether Tab can give this control focus.</summary>
    internal virtual bool AcceptsFocus => true;

    private UiSystem? System => system ??= IsDestroyed ? null : UiSystem.Find(Engine);

    /// <summary>A control that goes away while pressed is released (without a click) and loses focus.</summary>
    protected internal override void OnDisabled() => System?.Forget(this);

    /// <summary>The pointer went down on this control.</summary>
    internal virtual void PointerPressed(Vector2 position) { }

    /// <summary>The pointer moved (or stayed) while this control holds the press.</summary>
    internal virtual void PointerDragged(Vector2 position) { }

    /// <summary>The press ended; <paramref name="over"/> says whether the pointer was still over the control.</summary>
    internal virtual void PointerReleased(Vector2 position, bool over) { }

    /// <summary>Pressed and released over the control, or activated from the keyboard.</summary>
    internal virtual void Activate() { }

    /// <summary>An arrow key while focused: -1 for left/down, +1 for right/up.</summary>
    internal virtual void Nudge(int direction) { }
}
