using Quillmere.Platform.Core;
using Quillmere.Platform.WebView;

namespace Quillmere.Host;

/// <summary>A page function without argument.</summary>
public delegate void WebViewOstraFunction();

/// <summary>A page function that receives the message text.</summary>
public delegate void WebViewOstraFunctionWithArgs(string msg);

/// <summary>
/// Owns the one web view of the run. The first instance survives every scene load; later copies destroy
/// their own object at creation. Its start step creates the web view, picks the first page and loads it;
/// page messages arrive on the main thread at the dispatcher, which calls the registered page functions.
/// </summary>
public sealed partial class WebViewVantri : Component
{
    public const string gamestatePrefix = "gamestate--";
    public const string webAssetsDirectory = "quillmere_assets";

    /// <summary>The object carrying the live host; null before the first one is created.</summary>
    public static SceneObject? webview;

    public static string webAssetsRoot = "";

    public static readonly Dictionary<string, WebViewOstraFunction> ostraFunctions = new();
    public static readonly Dictionary<string, WebViewOstraFunctionWithArgs> ostraFunctionsWithArgs = new();

    /// <summary>Page to load when the game manager has no next page.</summary>
    public string Url = "index.html";

    public IGameManagerVantri? gameManager;
    public IEmbeddedServerVantri? embeddedServer;
    public bool alwaysUseEmbeddedServer = true;

    private WebViewObject? webViewObject;

    /// <summary>The web view, once the start step has created it.</summary>
    public WebViewObject? WebView => webViewObject;

    /// <summary>The directory behind the packed assets, for file addresses; set at start-up.</summary>
    public static string StreamingAssetsPath { get; set; } = "";

    public static void AddOstraFunction(string key, WebViewOstraFunction f) => ostraFunctions[key] = f;

    public static void AddOstraFunction(string key, WebViewOstraFunctionWithArgs f) => ostraFunctionsWithArgs[key] = f;

    protected internal override void OnCreated()
    {
        if (webview == null || webview.IsDestroyed)
        {
            webview = SceneObject;
            SceneObject.KeepAcrossLoads();
            return;
        }
        Destroy(SceneObject);
        Log.Info("WebViewVantri component exists, destroying this one.");
    }

    protected internal override void OnStarted()
    {
        Log.Info("Entering WebViewVantri.Start");
        var holder = new SceneObject("WebViewObject");
        holder.KeepAcrossLoads();
        webViewObject = holder.AddComponent<WebViewObject>();
        webViewObject.Init(
            new WebViewSettings { Transparent = false, ZoomAllowed = true, UserAgent = "", TrustedPages = GamePages() },
            new WebViewCallbacks(
                Dispatch,
                msg => Log.Info("Called err, msg: " + msg),
                msg => Log.Info("Called load, msg: " + msg)));
        webViewObject.SetMargins(5, 5, 5, 5);
        webViewObject.SetVisibility(true);
        AddOstraFunction(PageStorage.PageFunction, (WebViewOstraFunctionWithArgs)KeepPageStorage);
        FollowRecordClass();

        var next = gameManager?.NextURL();
        if (gameManager == null) Log.Warning("WebViewVantri started without a game manager");
        if (next != null)
        {
            Url = next;
            Log.Info("About to load URL: " + Url);
        }
        else
        {
            Log.Info("nextURL was null, about to load: " + Url);
        }
        webViewObject.LoadURL(FirstAddress(Url));
    }

    /// <summary>Where the game's own pages live: its server, and the content folders behind the file addresses.
    /// Only these get the bridge.</summary>
    internal List<string> GamePages()
    {
        var pages = new List<string>();
        if (embeddedServer?.ServerRoot() is { Length: > 0 } root) pages.Add("http://" + root + "/");
        foreach (var folder in new[] { Path.Combine(App.PersistentDataPath, webAssetsDirectory), StreamingAssetsPath })
        {
            if (folder.Length > 0 && Path.IsPathRooted(folder)) pages.Add(new Uri(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar).AbsoluteUri);
        }
        return pages;
    }

