namespace Quillmere.Platform.Audio;

/// <summary>
/// An attack-decay-sustain-release loudness curve in seconds (sustain is a level 0..1). The release
/// ends exactly at the end of the note, so notes never click when cut off.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A soft, general-purpose curve.</summary>
    public static readonly Envelope Default = new(0.01f, 0.06f, 0.7f, 0.06f);

    /// <summary>A plucked curve: fast attack, decaying to silence.</summary>
    public static readonly Envelope Pluck = new(0.004f, 0.25f, 0f, 0.02f);

    /// <summary>Loudness at <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds.</summary>
    public float At(float t, float length)
    {
        if (t < 0 || t >= length) return 0f;
        var attack = Math.Min(Math.Max(Attack, 0f), length);
        var release = Math.Min(Math.Max(Release, 0f), length - attack);
        var sustain = Math.Clamp(Sustain, 0f, 1f);
        float level;
        if (t < attack) level = t / attack;
        else if (Decay > 0 && t < attack + Decay) level = 1f - (1f - sustain) * ((t - attack) / Decay);
        else level = sustain;
        var untilEnd = length - t;
        if (release > 0 && untilEnd < release) level *= untilEnd / release;
        return level;
    }
}
