/*
 * Checks the host around the pages without a browser: start-up, message dispatch, page addresses,
 * the way into each mini-game and back, links, films and Escape. `Started` gives most tests a
 * fixture whose first page is loaded; they then post messages as the page would, or call the game
 * manager, and step frames so that scene loads can happen. Results are read from the in-memory
 * view's loaded addresses and scripts, the captured log and the host's statics. Those statics are
 * shared by the whole process, so the fixture resets them on creation and disposal, and the
 * dispatcher test does so itself.
 */
using Quillmere.Host;
using Quillmere.Platform.Core;

namespace Quillmere.Tests.Host;

[Collection(EngineCollection.Name)]
public sealed class HostTests
{
    /// <summary>
    /// Three frames are what start-up takes: the first stays in Start, the second brings the
    /// WebView scene and the third loads the first page. The test below checks this frame by frame.
    /// </summary>
    private static HostFixture Started(bool withServer = true)
    {
        var f = new HostFixture(withServer);
        f.Engine.Scenes.LoadNow("Start");
        f.Frames(3);
        return f;
    }

    [Fact]
    public void StartSceneLoadsWebViewInSecondFrameAndHostLoadsFirstPage()
    {
        using var f = new HostFixture();
        f.Engine.Scenes.LoadNow("Start");
        f.Engine.Step(1 / 60f);
        Assert.Equal("Start", f.Engine.Scenes.ActiveSceneName);
        f.Engine.Step(1 / 60f);
        Assert.Equal("WebView", f.Engine.Scenes.ActiveSceneName);
        f.Engine.Step(1 / 60f);
        Assert.Equal(new[] { "http://localhost:8123/index.html" }, f.View.Loaded);
        Assert.True(f.View.Visible);
        Assert.Equal((5, 5, 5, 5), f.View.Margins);
        Assert.Contains("nextURL was null, about to load: index.html", f.Log.Texts);
        // The game manager's fourteen, and the host's copy of the pages' storage.
        Assert.Equal(15, WebViewVantri.ostraFunctions.Count + WebViewVantri.ostraFunctionsWithArgs.Count);
        Assert.Contains(PageStorage.PageFunction, WebViewVantri.ostraFunctionsWithArgs.Keys);
    }

    /// <summary>
    /// The "gamestate--" prefix is cut off and the rest goes to `UpdateGameState`, but only when it
    /// opens the message; inside a JSON value, as in the Echo row, it means nothing. Text that is
    /// not JSON, a missing function name and a name that is not a string all end in the same log
    /// line as an unknown name.
    /// </summary>
    public static TheoryData<string, string?, string> DispatchCases => new()
    {
        // message, function expected to run (null: none), what it received or the log line
        { "gamestate--{\"page\":3}", "UpdateGameState", "{\"page\":3}" },
        { "{\"function\":\"Echo\",\"note\":\"gamestate--x\"}", "Echo", "{\"function\":\"Echo\",\"note\":\"gamestate--x\"}" },
        { "{\"function\":\"Both\"}", "Both:plain", "" },
        { "{\"function\":\"Nobody\"}", null, "Couldn't find function {\"function\":\"Nobody\"}" },
        { "not json", null, "Couldn't find function not json" },
        { "{\"page\":1}", null, "Couldn't find function {\"page\":1}" },
        { "{\"function\":7}", null, "Couldn't find function {\"function\":7}" },
    };

    [Theory]
    [MemberData(nameof(DispatchCases))]
    public void DispatcherFollowsItsRules(string message, string? expected, string detail)
    {
        HostFixture.ResetClassWideState();
        using var log = Log.Capture();
        var calls = new List<string>();
        WebViewVantri.AddOstraFunction("UpdateGameState", (WebViewOstraFunctionWithArgs)(m => calls.Add("UpdateGameState|" + m)));
        WebViewVantri.AddOstraFunction("Echo", (WebViewOstraFunctionWithArgs)(m => calls.Add("Echo|" + m)));
        // One name registered in both forms: the case expects the plain form to run and the one
        // with arguments to be left alone.
        WebViewVantri.AddOstraFunction("Both", (WebViewOstraFunction)(() => calls.Add("Both:plain|")));
        WebViewVantri.AddOstraFunction("Both", (WebViewOstraFunctionWithArgs)(m => calls.Add("Both:args|" + m)));
        WebViewVantri.Dispatch(message);
        // These two lines must come first whatever the outcome, so a message that fails can still
        // be read from the log.
        Assert.Equal(new[] { "Called ostra callback", "msg = " + message }, log.Texts.Take(2));
        if (expected == null)
        {
            Assert.Empty(calls);
            Assert.Contains(detail, log.Texts);
        }
        else
        {
            // Compares the whole list, so a second call would fail too. For "Both" the expected
            // entry is "Both:plain" + "|" + "", the text its plain form records.
            Assert.Equal(new[] { expected + "|" + detail }, calls);
        }
        HostFixture.ResetClassWideState();
    }

