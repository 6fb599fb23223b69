/*
 * Covers the browser process behind the view from start to end: stored data that outlives a view,
 * recovery when the process is killed, and the fallback when no browser can be found. The first
 * two tests run a real browser through BrowserHarness and learn what happened from messages the
 * page posts. The last builds a ChromiumWebViewFactory directly on a path that does not exist and
 * checks its message, its log and the view it still hands out.
 */
using System.Diagnostics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.WebView;
using Quillmere.Platform.WebView.Chromium;
using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.WebView;

/// <summary>The profile across restarts, the restart after a crash, and running without a browser.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChromiumLifetimeTests
{
    [Fact]
    public void LocalStorageSurvivesDisposingTheViewAndOpeningTheProfileAgain()
    {
        using var server = new LoopbackSite();
        // The page reads the stored name before it writes, so the first visit reports null even
        // though it stores the value. The value mixes a non-ASCII letter, both kinds of quote and
        // a backslash to catch escaping mistakes on the way to disk and back.
        server.Add("/store.html", """
            <html><body><script>
            const seen = localStorage.getItem('username');
            if (location.hash === '#write') localStorage.setItem('username', 'Zoë "Z" \\ O\'Neil');
            window.quillmere.postMessage('seen ' + seen);
            </script></body></html>
            """);
        var profile = Directory.CreateTempSubdirectory("qm-profile-").FullName;
        try
        {
            // The first harness must be disposed before the second opens the same profile. Both
            // visits use one server, because localStorage belongs to an origin and another port
            // would start out empty.
            using (var first = new BrowserHarness(profile))
            {
                first.View.LoadUrl(server.Url("/store.html") + "#write");
                first.WaitForMessage("seen null");
            }
            using var second = new BrowserHarness(profile);
            second.View.LoadUrl(server.Url("/store.html"));
            second.WaitForMessage("seen Zoë \"Z\" \\ O'Neil");
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
    }

    [Fact]
    public void AKilledBrowserIsStartedAgainAndTheLastPageLoadedAgain()
    {
        using var server = new LoopbackSite();
        // timeOrigin changes with each load, so the tests count messages by their prefix "a "
        // instead of comparing whole texts.
        server.Add("/a.html", "<html><body><script>window.quillmere.postMessage('a ' + performance.timeOrigin)</script></body></html>");
        server.Add("/b.html", "<html><body><script>window.quillmere.postMessage('b')</script></body></html>");
        using var h = new BrowserHarness();
        h.View.LoadUrl(server.Url("/a.html"));
        h.PumpUntil(() => h.Messages.Count(m => m.StartsWith("a ", StringComparison.Ordinal)) == 1, "the first load");
        var pid = h.View.BrowserProcessId;
        Assert.NotEqual(0, pid);

        Process.GetProcessById(pid).Kill();
        // Nothing calls LoadUrl after the kill. Pumping alone has to notice the dead process,
        // start another and load the page, which then posts its second message.
        h.PumpUntil(() => h.Messages.Count(m => m.StartsWith("a ", StringComparison.Ordinal)) == 2, "the page loaded again");
        Assert.NotEqual(pid, h.View.BrowserProcessId);
        Assert.Equal(2, h.View.Launches);

        // The new browser takes further work as the first did.
        h.View.LoadUrl(server.Url("/b.html"));
        h.WaitForMessage("b");
    }

    [Fact]
    public void WithoutABrowserTheFactoryDoesNotThrowAndTheViewReportsWhatToInstall()
    {
        var errors = new List<string>();
        // Capturing has to begin before the factory is built, since the error is expected in the
        // log before a view is even created.
        using var log = Log.Capture();
        var factory = new ChromiumWebViewFactory(RaylibImageDecoder.Instance, "/nonexistent/quillmere-browser", null, () => (640, 480));

        Assert.False(factory.Available);
        Assert.Contains("chromium", factory.Message);
        Assert.Contains("QUILLMERE_BROWSER", factory.Message);
        Assert.Contains("--browser", factory.Message);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text == factory.Message);

        using var view = factory.Create(new WebViewSettings(), new WebViewCallbacks(_ => { }, errors.Add, _ => { }));
        // With no browser each of these calls must still be harmless. Two pumps show that the
        // error callback gets the message a single time, not once per pump.
        view.SetMargins(5, 5, 5, 5);
        view.SetVisibility(true);
        view.LoadUrl("http://127.0.0.1:1/");
        view.EvaluateJS("1");
        view.Pump();
        view.Pump();

        Assert.Equal([factory.Message!], errors);
        var surface = Assert.Single(factory.Surfaces);
        Assert.Same(view, surface);
        Assert.Equal(factory.Message, surface.Message);
        Assert.Null(surface.Frame);
        // The layout works without a browser too: 640 - 5 - 5 = 630 and 480 - 5 - 5 = 470.
        Assert.Equal(new Platform.Render.RectangleF(5, 5, 630, 470), surface.ScreenRect);
    }
}
