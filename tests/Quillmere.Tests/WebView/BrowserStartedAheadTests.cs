/*
 * Launches a real browser through StartBrowser before any view exists, then follows its process to
 * see who ends up owning it. In one test the first view takes it over, and in the other the
 * factory still holds it when disposed. StartedProcess waits for the launch and returns the
 * process id that both tests go by.
 */
using System.Diagnostics;

using Quillmere.Platform.Desktop;
using Quillmere.Platform.WebView;
using Quillmere.Platform.WebView.Chromium;
using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.WebView;

/// <summary>The browser launched before the first view exists, as the game launches it at start.</summary>
[Collection(EngineCollection.Name)]
public sealed class BrowserStartedAheadTests : IDisposable
{
    private readonly string profile = Directory.CreateTempSubdirectory("qm-ahead-").FullName;

    public void Dispose()
    {
        // Clearing up is best effort: an IOException, for instance from a file still in use, must
        // not fail a test that passed.
        try
        {
            Directory.Delete(profile, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Call it after StartBrowser and before the first Create, since StartedAhead is null once a
    /// view has taken the browser.
    /// </summary>
    private static int StartedProcess(ChromiumWebViewFactory factory)
    {
        var ahead = factory.StartedAhead;
        Assert.NotNull(ahead);
        var sw = Stopwatch.StartNew();
        // Polling keeps the wait bounded and gives a readable failure. Result is read only after
        // the task has succeeded, so it cannot block.
        while (!ahead.IsCompleted)
        {
            Assert.True(sw.Elapsed < BrowserHarness.Patience, "the browser started ahead did not come up");
            Thread.Sleep(10);
        }
        Assert.True(ahead.IsCompletedSuccessfully, ahead.Exception?.ToString());
        return ahead.Result.Browser.Process!.Id;
    }

    [Fact]
    public void TheFirstViewTakesTheBrowserOverWithItsBridgeAndALaterCrashStartsANewOne()
    {
        using var log = Quillmere.Platform.Core.Log.Capture();
        using var server = new LoopbackSite();
        server.Add("/hello.html", "<html><body><script>window.quillmere.postMessage('hello ' + performance.timeOrigin)</script></body></html>");
        using var factory = new ChromiumWebViewFactory(RaylibImageDecoder.Instance, null, profile, () => (400, 300));
        factory.StartBrowser();
        var pid = StartedProcess(factory);

        var messages = new List<string>();
        using var view = (ChromiumWebView)factory.Create(new WebViewSettings(), new WebViewCallbacks(messages.Add, _ => { }, _ => { }));
        // Create hands the browser over at once, so the factory no longer offers it to a later
        // view.
        Assert.Null(factory.StartedAhead);
        void PumpUntil(Func<bool> done, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(sw.Elapsed < BrowserHarness.Patience, "timed out waiting for " + what + "; messages: " + string.Join(" | ", messages) + "; log: " + string.Join(" | ", log.Lines.Select(l => l.Text)));
                view.Pump();
                Thread.Sleep(5);
            }
        }
        view.LoadUrl(server.Url("/hello.html"));
        PumpUntil(() => messages.Count == 1 && view.Frame != null, "the first page");
        // The same id and a launch count of 1 show that the view adopted the running browser, and
        // that adopting it counts as a launch.
        Assert.Equal(pid, view.BrowserProcessId);
        Assert.Equal(1, view.Launches);

        // Nothing calls LoadUrl again after the kill, so the second message shows that the view
        // started a new browser and reloaded the page by itself.
        Process.GetProcessById(pid).Kill();
        PumpUntil(() => messages.Count == 2, "the page after the restart");
        Assert.NotEqual(pid, view.BrowserProcessId);
        Assert.Equal(2, view.Launches);
    }

    [Fact]
    public void ABrowserNoViewTookIsClosedWithTheFactory()
    {
        var factory = new ChromiumWebViewFactory(RaylibImageDecoder.Instance, null, profile, () => (400, 300));
        factory.StartBrowser();
        // The process is looked up before Dispose, because GetProcessById throws for one that has
        // already exited.
        var browser = Process.GetProcessById(StartedProcess(factory));

        factory.Dispose();

        Assert.True(browser.WaitForExit(BrowserHarness.Patience), "the browser was left running");
        Assert.Null(factory.StartedAhead);
    }
}
