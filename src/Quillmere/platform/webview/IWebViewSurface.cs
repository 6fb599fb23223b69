using Quillmere.Platform.Render;

namespace Quillmere.Platform.WebView;

/// <summary>
/// What the window draws for a web view: the newest page frame, the window rectangle it goes in, and
/// whether it is shown. Read on the main thread after <see cref="IWebView.Pump"/>; the frame's pixels
/// and <see cref="Texture2D.Version"/> change only inside Pump.
/// </summary>
public interface IWebViewSurface : IScreenOverlay
{
    /// <summary>The page as last rendered, or null before the first frame (or when there is no browser).</summary>
    Texture2D? Frame { get; }

    /// <summary>The window draws the frame inside <see cref="IScreenOverlay.ScreenRect"/>: the window minus the margins.</summary>
    Texture2D? IScreenOverlay.Texture => Frame;

    /// <summary>A message for the player when the page cannot be shown (no browser found), else null.</summary>
    string? Message { get; }
}
