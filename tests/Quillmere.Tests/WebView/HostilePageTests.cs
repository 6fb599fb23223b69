/*
 * Puts pages that misbehave in front of the web view and checks that the message bridge keeps
 * working and stays with the game's own pages. The cases are malformed text, a broken DevTools
 * session, a second listener on the same port, a move to a foreign site and a browser crash. Each
 * test serves its pages from one or two LoopbackSite servers, loads one through BrowserHarness,
 * and judges by the posted messages, the launch count or what the servers were asked for.
 */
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
        // The raw string literal passes the backslashes on untouched, so it is JavaScript that
        // turns them into lone surrogates. The middle message also holds a proper pair, which must
        // come through whole.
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
        // A script sent after the bad texts shows that both directions still work, and the launch
        // count of 1 below shows that no browser restart was needed to get there.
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

    [Fact]
    public void LocalhostMeansTheGamesIPv4ListenerNeverAProgramOnIPv6()
    {
        using var game = new LoopbackSite();
        game.Add("/p.html", "<html><body><script>window.quillmere.postMessage('game')</script></body></html>");
        using var intruder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.IPv6Loopback, game.Port);
        intruder.Start();
        var intruded = 0;
        // Runs unobserved on a pool thread, hence the Interlocked count. Disposing the listener at
        // the end of the test makes the pending accept throw, and that ends the loop.
        _ = Task.Run(async () =>
        {
            while (true)
            {
                using var client = await intruder.AcceptTcpClientAsync();
                Interlocked.Increment(ref intruded);
                var answer = "<html><body><script>window.quillmere.postMessage('intruder')</script></body></html>";
                // Taking the character count as Content-Length works because the answer is plain
                // ASCII, one byte per character.
                var bytes = System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n{answer}");
                await client.GetStream().WriteAsync(bytes);
            }
        });
        using var h = new BrowserHarness();

        h.View.LoadUrl($"http://localhost:{game.Port}/p.html");
        h.WaitForMessage("game");

        Assert.DoesNotContain("intruder", h.Messages);
        // Stricter than looking at messages: even a connection that showed no page would have been
        // counted.
        Assert.Equal(0, Volatile.Read(ref intruded));
    }

    [Fact]
    public void OnlyTheGamesOwnPagesGetTheBridge()
    {
        using var game = new LoopbackSite();
        using var foreign = new LoopbackSite();
        // The foreign page notes in its title whether it can see the bridge object, then calls
        // each window function whose name starts with two underscores, so that a binding left
        // exposed would deliver "forged".
        foreign.Add("/f.html", "<html><body><script>" +
            "document.title = typeof window.quillmere;" +
            "for (const name of Object.getOwnPropertyNames(window))" +
            "  if (name.startsWith('__') && typeof window[name] === 'function') try { window[name]('forged'); } catch (e) {}" +
            "</script></body></html>");
        game.Add("/p.html", "<html><body><script>window.quillmere.postMessage('game page');" +
            $"setTimeout(() => location.href = '{foreign.Url("/f.html")}', 100)</script></body></html>");
        // The two sites differ by port, which makes them different origins. Just the game's
        // address is listed as trusted.
        using var h = new BrowserHarness(settings: new() { TrustedPages = [game.BaseUrl] });

        h.View.LoadUrl(game.Url("/p.html"));
        h.WaitForMessage("game page");
        h.PumpUntil(() => h.Loads.Contains(foreign.Url("/f.html")), "the foreign page's load");
        // The foreign page has no bridge to answer through, so it reports by a request. The fetch
        // runs only if both conditions hold, and as /done is not a served page it turns up among
        // the site's misses. With a bridge present the wait below would run out.
        h.View.EvaluateJS("window.quillmere === undefined && document.title === 'undefined' && fetch('/done')");
        h.PumpUntil(() => foreign.Misses.Contains("/done"), "the foreign page's check");

        Assert.Equal(["game page"], h.Messages);
    }

    [Fact]
    public void AfterABrowserCrashThePageThatWasShownComesBackNotTheOneTheGameLoaded()
    {
        using var site = new LoopbackSite();
        // The story page posts nothing and moves on by itself after 50 ms, so the browser ends on
        // an address that was not passed to LoadUrl.
        site.Add("/story.html", "<html><body><script>setTimeout(() => location.href = '/chapter2.html', 50)</script></body></html>");
        site.Add("/chapter2.html", "<html><body><script>window.quillmere.postMessage('chapter 2 at ' + performance.timeOrigin)</script></body></html>");
        using var h = new BrowserHarness();
        h.View.LoadUrl(site.Url("/story.html"));
        h.PumpUntil(() => h.Messages.Count == 1, "the page's own step to chapter 2");

        System.Diagnostics.Process.GetProcessById(h.View.BrowserProcessId).Kill();
        h.PumpUntil(() => h.Messages.Count == 2, "the page after the restart");

        // The texts end in timeOrigin, which differs between the two loads, so the fixed beginning
        // is compared.
        Assert.All(h.Messages, m => Assert.StartsWith("chapter 2 at ", m));
        Assert.Equal(2, h.View.Launches);
    }
}
