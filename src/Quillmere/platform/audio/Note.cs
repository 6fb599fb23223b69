using System.Globalization;

namespace Quillmere.Platform.Audio;

/// <summary>
/// One note of a tune: a pitch in hertz (0 for a rest) and a length in beats. Written in text as
/// "C5", "F#4:0.5", "Bb3:2" or "R:1" (a rest); the length defaults to one beat.
/// </summary>
public readonly record struct Note(float Frequency, float Beats)
{
    public bool IsRest => Frequency <= 0;

    /// <summary>Parses notes separated by spaces; throws <see cref="FormatException"/> naming the bad one.</summary>
    public static Note[] ParseList(string notes) =>
        notes.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToArray();

    public static Note Parse(string token)
    {
        var colon = token.IndexOf(':');
        var pitch = colon >= 0 ? token[..colon] : token;
        var beats = 1f;
        if (colon >= 0 && (!float.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats)
            || !float.IsFinite(beats) || beats <= 0))
            throw new FormatException($"bad note length in \"{token}\"");
        if (pitch is "R" or "r" or "-") return new Note(0f, beats);
        return new Note(FrequencyOf(pitch) ?? throw new FormatException($"bad note \"{token}\""), beats);
    }

    /// <summary>Equal-tempered frequency of a note name such as "A4" (440 Hz), or null if it is not one.</summary>
    public static float? FrequencyOf(string name)
    {
        if (name.Length < 2) return null;
        var semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -100,
        };
        if (semitone < 0) return null;
        var i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name[i..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave is < 0 or > 9)
            return null;
        var midi = (octave + 1) * 12 + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }
}
