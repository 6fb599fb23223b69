using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.UI;

namespace Quillmere.Games.RobotBuilder;

/// <summary>
/// Turns the workshop camera while building: the arrow keys and the four on-screen arrow buttons orbit
/// it while held, the mouse wheel turns it round a notch at a time. On the building screen's canvas, so
/// it acts only while that screen is up; per-frame call, main thread.
/// </summary>
public sealed class RobotViewControls : Component
{
    /// <summary>Degrees the camera turns round for one notch of the wheel.</summary>
    public const float WheelDegrees = 8f;

    public PuzzleCameraControl? cameraControl;
    public Button? upButton;
    public Button? downButton;
    public Button? leftButton;
    public Button? rightButton;

    protected internal override void OnUpdate()
    {
        if (cameraControl == null) return;
        var input = Engine.Input;
        var dt = Engine.Time.DeltaTime;
        if (Held(input, KeyCode.UpArrow, upButton)) cameraControl.MoveInDirection(PuzzleCameraControl.Direction.Up, dt);
        if (Held(input, KeyCode.DownArrow, downButton)) cameraControl.MoveInDirection(PuzzleCameraControl.Direction.Down, dt);
        if (Held(input, KeyCode.LeftArrow, leftButton)) cameraControl.MoveInDirection(PuzzleCameraControl.Direction.Left, dt);
        if (Held(input, KeyCode.RightArrow, rightButton)) cameraControl.MoveInDirection(PuzzleCameraControl.Direction.Right, dt);
        var wheel = input.WheelDelta.Y;
        if (wheel != 0 && cameraControl.angSpeed > 0)
        {
            var seconds = MathF.Abs(wheel) * WheelDegrees / cameraControl.angSpeed;
            cameraControl.MoveInDirection(wheel > 0 ? PuzzleCameraControl.Direction.Right : PuzzleCameraControl.Direction.Left, seconds);
        }
    }

    private static bool Held(InputState input, KeyCode key, Button? button) => input.GetKey(key) || button is { IsHeld: true, Visible: true };
}
