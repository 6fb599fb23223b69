/*
 * Drives the engine's input state through scripted or failing sources and checks what game code
 * would read from it. Most tests parse a short script, add it as a source and step the engine; a
 * script line marked f1 takes effect in the first step. Key presses and releases last a single
 * frame, while held keys, tilt and the pointer persist until changed or reset. On-screen tilt
 * holds and Reset work directly on the state, so their effect is read without another step.
 */
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;

namespace Quillmere.Tests.Input;

[Collection(EngineCollection.Name)]
public sealed class InputStateTests
{
    private static Engine WithScript(string script)
    {
        var engine = new Engine();
        engine.Input.AddSource(ScriptedInput.Parse(script));
        return engine;
    }

    [Fact]
    public void KeyIsPressedOnlyInItsFrameAndReturnIsNotKeypadEnter()
    {
        // The second "down Return" comes while the key is still held, and both Enter keys are
        // pressed a frame apart to prove that they are tracked separately.
        using var engine = WithScript("f1 key down Return\nf2 key down KeypadEnter\nf2 key down Return");
        engine.Step(0.02f);
        Assert.True(engine.Input.GetKeyDown(KeyCode.Return));
        Assert.False(engine.Input.GetKey(KeyCode.KeypadEnter));
        Assert.True(engine.Input.AnyKeyDown);
        engine.Step(0.02f);
        Assert.False(engine.Input.GetKeyDown(KeyCode.Return)); // a repeat of a held key is no new press
        Assert.True(engine.Input.GetKey(KeyCode.Return));
        Assert.True(engine.Input.GetKeyDown(KeyCode.KeypadEnter));
        engine.Step(0.02f);
        // Both keys are still held in the third frame, yet nothing is newly pressed: AnyKeyDown
        // follows presses, not holds.
        Assert.False(engine.Input.AnyKeyDown);
        Assert.True(engine.Input.GetKey(KeyCode.KeypadEnter));
        // The numeric values are pinned as well, so renumbering the enum fails here.
        Assert.Equal(13, (int)KeyCode.Return);
        Assert.Equal(271, (int)KeyCode.KeypadEnter);
    }

