using Quillmere.Platform.Core;

using Raylib_cs;

namespace Quillmere.Platform.WebView.Chromium;

/// <summary>One decoded page frame: straight RGBA bytes, rows from the top.</summary>
internal sealed record DecodedFrame(int Width, int Height, byte[] Pixels);

/// <summary>
/// Decodes screencast frames (base64 PNG or JPEG) on its own thread with raylib's native image loader.
/// <see cref="Offer"/> may be called from any thread and replaces a frame still waiting, so only the
/// newest is decoded; <see cref="TakeNewest"/> hands the newest decoded frame to the main thread, and
/// <see cref="Recycle"/> gives its buffer back for reuse.
/// </summary>
internal sealed class ScreencastDecoder : IDisposable
{
    private static int logLevelSet;
    private readonly Thread thread;
    private readonly AutoResetEvent wake = new(false);
    private volatile bool stopping;
    private string? waiting;
    private DecodedFrame? ready;
    private byte[]? spare;
    private long decoded;

    public ScreencastDecoder()
    {
        // raylib logs a line for every image it loads; only its warnings belong on the console.
        if (Interlocked.Exchange(ref logLevelSet, 1) == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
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

    public DecodedFrame? TakeNewest() => Interlocked.Exchange(ref ready, null);

    public void Recycle(DecodedFrame frame) => Interlocked.Exchange(ref spare, frame.Pixels);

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
                var frame = Decode(Convert.FromBase64String(data));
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

    private unsafe DecodedFrame? Decode(byte[] encoded)
    {
        // PNG starts with 0x89 'P'; anything else from the screencast is JPEG.
        var type = encoded.Length > 1 && encoded[0] == 0x89 && encoded[1] == (byte)'P' ? ".png" : ".jpg";
        var image = Raylib.LoadImageFromMemory(type, encoded);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var size = image.Width * image.Height * 4;
            var pixels = Interlocked.Exchange(ref spare, null);
            if (pixels == null || pixels.Length != size) pixels = GC.AllocateUninitializedArray<byte>(size);
            new ReadOnlySpan<byte>(image.Data, size).CopyTo(pixels);
            return new DecodedFrame(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
