/*
 * Loads small pages into a real browser and checks what comes back through the message, error and
 * load callbacks. Pages come from a LoopbackSite or a temporary file and post known texts through
 * window.quillmere, so the arrival of a text proves that the script ran. BrowserHarness pumps the
 * view and collects the reports in lists that the tests wait on. A page's message and its load are
 * separate reports, so each is awaited on its own. The last test builds its view directly, because
 * it has to record the thread of each callback.
 */
using Quillmere.Platform.Core;
using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.WebView;

/// <summary>The page bridge, loads, scripts and the load callbacks against the real browser.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChromiumBridgeTests
{
    /// <summary>
    /// Texts that careless quoting or decoding would change: nested quotes, a literal backslash
    /// followed by n, mixed line breaks, characters outside Latin-1 and an empty message.
    /// </summary>
    private static readonly string[] Awkward =
    [
        "plain",
        "{\"function\":\"SetUserName\",\"userid\":\"O'Brien \\\"Bob\\\"\"}",
        "back\\slash \\n not a newline",
        "line one\nline two\r\nthree\ttab",
        "gamestate--{\"ü\":\"日本語 ñ 🎲\"}",
        "",
    ];

    [Fact]
    public void MessagesPostedByAPageArriveInOrderWithTheirExactText()
    {
        using var server = new LoopbackSite();
        // Each text goes into the page as a JSON string literal, so the page posts exactly it.
        var posts = string.Join("\n", Awkward.Select(t => $"window.quillmere.postMessage({System.Text.Json.JsonSerializer.Serialize(t)});"));
        server.Add("/bridge.html", $"<html><head><meta charset=\"utf-8\"><script>{posts}\nwindow.quillmere.postMessage('done');</script></head><body></body></html>");
        using var h = new BrowserHarness();

        h.View.LoadUrl(server.Url("/bridge.html"));
        // "done" is posted last, so once it arrives the earlier texts must be there too, if order
        // is kept.
        h.WaitForMessage("done");

        h.PumpUntil(() => h.Loads.Contains(server.Url("/bridge.html")), "the page's load");
        // Compares the whole list, so a lost, repeated or reordered message fails as well as a
        // changed one.
        Assert.Equal([.. Awkward, "done"], h.Messages);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void LoadsAndScriptsAskedForBeforeTheBrowserIsReadyRunInOrder()
    {
        using var server = new LoopbackSite();
        server.Add("/a.html", "<html><body>a</body></html>");
        using var h = new BrowserHarness();

        // All queued at once, straight after creation: the script must run in the page loaded before it.
        h.View.LoadUrl(server.Url("/a.html"));
        // Throws on purpose. The next script must still run, and the empty error list below shows
        // that a script's exception is not reported as a load error.
        h.View.EvaluateJS("throw new Error('a broken script must not stop the next one')");
        h.View.EvaluateJS("window.quillmere.postMessage('evaluated ' + (1 + 2) + ' in ' + location.pathname)");

        h.WaitForMessage("evaluated 3 in /a.html");
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void AFilePageLoadsAndPosts()
    {
        var dir = Directory.CreateTempSubdirectory("qm-file-page-");
        try
        {
            // The space in the name becomes %20 in the URL, and the load must be reported under
            // exactly that escaped address.
            var file = Path.Combine(dir.FullName, "my page.html");
            File.WriteAllText(file, "<html><body><script>window.quillmere.postMessage('from file ' + location.protocol)</script></body></html>");
            using var h = new BrowserHarness();
            var url = new Uri(file).AbsoluteUri;

            h.View.LoadUrl(url);
            // location.protocol includes its colon, hence "file file:".
            h.WaitForMessage("from file file:");
            h.PumpUntil(() => h.Loads.Contains(url), "the file page's load");
            Assert.Empty(h.Errors);
        }
        finally
        {
            // The harness is declared inside the try block, so the browser is already disposed
            // when the page's directory is deleted.
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void FailedLoadsReachTheErrorCallbackOnceEachAndAreNotReportedAsLoaded()
    {
        using var server = new LoopbackSite();
        server.Add("/gone.html", "<html><body>gone</body></html>", status: 404);
        server.Add("/ok.html", "<html><body><script>window.quillmere.postMessage('ok')</script></body></html>");
        int closedPort;
        // Port 0 picks a free port. Once the probe is disposed nothing listens there, so a
        // connection to it is refused.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var refused = $"http://127.0.0.1:{closedPort}/nothing.html";
        using var h = new BrowserHarness();

        h.View.LoadUrl(server.Url("/gone.html"));
        // Each outcome is awaited before the next load starts, so no load is replaced while it is
        // still under way.
        h.PumpUntil(() => h.Errors.Any(e => e.Contains("404")), "the HTTP error");
        h.View.LoadUrl(refused);
        h.PumpUntil(() => h.Errors.Any(e => e.Contains("ERR_CONNECTION_REFUSED")), "the connection error");
        h.View.LoadUrl(server.Url("/ok.html"));
        h.WaitForMessage("ok");
        h.PumpUntil(() => h.Loads.Contains(server.Url("/ok.html")), "the good page's load");

        // Single fails on a second match too, which is what holds each failure to one report.
        Assert.Single(h.Errors, e => e.Contains("ERR_CONNECTION_REFUSED") && e.Contains(refused));
        Assert.Single(h.Errors, e => e.Contains("404") && e.Contains("/gone.html"));
        // After a refused connection the browser shows its own page under a chrome-error: address.
        // Neither that page nor the refused URL may count as loaded.
        Assert.DoesNotContain(h.Loads, l => l.StartsWith("chrome-error:", StringComparison.Ordinal) || l == refused);
    }

    [Fact]
    public void CallbacksRunOnlyInsidePumpOnTheCallingThread()
    {
        using var server = new LoopbackSite();
        server.Add("/p.html", "<html><body><script>window.quillmere.postMessage('hi')</script></body></html>");
        var threads = new List<int>();
        var dir = Directory.CreateTempSubdirectory("qm-browser-");
        var factory = new Platform.WebView.Chromium.ChromiumWebViewFactory(Platform.Desktop.RaylibImageDecoder.Instance, null, dir.FullName, () => (200, 200));
        using var view = factory.Create(new(), new(_ => threads.Add(Environment.CurrentManagedThreadId), _ => { }, _ => threads.Add(Environment.CurrentManagedThreadId)));
        view.LoadUrl(server.Url("/p.html"));

        var deadline = DateTime.UtcNow + BrowserHarness.Patience;
        while (threads.Count < 2 && DateTime.UtcNow < deadline)
        {
            // The count is taken before the pause and compared after it, so a callback made from a
            // background thread during those 20 ms is caught.
            var delivered = threads.Count;
            Thread.Sleep(20);
            Assert.Equal(delivered, threads.Count); // nothing is delivered between pumps
            view.Pump();
        }
        // Two calls are expected, one for the message and one for the load. The loop also ends at
        // the deadline, so the count has to be checked here.
        Assert.True(threads.Count >= 2, "message and load were delivered");
        Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }
}
