namespace Quillmere.Platform.Audio;

/// <summary>
/// Makes sound clips in code: tones, bells, jingles, a looping tune and short game effects. Every clip
/// is mono at <see cref="SampleRate"/>, exactly as long as asked (to the nearest sample), with every
/// sample within -1..1, and the same for the same arguments (noise comes from a fixed-seed generator).
/// Pure functions; callable from any thread.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>One tone of a fixed pitch.</summary>
    public static AudioClip Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, Envelope? envelope = null,
        float volume = 0.5f, string name = "tone")
    {
        var buffer = Buffer(seconds);
        var noise = new NoiseSource(1);
        AddVoice(buffer, 0, buffer.Length, frequency, frequency, wave, envelope ?? Envelope.Default, volume, noise);
        return Finish(name, buffer);
    }

    /// <summary>A tone gliding from one pitch to another (exponentially, as the ear hears a steady slide).</summary>
    public static AudioClip Sweep(float fromFrequency, float toFrequency, float seconds, Waveform wave = Waveform.Square,
        Envelope? envelope = null, float volume = 0.4f, string name = "sweep")
    {
        var buffer = Buffer(seconds);
        AddVoice(buffer, 0, buffer.Length, fromFrequency, toFrequency, wave, envelope ?? Envelope.Default, volume, new NoiseSource(2));
        return Finish(name, buffer);
    }

    /// <summary>A short square beep (menus, counters).</summary>
    public static AudioClip Beep(float frequency = 880f, float seconds = 0.12f, string name = "beep") =>
        Tone(frequency, seconds, Waveform.Square, new Envelope(0.004f, 0.02f, 0.8f, 0.03f), 0.3f, name);

    /// <summary>A struck bell: inharmonic partials, each dying away, higher ones faster.</summary>
    public static AudioClip Bell(float frequency = 880f, float seconds = 1.2f, float volume = 0.5f, string name = "bell")
    {
        var buffer = Buffer(seconds);
        AddBell(buffer, 0, frequency, volume);
        return Finish(name, buffer);
    }

    /// <summary>Two bell strokes a major third apart, the second a little later.</summary>
    public static AudioClip Chime(float frequency = 1046.5f, float seconds = 1.2f, float volume = 0.4f, string name = "chime")
    {
        var buffer = Buffer(seconds);
        AddBell(buffer, 0, frequency, volume);
        AddBell(buffer, (int)(0.12f * SampleRate), frequency * 1.26f, volume * 0.9f);
        return Finish(name, buffer);
    }

    /// <summary>Notes one after another (see <see cref="Note"/> for the text form); as long as its beats at <paramref name="bpm"/>.</summary>
    public static AudioClip Jingle(string notes, float bpm = 240f, Waveform wave = Waveform.Square, float volume = 0.3f, string name = "jingle") =>
        Jingle(Note.ParseList(notes), bpm, wave, volume, name);

    public static AudioClip Jingle(IReadOnlyList<Note> notes, float bpm = 240f, Waveform wave = Waveform.Square, float volume = 0.3f,
        string name = "jingle")
    {
        var beat = 60f / Math.Max(1f, bpm);
        var buffer = Buffer(notes.Sum(n => n.Beats) * beat);
        AddLine(buffer, notes, beat, wave, new Envelope(0.005f, 0.08f, 0.55f, 0.04f), volume, new NoiseSource(3));
        return Finish(name, buffer);
    }

    /// <summary>
    /// A tune meant to loop (set the source's Loop): the melody over an optional bass line that repeats
    /// until the melody ends. The clip is exactly the melody's beats long and every note fades out within
    /// its own beat, so the end joins the start without a click or a gap in the rhythm.
    /// </summary>
    public static AudioClip LoopTune(string melody, string? bass = null, float bpm = 120f, float volume = 0.3f, string name = "tune")
    {
        var tune = Note.ParseList(melody);
        var beat = 60f / Math.Max(1f, bpm);
        var totalBeats = tune.Sum(n => n.Beats);
        var buffer = Buffer(totalBeats * beat);
        var noise = new NoiseSource(4);
        AddLine(buffer, tune, beat, Waveform.Triangle, new Envelope(0.01f, 0.1f, 0.6f, 0.05f), volume, noise);
        if (bass != null)
        {
            var line = Note.ParseList(bass);
            if (line.Length > 0 && line.Sum(n => n.Beats) > 0)
            {
                // Repeat the bass, cutting its last note at the melody's end.
                var repeated = new List<Note>();
                var beats = 0f;
                for (var i = 0; beats < totalBeats - 1e-4f; i++)
                {
                    var n = line[i % line.Length];
                    var len = Math.Min(n.Beats, totalBeats - beats);
                    repeated.Add(n with { Beats = len });
                    beats += len;
                }
                AddLine(buffer, repeated, beat, Waveform.Square, new Envelope(0.005f, 0.15f, 0.4f, 0.04f), volume * 0.45f, noise);
            }
        }
        return Finish(name, buffer);
    }

    /// <summary>A dull thud with a crack of noise.</summary>
    public static AudioClip Hit(float seconds = 0.18f, string name = "hit")
    {
        var buffer = Buffer(seconds);
        var noise = new NoiseSource(5);
        AddVoice(buffer, 0, buffer.Length, 160f, 55f, Waveform.Sine, new Envelope(0.002f, 0.12f, 0f, 0.02f), 0.7f, noise);
        AddVoice(buffer, 0, buffer.Length / 2, 0f, 0f, Waveform.Noise, new Envelope(0.001f, 0.05f, 0f, 0.01f), 0.35f, noise);
        return Finish(name, buffer);
    }

    /// <summary>A laser-like shot: a fast falling square sweep over a little noise.</summary>
    public static AudioClip Shot(float seconds = 0.2f, string name = "shot")
    {
        var buffer = Buffer(seconds);
        var noise = new NoiseSource(6);
        AddVoice(buffer, 0, buffer.Length, 1400f, 180f, Waveform.Square, new Envelope(0.002f, 0.15f, 0.1f, 0.03f), 0.3f, noise);
        AddVoice(buffer, 0, buffer.Length / 3, 0f, 0f, Waveform.Noise, new Envelope(0.001f, 0.04f, 0f, 0.01f), 0.15f, noise);
        return Finish(name, buffer);
    }

    /// <summary>A bright rising two-note blip (coins, keys, fish).</summary>
    public static AudioClip Pickup(float seconds = 0.22f, string name = "pickup")
    {
        var buffer = Buffer(seconds);
        var half = buffer.Length / 2;
        var noise = new NoiseSource(7);
        var env = new Envelope(0.003f, 0.03f, 0.7f, 0.02f);
        AddVoice(buffer, 0, half, 988f, 988f, Waveform.Square, env, 0.25f, noise);
        AddVoice(buffer, half, buffer.Length - half, 1319f, 1319f, Waveform.Square, env, 0.25f, noise);
        return Finish(name, buffer);
    }

    /// <summary>Air rushing past: noise swelling and fading through a moving filter.</summary>
    public static AudioClip Whoosh(float seconds = 0.5f, string name = "whoosh")
    {
        var buffer = Buffer(seconds);
        var noise = new NoiseSource(8);
        var low = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)buffer.Length;
            var cutoff = 300f + 2500f * MathF.Sin(MathF.PI * t);
            low += (noise.Next() - low) * Coefficient(cutoff);
            buffer[i] += low * MathF.Sin(MathF.PI * t) * 0.9f;
        }
        return Finish(name, buffer);
    }

    /// <summary>Water: a burst of bright noise settling into low bubbling.</summary>
    public static AudioClip Splash(float seconds = 0.7f, string name = "splash")
    {
        var buffer = Buffer(seconds);
        var noise = new NoiseSource(9);
        var low = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)SampleRate;
            var fade = 1f - i / (float)buffer.Length;
            var cutoff = 400f + 5000f * MathF.Exp(-t * 8f);
            low += (noise.Next() - low) * Coefficient(cutoff);
            var attack = Math.Min(1f, t / 0.01f);
            var bubble = 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 9f * t);
            buffer[i] += low * attack * fade * fade * bubble * 0.9f;
        }
        return Finish(name, buffer);
    }

    private static float Coefficient(float cutoff) => 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);

    private static float[] Buffer(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        return new float[(int)MathF.Round(seconds * SampleRate)];
    }

    private static void AddLine(float[] buffer, IReadOnlyList<Note> notes, float beat, Waveform wave, Envelope envelope, float volume, NoiseSource noise)
    {
        var beats = 0f;
        foreach (var n in notes)
        {
            // Start and end from the running beat count, so rounding never drifts the rhythm.
            var start = (int)MathF.Round(beats * beat * SampleRate);
            beats += n.Beats;
            var end = Math.Min(buffer.Length, (int)MathF.Round(beats * beat * SampleRate));
            if (!n.IsRest && end > start) AddVoice(buffer, start, end - start, n.Frequency, n.Frequency, wave, envelope, volume, noise);
        }
    }

    private static void AddVoice(float[] buffer, int start, int count, float fromHz, float toHz, Waveform wave, Envelope envelope,
        float volume, NoiseSource noise)
    {
        count = Math.Min(count, buffer.Length - start);
        if (count <= 0) return;
        var length = count / (float)SampleRate;
        var phase = 0.0;
        var ratio = fromHz > 0 && toHz > 0 ? toHz / fromHz : 1f;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var hz = fromHz * MathF.Pow(ratio, i / (float)count);
            var p = (float)(phase - Math.Floor(phase));
            var sample = wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Sawtooth => 2f * p - 1f,
                _ => noise.Next(),
            };
            buffer[start + i] += sample * envelope.At(t, length) * volume;
            phase += hz / SampleRate;
        }
    }

    private static void AddBell(float[] buffer, int start, float frequency, float volume)
    {
        ReadOnlySpan<float> ratios = [1f, 2f, 2.76f, 5.4f, 8.93f];
        ReadOnlySpan<float> levels = [1f, 0.6f, 0.4f, 0.22f, 0.1f];
        var count = buffer.Length - start;
        if (count <= 0) return;
        var total = 0f;
        foreach (var l in levels) total += l;
        for (var k = 0; k < ratios.Length; k++)
        {
            var hz = frequency * ratios[k];
            if (hz >= SampleRate / 2f) continue;
            // The fundamental falls to about 1% by the end; each higher partial dies faster.
            var decay = 4.6f / Math.Max(0.05f, count / (float)SampleRate) * (1f + k * 0.8f);
            for (var i = 0; i < count; i++)
            {
                var t = i / (float)SampleRate;
                var tail = 1f - i / (float)count;
                var attack = Math.Min(1f, t / 0.002f);
                buffer[start + i] += MathF.Sin(2f * MathF.PI * hz * t) * MathF.Exp(-decay * t) * attack * tail
                    * levels[k] / total * volume;
            }
        }
    }

    // Scales the mix down only if it would clip, then clamps against rounding.
    private static AudioClip Finish(string name, float[] buffer)
    {
        var peak = 0f;
        foreach (var s in buffer) peak = Math.Max(peak, MathF.Abs(s));
        var gain = peak > 0.98f ? 0.98f / peak : 1f;
        for (var i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i] * gain, -1f, 1f);
        return new AudioClip(name, buffer, 1, SampleRate);
    }

    /// <summary>White noise in -1..1 from a fixed-seed xorshift generator.</summary>
    private sealed class NoiseSource
    {
        private uint state;

        public NoiseSource(uint seed) => state = seed * 2654435761u | 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
