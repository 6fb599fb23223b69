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

    public unsafe DecodedImage? Decode(ReadOnlySpan<byte> encoded, DecodedImage? reuse = null)
    {
        if (encoded.IsEmpty) return null;
        // PNG starts with 0x89 'P'; anything else is read as JPEG. The type names are constant, null-ended
        // bytes, so nothing is marshalled per image.
        var type = encoded.Length > 1 && encoded[0] == 0x89 && encoded[1] == (byte)'P' ? ".png\0"u8 : ".jpg\0"u8;
        Image image;
        fixed (byte* typeName = type)
        fixed (byte* data = encoded)
            image = Raylib.LoadImageFromMemory((sbyte*)typeName, data, encoded.Length);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var size = image.Width * image.Height * 4;
            var frame = reuse != null && reuse.Width == image.Width && reuse.Height == image.Height && reuse.Pixels.Length == size
                ? reuse
                : new DecodedImage(image.Width, image.Height, GC.AllocateUninitializedArray<byte>(size));
            new ReadOnlySpan<byte>(image.Data, size).CopyTo(frame.Pixels);
            return frame;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
