namespace Quillmere.Platform.Desktop;

/// <summary>A place on an atlas page in pixels (padding included). Plain value, any thread.</summary>
internal readonly record struct AtlasSlot(int X, int Y, int Width, int Height);
