/*
 * Runs the game's scenes against a real Chromium view and checks what passes between page and app.
 * The constructor writes a probe page into a temporary content folder; `StartGame` serves it,
 * registers the "Report" function and steps until the page has reported its load. Tests then run
 * script in the page through `View` and wait with `StepUntil` for an answer in `reports` or a
 * change on the app's side. Content, profile and port are fields, so two runs within one test can
 * share an origin and its storage. The margin test instead checks a screenshot of the whole app.
 */
using System.Diagnostics;
using System.Text.Json;

using Quillmere.Host;
using Quillmere.Platform.Assets;
using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.WebView;
using Quillmere.Platform.WebView.Chromium;
using Quillmere.Scenes;
using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.Host;

/// <summary>
/// The game's own scenes with the real browser: pages served by the embedded server post through the
/// bridge, the game manager's page functions answer into the page, and the page's storage outlives
/// the app. A test page reports back with a "Report" message the test registers.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HostBrowserTests : IDisposable
{
    /// <summary>
    /// The probe page. Its pure magenta background is what the margin test looks for,
    /// `setAppVersion` is the function the app calls with its version, and the load handler reports
    /// the stored user name, null when there is none. That report is also the sign `StartGame`
    /// waits for.
    /// </summary>
    private const string TestPage = """
        <!doctype html><html><head><meta charset="utf-8"><title>probe</title>
        <style>html,body{margin:0;height:100%;background:#ff00ff}</style>
        <script>
        function report(what, value) { window.quillmere.postMessage(JSON.stringify({ function: "Report", what: what, value: value })); }
        function setAppVersion(v) { report("version", v); }
        window.addEventListener("load", function () { report("stored-at-load", localStorage.getItem("username")); });
        </script></head><body></body></html>
        """;

    private readonly string content = Directory.CreateTempSubdirectory("qm-host-content-").FullName;
    private readonly string profile = Directory.CreateTempSubdirectory("qm-host-profile-").FullName;
    private readonly List<(string What, string? Value)> reports = new();

    // Local storage belongs to the page's origin, port included, so both runs of the app use one port.
    private readonly int port = FreePort();

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is stopped before
    /// returning so that the app's server can bind the number.
    /// </summary>
    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var free = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return free;
    }

    public HostBrowserTests() => File.WriteAllText(Path.Combine(content, "index.html"), TestPage);

    /// <summary>
    /// Field names match the keys the page sends. `value` stays null when the page reports a null,
    /// as it does for a storage key that is not set.
    /// </summary>
    private sealed class Report
    {
        public string? what = null;
        public string? value = null;
    }

    /// <summary>Starts the game from scene 0 with the real browser and steps until the page has loaded.</summary>
    private Engine StartGame(int? onPort = null, string? withProfile = null, bool keepAppData = false)
    {
        HostFixture.ResetClassWideState(keepAppData);
        // Cleared so that the wait below is met by this run's page and not by a report from the
        // run before.
        reports.Clear();
        var engine = new Engine();
        App.Assets = PackedAssets.Open(content);
        WebViewScene.ServerPort = onPort ?? port;
        var factory = new ChromiumWebViewFactory(RaylibImageDecoder.Instance, null, withProfile ?? profile, () => (1280, 720));
        // Stops here with the factory's own message if no browser can be used, instead of timing
        // out later.
        Assert.True(factory.Available, factory.Message);
        engine.Services.Set<IWebViewFactory>(factory);
        SceneList.RegisterAll(engine);
        engine.Scenes.LoadNow(0);
        engine.StepFrames(3);
        // Messages find their function by name, so "Report" has to be registered before the page's
        // load report is dispatched.
        WebViewVantri.AddOstraFunction("Report", (WebViewOstraFunctionWithArgs)(msg =>
        {
            var r = Json.Read<Report>(msg);
            reports.Add((r.what ?? "", r.value));
        }));
        StepUntil(engine, () => reports.Any(r => r.What == "stored-at-load"), "the page to load");
        return engine;
    }

    /// <summary>
    /// Steps the engine until the condition holds; if it holds already, no frame is run. The limit
    /// is 60 seconds of real time, not a number of frames, because the browser works at its own
    /// pace in other processes, and the short sleep leaves it time to do so.
    /// </summary>
    private static void StepUntil(Engine engine, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "timed out waiting for " + what);
            engine.Step(1 / 60f);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Looked up through the static host at each use, so it follows the newest engine when a test
    /// starts the game twice.
    /// </summary>
    private static ChromiumWebView View => (ChromiumWebView)WebViewVantri.webview!.GetComponent<WebViewVantri>()!.WebView!.View!;

    [Fact]
    public void TheSavedPlaceAndNameOutliveANewPortAndADeletedBrowserProfile()
    {
        const string save = "{\"page\":\"chapter3.html\",\"visited\":[\"index.html\"]}";
        var engine = StartGame();
        try
        {
            // Serializing the save, itself JSON, turns it into a quoted script literal with its
            // inner quotes escaped.
            View.EvaluateJS("localStorage.setItem('quillmere.save', " + JsonSerializer.Serialize(save) + ");" +
                "window.quillmere.postMessage(JSON.stringify({ function: 'SetUserName', userid: 'Maya' }));");
            // Both values must have reached the app before it closes, because the second run has
            // nothing but the app's copy to restore from.
            StepUntil(engine, () => PageStorage.ForApp.Get("quillmere.save") == save && GameManagerQuillmere.username == "Maya", "the app to keep the save");
        }
        finally
        {
            engine.Dispose();
        }
        // Deleted only after the engine is disposed, since a running browser keeps its files
        // there.
        Directory.Delete(profile, recursive: true);

        // Another port is another origin, and a new profile has no storage at all: only the app's copy is left.
        var otherProfile = Directory.CreateTempSubdirectory("qm-host-profile-").FullName;
        engine = StartGame(onPort: FreePort(), withProfile: otherProfile, keepAppData: true);
        try
        {
            Assert.Equal("Maya", GameManagerQuillmere.username);
            // The name is reported by the load handler, so the app's copy must be back in the
            // page's storage before that event fires.
            Assert.Equal("Maya", reports.Single(r => r.What == "stored-at-load").Value);
            View.EvaluateJS("report('save', localStorage.getItem('quillmere.save'));");
            StepUntil(engine, () => reports.Any(r => r.What == "save"), "the page's save");
            Assert.Equal(save, reports.Single(r => r.What == "save").Value);
        }
        finally
        {
            engine.Dispose();
            Directory.Delete(otherProfile, recursive: true);
        }
    }

    [Fact]
    public void WritesTheBrowserLostComeBackAndNewerOnesItKeptStay()
    {
        var engine = StartGame();
        try
        {
            // Loads the shown page again and returns the save it then finds. One load report is
            // already listed, so the second marks the new load. The list is then cut back to a
            // single placeholder, which lets the next call count to two in the same way.
            string Reload(string what)
            {
                View.LoadUrl(View.ShownUrl!);
                StepUntil(engine, () => reports.Count(r => r.What == "stored-at-load") >= 2, "the page again");
                reports.RemoveAll(r => r.What == "stored-at-load");
                reports.Add(("stored-at-load", null));
                View.EvaluateJS($"report('{what}', localStorage.getItem('quillmere.save'));");
                StepUntil(engine, () => reports.Any(r => r.What == what), what);
                return reports.Single(r => r.What == what).Value!;
            }

            // These calls go through `setItem`, which is counted; the later index assignments are
            // not, so they can set value and sequence number by hand.
            View.EvaluateJS("localStorage.setItem('quillmere.save', 'one'); localStorage.setItem('quillmere.save', 'two');");
            StepUntil(engine, () => PageStorage.ForApp.Get("quillmere.save") == "two", "the app to keep the second write");

            // As after a crash: the browser's disk has the first write only (assigned past the counting).
            View.EvaluateJS("localStorage['quillmere.save'] = 'one'; localStorage['" + PageStorage.SequenceKey + "'] = '1';");
            // The browser's number, 1, is behind the app's after two counted writes, so the app's
            // "two" replaces "one".
            Assert.Equal("two", Reload("after the crash"));

            // A write the app has not heard of yet is newer than its copy: the browser's stays.
            View.EvaluateJS("localStorage['quillmere.save'] = 'three'; localStorage['" + PageStorage.SequenceKey + "'] = '99';");
            // Here the browser's number, 99, is ahead of the app's, so its own value stays.
            Assert.Equal("three", Reload("after a quick step"));
        }
        finally
        {
            engine.Dispose();
        }
    }

    [Fact]
    public void TheStartUpCardShowsFromTheFirstFrameUntilThePageIsDrawn()
    {
        // Set up by hand because `StartGame` steps until the page has loaded, by which time the
        // card could be gone.
        HostFixture.ResetClassWideState();
        App.Assets = PackedAssets.Open(content);
        WebViewScene.ServerPort = port;
        using var engine = new Engine();
        engine.Services.Set<IWebViewFactory>(new ChromiumWebViewFactory(RaylibImageDecoder.Instance, null, profile, () => (1280, 720)));
        SceneList.RegisterAll(engine);
        engine.Scenes.LoadNow(0);
        engine.Step(1 / 60f);
        var card = engine.FindComponent<StartupCard>();
        Assert.NotNull(card);
        Assert.Contains(engine.FindComponents<Platform.UI.Label>(), l => l.Text == StartupCard.Opening && l.Visible);

        StepUntil(engine, () => card.IsDestroyed, "the card to go");
        // Checked as soon as the card is gone: a missing frame would mean it left before there was
        // a page to show.
        Assert.NotNull(View.Frame);
    }

    [Fact]
    public void BridgeCallsPageFunctionsAndTheNameAndVersionReachThePage()
    {
        // Holds both kinds of quote, a backslash, a line break, a letter outside ASCII and a
        // closing script tag, each of which breaks a different careless way of building script.
        const string name = "Zoë \"Q\" O'Neil \\ back\nslash </script>";
        using var log = Log.Capture();
        var engine = StartGame();
        try
        {
            Assert.Null(reports.Single(r => r.What == "stored-at-load").Value);
            // Serialized twice: the inner call makes the JSON message, the outer one makes that
            // message a string literal for the script.
            var post = "window.quillmere.postMessage(" + JsonSerializer.Serialize(JsonSerializer.Serialize(new { function = "SetUserName", userid = name })) + ");"
                + "window.quillmere.postMessage('{\"function\":\"FetchUserName\"}');"
                + "window.quillmere.postMessage('{\"function\":\"GetVersion\"}');";
            View.EvaluateJS(post);
            // The version is asked for last, so its report is taken as the sign that the messages
            // before it were handled.
            StepUntil(engine, () => reports.Any(r => r.What == "version"), "setAppVersion");
            Assert.Equal(App.Version, reports.Single(r => r.What == "version").Value);
            Assert.Equal(name, GameManagerQuillmere.username);
            Assert.Contains("Set user name to: " + name, log.Texts);

            View.EvaluateJS("report('stored', localStorage.getItem('username'));");
            StepUntil(engine, () => reports.Any(r => r.What == "stored"), "the stored name");
            Assert.Equal(name, reports.Single(r => r.What == "stored").Value);
        }
        finally
        {
            engine.Dispose();
        }

        // A new run of the app with the same profile finds the name in the page's storage.
        var second = StartGame();
        try
        {
            Assert.Equal(name, reports.Single(r => r.What == "stored-at-load").Value);
        }
        finally
        {
            second.Dispose();
        }
    }

    [Fact]
    public void WindowShowsThePageInsideFivePixelMargins()
    {
        // Ten seconds at 60 frames a second: room for a cold browser start on a loaded machine.
        WindowShot.CheckApp(["--content", content, "--port", "0", "--frames", "600"], shot =>
        {
            // Leaves some room around pure magenta, so small colour differences in drawing do not
            // fail the check.
            static bool Magenta(Raylib_cs.Color c) => c.R > 240 && c.G < 20 && c.B > 240;
            // In a 1280 by 720 window with margins of 5, the page covers x 5 to 1274 and y 5 to
            // 714; these are its four corners and its middle.
            foreach (var (x, y) in new[] { (5, 5), (640, 360), (1274, 714), (5, 714), (1274, 5) })
                shot.Expect("page pixel", x, y, Magenta);
            // One point in each margin, and (4, 4), the last pixel diagonally before the page
            // begins.
            foreach (var (x, y) in new[] { (4, 4), (2, 360), (640, 2), (1277, 360), (640, 717) })
                shot.Expect("margin pixel", x, y, c => !Magenta(c));
        });
    }

    public void Dispose()
    {
        HostFixture.ResetClassWideState();
        App.Assets = null;
        WebViewScene.ServerPort = 8000;
        foreach (var dir in new[] { content, profile })
        {
            try
            {
                // A folder that a test has already deleted raises a kind of `IOException` here, as
                // does one still in use; neither should fail a finished test.
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
