using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Input;

/// <summary>
/// Lets the gamepad (and, if given, keys) work the primary pointer, for scenes played by pointing:
/// the stick moves the pointer at <see cref="Speed"/> pixels a second, the grab keys (the pad's A
/// button unless set otherwise) press it while held. A scene adds one to its engine's input sources
/// after the window's own, so it sees this poll's stick and keys; when the mouse or a touch moves the
/// pointer, it carries on from there. Polled on the main thread at the start of each frame.
/// </summary>
public sealed class PadPointer : IInputSource
{
    private const float DeadZone = 0.2f;

    private readonly Engine engine;
    private Vector2 position;
    private Vector2 reported = new(float.NaN);
    private bool pressed;
    private double lastSeconds = double.NaN;

    public PadPointer(Engine engine)
    {
        this.engine = engine;
        position = new Vector2(engine.ScreenWidth / 2f, engine.ScreenHeight / 2f);
    }

    /// <summary>Pixels a second at full stick.</summary>
    public float Speed { get; set; } = 700f;

    /// <summary>Keys that press the pointer while held.</summary>
    public IReadOnlyList<KeyCode> GrabKeys { get; set; } = new[] { KeyCode.GamepadA };

    /// <summary>Keys that move the pointer like the stick (left, right, up, down), or none.</summary>
    public (KeyCode Left, KeyCode Right, KeyCode Up, KeyCode Down)? MoveKeys { get; set; }

    /// <summary>Where this pointer is, in screen pixels from the top left.</summary>
    public Vector2 Position => position;

    /// <summary>Unscaled seconds (the input clock) when the stick, the keys or a grab last worked the pointer.</summary>
    public double LastUsed { get; private set; } = double.NegativeInfinity;

    public void Poll(IInputSink sink, InputClock clock)
    {
        var input = engine.Input;
        var dt = double.IsNaN(lastSeconds) ? 0f : (float)Math.Clamp(clock.Seconds - lastSeconds, 0, 0.1);
        lastSeconds = clock.Seconds;
        // Someone else moved the pointer (the mouse, a touch) since the last poll: carry on from there.
        if (!float.IsNaN(reported.X) && input.PointerPosition != reported) position = input.PointerPosition;

        var move = input.StickValue;
        if (Math.Abs(move.X) < DeadZone) move.X = 0;
        if (Math.Abs(move.Y) < DeadZone) move.Y = 0;
        move.Y = -move.Y;
        if (MoveKeys is { } keys)
        {
            if (input.GetKey(keys.Left)) move.X -= 1;
            if (input.GetKey(keys.Right)) move.X += 1;
            if (input.GetKey(keys.Up)) move.Y -= 1;
            if (input.GetKey(keys.Down)) move.Y += 1;
        }
        if (move.LengthSquared() > 1) move = Vector2.Normalize(move);
        if (move != Vector2.Zero)
        {
            position += move * Speed * dt;
            position = Vector2.Clamp(position, Vector2.Zero, new Vector2(Math.Max(0, engine.ScreenWidth - 1), Math.Max(0, engine.ScreenHeight - 1)));
            sink.PointerMove(position.X, position.Y);
            LastUsed = clock.Seconds;
        }

        var grab = false;
        // An index loop: the read-only list would box its enumerator every poll.
        var grabKeys = GrabKeys;
        for (var i = 0; i < grabKeys.Count; i++) grab |= input.GetKey(grabKeys[i]);
        if (grab && !pressed)
        {
            sink.PointerDown(position.X, position.Y);
            LastUsed = clock.Seconds;
        }
        else if (!grab && pressed)
        {
            sink.PointerUp(position.X, position.Y);
            LastUsed = clock.Seconds;
        }
        pressed = grab;
        reported = input.PointerPosition;
    }
}
