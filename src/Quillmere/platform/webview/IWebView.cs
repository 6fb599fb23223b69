namespace Quillmere.Platform.WebView;

/// <summary>
/// An in-app web view: one page, shown inside margins over the window while visible. Created once with
/// its callbacks; the page and its scripts live on while hidden. Calls are made on the main thread; an
/// implementation may do its work elsewhere but delivers <see cref="WebViewCallbacks"/> only from
/// <see cref="Pump"/>, which the engine calls once a frame on the main thread.
/// </summary>
public interface IWebView : IDisposable
{
    /// <summary>Margins in window pixels (left, top, right, bottom); the page is sized to what is left.</summary>
    void SetMargins(int left, int top, int right, int bottom);

    void SetVisibility(bool visible);

    bool Visible { get; }

    /// <summary>Starts loading an http://, https:// or file:// address.</summary>
    void LoadUrl(string url);

    /// <summary>Runs a script in the current page; nothing comes back.</summary>
    void EvaluateJS(string script);

    /// <summary>
    /// Sets the script that runs at the start of every later document of the game's own pages, before
    /// the page's scripts, in place of the one set before (empty: none).
    /// </summary>
    void SetStartScript(string script);

    /// <summary>Delivers the messages, errors and finished loads that arrived since the last pump.</summary>
    void Pump();
}

/// <summary>What a web view reports, on the main thread, from <see cref="IWebView.Pump"/>.</summary>
public sealed record WebViewCallbacks(Action<string> OnMessage, Action<string> OnError, Action<string> OnLoaded);

/// <summary>The settings a web view is created with.</summary>
public sealed record WebViewSettings
{
    public bool Transparent { get; init; }

    public bool ZoomAllowed { get; init; } = true;

    /// <summary>Empty: the browser's own user agent.</summary>
    public string UserAgent { get; init; } = "";

    /// <summary>
    /// The address prefixes of the pages the bridge answers (e.g. "http://localhost:8000/"): a page
    /// elsewhere gets no bridge, and a message from it is dropped. Empty: every page is trusted.
    /// </summary>
    public IReadOnlyList<string> TrustedPages { get; init; } = [];

    /// <summary>Whether the bridge answers the page at <paramref name="url"/>.</summary>
    public bool Trusts(string url) => TrustedPages.Count == 0 || TrustedPages.Any(p => url.StartsWith(p, StringComparison.Ordinal));
}

/// <summary>Makes web views; the engine holds one in its services (the browser, or the in-memory one in tests).</summary>
public interface IWebViewFactory
{
    IWebView Create(WebViewSettings settings, WebViewCallbacks callbacks);
}
