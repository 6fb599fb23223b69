using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;
using Quillmere.Platform.WebView;

namespace Quillmere.Host;

/// <summary>
/// The card the window shows from its first frame until the first page is on screen: the game's title
/// and "Opening the story..." with dots that keep moving, so a slow start shows signs of life. It goes
/// when the web view has drawn its first page, when a game is on instead, when the web view shows a
/// message of its own (no browser), or after a minute at most. Lives across the first scene loads. Main thread.
/// </summary>
public sealed class StartupCard : Component
{
    public const string Opening = "Opening the story...";

    private const float MaxSeconds = 60f;

    private Canvas? canvas;
    private Label? dots;
    private float shown;

    protected internal override void OnCreated()
    {
        SceneObject.KeepAcrossLoads();
        canvas = UiBuilder.Canvas("StartupCard", sortOrder: 900);
        canvas.SceneObject.SetParent(SceneObject);
        UiBuilder.Child<Image>(canvas, "Backdrop", UiRect.Fill(), i =>
        {
            i.Color = Color.Hex("#1d2b3a");
            i.GradientBottom = Color.Hex("#0f1720");
        });
        var card = UiBuilder.Panel(canvas, UiRect.Centered(0, 0, 620, 300));
        UiBuilder.Label(card, "Quillmere", UiRect.Centered(0, -70, 560, 80), 60f);
        UiBuilder.Label(card, "A journey through time", UiRect.Centered(0, -15, 560, 40), UiStyle.SmallSize, color: UiStyle.Muted);
        UiBuilder.Label(card, Opening, UiRect.Centered(0, 60, 560, 50));
        dots = UiBuilder.Label(card, "", UiRect.Centered(0, 105, 200, 40), UiStyle.BodySize, color: UiStyle.Accent);
        // Only something to look at: clicks go where they would without it.
        foreach (var element in canvas.SceneObject.GetComponentsInChildren<UiElement>()) element.BlocksPointer = false;
    }

    protected internal override void OnUpdate()
    {
        shown += Engine.Time.UnscaledDeltaTime;
        if (dots != null) dots.Text = new string('\u2022', 1 + (int)(shown * 3) % 3);
        var host = WebViewVantri.webview?.GetComponent<WebViewVantri>();
        var view = host?.WebView?.View;
        var pageShown = view is IWebViewSurface { Texture: not null } || view is IWebViewSurface { Message: not null };
        var gameOn = host != null && view is { Visible: false };
        if (pageShown || gameOn || shown > MaxSeconds) Destroy(SceneObject);
    }
}
