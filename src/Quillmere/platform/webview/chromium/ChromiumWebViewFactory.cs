using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Platform.WebView.Chromium;

/// <summary>
/// Makes browser-backed web views. The browser is looked for once, when the factory is made (the
/// configured path, else the usual names on PATH); it never
/// throws: without a browser <see cref="Available"/> is false, <see cref="Message"/> says what to
/// install and which setting points at a browser, and <see cref="Create"/> returns a view that shows
/// that message. Every view made is listed in <see cref="Surfaces"/> for the window to draw. Main thread.
/// </summary>
public sealed class ChromiumWebViewFactory : IWebViewFactory
{
    private readonly List<IWebViewSurface> surfaces = new();
    private readonly string userDataDirectory;
    private readonly Func<(int Width, int Height)> windowSize;
    private readonly IImageDecoder images;

    /// <param name="images">Decodes the page frames (the window backend's decoder).</param>
    /// <param name="browserPath">The configured browser, or null to search PATH.</param>
    /// <param name="userDataDirectory">The browser profile; null: "browser" under the persistent storage root.</param>
    /// <param name="windowSize">The window's size; null: the current engine's screen size.</param>
    public ChromiumWebViewFactory(IImageDecoder images, string? browserPath = null, string? userDataDirectory = null, Func<(int Width, int Height)>? windowSize = null)
    {
        this.images = images;
        var search = BrowserLocator.Find(browserPath);
        BrowserPath = search.Path;
        Message = search.Message;
        this.userDataDirectory = userDataDirectory ?? Path.Combine(App.PersistentDataPath, "browser");
        this.windowSize = windowSize ?? (() => Engine.Current is { } e ? (e.ScreenWidth, e.ScreenHeight) : (1280, 720));
        if (Message != null) Log.Error("{0}", Message);
        else Log.Info("Web view browser: {0}", BrowserPath);
    }

    public bool Available => BrowserPath != null;

    public string? BrowserPath { get; }

    public string? Message { get; }

    public IReadOnlyList<IWebViewSurface> Surfaces => surfaces;

    public string FrameFormat { get; init; } = "png";

    public IWebView Create(WebViewSettings settings, WebViewCallbacks callbacks)
    {
        IWebView view;
        if (BrowserPath == null)
        {
            view = new UnavailableWebView(Message!, callbacks, windowSize);
        }
        else
        {
            Directory.CreateDirectory(userDataDirectory);
            view = new ChromiumWebView(
                new ChromiumWebViewOptions
                {
                    BrowserPath = BrowserPath,
                    UserDataDirectory = userDataDirectory,
                    WindowSize = windowSize,
                    ImageDecoder = images,
                    FrameFormat = FrameFormat,
                },
                settings,
                callbacks);
        }
        surfaces.Add((IWebViewSurface)view);
        return view;
    }
}