    public static TheoryData<bool, bool, string, string, string> AddressCases => new()
    {
        // server, always, page, first load address, later load address
        { true, true, "problems/problem4.html", "http://localhost:8123/problems/problem4.html", "http://localhost:8123/problems/problem4.html" },
        { true, true, "embedded://my page.html", "http://localhost:8123/my%20page.html", "http://localhost:8123/my%20page.html" },
        { true, false, "embedded://a.html", "http://localhost:8123/a.html", "http://localhost:8123/a.html" },
        { true, true, "http://example.org/a b", "http://example.org/a%20b", "http://example.org/a%20b" },
        { true, true, "https://example.org/x", "https://example.org/x", "http://localhost:8123/https://example.org/x" },
        { false, true, "my page.html", "file://{persistent}/quillmere_assets/my page.html", "file://{packed}/my%20page.html" },
        { true, false, "plain.html", "file://{persistent}/quillmere_assets/plain.html", "file://{packed}/plain.html" },
    };

    [Theory]
    [MemberData(nameof(AddressCases))]
    public void FirstAndLaterAddresses(bool server, bool always, string page, string first, string later)
    {
        using var f = new HostFixture(server);
        WebViewVantri.StreamingAssetsPath = "/packed";
        f.Engine.Scenes.LoadNow("WebView");
        var host = WebViewVantri.webview!.GetComponent<WebViewVantri>()!;
        host.alwaysUseEmbeddedServer = always;
        // The rows carry placeholders because the persistent folder differs from machine to
        // machine and is known only at run time.
        static string Expand(string s) => s.Replace("{persistent}", App.PersistentDataPath).Replace("{packed}", "/packed");
        Assert.Equal(Expand(first), host.FirstAddress(page));
        Assert.Equal(Expand(later), host.LaterAddress(page));
    }

    [Theory]
    [InlineData("BouncingUpThroughTime", "Going_Up", "ReturnFromGoingUp", "when_are_we_movie.html")]
    [InlineData("RandomDungeon", "RandomMaze", "ReturnFromDungeon", "problems/problem4.html")]
    [InlineData("RobotGame", "RobotBuilder", "ReturnFromRobotBuilder", "level_up4.html")]
    [InlineData("EscapeRoom", "EscapeRoom", "ReturnFromEscapeRoom", "enter_city.html")]
    [InlineData("ShipGame", "ShipGame", "ReturnFromShipGame", "graphic_novel3.html")]
    public void MiniGameRoadAndReturn(string function, string scene, string returnOperation, string page)
    {
        using var f = Started();
        f.View.PostFromPage("{\"function\":\"" + function + "\"}");
        // The message only asks for the scene; the load itself happens in the frames that follow.
        f.Frames(2);
        Assert.Equal(scene, f.Engine.Scenes.ActiveSceneName);
        Assert.False(f.View.Visible);
        Assert.Contains("Calling LoadScene for scene " + scene, f.Log.Texts);

        // The rows name the return method as text, so it is called by reflection; a renamed method
        // fails here at run time, not when compiling.
        typeof(GameManagerQuillmere).GetMethod(returnOperation)!.Invoke(f.Manager, null);
        f.Frames(3);
        Assert.Equal("WebView", f.Engine.Scenes.ActiveSceneName);
        Assert.True(f.View.Visible);
        Assert.Equal("http://localhost:8123/" + page, f.View.CurrentUrl);
        Assert.Equal(page, f.Manager.NextURL());
        // One host, one game manager, one web view after the reload.
        Assert.Single(f.Engine.FindComponents<WebViewVantri>());
        Assert.Single(f.Engine.FindComponents<GameManagerQuillmere>());
        Assert.Single(f.Views.Created);
        // The reloaded scene builds a host again. That one finds the first and removes itself,
        // which is how the original host and its view survive each mini-game.
        Assert.Contains("WebViewVantri component exists, destroying this one.", f.Log.Texts);
    }

