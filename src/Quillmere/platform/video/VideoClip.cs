namespace Quillmere.Platform.Video;

/// <summary>A film on disk, named for the catalogues that hand it to a <see cref="VideoPlayer"/>.</summary>
public sealed class VideoClip(string name, string path)
{
    public string Name { get; } = name;

    /// <summary>The file ffmpeg reads (any container and codec it knows).</summary>
    public string Path { get; } = path;

    public override string ToString() => Name;
}

/// <summary>One subtitle line and the stretch of the film it is shown in (seconds).</summary>
public readonly record struct SubtitleCue(double Start, double End, string Text);

/// <summary>Reads SubRip text ("1", "00:00:01,000 --> 00:00:03,500", lines, blank line).</summary>
public static class SubRip
{
    public static IReadOnlyList<SubtitleCue> Parse(string text)
    {
        var cues = new List<SubtitleCue>();
        var blocks = text.Replace("\r\n", "\n").Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        foreach (var block in blocks)
        {
            var lines = block.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var timing = Array.FindIndex(lines, l => l.Contains("-->"));
            if (timing < 0) continue;
            var parts = lines[timing].Split("-->");
            if (parts.Length != 2 || !TryTime(parts[0], out var start) || !TryTime(parts[1], out var end)) continue;
            cues.Add(new SubtitleCue(start, end, string.Join("\n", lines[(timing + 1)..])));
        }
        return cues;
    }

    public static IReadOnlyList<SubtitleCue> Load(string? path)
    {
        if (path == null || !File.Exists(path)) return [];
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (IOException)
        {
            return [];
        }
    }

    /// <summary>The text shown at <paramref name="time"/>, or "" between cues.</summary>
    public static string At(IReadOnlyList<SubtitleCue> cues, double time)
    {
        foreach (var cue in cues)
            if (time >= cue.Start && time < cue.End) return cue.Text;
        return "";
    }

    private static bool TryTime(string text, out double seconds)
    {
        seconds = 0;
        var t = text.Trim().Replace(',', '.');
        var bits = t.Split(':');
        if (bits.Length != 3) return false;
        if (!int.TryParse(bits[0], out var h) || !int.TryParse(bits[1], out var m)) return false;
        if (!double.TryParse(bits[2], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s)) return false;
        seconds = h * 3600 + m * 60 + s;
        return true;
    }
}
