using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.UI;

namespace Quillmere.Games.RobotBuilder;

/// <summary>
/// Lets the workshop be played without a mouse: the gamepad's stick or W, A, S, D move a pointer and
/// the A button or Space presses it (grab a part, press a button), shown as an arrow while it is the
/// pointer in use. On a canvas of its own above the screens; adds its <see cref="PadPointer"/> to the
/// engine's input when created and takes it away when destroyed. Per-frame call, main thread.
/// </summary>
public sealed class RobotCursor : Component
{
    /// <summary>Seconds the arrow stays after the pad or keys last moved the pointer.</summary>
    public float showFor = 6f;

    public Image? arrow;

    public PadPointer? pad;

    protected internal override void OnCreated()
    {
        pad = new PadPointer(Engine)
        {
            GrabKeys = new[] { KeyCode.GamepadA, KeyCode.Space },
            MoveKeys = (KeyCode.A, KeyCode.D, KeyCode.W, KeyCode.S),
        };
        Engine.Input.AddSource(pad);
    }

    protected internal override void OnDestroyed()
    {
        if (pad != null) Engine.Input.RemoveSource(pad);
    }

    protected internal override void OnUpdate()
    {
        if (pad == null || arrow == null) return;
        var inUse = Engine.Time.UnscaledElapsed - pad.LastUsed < showFor && Engine.Input.PointerPosition == pad.Position;
        if (arrow.SceneObject.ActiveSelf != inUse) arrow.SceneObject.SetActive(inUse);
        if (!inUse) return;
        var scale = arrow.Scale > 0 ? arrow.Scale : 1f;
        arrow.SetRect(UiRect.TopLeft(pad.Position.X / scale, pad.Position.Y / scale, 40, 48));
    }
}
