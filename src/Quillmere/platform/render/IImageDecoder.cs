namespace Quillmere.Platform.Render;

/// <summary>A decoded image: straight RGBA bytes, rows from the top.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Pixels);

/// <summary>
/// Decodes PNG and JPEG files held in memory. Safe to call from any thread, one call at a time per
/// caller; the window backend supplies the native one.
/// </summary>
public interface IImageDecoder
{
    /// <summary>
    /// The image, or null when <paramref name="encoded"/> is not an image it can read. When
    /// <paramref name="reuse"/> has the decoded image's width and height, its pixels are overwritten and
    /// it is returned itself, so a stream of same-sized images needs no new memory.
    /// </summary>
    DecodedImage? Decode(ReadOnlySpan<byte> encoded, DecodedImage? reuse = null);
}
