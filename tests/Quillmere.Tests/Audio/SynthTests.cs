/*
 * Checks generated sound by its properties instead of stored reference samples: length, range,
 * loudness, repeatability, loop ends and pitch. Clips pairs a name with the seconds it should last
 * and Make turns that name into a new clip, so a further case needs an entry in both. The last
 * tests cover the note text that sets pitch and beats.
 */
using Quillmere.Platform.Audio;

namespace Quillmere.Tests.Audio;

public sealed class SynthTests
{
    public static TheoryData<string, float> Clips => new()
    {
        { "tone sine", 0.5f },
        { "tone square", 0.3f },
        { "tone triangle", 0.25f },
        { "tone saw", 0.2f },
        { "tone noise", 0.4f },
        { "sweep", 0.3f },
        { "beep", 0.12f },
        { "bell", 1.2f },
        { "chime", 1.2f },
        { "jingle", 1.25f },  // 5 beats at 240 bpm
        { "tune", 4f },       // 8 beats at 120 bpm
        { "hit", 0.18f },
        { "shot", 0.2f },
        { "pickup", 0.22f },
        { "whoosh", 0.5f },
        { "splash", 0.7f },
    };

    /// <summary>
    /// Beats decide the length of the note-based clips. The jingle has 1 + 1 + 0.5 + 0.5 + 2 = 5,
    /// its rest included; the tune's melody has 8 and its bass only 4, and the expected length
    /// follows the melody.
    /// </summary>
    private static AudioClip Make(string kind) => kind switch
    {
        "tone sine" => Synth.Tone(440, 0.5f, volume: 1f),
        "tone square" => Synth.Tone(220, 0.3f, Waveform.Square, volume: 1f),
        "tone triangle" => Synth.Tone(330, 0.25f, Waveform.Triangle, Envelope.Pluck, 1f),
        "tone saw" => Synth.Tone(110, 0.2f, Waveform.Sawtooth, volume: 1f),
        "tone noise" => Synth.Tone(0, 0.4f, Waveform.Noise, volume: 1f),
        "sweep" => Synth.Sweep(200, 2000, 0.3f),
        "beep" => Synth.Beep(),
        "bell" => Synth.Bell(volume: 1f),
        "chime" => Synth.Chime(volume: 1f),
        "jingle" => Synth.Jingle("C5 E5 G5:0.5 R:0.5 C6:2", volume: 1f),
        "tune" => Synth.LoopTune("C5 E5 G5 E5 F5 A5 G5:2", "C3:2 F3 G3", volume: 1f),
        "hit" => Synth.Hit(),
        "shot" => Synth.Shot(),
        "pickup" => Synth.Pickup(),
        "whoosh" => Synth.Whoosh(),
        "splash" => Synth.Splash(),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipsHaveTheAskedLengthStayInRangeAndRepeat(string kind, float seconds)
    {
        var clip = Make(kind);
        Assert.Equal((int)MathF.Round(seconds * Synth.SampleRate), clip.Samples.Length);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.05f, "clip is silent");
        // The clip is made a second time and must match sample for sample, so the noise-based
        // sounds have to be repeatable too.
        Assert.Equal(clip.Samples, Make(kind).Samples);
    }

    [Fact]
    public void LoudMixesAreScaledNotClipped()
    {
        // Two full-volume bells overlap in a chime: the mix must be scaled, not flattened at the limit.
        var chime = Synth.Chime(volume: 1f);
        Assert.True(chime.Samples.Count(s => MathF.Abs(s) >= 0.999f) == 0);
    }

    [Fact]
    public void LoopTuneJoinsWithoutAClick()
    {
        var tune = Synth.LoopTune("A4 C5 E5 A5", "A2:2", bpm: 150).Samples;
        // Every note fades out inside its beat, so both ends of the loop are at rest.
        Assert.True(MathF.Abs(tune[0]) < 0.01f && MathF.Abs(tune[^1]) < 0.01f);
        // At 150 bpm a beat lasts 60 / 150 = 0.4 s; the samples checked next start in the middle
        // of the first one.
        var beat = (int)(0.4f * Synth.SampleRate);
        Assert.True(tune.Skip(beat / 2).Take(100).Max(MathF.Abs) > 0.05f, "first beat should sound");
    }

    [Fact]
    public void ToneHasItsPitch()
    {
        var samples = Synth.Tone(441, 1f, envelope: new Envelope(0, 0, 1, 0), volume: 0.5f).Samples;
        var rises = 0;
        for (var i = 1; i < samples.Length; i++)
            if (samples[i - 1] < 0 && samples[i] >= 0) rises++;
        // A cycle crosses zero upwards once, so one second at 441 Hz gives about 441 rises; one
        // more or less allows for the ends of the clip.
        Assert.InRange(rises, 440, 442);
    }

    [Theory]
    [InlineData("A4", 440f, 1f)]
    [InlineData("C4:2", 261.63f, 2f)]
    [InlineData("F#5:0.5", 739.99f, 0.5f)]
    [InlineData("Bb3", 233.08f, 1f)]
    [InlineData("R:3", 0f, 3f)]
    public void NotesParse(string text, float hz, float beats)
    {
        var n = Note.Parse(text);
        // Compared to one decimal place, since the expected frequencies are themselves rounded.
        Assert.Equal(hz, n.Frequency, 1);
        Assert.Equal(beats, n.Beats);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C4:0")]
    [InlineData("C4:x")]
    [InlineData("C12")]
    public void BadNotesAreRefusedByName(string text)
    {
        // A valid note comes first, so the message must pick out the bad one.
        var e = Assert.Throws<FormatException>(() => Synth.Jingle("C4 " + text));
        Assert.Contains(text, e.Message);
    }
}
