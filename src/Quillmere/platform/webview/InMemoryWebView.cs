namespace Quillmere.Platform.WebView;

/// <summary>
/// A web view without a browser, for tests: it records what it is asked to do, and a test plays the
/// page's part with <see cref="PostFromPage"/>, <see cref="FinishLoad"/> and <see cref="Fail"/>. Queued
/// events are delivered on the next <see cref="Pump"/>, as a real browser's are.
/// </summary>
public sealed class InMemoryWebView : IWebView
{
    private readonly Queue<Action> pending = new();

    public InMemoryWebView(WebViewSettings settings, WebViewCallbacks callbacks)
    {
        Settings = settings;
        Callbacks = callbacks;
    }

    public WebViewSettings Settings { get; }

    public WebViewCallbacks Callbacks { get; }

    public List<string> Loaded { get; } = new();

    public List<string> Scripts { get; } = new();

    public (int Left, int Top, int Right, int Bottom) Margins { get; private set; }

    public bool Visible { get; private set; }

    public bool Disposed { get; private set; }

    public string? CurrentUrl => Loaded.Count > 0 ? Loaded[^1] : null;

    public void SetMargins(int left, int top, int right, int bottom) => Margins = (left, top, right, bottom);

    public void SetVisibility(bool visible) => Visible = visible;

    public void LoadUrl(string url) => Loaded.Add(url);

    public void EvaluateJS(string script) => Scripts.Add(script);

    /// <summary>The start script last set.</summary>
    public string StartScript { get; private set; } = "";

    public void SetStartScript(string script) => StartScript = script;

    public void PostFromPage(string message) => pending.Enqueue(() => Callbacks.OnMessage(message));

    public void FinishLoad(string url) => pending.Enqueue(() => Callbacks.OnLoaded(url));

    public void Fail(string error) => pending.Enqueue(() => Callbacks.OnError(error));

    public void Pump()
    {
        while (pending.Count > 0) pending.Dequeue()();
    }

    public void Dispose() => Disposed = true;
}

/// <summary>Makes <see cref="InMemoryWebView"/>s and remembers them.</summary>
public sealed class InMemoryWebViewFactory : IWebViewFactory
{
    public List<InMemoryWebView> Created { get; } = new();

    public InMemoryWebView? Last => Created.Count > 0 ? Created[^1] : null;

    public IWebView Create(WebViewSettings settings, WebViewCallbacks callbacks)
    {
        var view = new InMemoryWebView(settings, callbacks);
        Created.Add(view);
        return view;
    }
}
