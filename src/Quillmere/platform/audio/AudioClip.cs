/*
 * Pairs sample data with the format that gives its duration, from which AudioSource and
 * MixingAudioOutput work out when a non-looping voice has ended.
 */
namespace Quillmere.Platform.Audio;

/// <summary>A sound held in memory as interleaved float PCM (-1..1). Immutable once built.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels = 1, int sampleRate = 44100)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        // Length divides by the rate; zero would make it infinite or NaN.
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        // Kept without copying, so the caller must not write to the array afterwards.
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>
    /// Counts all channels together: 88200 samples in stereo at 44100 last one second.
    /// </summary>
    public float[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)(Channels * SampleRate);

    public override string ToString() => Name;
}
