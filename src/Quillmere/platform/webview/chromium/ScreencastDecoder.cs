using System.Buffers;
using System.Buffers.Text;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Platform.WebView.Chromium;

/// <summary>
/// Decodes screencast frames (base64 PNG or JPEG, as the UTF-8 text of the protocol message) on its own
/// thread with the given image decoder. <see cref="Offer"/> may be called from any thread: it copies the
/// text into a buffer of its own and replaces a frame still waiting, so only the newest is decoded;
/// <see cref="TakeNewest"/> hands the newest decoded frame to the main thread, and <see cref="Recycle"/>
/// gives it back for reuse. Once the buffers have grown to the page's size, a stream of frames of one
/// size allocates nothing: the text goes into a reused buffer, its bytes into the decode thread's own
/// buffer, and the pixels into a recycled frame.
/// </summary>
internal sealed class ScreencastDecoder : IDisposable
{
    // Frames kept for reuse: the one on its way to the main thread, the one the main thread holds, and
    // the one being decoded.
    private const int SpareFrames = 3;

    private readonly IImageDecoder images;
    private readonly Thread thread;
    private readonly AutoResetEvent wake = new(false);
    private readonly object gate = new();
    private readonly Stack<DecodedImage> spares = new(SpareFrames);
    private volatile bool stopping;

    // The newest frame's text, not yet taken by the decode thread, and the buffer it was taken from
    // last time (handed back after the decode). Both under the gate.
    private EncodedFrame? waiting;
    private EncodedFrame? idle;
    private DecodedImage? ready;
    private long decoded;
    private long taken;
    private long threadAllocated;

    // The binary of the frame being decoded; only the decode thread touches it, and it only grows.
    private byte[] binary = [];

    public ScreencastDecoder(IImageDecoder images)
    {
        this.images = images;
        thread = new Thread(Run) { IsBackground = true, Name = "webview-frames" };
        thread.Start();
    }

    /// <summary>Frames decoded so far.</summary>
    public long Decoded => Interlocked.Read(ref decoded);

    /// <summary>Frames the decode thread has taken up so far, decoded or not.</summary>
    public long Taken => Interlocked.Read(ref taken);

    /// <summary>Bytes the decode thread had allocated when it finished its last frame.</summary>
    public long ThreadAllocatedBytes => Volatile.Read(ref threadAllocated);

    /// <summary>Queues a frame given as base64 text in UTF-8 (no quotes, no escapes).</summary>
    public void Offer(ReadOnlySpan<byte> base64)
    {
        lock (gate)
        {
            // A frame still waiting is overwritten in place: it was never going to be shown.
            var slot = waiting ?? idle ?? new EncodedFrame();
            if (slot == idle) idle = null;
            slot.Fill(base64);
            waiting = slot;
        }
        wake.Set();
    }

    /// <summary>Queues a frame given as base64 text.</summary>
    public void Offer(string base64)
    {
        var bytes = ArrayPool<byte>.Shared.Rent(base64.Length);
        try
        {
            var length = System.Text.Encoding.ASCII.GetBytes(base64, bytes);
            Offer(bytes.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    public DecodedImage? TakeNewest() => Interlocked.Exchange(ref ready, null);

    public void Recycle(DecodedImage frame)
    {
        lock (gate)
        {
            if (spares.Count < SpareFrames && !spares.Contains(frame)) spares.Push(frame);
        }
    }

    public void Dispose()
    {
        stopping = true;
        wake.Set();
        thread.Join(TimeSpan.FromSeconds(2));
    }

    private void Run()
    {
        while (true)
        {
            wake.WaitOne();
            if (stopping) return;
            EncodedFrame? text;
            DecodedImage? reuse;
            lock (gate)
            {
                text = waiting;
                waiting = null;
                spares.TryPop(out reuse);
            }
            if (text == null)
            {
                if (reuse != null) Recycle(reuse);
                continue;
            }
            var shown = false;
            try
            {
                var frame = Decode(text, reuse);
                if (frame != null)
                {
                    // A frame of another size than the recycled one is new; the recycled one's size is
                    // gone, so it is dropped rather than kept.
                    if (frame == reuse) reuse = null;
                    var old = Interlocked.Exchange(ref ready, frame);
                    if (old != null) Recycle(old);
                    shown = true;
                }
                else if (reuse != null)
                {
                    Recycle(reuse);
                }
            }
            catch (Exception e)
            {
                Log.Warning("A page frame could not be decoded: {0}", e.Message);
                if (reuse != null) Recycle(reuse);
            }
            finally
            {
                lock (gate)
                {
                    // The buffer is kept for the next frame unless a newer one took its place meanwhile.
                    idle ??= text;
                }
            }
            if (shown) Interlocked.Increment(ref decoded);
            Volatile.Write(ref threadAllocated, GC.GetAllocatedBytesForCurrentThread());
            Interlocked.Increment(ref taken);
        }
    }

    private DecodedImage? Decode(EncodedFrame text, DecodedImage? reuse)
    {
        var base64 = text.Bytes.AsSpan(0, text.Length);
        var needed = Base64.GetMaxDecodedFromUtf8Length(base64.Length);
        // The decode thread's own buffer, not the shared pool's: the shared pool lets its arrays go when
        // the process collects, so a steady stream of frames would allocate again after any collection.
        if (binary.Length < needed) binary = new byte[needed + needed / 4];
        var status = Base64.DecodeFromUtf8(base64, binary, out _, out var written);
        if (status != OperationStatus.Done) throw new FormatException("the frame is not base64 (" + status + ")");
        return images.Decode(binary.AsSpan(0, written), reuse);
    }

    /// <summary>One frame's base64 text; its buffer only grows.</summary>
    private sealed class EncodedFrame
    {
        public byte[] Bytes = [];
        public int Length;

        public void Fill(ReadOnlySpan<byte> text)
        {
            if (Bytes.Length < text.Length) Bytes = new byte[text.Length + text.Length / 4];
            text.CopyTo(Bytes);
            Length = text.Length;
        }
    }
}
