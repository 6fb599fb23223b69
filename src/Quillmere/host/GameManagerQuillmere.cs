using System.Text.Json;

using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Records;

namespace Quillmere.Host;

/// <summary>
/// Knows what the pages may ask of the game: registers the fourteen page functions in its start step,
/// switches from the pages to a mini-game scene and back to a fixed page, records answers, game state
/// and table data, starts videos and sounds, keeps the user name. One instance lives for the run;
/// later copies hand the live one to their host and remove themselves.
/// </summary>
public sealed class GameManagerQuillmere : Component, IGameManagerVantri
{
    public static GameManagerQuillmere? gameManager;
    public static string? username = "";
    public static string gamestateJSONCache = "";

    public WebViewVantri? webView;

    private string? nextURL;
    private AudioPlayerVantri? audioPlayer;

    public string? NextURL() => nextURL;

    public string? UserName() => username;

    public string GameStateJSONCache() => gamestateJSONCache;

    public static string? GetUserName() => username;

    /// <summary>The local storage key under which the pages keep the player's name.</summary>
    public const string UserNameKey = "username";

    protected internal override void OnCreated()
    {
        if (gameManager is { IsDestroyed: false })
        {
            if (webView != null) webView.gameManager = gameManager;
            Destroy(this);
            return;
        }
        gameManager = this;
        // The name the pages kept (the app's copy of their storage) is known from the first record on.
        if (string.IsNullOrEmpty(username) && PageStorage.ForApp.Get(UserNameKey) is { Length: > 0 } kept)
        {
            username = kept;
            Log.Info("User name kept from the last run: " + username);
        }
        if (webView != null) webView.gameManager = this;
        OnWebViewSceneLoaded.gameManager = this;
        DatabaseAccess.UserNameSource = GetUserName;
    }

    protected internal override void OnStarted()
    {
        SceneObject.KeepAcrossLoads();
        audioPlayer = GetComponent<AudioPlayerVantri>();
        WebViewVantri.AddOstraFunction("BouncingUpThroughTime", (WebViewOstraFunction)PlayGoingUp);
        WebViewVantri.AddOstraFunction("RandomDungeon", (WebViewOstraFunction)PlayRandomDungeon);
        WebViewVantri.AddOstraFunction("RobotGame", (WebViewOstraFunction)PlayRobotBuilder);
        WebViewVantri.AddOstraFunction("EscapeRoom", (WebViewOstraFunction)PlayEscapeRoom);
        WebViewVantri.AddOstraFunction("ShipGame", (WebViewOstraFunction)PlayShipGame);
        WebViewVantri.AddOstraFunction("SubmitTableData", (WebViewOstraFunctionWithArgs)SubmitTableData);
        WebViewVantri.AddOstraFunction("SetUserName", (WebViewOstraFunctionWithArgs)SetUserName);
        WebViewVantri.AddOstraFunction("FetchUserName", (WebViewOstraFunction)CacheUserName);
        WebViewVantri.AddOstraFunction("UpdateGameState", (WebViewOstraFunctionWithArgs)UpdateGameState);
        WebViewVantri.AddOstraFunction("UpdateAnswersTable", (WebViewOstraFunctionWithArgs)UpdateAnswersTable);
        WebViewVantri.AddOstraFunction("PlayVideo", (WebViewOstraFunctionWithArgs)PlayVideo);
        WebViewVantri.AddOstraFunction("PlayAudio", (WebViewOstraFunctionWithArgs)PlayAudio);
        WebViewVantri.AddOstraFunction("OpenExternalLink", (WebViewOstraFunctionWithArgs)OpenURLInExternalBrowser);
        WebViewVantri.AddOstraFunction("GetVersion", (WebViewOstraFunction)GetAppVersion);
    }

    protected internal override void OnUpdate()
    {
        // With the app's pause box, Escape pauses first and quits from the box.
        if (GameMenu.live == null && Engine.Input.GetKeyDown(KeyCode.Escape)) App.Quit();
    }

    public void PlayGoingUp() => StartGame(SceneNames.GoingUp);

    public void PlayRandomDungeon() => StartGame(SceneNames.RandomDungeon);

    public void PlayRobotBuilder() => StartGame(SceneNames.RobotBuilder);

    public void PlayEscapeRoom() => StartGame(SceneNames.EscapeRoom);

    public void PlayShipGame() => StartGame(SceneNames.ShipGame);

    public void ReturnFromGoingUp() => ReturnToPages("when_are_we_movie.html");

    public void ReturnFromDungeon() => ReturnToPages("problems/problem4.html");

    public void ReturnFromRobotBuilder() => ReturnToPages("level_up4.html");

