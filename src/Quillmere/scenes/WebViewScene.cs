using Quillmere.Host;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Records;

namespace Quillmere.Scenes;

/// <summary>
/// The web view scene: the record queue, the game manager with its page-sound player, the web view
/// host and the return-to-pages component. The long-lived ones survive later loads; their copies in a
/// reloaded scene hand over and remove themselves.
/// </summary>
public static class WebViewScene
{
    public const string Name = "WebView";

    public static void Build(Scene scene)
    {
        new SceneObject("RecordQueue").AddComponent<DatabaseAccess>();

        var host = new SceneObject("WebViewHost").AddComponent<WebViewVantri>(h => h.Url = "index.html");

        var manager = new SceneObject("GameManager");
        manager.AddComponent<AudioSource>();
        manager.AddComponent<AudioPlayerVantri>(p => p.clips = PageSounds.Catalogue());
        manager.AddComponent<GameManagerQuillmere>(m => m.webView = host);

        new SceneObject("OnWebViewSceneLoaded").AddComponent<OnWebViewSceneLoaded>();
    }
}
