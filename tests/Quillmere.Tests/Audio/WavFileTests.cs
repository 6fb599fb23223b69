/*
 * Checks WavFile in two ways: a clip written to disk and read back must match, and byte arrays
 * built by hand must be read or refused as expected. Wav assembles those arrays, and Broken varies
 * or cuts its output, pairing each result with words the error message must contain.
 */
using System.Buffers.Binary;
using System.Text;

using Quillmere.Platform.Audio;

namespace Quillmere.Tests.Audio;

public sealed class WavFileTests
{
    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 22050)]
    public void RoundTripKeepsSamplesWithinOneStep(int channels, int rate)
    {
        // Every seventh sample has an amplitude of 1.5, so some values pass ±1 and must come back
        // clamped. A 16-bit step is about 1/32768, so the 1/16000 tolerance below allows roughly
        // two.
        var samples = Enumerable.Range(0, 1000).Select(i => MathF.Sin(i * 0.05f) * (i % 7 == 0 ? 1.5f : 0.9f)).ToArray();
        var clip = new AudioClip("wave", samples, channels, rate);
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "wave.wav");
            WavFile.Write(path, clip);
            Assert.Equal(44 + samples.Length * 2, new FileInfo(path).Length);
            var back = WavFile.Read(path);
            Assert.Equal(("wave", channels, rate, samples.Length), (back.Name, back.Channels, back.SampleRate, back.Samples.Length));
            for (var i = 0; i < samples.Length; i++)
                Assert.Equal(Math.Clamp(samples[i], -1f, 1f), back.Samples[i], 1f / 16000f);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The RIFF size stays 0, so reading must not depend on it. Samples alternate 16384 and -32768,
    /// which read back as 0.5 and -1 after division by 32768; declaredData lets the header claim a
    /// length other than the bytes that follow.
    /// </summary>
    private static byte[] Wav(int channels = 1, int bits = 16, int format = 1, byte[]? extraChunk = null, int dataBytes = 8, int? declaredData = null)
    {
        using var ms = new MemoryStream();
        void Id(string s) => ms.Write(Encoding.ASCII.GetBytes(s));
        void I32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); ms.Write(b); }
        void I16(int v) { var b = new byte[2]; BinaryPrimitives.WriteInt16LittleEndian(b, (short)v); ms.Write(b); }
        Id("RIFF"); I32(0); Id("WAVE");
        if (extraChunk != null) ms.Write(extraChunk);
        Id("fmt "); I32(16); I16(format); I16(channels); I32(8000); I32(8000 * channels * bits / 8); I16(channels * bits / 8); I16(bits);
        Id("data"); I32(declaredData ?? dataBytes);
        for (var i = 0; i < dataBytes / 2; i++) I16(i % 2 == 0 ? 16384 : -32768);
        return ms.ToArray();
    }

    [Fact]
    public void ReadSkipsUnknownOddChunksAndKeepsACutDataChunk()
    {
        // A 3-byte LIST chunk padded to 4, then a data chunk that claims more than the file holds.
        var list = Encoding.ASCII.GetBytes("LIST").Concat(new byte[] { 3, 0, 0, 0, 1, 2, 3, 0 }).ToArray();
        var clip = WavFile.Read(Wav(extraChunk: list, dataBytes: 6, declaredData: 1000), "cut");
        Assert.Equal(new[] { 0.5f, -1f, 0.5f }, clip.Samples);

        // Stereo keeps whole frames only.
        Assert.Equal(new[] { 0.5f, -1f }, WavFile.Read(Wav(channels: 2, dataBytes: 6, declaredData: 99), "s").Samples);
    }

    /// <summary>
    /// The cuts follow the layout: 12 bytes of RIFF header, 8 of chunk header and 16 of format make
    /// 36, so [..36] ends just before the data chunk and [..28] leaves 8 of the 16 format bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not a WAVE file", Encoding.ASCII.GetBytes("RIFF\0\0\0\0AVI LIST") },
        { "not a WAVE file", new byte[] { 1, 2, 3 } },
        { "8-bit", Wav(bits: 8) },
        { "3 channels", Wav(channels: 3) },
        { "not PCM", Wav(format: 3) },
        { "no sample data", Wav()[..36] },
        { "format chunk too short", Wav()[..28] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void MalformedFilesThrowInvalidData(string reason, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(bytes, "bad"));
        Assert.Contains(reason, e.Message);
    }
}