    public void ReturnFromEscapeRoom() => ReturnToPages("enter_city.html");

    public void ReturnFromShipGame() => ReturnToPages("graphic_novel3.html");

    public void SubmitTableData(string msg)
    {
        Log.Info("Called SubmitTableData");
        DatabaseAccess.DoUpdateTableWithJson(msg);
    }

    public void SetUserName(string msg)
    {
        username = Json.TryRead<SetUserNameMsg>(msg, out var record) ? record?.userid : null;
        Log.Info("Set user name to: " + username);
        if (!string.IsNullOrEmpty(username)) PageStorage.ForApp.Keep(UserNameKey, username);
    }

    /// <summary>Stores the user name in the page's local storage. The name goes in as a JSON string
    /// literal (quotes, backslashes, line breaks, "&lt;/" and line separators escaped), so no name can
    /// end the string or the script.</summary>
    public void CacheUserName()
    {
        var script = "localStorage.setItem('username', " + JsonSerializer.Serialize(username ?? "") + ");";
        webView?.ExecuteJS(script);
        Log.Info("Tried to execute Javascript: " + script);
    }

    public void UpdateGameState(string msg)
    {
        Log.Info("Called UpdateGameState");
        gamestateJSONCache = msg;
        DatabaseAccess.DoUpdateGameState(msg);
    }

    public void UpdateAnswersTable(string msg)
    {
        Log.Info("Called UpdateAnswersTable");
        DatabaseAccess.DoUpdateAnswersTable(msg);
    }

    public void PlayVideo(string msg)
    {
        var args = Json.TryRead<VideoArgs>(msg, out var read) && read != null ? read : new VideoArgs();
        if (!string.IsNullOrEmpty(args.returnURL) && !IsGamePage(args.returnURL))
        {
            Log.Warning("PlayVideo: the return page {0} is not one of the game's pages; {1} is shown after the film instead", args.returnURL, FirstPage);
            args.returnURL = FirstPage;
        }
        nextURL = args.returnURL;
        args.returnScene = SceneNames.WebView;
        VideoPlayerVantri.showMovieArgs = args;
        webView?.SetVisibility(false);
        Engine.Scenes.Load(SceneNames.VideoPlayer);
    }

    public void PlayAudio(string msg)
    {
        if (audioPlayer == null) return;
        var args = Json.TryRead<AudioArgs>(msg, out var read) ? read : null;
        audioPlayer.PlayClip(args?.clip);
    }

    /// <summary>Opens http, https and mailto links in the system browser; any other scheme is logged
    /// and ignored, so a page cannot make the system open files or programs.</summary>
    public void OpenURLInExternalBrowser(string msg)
    {
        Log.Info("Calling OpenURLInExternalBrowser");
        var link = Json.TryRead<ExternalLinkMsg>(msg, out var record) ? record?.externalLink : null;
        Log.Info("In OpenURLInExternalBrowser link = {0}", link);
        if (string.IsNullOrEmpty(link)) return;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning("Not opening a link that is not http, https or mailto: {0}", link);
            return;
        }
        // Exactly the address that was checked, in its escaped form: no stray space or line break reaches the opener.
        App.OpenUrl(uri.AbsoluteUri);
    }

    public void GetAppVersion()
    {
        var script = "if (typeof setAppVersion != 'undefined') {setAppVersion('" + App.Version + "');}";
        Log.Info("In GetAppVersion, execution string: {0}", script);
        webView?.ExecuteJS(script);
    }

    /// <summary>The page the story starts on.</summary>
    public const string FirstPage = "index.html";

    /// <summary>
    /// Whether <paramref name="page"/> names a page of the game's own content: a relative address that
    /// stays inside the content (no scheme, host, leading slash or ".."), and, when the content is known,
    /// one whose file it has.
    /// </summary>
    public static bool IsGamePage(string page)
    {
        var path = page.Split('?', '#')[0];
        if (path.Length == 0 || path.Contains(':') || path.Contains('\\') || path.StartsWith('/')) return false;
        if (path.Split('/').Any(segment => segment is ".." or "." or "")) return false;
        return App.Assets == null || App.Assets.Exists(Uri.UnescapeDataString(path));
    }

    private void StartGame(string scene)
    {
        webView?.SetVisibility(false);
        Log.Info("Calling LoadScene for scene {0}", scene);
        Engine.Scenes.Load(scene);
    }

    private void ReturnToPages(string page)
    {
        nextURL = page;
        Log.Info("Calling LoadScene for scene {0}", SceneNames.WebView);
        Engine.Scenes.Load(SceneNames.WebView);
        webView?.SetVisibility(true);
    }
}
