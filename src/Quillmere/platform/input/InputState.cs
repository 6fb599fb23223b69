using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Input;

/// <summary>
/// What the player does this frame: keys held and pressed, the axes, the primary pointer (mouse or
/// touch), the accelerometer and text typed. Values change only when a frame begins (the engine polls
/// every source then); read them anywhere on the main thread during the frame.
/// </summary>
public sealed class InputState : IInputSink
{
    private const float StickDeadZone = 0.2f;

    private readonly Engine engine;
    private readonly List<IInputSource> sources = new();
    // The sources as the next poll walks them, copied when they change (a source may add or remove one while polled).
    private IInputSource[] polling = [];
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> pressed = new();
    private readonly HashSet<KeyCode> released = new();
    private readonly System.Text.StringBuilder typed = new();
    private float? tiltX;
    private readonly List<(object Holder, float X)> screenTilts = new();
    private Vector3 tiltRest = new(0f, 0f, -1f);
    private bool pointerEventDown;
    private bool pointerEventUp;
    private Vector2 pointerAtPollStart;

    /// <summary>
    /// A press this far (in pixels) from where the pointer was when the frame began counts as a touch: a
    /// mouse hovers to where it clicks, a finger lands on the screen somewhere new. A finger cannot hover,
    /// so a move with nothing pressed means a mouse; a press where the last finger lifted stays a touch.
    /// </summary>
    public const float TouchJump = 24f;

    internal InputState(Engine engine) => this.engine = engine;

    public IReadOnlyList<IInputSource> Sources => sources;

    public void AddSource(IInputSource source)
    {
        sources.Add(source);
        polling = sources.ToArray();
    }

    public void RemoveSource(IInputSource source)
    {
        if (sources.Remove(source)) polling = sources.ToArray();
    }

    public bool GetKey(KeyCode key) => held.Contains(key);

    public bool GetKeyDown(KeyCode key) => pressed.Contains(key);

    public bool GetKeyUp(KeyCode key) => released.Contains(key);

    public bool AnyKeyDown => pressed.Count > 0;

