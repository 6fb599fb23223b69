using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.WebView;

/// <summary>What a broken or hostile page can do to the web view: it must neither silence nor take over the bridge.</summary>
[Collection(EngineCollection.Name)]
public sealed class HostilePageTests
{
    [Fact]
    public void TextWithUnpairedSurrogatesArrivesWithReplacementCharactersAndTheViewGoesOn()
    {
        using var server = new LoopbackSite();
        server.Add("/p.html", """
            <html><body><script>
            window.quillmere.postMessage('raw\ud800lone');
            window.quillmere.postMessage('low\udc00 and \ud83d\ude00 pair');
            window.quillmere.postMessage('end\udbff');
            </script></body></html>
            """);
        using var h = new BrowserHarness();

        h.View.LoadUrl(server.Url("/p.html"));
        h.PumpUntil(() => h.Messages.Count >= 3, "three messages");
        h.View.EvaluateJS("window.quillmere.postMessage('still talking')");
        h.WaitForMessage("still talking");

        Assert.Equal(["raw\uFFFDlone", "low\uFFFD and \ud83d\ude00 pair", "end\uFFFD", "still talking"], h.Messages);
        Assert.Equal(1, h.View.Launches);
    }

    [Fact]
    public void ABrokenDevToolsSessionIsNoticedAndTheShownPageComesBack()
    {
        using var server = new LoopbackSite();
        // The binding itself, called with a lone surrogate, is what the driver cannot read: the first
        // visit breaks the session, the visit after the recovery says it is back.
        server.Add("/p.html", """
            <html><body><script>
            if (!localStorage.getItem('broke')) {
              localStorage.setItem('broke', '1');
              for (const name of Object.getOwnPropertyNames(window))
                if (name.startsWith('__') && typeof window[name] === 'function') try { window[name]('x\ud800'); } catch (e) {}
            } else {
              window.quillmere.postMessage('back on ' + location.pathname);
            }
            </script></body></html>
            """);
        using var h = new BrowserHarness();

        h.View.LoadUrl(server.Url("/p.html"));
        h.WaitForMessage("back on /p.html");
        h.View.EvaluateJS("window.quillmere.postMessage('scripts run')");
        h.WaitForMessage("scripts run");
    }
}
