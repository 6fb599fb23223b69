namespace Quillmere.Platform.Desktop;

/// <summary>
/// Where an in-memory texture lies on the GPU: a texture (its own or a shared atlas page) and the pixel
/// offset of the image's top-left corner on it. Valid for the current frame only; main thread.
/// </summary>
internal readonly record struct GpuRegion(Raylib_cs.Texture2D Texture, int OffsetX, int OffsetY);
