namespace Quillmere.Platform.Render;

/// <summary>
/// Something drawn on top of everything else in the window (the web view's page). The backend reads
/// <see cref="Visible"/>, <see cref="ScreenRect"/> (pixels, origin top left) and <see cref="Texture"/>
/// once per drawn frame on the main thread, after the scene and the user interface.
/// </summary>
public interface IScreenOverlay
{
    bool Visible { get; }

    RectangleF ScreenRect { get; }

    Texture2D? Texture { get; }
}
