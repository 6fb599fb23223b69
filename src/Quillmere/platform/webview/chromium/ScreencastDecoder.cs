using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Platform.WebView.Chromium;

/// <summary>
/// Decodes screencast frames (base64 PNG or JPEG) on its own thread with the given image decoder.
/// <see cref="Offer"/> may be called from any thread and replaces a frame still waiting, so only the
/// newest is decoded; <see cref="TakeNewest"/> hands the newest decoded frame to the main thread, and
/// <see cref="Recycle"/> gives its buffer back for reuse.
/// </summary>
internal sealed class ScreencastDecoder : IDisposable
{
    private readonly IImageDecoder images;
    private readonly Thread thread;
    private readonly AutoResetEvent wake = new(false);
    private volatile bool stopping;
    private string? waiting;
    private DecodedImage? ready;
    private byte[]? spare;
    private long decoded;

    public ScreencastDecoder(IImageDecoder images)
    {
        this.images = images;
        thread = new Thread(Run) { IsBackground = true, Name = "webview-frames" };
        thread.Start();
    }

    /// <summary>Frames decoded so far.</summary>
    public long Decoded => Interlocked.Read(ref decoded);

    public void Offer(string base64Image)
    {
        Interlocked.Exchange(ref waiting, base64Image);
        wake.Set();
    }

    public DecodedImage? TakeNewest() => Interlocked.Exchange(ref ready, null);

    public void Recycle(DecodedImage frame) => Interlocked.Exchange(ref spare, frame.Pixels);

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
            var data = Interlocked.Exchange(ref waiting, null);
            if (data == null) continue;
            try
            {
                var frame = images.Decode(Convert.FromBase64String(data), Interlocked.Exchange(ref spare, null));
                if (frame == null) continue;
                var old = Interlocked.Exchange(ref ready, frame);
                if (old != null) Recycle(old);
                Interlocked.Increment(ref decoded);
            }
            catch (Exception e)
            {
                Log.Warning("A page frame could not be decoded: {0}", e.Message);
            }
        }
    }
}
