using Quillmere.Platform.Render;

using Raylib_cs;

namespace Quillmere.Platform.Desktop;

/// <summary>Decodes PNG and JPEG with raylib's native loader (a fraction of a managed decoder's time); needs no window.</summary>
public sealed class RaylibImageDecoder : IImageDecoder
{
    public static RaylibImageDecoder Instance { get; } = new();

    private static int logLevelSet;

    private RaylibImageDecoder()
    {
        // raylib logs a line for every image it loads; only its warnings belong on the console.
        if (Interlocked.Exchange(ref logLevelSet, 1) == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    public unsafe DecodedImage? Decode(byte[] encoded, byte[]? reuse = null)
    {
        // PNG starts with 0x89 'P'; anything else is read as JPEG.
        var type = encoded.Length > 1 && encoded[0] == 0x89 && encoded[1] == (byte)'P' ? ".png" : ".jpg";
        var image = Raylib.LoadImageFromMemory(type, encoded);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var size = image.Width * image.Height * 4;
            var pixels = reuse != null && reuse.Length == size ? reuse : GC.AllocateUninitializedArray<byte>(size);
            new ReadOnlySpan<byte>(image.Data, size).CopyTo(pixels);
            return new DecodedImage(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