    [Fact]
    public void TwoReturnsLoadTheirOwnPagesAndReloadTheSamePage()
    {
        using var f = Started();
        f.Manager.PlayRandomDungeon();
        f.Frames(2);
        f.Manager.ReturnFromDungeon();
        f.Frames(3);
        f.Manager.PlayRandomDungeon();
        f.Frames(2);
        f.Manager.ReturnFromDungeon();
        f.Frames(3);
        f.Manager.PlayEscapeRoom();
        f.Frames(2);
        f.Manager.ReturnFromEscapeRoom();
        f.Frames(3);
        // The problem page is listed twice because a return loads its page even when it is the one
        // already shown. The whole list is compared, so a stale page or an extra load would fail
        // too.
        Assert.Equal(new[]
        {
            "http://localhost:8123/index.html",
            "http://localhost:8123/problems/problem4.html",
            "http://localhost:8123/problems/problem4.html",
            "http://localhost:8123/enter_city.html",
        }, f.View.Loaded);
    }

    [Fact]
    public void PageFunctionsTalkToThePage()
    {
        using var f = Started();
        // Characters that could end a string literal, a script line or a script block; U+2028 is a
        // line separator, which older script engines treat as a line break.
        var name = "Zoë \"the\" \\great\\\nline2</script>\u2028";
        f.View.PostFromPage(System.Text.Json.JsonSerializer.Serialize(new { function = "SetUserName", userid = name }));
        f.View.PostFromPage("{\"function\":\"FetchUserName\"}");
        f.View.PostFromPage("{\"function\":\"GetVersion\"}");
        f.View.PostFromPage("gamestate--{\"scene\":7}");
        f.Frames(1);
        Assert.Equal(name, GameManagerQuillmere.username);
        Assert.Contains("Set user name to: " + name, f.Log.Texts);
        // Scripts are kept in the order they ran: the first stores the name and the second passes
        // the version, so the order of the posts above matters.
        var store = f.View.Scripts[0];
        Assert.StartsWith("localStorage.setItem('username', \"", store);
        Assert.DoesNotContain("</", store);
        Assert.DoesNotContain("\n", store);
        Assert.DoesNotContain("\u2028", store);
        Assert.Contains("Tried to execute Javascript: " + store, f.Log.Texts);
        // Cuts off the call's opening and the closing ");" to leave the quoted literal: from
        // `setItem('username', "Ada");` it keeps "Ada" with its quotes. Reading that back as JSON
        // must give the exact name.
        var literal = store["localStorage.setItem('username', ".Length..^2];
        Assert.Equal(name, System.Text.Json.JsonSerializer.Deserialize<string>(literal));
        var version = "if (typeof setAppVersion != 'undefined') {setAppVersion('" + App.Version + "');}";
        Assert.Equal(version, f.View.Scripts[1]);
        Assert.Contains("In GetAppVersion, execution string: " + version, f.Log.Texts);
        Assert.Equal("{\"scene\":7}", f.Manager.GameStateJSONCache());
        Assert.Contains("Called UpdateGameState", f.Log.Texts);
    }

