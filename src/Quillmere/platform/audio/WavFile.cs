/*
 * Converts between clips with float samples and WAVE bytes. Writing builds a fixed 44-byte header
 * and then the samples, so a clip needs no seeking in the target stream. The path and stream
 * readers both load all their input into memory and hand it to the span reader, which does the
 * parsing. There a format chunk must come before the sample data, because its channel count and
 * rate decide how the data is split up.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quillmere.Platform.Audio;

/// <summary>
/// Reads and writes clips as RIFF WAVE files of 16-bit PCM (mono or stereo). Reading walks the chunks,
/// skipping unknown ones, and accepts a data chunk cut short (a file still being written); anything
/// else malformed throws <see cref="InvalidDataException"/>. Callable from any thread.
/// </summary>
public static class WavFile
{
    /// <summary>
    /// Replaces a file that already exists at the path.
    /// </summary>
    public static void Write(string path, AudioClip clip)
    {
        using var stream = File.Create(path);
        Write(stream, clip);
    }

    /// <summary>
    /// Writes from the stream's current position and leaves the stream open for the caller.
    /// </summary>
    public static void Write(Stream stream, AudioClip clip)
    {
        var dataBytes = clip.Samples.Length * 2;
        var header = new byte[44];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(header, 0);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data. 100 samples
        // give 200 data bytes and a size of 236.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(header, 8);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(header, 36);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), dataBytes);
        stream.Write(header);
        var data = new byte[dataBytes];
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            var s = clip.Samples[i];
            // Clamp lets NaN through, so NaN is turned into silence first. Scaling by 32767 keeps
            // +1 within a short; since reading divides by 32768, a full-scale 1 comes back as
            // about 0.99997.
            var v = float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), v);
        }
        stream.Write(data);
    }

    /// <summary>Reads a file; the clip is named after the file without its extension.</summary>
    public static AudioClip Read(string path) => Read(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>
    /// Reads from the current position to the end and leaves the stream open.
    /// </summary>
    public static AudioClip Read(Stream stream, string name)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return Read(copy.ToArray(), name);
    }

    public static AudioClip Read(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a WAVE file");
        int channels = 0, rate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
            var body = at + 8;
            // The declared size is unsigned and may exceed what is left; taking the smaller keeps
            // the cast within int. A size of 0xFFFFFFFF with 1000 bytes left gives 1000.
            var available = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                // The bit depth read below sits at offset 14 and takes two bytes, hence 16.
                if (available < 16) throw new InvalidDataException($"{name}: format chunk too short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 14)..]);
                // 0xFFFE is the extensible header; its sub-format is taken as PCM when the bit depth says 16.
                if (format != 1 && format != 0xFFFE) throw new InvalidDataException($"{name}: not PCM (format {format})");
                if (bits != 16) throw new InvalidDataException($"{name}: {bits}-bit samples; only 16-bit is read");
                if (channels is < 1 or > 2) throw new InvalidDataException($"{name}: {channels} channels; only mono and stereo are read");
                if (rate <= 0) throw new InvalidDataException($"{name}: bad sample rate {rate}");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Zero channels means no format chunk has been accepted yet, as the check above
                // refuses that count.
                if (channels == 0) throw new InvalidDataException($"{name}: data before format");
                // Whole frames only: 1003 bytes of stereo give 250 frames, and the last 3 bytes
                // are dropped.
                var frames = available / (2 * channels);
                var samples = new float[frames * channels];
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + i * 2)..]) / 32768f;
                return new AudioClip(name, samples, channels, rate);
            }
            // Chunks are padded to an even size.
            var next = (long)body + size + (size & 1);
            // The sum is a long because a size near 4 GB would overflow an int. A skipped chunk
            // that runs past the end leaves nothing to find, so the search ends in the exception
            // below.
            if (next > bytes.Length) break;
            at = (int)next;
        }
        throw new InvalidDataException($"{name}: no sample data");
    }
}
