using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Platform.WebView.Chromium;

/// <summary>How a <see cref="ChromiumWebView"/> starts its browser; made by <see cref="ChromiumWebViewFactory"/>.</summary>
public sealed record ChromiumWebViewOptions
{
    public required string BrowserPath { get; init; }

    /// <summary>The browser's profile: local storage and cookies live here across runs. One live view per directory.</summary>
    public required string UserDataDirectory { get; init; }

    /// <summary>Decodes the page's frames, off the main thread.</summary>
    public required IImageDecoder ImageDecoder { get; init; }

    /// <summary>The window's size in pixels, read on the main thread every pump.</summary>
    public required Func<(int Width, int Height)> WindowSize { get; init; }

    /// <summary>Pages post messages through <c>window.NAME.postMessage(text)</c>.</summary>
    public string BridgeName { get; init; } = App.Identity.PageBridgeName;

    /// <summary>
    /// A browser already being started for this profile (see <see cref="ChromiumWebViewFactory.StartBrowser"/>);
    /// the view takes it over instead of launching its own. Null: the view launches one.
    /// </summary>
    internal Task<StartingBrowser>? StartedBrowser { get; init; }

    /// <summary>"png" (exact colours) or "jpeg" (smaller frames).</summary>
    public string FrameFormat { get; init; } = "png";
}
