using System.Globalization;

namespace Quillmere.Tests.Records;

/// <summary>
/// Writes an input script (the app's --input-script) line by line, timed in frames of a 60th of a
/// second from the start: each step waits, then acts. A replay runs at a fixed frame time, so the
/// waits are frames the game draws, not wall time.
/// </summary>
internal sealed class InputScript
{
    private readonly List<string> lines = new();

    /// <summary>The frame the next event happens at.</summary>
    public int Frame { get; private set; }

    public InputScript Wait(double seconds)
    {
        Frame += (int)Math.Ceiling(seconds * 60);
        return this;
    }

    public InputScript Key(string name) => Add("key press " + name, 2);

    public InputScript Tap(int x, int y) => Add(string.Create(CultureInfo.InvariantCulture, $"tap {x} {y}"), 2);

    public InputScript Text(string text)
    {
        // '#' would start a comment in the script.
        Assert.DoesNotContain('#', text);
        return Add("text " + text, 2);
    }

    public IReadOnlyList<string> Lines => lines;

    private InputScript Add(string line, int framesAfter)
    {
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"f{Frame} {line}"));
        Frame += framesAfter;
        return this;
    }
}
