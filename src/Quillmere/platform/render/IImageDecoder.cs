namespace Quillmere.Platform.Render;

/// <summary>A decoded image: straight RGBA bytes, rows from the top.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Pixels);

/// <summary>
/// Decodes PNG and JPEG files held in memory. Safe to call from any thread, one call at a time per
/// caller; the window backend supplies the native one.
/// </summary>
public interface IImageDecoder
{
    /// <summary>The image, or null when <paramref name="encoded"/> is not an image it can read.
    /// <paramref name="reuse"/>, when given and of the right size, receives the pixels instead of a new array.</summary>
    DecodedImage? Decode(byte[] encoded, byte[]? reuse = null);
}
