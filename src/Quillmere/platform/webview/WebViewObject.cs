using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Platform.WebView;

/// <summary>
/// The scene component that carries the one web view: <see cref="Init"/> creates it through the
/// engine's <see cref="IWebViewFactory"/> (an in-memory one, with a warning, when the engine has none);
/// every frame it pumps the web view so its callbacks run on the main thread.
/// </summary>
public sealed class WebViewObject : Component
{
    private IWebView? view;

    public IWebView? View => view;

    public void Init(WebViewSettings settings, WebViewCallbacks callbacks)
    {
        view?.Dispose();
        var factory = Engine.Services.Get<IWebViewFactory>();
        if (factory == null)
        {
            Log.Warning("No web view available; pages will not be shown");
            factory = new InMemoryWebViewFactory();
        }
        view = factory.Create(settings, callbacks);
        if (view is IScreenOverlay overlay) ScreenOverlays.For(Engine).Add(overlay);
        if (view is IWebViewSurface { Message: { } message }) ShowMessage(message);
    }

    /// <summary>Puts a card with <paramref name="text"/> over the window (the page cannot be shown).</summary>
    private void ShowMessage(string text)
    {
        var canvas = UiBuilder.Canvas("WebViewMessage", sortOrder: 1000);
        canvas.SceneObject.KeepAcrossLoads();
        UiBuilder.Blocker(canvas, UiStyle.Shade);
        var card = UiBuilder.Panel(canvas, UiRect.Centered(0, 0, 820, 320));
        UiBuilder.Label(card, "The pages cannot be shown", UiRect.Centered(0, -100, 740, 60), UiStyle.TitleSize);
        UiBuilder.Label(card, text, UiRect.Centered(0, 30, 740, 180));
    }

    public void SetMargins(int left, int top, int right, int bottom) => view?.SetMargins(left, top, right, bottom);

    public void SetVisibility(bool visible) => view?.SetVisibility(visible);

    public void LoadURL(string url) => view?.LoadUrl(url);

    public void EvaluateJS(string script) => view?.EvaluateJS(script);

    public void SetStartScript(string script) => view?.SetStartScript(script);

    protected internal override void OnUpdate() => view?.Pump();

    protected internal override void OnDestroyed()
    {
        if (view is IScreenOverlay overlay) ScreenOverlays.For(Engine).Remove(overlay);
        view?.Dispose();
        view = null;
    }
}