    /// <summary>
    /// The third value is given only where the address handed over differs from the link: a bare
    /// host gains its slash, a leading space is dropped and a line break becomes %0A. Without it,
    /// an opened link must arrive unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://www.nasa.gov/learn", true)]
    [InlineData("http://example.org", true, "http://example.org/")]
    [InlineData("mailto:teacher@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    [InlineData(" https://www.nasa.gov/learn", true, "https://www.nasa.gov/learn")]
    [InlineData("https://example.org/a\n--help", true, "https://example.org/a%0A--help")]
    public void ExternalLinksOpenOnlyWebAndMailAddresses(string link, bool opened, string? handedOver = null)
    {
        using var f = Started();
        var openedLinks = new List<string>();
        var previous = App.UrlOpener;
        // Replaced so that the test records addresses and opens nothing. The opener is static, so
        // the old one is put back even if the call throws.
        App.UrlOpener = openedLinks.Add;
        try
        {
            f.Manager.OpenURLInExternalBrowser(System.Text.Json.JsonSerializer.Serialize(new { function = "OpenExternalLink", externalLink = link }));
        }
        finally
        {
            App.UrlOpener = previous;
        }
        Assert.Equal(opened ? new[] { handedOver ?? link } : Array.Empty<string>(), openedLinks);
        Assert.Contains("Calling OpenURLInExternalBrowser", f.Log.Texts);
        // The link is logged as it came, also when it is refused.
        Assert.Contains("In OpenURLInExternalBrowser link = " + link, f.Log.Texts);
    }

    [Fact]
    public void PlayVideoStoresReturnPageAndHandsArgsOver()
    {
        // No content known: any page of it may be the return page.
        var assets = App.Assets;
        App.Assets = null;
        try
        {
            using var f = Started();
            f.View.PostFromPage("{\"function\":\"PlayVideo\",\"video\":\"when\",\"englishSound\":\"en\",\"spanishSound\":\"es\",\"returnURL\":\"after.html\",\"returnScene\":\"X\"}");
            f.Frames(2);
            Assert.Equal("VideoPlayerScene", f.Engine.Scenes.ActiveSceneName);
            Assert.False(f.View.Visible);
            Assert.Equal("after.html", f.Manager.NextURL());
            var args = VideoPlayerVantri.showMovieArgs!;
            // The message asked for return scene "X", yet the player is given "WebView"; the other
            // three values pass through unchanged.
            Assert.Equal(("when", "en", "es", "WebView"), (args.video, args.englishSound, args.spanishSound, args.returnScene));
        }
        finally
        {
            App.Assets = assets;
        }
    }

    /// <summary>
    /// A page counts as the game's own only if its file exists in the content folder; a query and
    /// fragment are left out of that lookup but kept in the result. Other sites, file addresses,
    /// paths that climb out of the folder and missing files all give index.html.
    /// </summary>
    [Theory]
    [InlineData("chapter2.html", "chapter2.html")]
    [InlineData("problems/problem4.html?from=film#top", "problems/problem4.html?from=film#top")]
    [InlineData("https://evil.example/take-over.html", "index.html")]
    [InlineData("//evil.example/x.html", "index.html")]
    [InlineData("file:///etc/passwd", "index.html")]
    [InlineData("../../outside.html", "index.html")]
    [InlineData("missing.html", "index.html")]
    public void AfterTheFilmOnlyAPageOfTheGamesContentIsShown(string returnUrl, string shown)
    {
        var previous = App.Assets;
        var content = Directory.CreateTempSubdirectory("qm-content-");
        Directory.CreateDirectory(Path.Combine(content.FullName, "problems"));
        foreach (var page in new[] { "index.html", "chapter2.html", "problems/problem4.html" }) File.WriteAllText(Path.Combine(content.FullName, page), "page");
        App.Assets = Platform.Assets.PackedAssets.Open(content.FullName);
        try
        {
            using var f = Started();
            f.View.PostFromPage(System.Text.Json.JsonSerializer.Serialize(new { function = "PlayVideo", video = "when_are_we", returnURL = returnUrl }));
            f.Frames(2);
            Assert.Equal(shown, f.Manager.NextURL());
            // A warning must appear exactly when the page was replaced: for chapter2.html none may
            // be logged, for missing.html one must be.
            Assert.Equal(shown == returnUrl, !f.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("is not one of the game's pages")));
        }
        finally
        {
            // The opened content is released before its folder is deleted, and the earlier assets
            // are restored for the tests that follow.
            App.Assets.Dispose();
            App.Assets = previous;
            content.Delete(recursive: true);
        }
    }

    [Fact]
    public void EscapedUnpairedSurrogatesInAMessageAreReadNotFailed()
    {
        using var f = Started();
        // In a verbatim string the backslash stays, so the JSON reader itself meets the escape for
        // half a surrogate pair. It must become U+FFFD, the replacement character, and not fail
        // the message.
        f.View.PostFromPage(@"{""function"":""SetUserName"",""userid"":""Ada\ud800""}");
        // The same with a lone low half in the function name: no such function exists, but that
        // must not be logged as an error.
        f.View.PostFromPage(@"{""function"":""Nothing\udc00""}");
        f.Frames(1);
        Assert.Equal("Ada\uFFFD", f.Manager.UserName());
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void EscapeQuitsFromAnyScene()
    {
        using var f = Started();
        f.Manager.PlayShipGame();
        f.Frames(2);
        f.Engine.Input.AddSource(Platform.Input.ScriptedInput.Parse($"f{f.Engine.Time.FrameCount + 1} key press Escape"));
        f.Frames(1);
        Assert.True(f.Engine.QuitRequested);
    }
}
