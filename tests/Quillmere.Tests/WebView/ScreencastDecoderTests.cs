/*
 * Builds small PNG pictures in memory, offers them to a ScreencastDecoder as base64 text or as the
 * bytes of that text, and compares the decoded pixels with the ones that went in. Decoding happens
 * on the decoder's own thread, so a test reads the Taken count, offers a frame, waits for the
 * count to rise and then takes the newest picture. Handing a picture back with Recycle lets the
 * decoder use its buffer again, which the reuse and allocation tests depend on.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.IO.Hashing;

using Quillmere.Platform.Desktop;
using Quillmere.Platform.Render;
using Quillmere.Platform.WebView.Chromium;

namespace Quillmere.Tests.WebView;

/// <summary>The screencast decoder with the real native image decoder, fed frames as the protocol sends them.</summary>
public sealed class ScreencastDecoderTests
{
    /// <summary>
    /// Bounds the wait for one frame, so a stuck decode thread fails the test instead of hanging
    /// the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // An RGBA picture in which every pixel differs from its neighbours, alpha included.
    private static byte[] Pattern(int width, int height, int seed)
    {
        // The step of 7 puts the same channel of the next pixel 28 or 29 higher, modulo 256. The i
        // / 13 term keeps rows apart: at width 64 a row is 256 bytes, and 256 * 7 wraps to 0, so
        // without it each row would repeat the one above. The seed shifts the whole picture, so a
        // stale frame does not pass for a new one.
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7 + seed * 31 + i / 13);
        return pixels;
    }

    // A straight PNG of RGBA rows (no filter), as a browser would send one.
    private static byte[] Png(int width, int height, byte[] rgba)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Appends one PNG chunk: big-endian data length, four-letter type, data, then the
        // checksum.
        void Chunk(string type, byte[] data)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
            file.Write(head);
            file.Write(data);
            var crc = new Crc32();
            // The checksum covers the type and the data but not the length, hence the start at
            // byte 4.
            crc.Append(head.AsSpan(4));
            crc.Append(data);
            var sum = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(sum, crc.GetCurrentHashAsUInt32());
            file.Write(sum);
        }
        // The last three bytes stay 0: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk("IHDR", header);
        using var packed = new MemoryStream();
        // Disposing the ZLibStream writes the remaining compressed bytes and the trailer, so
        // packed must not be read before this block ends.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // PNG puts a filter type before each row; 0 means the row's bytes follow
                // unchanged.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk("IDAT", packed.ToArray());
        Chunk("IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Polls until the decode thread has taken up more frames than takenBefore. Read that count
    /// before offering: read afterwards, it may already include the frame, and the wait would time
    /// out.
    /// </summary>
    private static void WaitTaken(ScreencastDecoder decoder, long takenBefore)
    {
        var sw = Stopwatch.StartNew();
        while (decoder.Taken <= takenBefore)
        {
            Assert.True(sw.Elapsed < Patience, "the frame was not taken up");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Takes the picture once, right after the count rises, so it relies on a decoded frame being
    /// ready by the time it is counted. Use it for good frames; for a bad one the null check fails.
    /// </summary>
    private static DecodedImage Next(ScreencastDecoder decoder, long takenBefore)
    {
        WaitTaken(decoder, takenBefore);
        var frame = decoder.TakeNewest();
        Assert.NotNull(frame);
        return frame;
    }

    /// <summary>
    /// Base64 is pure ASCII, so these bytes are also its UTF-8 form, and the call picks the byte
    /// overload of Offer rather than the string one.
    /// </summary>
    private static void OfferUtf8(ScreencastDecoder decoder, byte[] png) =>
        decoder.Offer(System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(png)));

    [Fact]
    public void Frames_come_out_byte_for_byte_and_same_sized_frames_reuse_their_buffers()
    {
        using var decoder = new ScreencastDecoder(RaylibImageDecoder.Instance);
        DecodedImage? previous = null;
        // Two sizes in turn, each twice, as a resize of the window gives them.
        var sizes = new[] { (64, 48), (64, 48), (97, 31), (97, 31), (64, 48) };
        // Keeps the first picture seen of each size. The fifth frame returns to 64x48, so the five
        // frames leave two entries.
        var shapesSeen = new Dictionary<(int, int), DecodedImage>();
        for (var i = 0; i < sizes.Length; i++)
        {
            var (w, h) = sizes[i];
            var pixels = Pattern(w, h, i);
            // Must come before the offer, as the decode thread may take the frame at once.
            var before = decoder.Taken;
            OfferUtf8(decoder, Png(w, h, pixels));
            var frame = Next(decoder, before);
            Assert.Equal((w, h), (frame.Width, frame.Height));
            Assert.Equal(pixels, frame.Pixels);
            // The second frame of a size is decoded into the first one's recycled buffer.
            if (previous != null && (previous.Width, previous.Height) == (w, h)) Assert.Same(previous, frame);
            shapesSeen.TryAdd((w, h), frame);
            // Comes after the comparisons, because the next frame of this size may overwrite these
            // pixels.
            decoder.Recycle(frame);
            previous = frame;
        }
        Assert.Equal(2, shapesSeen.Count);
    }

    [Fact]
    public void A_string_frame_and_its_utf8_text_decode_alike()
    {
        using var decoder = new ScreencastDecoder(RaylibImageDecoder.Instance);
        var pixels = Pattern(20, 10, 5);
        var png = Png(20, 10, pixels);
        decoder.Offer(Convert.ToBase64String(png));
        // A new decoder has taken nothing, so the first frame is awaited from 0 and the second,
        // below, from 1.
        var first = Next(decoder, 0);
        Assert.Equal(pixels, first.Pixels);
        decoder.Recycle(first);
        OfferUtf8(decoder, png);
        Assert.Equal(pixels, Next(decoder, 1).Pixels);
    }

    [Fact]
    public void The_decode_thread_allocates_nothing_per_frame_once_warm()
    {
        using var decoder = new ScreencastDecoder(RaylibImageDecoder.Instance);
        // The frames are encoded up front and cycled by index, so Run offers ready-made bytes and
        // does no encoding between frames.
        var frames = Enumerable.Range(0, 3).Select(i => System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(Png(320, 200, Pattern(320, 200, i))))).ToArray();
        void Run(int count)
        {
            for (var i = 0; i < count; i++)
            {
                var before = decoder.Taken;
                decoder.Offer(frames[i % frames.Length]);
                decoder.Recycle(Next(decoder, before));
            }
        }
        // What happens once (the runtime compiling a hot method again, loading a type) may fall in any
        // window while the machine is busy with other work; a per-frame allocation shows in every one.
        Run(6);
        var windows = new List<long>();
        for (var window = 0; window < 10; window++)
        {
            var before = decoder.ThreadAllocatedBytes;
            Run(30);
            windows.Add(decoder.ThreadAllocatedBytes - before);
            // One window without allocation is enough to pass; the test fails after ten windows,
            // 300 frames, that all allocated.
            if (windows[^1] == 0) return;
        }
        Assert.Fail("every window of 30 frames allocated on the decode thread: " + string.Join(", ", windows) + " bytes");
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("aGVsbG8gd29ybGQ=")] // base64 of text that is no picture
    public void A_bad_frame_is_skipped_and_the_next_one_decodes(string text)
    {
        using var capture = Quillmere.Platform.Core.Log.Capture();
        using var decoder = new ScreencastDecoder(RaylibImageDecoder.Instance);
        decoder.Offer(text);
        // A bad frame still counts as taken, though it yields no picture and leaves Decoded at 0.
        // WaitTaken is used here because Next would insist on a picture.
        WaitTaken(decoder, 0);
        Assert.Null(decoder.TakeNewest());
        Assert.Equal(0, decoder.Decoded);
        var pixels = Pattern(8, 8, 1);
        OfferUtf8(decoder, Png(8, 8, pixels));
        // The bad frame was number one, so the good frame is awaited from 1.
        Assert.Equal(pixels, Next(decoder, 1).Pixels);
    }
}
