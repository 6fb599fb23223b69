/*
 * Exercises a pointer steered by stick, keys and mouse, using a fake device in place of real
 * hardware. A test queues events on the device and steps the engine; the device reports them, then
 * the pad is polled and moves or presses the engine's pointer. That order rests on the constructor
 * adding the device before the pad. Results are read from the pad's own position and from the
 * engine's input state.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Input;

namespace Quillmere.Tests.Input;

/// <summary>The pad's pointer: the stick and keys move it at its speed, the grab keys press it, the mouse hands it on.</summary>
[Collection(EngineCollection.Name)]
public sealed class PadPointerTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly Engine engine = new();
    private readonly Device device = new();
    private readonly PadPointer pad;

    /// <summary>Stands in for the window's devices: reports what the test sets, before the pad is polled.</summary>
    private sealed class Device : IInputSource
    {
        public readonly List<Action<IInputSink>> Next = new();

        public void Poll(IInputSink sink, InputClock clock)
        {
            foreach (var e in Next) e(sink);
            // Events are delivered once, but the stick and keys keep their last state, so one
            // Stick call moves the pointer for many frames.
            Next.Clear();
        }
    }

    public PadPointerTests()
    {
        engine.Input.AddSource(device);
        // In this tuple D moves the pointer right and W moves it up, as the screen edge test
        // shows.
        pad = new PadPointer(engine) { MoveKeys = (KeyCode.A, KeyCode.D, KeyCode.W, KeyCode.S) };
        engine.Input.AddSource(pad);
        engine.StepFrames(1, Dt);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The events apply in the first of the n frames only.
    /// </summary>
    private void Frames(int n, Action<IInputSink>? first = null)
    {
        if (first != null) device.Next.Add(first);
        engine.StepFrames(n, Dt);
    }

    [Fact]
    public void TheStickMovesThePointerAtItsSpeedFromTheMiddleOfTheScreen()
    {
        Assert.Equal(new Vector2(640, 360), pad.Position);
        Frames(30, s => s.Stick(1, 0));
        // 30 frames are half a second, so 700 pixels a second gives 350 and X ends at 990.
        Assert.Equal(640 + 30 * Dt * 700, engine.Input.PointerPosition.X, 2);
        Assert.Equal(360, engine.Input.PointerPosition.Y, 3);
        // Ten frames cover about 117 pixels, which leaves some slack over the 100 checked.
        Frames(10, s => s.Stick(0, 1));
        // The stick's up is the screen's up.
        Assert.True(engine.Input.PointerPosition.Y < 360 - 100);
        Assert.False(engine.Input.PointerHeld);
    }

    [Fact]
    public void ADriftingStickInsideTheDeadZoneLeavesThePointerAlone()
    {
        Frames(30, s => s.Stick(0.15f, -0.1f));
        Assert.Equal(new Vector2(640, 360), pad.Position);
        // Negative infinity means the pad was never used; drift must not count as use.
        Assert.Equal(double.NegativeInfinity, pad.LastUsed);
    }

    [Fact]
    public void TheGrabKeyPressesAndReleasesThePointerWhereItIs()
    {
        Frames(10, s => s.Stick(-1, 0));
        // The stick is centred first, so that the pointer rests and the press can be compared with
        // a fixed position.
        Frames(1, s => s.Stick(0, 0));
        var at = pad.Position;
        Frames(1, s => s.KeyDown(KeyCode.GamepadA));
        Assert.True(engine.Input.PointerDown);
        Assert.True(engine.Input.PointerHeld);
        Assert.Equal(at, engine.Input.PointerPosition);
        Frames(5);
        Assert.True(engine.Input.PointerHeld);
        Assert.False(engine.Input.PointerDown);
        Frames(1, s => s.KeyUp(KeyCode.GamepadA));
        Assert.True(engine.Input.PointerUp);
        Assert.False(engine.Input.PointerHeld);
    }

    [Fact]
    public void TheMouseHandsThePointerOnAndTheEdgesOfTheScreenHoldIt()
    {
        Frames(1, s => s.PointerMove(100, 50));
        Frames(1);
        Assert.Equal(new Vector2(100, 50), pad.Position);
        // From Y 50 a full second of W would overshoot the top by far, so the position must stop
        // at 0. On the right it stops at the last pixel, the width less one.
        Frames(60, s => s.KeyDown(KeyCode.W));
        Assert.Equal(new Vector2(100, 0), engine.Input.PointerPosition);
        Frames(1, s => s.KeyUp(KeyCode.W));
        Frames(120, s => s.KeyDown(KeyCode.D));
        Assert.Equal(engine.ScreenWidth - 1, engine.Input.PointerPosition.X);
    }
}
