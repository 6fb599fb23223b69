using System.Globalization;

namespace Quillmere.Platform.Input;

/// <summary>
/// Replays timed input from a script. One event a line; '#' starts a comment. A line starts with when it
/// happens, in unscaled seconds since start ("1.5") or as a frame number ("f90"), then the event:
/// <code>
/// key down|up|press NAME     press = down now, up one frame later (NAME as in KeyCode, e.g. Return)
/// pointer down|up|move X Y   screen pixels, origin top left
/// tap X Y                    down and up in one frame
/// tilt X | tilt off          accelerometer x, or back to the key tilt
/// stick X Y                  gamepad stick
/// wheel DX DY
/// text WORDS...              typed text (the rest of the line)
/// </code>
/// A "text" line with only blanks after the verb types those blanks, less the one that separates them
/// from the verb ("f1 text   " types two spaces).
/// Events are delivered in the first poll at or after their time, in file order.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<ScriptEvent> events;
    private readonly List<KeyCode> releaseNextPoll = new();
    private int next;

    public ScriptedInput(IEnumerable<ScriptEvent> events)
    {
        // Kept in file order: a script mixing frames and seconds is read top to bottom.
        this.events = events.ToList();
    }

    public bool Finished => next >= events.Count && releaseNextPoll.Count == 0;

    /// <summary>Parses a script; throws <see cref="FormatException"/> naming the line of the first error.</summary>
    public static ScriptedInput Parse(string text)
    {
        var list = new List<ScriptEvent>();
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var uncut = raw.TrimEnd('\r');
            var hash = uncut.IndexOf('#');
            if (hash >= 0) uncut = uncut[..hash];
            var line = uncut.Trim();
            if (line.Length == 0) continue;
            try
            {
                list.Add(ParseLine(line, uncut));
            }
            catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
            {
                throw new FormatException($"input script line {lineNumber}: {e.Message}");
            }
        }
        return new ScriptedInput(list);
    }

    public static ScriptedInput Load(string path) => Parse(File.ReadAllText(path));

    public void Poll(IInputSink sink, InputClock clock)
    {
        foreach (var key in releaseNextPoll) sink.KeyUp(key);
        releaseNextPoll.Clear();
        while (next < events.Count && events[next].IsDue(clock))
        {
            var e = events[next++];
            switch (e.Kind)
            {
                case "key down": sink.KeyDown(e.Key); break;
                case "key up": sink.KeyUp(e.Key); break;
                case "key press":
                    sink.KeyDown(e.Key);
                    releaseNextPoll.Add(e.Key);
                    break;
                case "pointer down": sink.PointerDown(e.X, e.Y); break;
                case "pointer up": sink.PointerUp(e.X, e.Y); break;
                case "pointer move": sink.PointerMove(e.X, e.Y); break;
                case "tap":
                    sink.PointerDown(e.X, e.Y);
                    sink.PointerUp(e.X, e.Y);
                    break;
                case "tilt": sink.Tilt(e.X); break;
                case "tilt off": sink.Tilt(null); break;
                case "stick": sink.Stick(e.X, e.Y); break;
                case "wheel": sink.Wheel(e.X, e.Y); break;
                case "text": sink.Text(e.Text); break;
            }
        }
    }

    /// <summary>The rest of a "text" line after the time, the verb and the blanks that follow them.</summary>
    private static string TextAfterVerb(string line)
    {
        var rest = line.AsSpan();
        for (var word = 0; word < 2; word++)
        {
            rest = rest.TrimStart();
            var end = 0;
            while (end < rest.Length && !char.IsWhiteSpace(rest[end])) end++;
            rest = rest[end..];
        }
        return rest.TrimStart().ToString();
    }

    /// <summary>The blanks after a "text" verb with nothing else, less the separating one; empty if none.</summary>
    private static string BlanksAfterVerb(string uncut)
    {
        var rest = TextAfterVerbKeepingBlanks(uncut);
        return rest.Length > 1 ? rest[1..] : "";
    }

    private static string TextAfterVerbKeepingBlanks(string uncut)
    {
        var rest = uncut.AsSpan();
        for (var word = 0; word < 2; word++)
        {
            rest = rest.TrimStart();
            var end = 0;
            while (end < rest.Length && !char.IsWhiteSpace(rest[end])) end++;
            rest = rest[end..];
        }
        return rest.ToString();
    }

    private static ScriptEvent ParseLine(string line, string uncut)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new FormatException($"expected a time and an event in \"{line}\"");
        int? frame = null;
        double? seconds = null;
        if (parts[0].StartsWith('f'))
            frame = int.Parse(parts[0][1..], NumberStyles.None, CultureInfo.InvariantCulture);
        else
            seconds = double.Parse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture);
        if (seconds is < 0 || double.IsNaN(seconds ?? 0)) throw new FormatException("time must be zero or more");
        var verb = parts[1];
        float F(int i) => float.Parse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture);
        // Names only: no numbers, no "A,B" lists (the enum parser would merge them into another key).
        KeyCode Key(int i) => parts[i].All(char.IsLetterOrDigit) && char.IsLetter(parts[i][0])
            && Enum.TryParse<KeyCode>(parts[i], true, out var k) && Enum.IsDefined(k)
            ? k
            : throw new FormatException($"unknown key \"{parts[i]}\"");
        ScriptEvent E(string kind) => new(frame, seconds, kind);
        return verb switch
        {
            "key" when parts.Length == 4 && parts[2] is "down" or "up" or "press" => E("key " + parts[2]) with { Key = Key(3) },
            "pointer" when parts.Length == 5 && parts[2] is "down" or "up" or "move" => E("pointer " + parts[2]) with { X = F(3), Y = F(4) },
            "tap" when parts.Length == 4 => E("tap") with { X = F(2), Y = F(3) },
            "tilt" when parts.Length == 3 && parts[2] == "off" => E("tilt off"),
            "tilt" when parts.Length == 3 => E("tilt") with { X = F(2) },
            "stick" when parts.Length == 4 => E("stick") with { X = F(2), Y = F(3) },
            "wheel" when parts.Length == 4 => E("wheel") with { X = F(2), Y = F(3) },
            "text" when parts.Length >= 3 => E("text") with { Text = TextAfterVerb(line) },
            "text" when BlanksAfterVerb(uncut) is { Length: > 0 } blanks => E("text") with { Text = blanks },
            _ => throw new FormatException($"unknown event \"{string.Join(' ', parts[1..])}\""),
        };
    }
}

/// <summary>One scripted event; exactly one of <see cref="Frame"/> and <see cref="Seconds"/> is set.</summary>
public sealed record ScriptEvent(int? Frame, double? Seconds, string Kind)
{
    public KeyCode Key { get; init; }

    public float X { get; init; }

    public float Y { get; init; }

    public string Text { get; init; } = "";

    internal bool IsDue(InputClock clock) => Frame is { } f ? clock.Frame >= f : clock.Seconds >= Seconds!.Value - 1e-9;
}
