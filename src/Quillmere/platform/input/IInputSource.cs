namespace Quillmere.Platform.Input;

/// <summary>
/// A source of input events (the window's devices, a replayed script). Polled once at the start of
/// every frame on the main thread; it reports what happened since the last poll to the sink.
/// </summary>
public interface IInputSource
{
    void Poll(IInputSink sink, InputClock clock);
}

/// <summary>The frame a poll happens in: frame number and unscaled seconds since start.</summary>
public readonly record struct InputClock(int Frame, double Seconds);

/// <summary>Receives input events during a poll. Pointer positions are in screen pixels, origin top left.</summary>
public interface IInputSink
{
    void KeyDown(KeyCode key);

    void KeyUp(KeyCode key);

    void PointerDown(float x, float y);

    void PointerMove(float x, float y);

    void PointerUp(float x, float y);

    void Wheel(float dx, float dy);

    void Text(string typed);

    /// <summary>Sets the accelerometer reading (in g; x is left/right tilt). Null returns to the key tilt.</summary>
    void Tilt(float? x, float y = 0f, float z = -1f);

    /// <summary>Sets the gamepad stick (each axis -1..1).</summary>
    void Stick(float x, float y);
}