    /// <summary>The address of the first page (the start step's rules).</summary>
    internal string FirstAddress(string url)
    {
        string? address = null;
        if (url.StartsWith("http", StringComparison.Ordinal)) address = url;
        else if (embeddedServer != null && url.StartsWith(embeddedServer.SchemePrefix(), StringComparison.Ordinal))
            address = "http://" + embeddedServer.ServerRoot() + "/" + url[embeddedServer.SchemePrefix().Length..];
        else if (embeddedServer != null && alwaysUseEmbeddedServer)
            address = "http://" + embeddedServer.ServerRoot() + "/" + url;
        if (address != null) return address.Replace(" ", "%20");

        webAssetsRoot = Path.Combine(App.PersistentDataPath, webAssetsDirectory);
        var path = Path.Combine(webAssetsRoot, url);
        Log.Info("URL path: " + path);
        return "file://" + path;
    }

    /// <summary>The address of a later page (the rules of <see cref="LoadURL"/>).</summary>
    internal string LaterAddress(string url)
    {
        if (url.StartsWith("http:", StringComparison.Ordinal)) return url.Replace(" ", "%20");
        if (embeddedServer != null && url.StartsWith(embeddedServer.SchemePrefix(), StringComparison.Ordinal))
        {
            var address = "http://" + embeddedServer.ServerRoot() + "/" + url[embeddedServer.SchemePrefix().Length..];
            Log.Info("urlToLoad = " + address);
            return address.Replace(" ", "%20");
        }
        if (embeddedServer != null && alwaysUseEmbeddedServer)
            return ("http://" + embeddedServer.ServerRoot() + "/" + url).Replace(" ", "%20");
        var file = "file://" + Path.Combine(StreamingAssetsPath, url).Replace(" ", "%20");
        Log.Info("urlToLoad = " + file);
        return file;
    }

    public void LoadURL(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("LoadURL called without a page; the current page stays");
            return;
        }
        webViewObject?.LoadURL(LaterAddress(url));
    }

    public void SetVisibility(bool v)
    {
        Log.Info("About to set webviewobject visability to {0}", v ? "True" : "False");
        webViewObject?.SetVisibility(v);
    }

    public void ExecuteJS(string js) => webViewObject?.EvaluateJS(js);

    /// <summary>The pages' text size (1 as designed): applied to the page shown and to every later one.</summary>
    public float PageTextSize { get; private set; } = 1f;

    public void SetPageTextSize(float size)
    {
        PageTextSize = size;
        ApplyStartScript();
        ExecuteJS(TextSizeScript(size));
    }

    private static string TextSizeScript(float size) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"document.documentElement.style.zoom = '{size:0.##}';");

    // Every page starts with what the app keeps of local storage, and at the player's text size.
    private void ApplyStartScript()
    {
        var script = PageStorage.ForApp.StartScript(App.Identity.PageBridgeName);
        if (PageTextSize != 1f) script += "\n" + $$"""document.addEventListener('DOMContentLoaded', () => { {{TextSizeScript(PageTextSize)}} });""";
        script += ClassLineScript();
        webViewObject?.SetStartScript(script);
    }

    private void KeepPageStorage(string msg)
    {
        PageStorage.ForApp.OnPageMessage(msg);
        // Later pages start from the newest copy.
        ApplyStartScript();
    }

    /// <summary>The page message dispatcher: every message a page posts arrives here, on the main thread.</summary>
    public static void Dispatch(string msg)
    {
        Log.Info("Called ostra callback");
        Log.Info("msg = " + msg);
        string? name;
        var argument = msg;
        if (msg.StartsWith(gamestatePrefix, StringComparison.Ordinal))
        {
            name = "UpdateGameState";
            argument = msg[gamestatePrefix.Length..];
        }
        else
        {
            name = Json.TryRead<FunctionName>(msg, out var record) ? record?.function : null;
        }
        try
        {
            if (name != null && ostraFunctions.TryGetValue(name, out var plain))
                plain();
            else if (name != null && ostraFunctionsWithArgs.TryGetValue(name, out var withArgs))
                withArgs(argument);
            else
                Log.Info("Couldn't find function " + argument);
        }
        catch (Exception e)
        {
            // One bad message must not stop the messages behind it.
            Log.Error("Page function {0} failed: {1}", name, e);
        }
    }
}
