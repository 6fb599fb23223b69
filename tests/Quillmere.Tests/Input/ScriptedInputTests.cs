/*
 * Checks the input script format from text to effect: what a script does frame by frame, which
 * lines are refused, and when a loaded script counts as finished. Replay parses a script, steps a
 * new engine and has Observe turn the state after each step into a short text, so a whole run
 * compares as one string. Bad scripts must fail while parsing, before any frame runs.
 */
using System.Globalization;

using Quillmere.Platform.Core;
using Quillmere.Platform.Input;

namespace Quillmere.Tests.Input;

[Collection(EngineCollection.Name)]
public sealed class ScriptedInputTests
{
    /// <summary>
    /// Times in seconds fall on the first frame that reaches them: at 0.1 a frame, 0.2 is frame 2
    /// and 0.45 is frame 5.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// Only these keys show up in the observed text, so a replay case that uses another key needs
    /// it added here.
    /// </summary>
    private static readonly KeyCode[] Watched = [KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Z, KeyCode.Space, KeyCode.RightArrow];

    /// <summary>What the input shows this frame, leaving out whatever is at rest.</summary>
    private static string Observe(InputState input)
    {
        var parts = new List<string>();
        foreach (var key in Watched)
        {
            if (input.GetKeyDown(key)) parts.Add("d:" + key);
            if (input.GetKey(key)) parts.Add("h:" + key);
            if (input.GetKeyUp(key)) parts.Add("u:" + key);
        }
        if (input.PointerDown) parts.Add("pd");
        if (input.PointerHeld) parts.Add("ph");
        if (input.PointerUp) parts.Add("pu");
        // A pointer at 0,0 counts as at rest and is left out, so cases need other coordinates to
        // be seen.
        if (input.PointerPosition != default) parts.Add(FormattableString.Invariant($"@{input.PointerPosition.X},{input.PointerPosition.Y}"));
        if (input.Acceleration.X != 0) parts.Add("tilt=" + input.Acceleration.X.ToString(CultureInfo.InvariantCulture));
        if (input.WheelDelta != default) parts.Add(FormattableString.Invariant($"w={input.WheelDelta.X},{input.WheelDelta.Y}"));
        if (input.TypedText.Length > 0) parts.Add("t='" + input.TypedText + "'");
        return string.Join(" ", parts);
    }

    private static string Replay(string script, int frames)
    {
        using var engine = new Engine();
        engine.Input.AddSource(ScriptedInput.Parse(script));
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            engine.Step(Dt);
            seen.Add(Observe(engine.Input));
        }
        // An idle frame is an empty string, so expected texts may begin or end with a bare
        // separator.
        return string.Join(" | ", seen);
    }

    /// <summary>
    /// A key press goes down in its frame and up in the next, whereas a tap does both in one frame
    /// and is never seen as held. The same goes for a key's down and up in one frame: "d:Z u:Z"
    /// without "h:Z". Wheel steps within a frame add up, -1 and -2 to -3, and typed texts are
    /// joined in file order.
    /// </summary>
    public static TheoryData<string, int, string> ReplayCases => new()
    {
        { "f2 key press Return", 4, " | d:Return h:Return | u:Return | " },
        { "f1 key press keypadenter", 2, "d:KeypadEnter h:KeypadEnter | u:KeypadEnter" },
        { "0.2 key down Z\n0.45 key up Z", 5, " | d:Z h:Z | h:Z | h:Z | u:Z" },
        { "f1 key down Z\nf1 key up Z", 2, "d:Z u:Z | " },
        { "f1 pointer down 10 20\nf2 pointer move 30 40\nf3 pointer up 30.5 40", 4, "pd ph @10,20 | ph @30,40 | pu @30.5,40 | @30.5,40" },
        { "f2 tap 5 6", 3, " | pd pu @5,6 | @5,6" },
        { "f1 tilt 0.3\nf2 tilt off\nf2 key down RightArrow", 2, "tilt=0.3 | d:RightArrow h:RightArrow tilt=0.5" },
        { "f1 text hello  world # not typed\nf1 text !", 2, "t='hello  world!' | " },
        { "f1   text    padded", 1, "t='padded'" },
        // A line of blanks types them, less the one after the verb; CR and a comment are not typed.
        { "f1 text   \r\nf2 text  # two blanks, one typed", 2, "t='  ' | t=' '" },
        { "f1 wheel 0 -1\nf1 wheel 0.5 -2", 2, "w=0.5,-3 | " },
        // Comments, blank lines and CRLF; frames and seconds mixed, read in file order.
        { "# a header\r\n\r\nf1 key down Space\r\n0.25 key up Space   # trailing note\r\n", 3, "d:Space h:Space | h:Space | u:Space" },
        { "0 key down Z\nf1 key down Space", 1, "d:Z h:Z d:Space h:Space" },
    };

    [Theory]
    [MemberData(nameof(ReplayCases))]
    public void ScriptReplaysIntoTheInputState(string script, int frames, string expected) =>
        Assert.Equal(expected, Replay(script, frames));

    /// <summary>
    /// The number is the line at fault, counted from 1 with blank and comment lines included, so
    /// the first case gives 4. "13" and "A,B" are listed because .NET's enum parsing would accept
    /// both, while a script must name a single key. "f1 text " fails since the one blank only
    /// separates the verb from its text.
    /// </summary>
    public static TheoryData<string, int> BadScripts => new()
    {
        { "f1 key down A\n\n# fine so far\nf2 key down Nope", 4 },
        { "x key down A", 1 },
        { "f key down A", 1 },
        { "-1 key down A", 1 },
        { "NaN key down A", 1 },
        { "f99999999999 key down A", 1 },
        { "f1 key down A\nf1 jump", 2 },
        { "f1 key down 13", 1 },
        { "f1 key down A,B", 1 },
        { "f1 key hold A", 1 },
        { "f1 pointer down 1", 1 },
        { "f1 tap 1 y", 1 },
        { "f1 tilt left", 1 },
        { "f1 text", 1 },
        { "f1 text ", 1 },
        { "f1", 1 },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void BadLineIsReportedWithItsLineNumber(string script, int line)
    {
        var error = Assert.Throws<FormatException>(() => ScriptedInput.Parse(script));
        Assert.StartsWith($"input script line {line}: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadedScriptFinishesAfterItsLastRelease()
    {
        var dir = Directory.CreateTempSubdirectory("quillmere-script-");
        try
        {
            var path = Path.Combine(dir.FullName, "demo.txt");
            File.WriteAllText(path, "f1 key down A\nf2 key press Return\n");
            using var engine = new Engine();
            var script = ScriptedInput.Load(path);
            engine.Input.AddSource(script);
            // The press in frame 2 has its release in frame 3, so the script isn't finished after
            // two frames although its last line has been read.
            engine.StepFrames(2, Dt);
            Assert.False(script.Finished);
            engine.Step(Dt);
            Assert.True(script.Finished);
            // Finishing doesn't let go of keys: A was never released by the script and stays held.
            Assert.True(engine.Input.GetKey(KeyCode.A));
            Assert.True(engine.Input.GetKeyUp(KeyCode.Return));
        }
        finally
        {
            // The temporary folder goes even when an assertion fails.
            dir.Delete(true);
        }
    }
}