    /// <summary>
    /// Opposite keys cancel out, and a diagonal keeps 1 on both axes. A stick beyond its dead zone
    /// replaces the keys on both axes and sets the tilt: 0.7 beats LeftArrow. Otherwise a reported
    /// tilt wins, and without one the tilt is half the horizontal key axis, so D gives 0.5. After
    /// "tilt off" the keys count again.
    /// </summary>
    public static TheoryData<string, float, float, float> AxisCases => new()
    {
        // events, Horizontal, Vertical, accelerometer x
        { "", 0f, 0f, 0f },
        { "key down LeftArrow", -1f, 0f, -0.5f },
        { "key down A", -1f, 0f, -0.5f },
        { "key down RightArrow", 1f, 0f, 0.5f },
        { "key down D", 1f, 0f, 0.5f },
        { "key down A;key down RightArrow", 0f, 0f, 0f },
        { "key down UpArrow", 0f, 1f, 0f },
        { "key down W", 0f, 1f, 0f },
        { "key down S", 0f, -1f, 0f },
        { "key down W;key down DownArrow", 0f, 0f, 0f },
        { "key down D;key down W", 1f, 1f, 0.5f },
        { "stick 0.7 -0.9;key down LeftArrow", 0.7f, -0.9f, 0.7f },
        { "stick 0.1 0.1;key down LeftArrow", -1f, 0f, -0.5f },   // inside the dead zone
        { "tilt 0.2;key down LeftArrow", -1f, 0f, 0.2f },
        { "tilt 0.2;tilt off;key down D", 1f, 0f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void AxesAndDesktopTiltFollowTheKeys(string events, float horizontal, float vertical, float tiltX)
    {
        // Events are split at semicolons and all placed in frame 1: "key down D;key down W"
        // becomes two script lines starting with "f1". The empty case yields an empty script,
        // which must parse too.
        var script = string.Join("\n", events.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(e => "f1 " + e));
        using var engine = WithScript(script);
        engine.Step(0.02f);
        Assert.Equal(horizontal, engine.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(vertical, engine.Input.GetAxis("Vertical"), 4);
        Assert.Equal(tiltX, engine.Input.Acceleration.X, 4);
        Assert.Equal(-1f, engine.Input.Acceleration.Z);
        // An unknown axis name reads as zero and doesn't throw.
        Assert.Equal(0f, engine.Input.GetAxis("Sideways"));
    }

    private sealed class Broken : IInputSource
    {
        public void Poll(IInputSink sink, InputClock clock) => throw new InvalidOperationException("device gone");
    }

    [Fact]
    public void FailingSourceIsLoggedAndTheOthersStillDeliver()
    {
        using var engine = new Engine();
        using var log = Log.Capture();
        // The failing source is added first, so an exception that escaped the polling would keep
        // Space from arriving.
        engine.Input.AddSource(new Broken());
        engine.Input.AddSource(ScriptedInput.Parse("f1 key down Space"));
        engine.Step(0.02f);
        Assert.True(engine.Input.GetKeyDown(KeyCode.Space));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Input source failed:", StringComparison.Ordinal));
    }

    [Fact]
    public void ResetForgetsHeldKeysAndThePointer()
    {
        using var engine = WithScript("f1 key down A\nf1 pointer down 3 4\nf1 tilt 0.4");
        engine.Step(0.02f);
        // Reset drops the held key, the pointer press and the tilt of 0.4 at once. The X value of
        // 0 also shows that A no longer counts, since a held A would give -0.5.
        engine.Input.Reset();
        Assert.False(engine.Input.GetKey(KeyCode.A));
        Assert.False(engine.Input.PointerHeld);
        Assert.Equal(0f, engine.Input.Acceleration.X);
        engine.Step(0.02f);
        // A forgotten key must not turn into a release in the next frame, or game code would react
        // to a key-up nobody made.
        Assert.False(engine.Input.GetKeyUp(KeyCode.A));
    }

    [Fact]
    public void TheLastDeviceUsedTellsATouchFromAMouseClick()
    {
        // A mouse hovers to where it clicks; a finger lands somewhere new (its position and press arrive in
        // one frame), may tap the same spot again and drags while down, but never hovers. Keys and the
        // stick end touch.
        using var engine = WithScript("""
            f1 pointer move 100 100
            f2 pointer down 104 100
            f3 pointer up 104 100
            f4 tap 600 400
            f5 tap 600 400
            f6 key press A
            f7 pointer move 300 300
            f7 pointer down 300 300
            f8 pointer move 340 300
            f9 pointer up 340 300
            f9 stick 0.1 0
            f10 stick 0.9 0
            f11 tap 500 100
            f12 pointer move 520 110
            """);
        var seen = new List<InputDevice>();
        for (var i = 0; i < 12; i++)
        {
            engine.Step(0.02f);
            seen.Add(engine.Input.LastDevice);
        }
        // In frame 2 the press lands 4 pixels from the hover and still counts as a mouse. In frame
        // 7 the pointer jumps from 600,400 to 300,300 and presses at once, which reads as touch,
        // and the drag in frame 8 keeps it so. The stick at 0.1 in frame 9 is too weak to take
        // over; 0.9 in frame 10 does. The move without a press in frame 12 brings the mouse back.
        Assert.Equal(new[]
        {
            InputDevice.Mouse, InputDevice.Mouse, InputDevice.Mouse, InputDevice.Touch, InputDevice.Touch, InputDevice.Keys,
            InputDevice.Touch, InputDevice.Touch, InputDevice.Touch, InputDevice.Stick, InputDevice.Touch, InputDevice.Mouse,
        }, seen);
        Assert.False(engine.Input.UsingTouch);
    }

    [Fact]
    public void AnOnScreenHoldTiltsOverTheKeysUntilReleasedAndTheNewestHoldWins()
    {
        using var engine = WithScript("f1 key down D");
        engine.Step(0.02f);
        // Plain objects serve as the holders' identities; a hold is released with the same object
        // that began it.
        object left = new(), right = new();
        engine.Input.HoldTilt(left, -0.5f);
        Assert.Equal(-0.5f, engine.Input.Acceleration.X);
        // The newest hold wins and its value is limited: 3 becomes 1.
        engine.Input.HoldTilt(right, 3f);
        Assert.Equal(1f, engine.Input.Acceleration.X);
        // Releasing the newest hold uncovers the older one, not the keys.
        engine.Input.ReleaseTilt(right);
        Assert.Equal(-0.5f, engine.Input.Acceleration.X);
        engine.Input.ReleaseTilt(left);
        // A second release by the same holder has no effect, and with no hold left the D key's 0.5
        // returns.
        engine.Input.ReleaseTilt(left);
        Assert.Equal(0.5f, engine.Input.Acceleration.X);
        engine.Input.HoldTilt(left, -0.5f);
        engine.Input.Reset();
        // Zero here means that Reset removed both the hold (-0.5) and the held D key (0.5).
        Assert.Equal(0f, engine.Input.Acceleration.X);
    }
}
