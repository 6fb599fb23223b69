using Quillmere.Host;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Records;

using Quillmere.WebServer;

namespace Quillmere.Scenes;

/// <summary>
/// The web view scene: the record queue, the game manager with its page-sound player, the web view
/// host and the return-to-pages component. The long-lived ones survive later loads; their copies in a
/// reloaded scene hand over and remove themselves.
/// </summary>
public static class WebViewScene
{
    /// <summary>The embedded server's port; 0 picks a free one.</summary>
    public static int ServerPort { get; set; } = 8000;

    public static void Build(SceneContext context)
    {
        new SceneObject("RecordQueue").AddComponent<DatabaseAccess>();

        // The server object comes first so that its start step binds the port before the host asks for it.
        var server = EmbeddedServerObject.Build(ServerPort);

        var host = new SceneObject("WebViewHost").AddComponent<WebViewVantri>(h => h.Url = "index.html");
        server.webView = host;

        var manager = new SceneObject("GameManager");
        manager.AddComponent<AudioSource>();
        manager.AddComponent<AudioPlayerVantri>(p => p.clips = PageSounds.Catalogue());
        manager.AddComponent<GameManagerQuillmere>(m => m.webView = host);

        new SceneObject("OnWebViewSceneLoaded").AddComponent<OnWebViewSceneLoaded>();
        new SceneObject("GameMenu").AddComponent<GameMenu>();
    }
}
