using Quillmere.Platform.Input;

using Raylib_cs;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// The window's devices as an input source: keyboard (raylib keys mapped to <see cref="KeyCode"/>), typed
/// characters, the mouse's left button and position as the primary pointer (or the first touch point),
/// the wheel, and the first gamepad (left stick as the stick, A/B/X/Y/Start as key codes). Polled by the
/// engine at the start of each frame on the main thread, after raylib has read the window's events.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Raylib, KeyCode Code)[] Keys = BuildKeys();

    private static readonly (GamepadButton Button, KeyCode Code)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, KeyCode.GamepadA),
        (GamepadButton.RightFaceRight, KeyCode.GamepadB),
        (GamepadButton.RightFaceLeft, KeyCode.GamepadX),
        (GamepadButton.RightFaceUp, KeyCode.GamepadY),
        (GamepadButton.MiddleRight, KeyCode.GamepadStart),
        (GamepadButton.MiddleLeft, KeyCode.GamepadBack),
        // The cross moves like the arrow keys, in menus and games alike.
        (GamepadButton.LeftFaceUp, KeyCode.UpArrow),
        (GamepadButton.LeftFaceDown, KeyCode.DownArrow),
        (GamepadButton.LeftFaceLeft, KeyCode.LeftArrow),
        (GamepadButton.LeftFaceRight, KeyCode.RightArrow),
    };

    private readonly bool[] keyHeld = new bool[Keys.Length];
    private readonly bool[] padHeld = new bool[PadButtons.Length];
    private readonly System.Text.StringBuilder typed = new();
    private bool pointerHeld;
    private System.Numerics.Vector2 lastPointer = new(float.NaN, float.NaN);
    private bool stickMoved;

    public void Poll(IInputSink sink, InputClock clock)
    {
        for (var i = 0; i < Keys.Length; i++)
        {
            var key = Keys[i].Raylib;
            var isDown = Raylib.IsKeyDown(key);
            // A tap shorter than a frame still counts as a press.
            if (!keyHeld[i] && (isDown || Raylib.IsKeyPressed(key))) sink.KeyDown(Keys[i].Code);
            if (!isDown && (keyHeld[i] || Raylib.IsKeyPressed(key))) sink.KeyUp(Keys[i].Code);
            keyHeld[i] = isDown;
        }

        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) sink.Text(typed.ToString());

        var touching = Raylib.GetTouchPointCount() > 0;
        var position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var down = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        var clicked = Raylib.IsMouseButtonPressed(MouseButton.Left);
        // Only real movement is reported, so a replayed script's pointer is not pulled back to the mouse.
        if (position != lastPointer || down != pointerHeld) sink.PointerMove(position.X, position.Y);
        lastPointer = position;
        if (down && !pointerHeld) sink.PointerDown(position.X, position.Y);
        else if (!down && !pointerHeld && clicked)
        {
            sink.PointerDown(position.X, position.Y);
            sink.PointerUp(position.X, position.Y);
        }
        else if (!down && pointerHeld) sink.PointerUp(position.X, position.Y);
        pointerHeld = down;

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) sink.Wheel(wheel.X, wheel.Y);

        PollGamepad(sink);
    }

    private void PollGamepad(IInputSink sink)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            if (stickMoved) sink.Stick(0, 0);
            stickMoved = false;
            for (var i = 0; i < padHeld.Length; i++)
                if (padHeld[i])
                {
                    sink.KeyUp(PadButtons[i].Code);
                    padHeld[i] = false;
                }
            return;
        }
        // raylib's stick y grows downwards; ours grows upwards.
        var x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        var y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        sink.Stick(x, y);
        stickMoved = true;
        for (var i = 0; i < PadButtons.Length; i++)
        {
            var down = Raylib.IsGamepadButtonDown(0, PadButtons[i].Button);
            if (down && !padHeld[i]) sink.KeyDown(PadButtons[i].Code);
            if (!down && padHeld[i]) sink.KeyUp(PadButtons[i].Code);
            padHeld[i] = down;
        }
    }

    /// <summary>The raylib key for a key code, or <see cref="KeyboardKey.Null"/> when the keyboard has none.</summary>
    public static KeyboardKey ToRaylib(KeyCode code)
    {
        foreach (var (raylib, c) in Keys)
            if (c == code) return raylib;
        return KeyboardKey.Null;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
        };
        for (var i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
