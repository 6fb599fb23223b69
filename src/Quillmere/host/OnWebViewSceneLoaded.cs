using Quillmere.Platform.Core;

namespace Quillmere.Host;

/// <summary>
/// Brings the pages back after a mini-game or a video: on every load of the web view scene but the
/// first it makes the surviving web view visible and loads the game manager's next page, then removes
/// itself. On the first load the host's own start step loads the first page.
/// </summary>
public sealed class OnWebViewSceneLoaded : Component
{
    public static IGameManagerVantri? gameManager;
    public static bool firstLoad = true;

    private bool firstTime = true;
    private WebViewVantri? webView;
    private bool acted;

    protected internal override void OnStarted()
    {
        if (WebViewVantri.webview is { IsDestroyed: false } live) webView = live.GetComponent<WebViewVantri>();
    }

    protected internal override void OnUpdate()
    {
        if (acted) return;
        acted = true;
        if (firstLoad)
        {
            firstLoad = false;
            Destroy(this);
            return;
        }
        if (firstTime)
        {
            if (webView != null)
            {
                webView.SetVisibility(true);
                Log.Info("In OnWebViewSceneLoaded setting visibility true");
                webView.LoadURL(gameManager?.NextURL());
            }
            else
            {
                Log.Info("In OnWebViewSceneLoaded couldn't set visibility true, webview object not found");
            }
            firstTime = false;
            Destroy(this);
        }
    }
}
