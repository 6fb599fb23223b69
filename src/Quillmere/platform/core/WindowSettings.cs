namespace Quillmere.Platform.Core;

/// <summary>
/// What the player asked of the window: full screen or not, and the window's size and place when not
/// full screen (null place: the system's choice). Held in the engine's services; the window backend opens
/// the window so, follows <see cref="FullScreen"/> every frame, and writes back the size and place the
/// window ends with. Main thread only.
/// </summary>
public sealed class WindowSettings
{
    public bool FullScreen { get; set; }

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public int? X { get; set; }

    public int? Y { get; set; }
}
