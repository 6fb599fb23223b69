using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.WebView;
using Quillmere.Scenes;

namespace Quillmere.Tests.Host;

/// <summary>An engine with a "WebView" scene laid out as the game lays it out, an in-memory web view
/// and plain scenes standing in for the mini-games. Resets the host's class-wide state.</summary>
internal sealed class HostFixture : IDisposable
{
    public readonly Engine Engine;
    public readonly InMemoryWebViewFactory Views = new();
    public readonly LogCapture Log;
    public FakeServer? Server;

    /// <param name="games">Real builders for some of the mini-game scenes, in place of their stand-ins.</param>
    public HostFixture(bool withServer = true, IReadOnlyDictionary<string, Action<SceneContext>>? games = null)
    {
        ResetClassWideState();
        Log = Quillmere.Platform.Core.Log.Capture();
        Engine = new Engine();
        Engine.Services.Set<IWebViewFactory>(Views);
        if (withServer) Server = new FakeServer();
        Engine.Scenes.Register(SceneNames.Start, _ => new SceneObject("Start").AddComponent<GoToFirstScene>(g => g.firstScene = SceneNames.WebView));
        Engine.Scenes.Register(SceneNames.WebView, BuildWebViewScene);
        foreach (var game in SceneNames.MiniGames.Append(SceneNames.VideoPlayer))
            Engine.Scenes.Register(game, games != null && games.TryGetValue(game, out var real) ? real : _ => new SceneObject(game + " stand-in"));
    }

    public InMemoryWebView View => Views.Created.Single();

    public GameManagerQuillmere Manager => GameManagerQuillmere.gameManager!;

    private void BuildWebViewScene(Scene scene)
    {
        var host = new SceneObject("WebViewHost").AddComponent<WebViewVantri>(h =>
        {
            h.Url = "index.html";
            h.embeddedServer = Server;
        });
        var manager = new SceneObject("GameManager");
        manager.AddComponent<Quillmere.Platform.Audio.AudioSource>();
        manager.AddComponent<AudioPlayerVantri>();
        manager.AddComponent<GameManagerQuillmere>(m => m.webView = host);
        new SceneObject("OnLoaded").AddComponent<OnWebViewSceneLoaded>();
    }

    /// <summary>Runs frames until the pending scene load and its start steps have happened.</summary>
    public void Frames(int n = 3) => Engine.StepFrames(n);

    public void Dispose()
    {
        Engine.Dispose();
        Log.Dispose();
        ResetClassWideState();
    }

    /// <param name="keepAppData">Leaves what the app keeps in its data directory (a restart, not a new player).</param>
    public static void ResetClassWideState(bool keepAppData = false)
    {
        GameManagerQuillmere.gameManager = null;
        GameManagerQuillmere.username = "";
        GameManagerQuillmere.gamestateJSONCache = "";
        WebViewVantri.webview = null;
        WebViewVantri.ostraFunctions.Clear();
        WebViewVantri.ostraFunctionsWithArgs.Clear();
        OnWebViewSceneLoaded.firstLoad = true;
        OnWebViewSceneLoaded.gameManager = null;
        VideoPlayerVantri.showMovieArgs = null;
        PageStorage.Reset();
        var kept = Path.Combine(Platform.Core.App.PersistentDataPath, PageStorage.FileName);
        if (!keepAppData && File.Exists(kept)) File.Delete(kept);
    }

    /// <summary>The embedded server as the host sees it.</summary>
    internal sealed class FakeServer : IEmbeddedServerVantri
    {
        public string ServerRoot() => "localhost:8123";

        public string SchemePrefix() => "embedded://";
    }
}