    /// <summary>"Horizontal" (left/A = -1, right/D = +1) or "Vertical" (down/S = -1, up/W = +1), or the stick when moved.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Math.Abs(StickValue.X) > StickDeadZone ? StickValue.X : KeyAxis(KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D),
        "Vertical" => Math.Abs(StickValue.Y) > StickDeadZone ? StickValue.Y : KeyAxis(KeyCode.DownArrow, KeyCode.S, KeyCode.UpArrow, KeyCode.W),
        _ => 0f,
    };

    public Vector2 StickValue { get; private set; }

    /// <summary>Primary pointer went down this frame.</summary>
    public bool PointerDown => pointerEventDown;

    public bool PointerHeld { get; private set; }

    /// <summary>Primary pointer went up this frame.</summary>
    public bool PointerUp => pointerEventUp;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 WheelDelta { get; private set; }

    /// <summary>What the player used last: keys (keyboard or gamepad buttons), the stick, the mouse or touch.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>The player's last input was a touch; keys, the stick or a mouse click end it.</summary>
    public bool UsingTouch => LastDevice == InputDevice.Touch;

    /// <summary>Text typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>
    /// The accelerometer in g. On the desktop the left/right arrow keys or A/D tilt it to x = -0.5/+0.5, a
    /// gamepad stick to its value, an on-screen control held down to the value it holds
    /// (<see cref="HoldTilt"/>); a source may set it outright.
    /// </summary>
    public Vector3 Acceleration
    {
        get
        {
            if (tiltX is { } x) return new Vector3(x, tiltRest.Y, tiltRest.Z);
            if (screenTilts.Count > 0) return new Vector3(screenTilts[^1].X, 0f, -1f);
            if (Math.Abs(StickValue.X) > StickDeadZone) return new Vector3(StickValue.X, 0f, -1f);
            var keys = KeyAxis(KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D);
            return new Vector3(keys * 0.5f, 0f, -1f);
        }
    }

    /// <summary>
    /// Tilts the accelerometer's x to <paramref name="x"/> (clamped to -1..1) while <paramref name="holder"/>
    /// holds it, for on-screen tilt buttons that a mouse or a touch keeps pressed; the newest hold wins.
    /// Holding again replaces the holder's value.
    /// </summary>
    public void HoldTilt(object holder, float x)
    {
        ReleaseTilt(holder);
        screenTilts.Add((holder, float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f));
    }

    /// <summary>Ends <paramref name="holder"/>'s hold; nothing happens if it holds none.</summary>
    public void ReleaseTilt(object holder) => screenTilts.RemoveAll(t => ReferenceEquals(t.Holder, holder));

    /// <summary>Forgets all held keys and the pointer (a scene switch or lost focus).</summary>
    public void Reset()
    {
        screenTilts.Clear();
        held.Clear();
        pressed.Clear();
        released.Clear();
        PointerHeld = false;
        StickValue = Vector2.Zero;
        tiltX = null;
    }

    internal void Poll()
    {
        pressed.Clear();
        released.Clear();
        typed.Clear();
        pointerEventDown = pointerEventUp = false;
        WheelDelta = Vector2.Zero;
        pointerAtPollStart = PointerPosition;
        var clock = new InputClock(engine.Time.FrameCount, engine.Time.UnscaledElapsed);
        foreach (var source in polling)
        {
            try
            {
                source.Poll(this, clock);
            }
            catch (Exception e)
            {
                Log.Error("Input source failed: {0}", e);
            }
        }
        TypedText = typed.ToString();
    }

    private float KeyAxis(KeyCode negative, KeyCode negativeAlt, KeyCode positive, KeyCode positiveAlt)
    {
        var value = 0f;
        if (held.Contains(negative) || held.Contains(negativeAlt)) value -= 1f;
        if (held.Contains(positive) || held.Contains(positiveAlt)) value += 1f;
        return value;
    }

    void IInputSink.KeyDown(KeyCode key)
    {
        if (held.Add(key)) pressed.Add(key);
        LastDevice = InputDevice.Keys;
    }

    void IInputSink.KeyUp(KeyCode key)
    {
        if (held.Remove(key)) released.Add(key);
    }

    void IInputSink.PointerDown(float x, float y)
    {
        PointerPosition = new Vector2(x, y);
        if (PointerHeld) return;
        PointerHeld = true;
        pointerEventDown = true;
        if (Vector2.Distance(pointerAtPollStart, PointerPosition) > TouchJump) LastDevice = InputDevice.Touch;
        else if (LastDevice != InputDevice.Touch) LastDevice = InputDevice.Mouse;
    }

    void IInputSink.PointerMove(float x, float y)
    {
        var to = new Vector2(x, y);
        if (!PointerHeld && to != PointerPosition) LastDevice = InputDevice.Mouse;
        PointerPosition = to;
    }

    void IInputSink.PointerUp(float x, float y)
    {
        PointerPosition = new Vector2(x, y);
        if (!PointerHeld) return;
        PointerHeld = false;
        pointerEventUp = true;
    }

    void IInputSink.Wheel(float dx, float dy) => WheelDelta += new Vector2(dx, dy);

    void IInputSink.Text(string text) => typed.Append(text);

    void IInputSink.Tilt(float? x, float y, float z)
    {
        tiltX = x;
        tiltRest = new Vector3(0f, y, z);
    }

    void IInputSink.Stick(float x, float y)
    {
        StickValue = new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
        if (StickValue.Length() > StickDeadZone) LastDevice = InputDevice.Stick;
    }
}

/// <summary>The kinds of device <see cref="InputState.LastDevice"/> tells apart.</summary>
public enum InputDevice
{
    None,
    Keys,
    Stick,
    Mouse,
    Touch,
}
