using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Platform.WebView.Chromium;

/// <summary>
/// Makes browser-backed web views. The browser is looked for once, when the factory is made (the
/// configured path, else the usual names on PATH); it never
/// throws: without a browser <see cref="Available"/> is false, <see cref="Message"/> says what to
/// install and which setting points at a browser, and <see cref="Create"/> returns a view that shows
/// that message. Every view made is listed in <see cref="Surfaces"/> for the window to draw.
/// <see cref="StartBrowser"/> begins the browser's launch ahead of the first view, which then takes the
/// browser over; a browser started but never taken is closed by <see cref="Dispose"/>. Main thread.
/// </summary>
public sealed class ChromiumWebViewFactory : IWebViewFactory, IDisposable
{
    private readonly List<IWebViewSurface> surfaces = new();
    private readonly string userDataDirectory;
    private readonly Func<(int Width, int Height)> windowSize;
    private readonly IImageDecoder images;
    private Task<StartingBrowser>? started;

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

    /// <summary>
    /// Starts launching the browser now, in the background, for the first view to take over: the launch
    /// then runs while the window opens and the first scenes are built. Nothing without a browser, or
    /// when one was started already.
    /// </summary>
    public void StartBrowser()
    {
        if (BrowserPath == null || started != null) return;
        Directory.CreateDirectory(userDataDirectory);
        var launch = ChromiumWebView.LaunchOptions(BrowserPath, userDataDirectory);
        // On the thread pool: starting the process and the driver's first use stay off the caller's thread.
        var binding = ChromiumWebView.BindingNameFor(App.Identity.PageBridgeName);
        started = Task.Run(() => StartingBrowser.StartAsync(launch, binding));
    }

    /// <summary>The browser started ahead and not yet taken by a view; null when there is none.</summary>
    internal Task<StartingBrowser>? StartedAhead => Volatile.Read(ref started);

    /// <summary>Closes a browser started by <see cref="StartBrowser"/> that no view took; the views close their own.</summary>
    public void Dispose()
    {
        var untaken = Interlocked.Exchange(ref started, null);
        if (untaken == null) return;
        try
        {
            if (!untaken.Wait(TimeSpan.FromSeconds(30))) return;
            ChromiumWebView.CloseAsync(untaken.Result.Browser).Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException e)
        {
            Log.Info("The browser started ahead did not come up: {0}", e.InnerException?.Message ?? e.Message);
        }
    }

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
                    StartedBrowser = Interlocked.Exchange(ref started, null),
                },
                settings,
                callbacks);
        }
        surfaces.Add((IWebViewSurface)view);
        return view;
    }
}
