using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Platform.WebView.Chromium;

/// <summary>
/// The web view made when no browser is found: it shows nothing but <see cref="Message"/> (the window
/// draws it in the page's place), reports the message once through the error callback on the first
/// <see cref="Pump"/>, and ignores loads and scripts. Main thread only.
/// </summary>
public sealed class UnavailableWebView : IWebView, IWebViewSurface
{
    private readonly WebViewCallbacks callbacks;
    private (int Left, int Top, int Right, int Bottom) margins;
    private readonly Func<(int Width, int Height)> windowSize;
    private bool reported;

    public UnavailableWebView(string message, WebViewCallbacks callbacks, Func<(int Width, int Height)> windowSize)
    {
        Message = message;
        this.callbacks = callbacks;
        this.windowSize = windowSize;
    }

    public string? Message { get; }

    public Texture2D? Frame => null;

    public RectangleF ScreenRect
    {
        get
        {
            var (w, h) = windowSize();
            var (l, t, r, b) = margins;
            return new RectangleF(l, t, Math.Max(1, w - l - r), Math.Max(1, h - t - b));
        }
    }

    public bool Visible { get; private set; }

    public void SetMargins(int left, int top, int right, int bottom) => margins = (left, top, right, bottom);

    public void SetVisibility(bool visible) => Visible = visible;

    public void LoadUrl(string url) => Log.Warning("Not loading {0}: {1}", url, Message);

    public void EvaluateJS(string script)
    {
    }

    public void SetStartScript(string script)
    {
    }

    public void Pump()
    {
        if (reported) return;
        reported = true;
        callbacks.OnError(Message!);
    }

    public void Dispose()
    {
    }
}
