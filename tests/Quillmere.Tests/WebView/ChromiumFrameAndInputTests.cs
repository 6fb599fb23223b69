/*
 * Drives the embedded browser view end to end, checking that page pixels come out as frames and
 * that pointer and key events go in. Pages are served from a local site and report back through
 * window.quillmere.postMessage, so a test acts, pumps the view and waits for the matching text.
 * The input tests add an Engine with a PushedInput source: an event is queued with Push, delivered
 * when the engine steps, and sent on to the page as the view is pumped.
 */
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.WebView;

/// <summary>Frames from the screencast and input forwarded to the page, against the real browser.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChromiumFrameAndInputTests
{
    /// <summary>
    /// The page paints one flat colour that IsGreen looks for, and posts its inner size on load and
    /// after a resize, so layout size and frame size can be checked separately.
    /// </summary>
    private const string Coloured = """
        <html><head><style>html,body{margin:0;height:100%;background:rgb(10,200,30)}</style></head>
        <body><script>
        window.quillmere.postMessage('ready ' + innerWidth + 'x' + innerHeight);
        addEventListener('resize', () => window.quillmere.postMessage('resized ' + innerWidth + 'x' + innerHeight));
        </script></body></html>
        """;

    [Fact]
    public void AFrameOfThePageSizedToTheWindowMinusTheMarginsArrivesAndFollowsAResize()
    {
        using var server = new LoopbackSite();
        server.Add("/c.html", Coloured);
        using var h = new BrowserHarness();
        // Margins run left, top, right, bottom. The expected page of 380x270 follows from a
        // 400x300 window: 400 - 5 - 15 = 380 and 300 - 10 - 20 = 270.
        h.View.SetMargins(5, 10, 15, 20);
        h.View.LoadUrl(server.Url("/c.html"));

        h.WaitForMessage("ready 380x270");
        // The message proves layout, not painting, so the test goes on pumping until a frame of
        // that size is green at its centre. A null Frame fails the pattern and means another
        // round.
        h.PumpUntil(() => h.View.Frame is { Width: 380, Height: 270 } f && IsGreen(f.GetPixel(190, 135)), "a green 380x270 frame");
        Assert.Equal(new Platform.Render.RectangleF(5, 10, 380, 270), h.View.ScreenRect);
        var version = h.View.Frame!.Version;

        // The margins stay in force: 500 - 20 = 480 and 330 - 30 = 300. Pixel 479,299 below is the
        // last one of the new frame, so the colour has to reach the far corner.
        h.WindowSize = () => (500, 330);
        h.WaitForMessage("resized 480x300");
        h.PumpUntil(() => h.View.Frame is { Width: 480, Height: 300 } f && IsGreen(f.GetPixel(479, 299)), "a frame of the new size");
        Assert.True(h.View.Frame!.Version > 0 && (h.View.Frame.Version != version || h.View.Frame.Width == 480));
    }

    [Fact]
    public void AClickReachesThePageAtTheWindowPointMinusTheMarginAndOnlyWhileVisible()
    {
        using var engine = new Engine();
        var input = new PushedInput();
        engine.Input.AddSource(input);
        using var server = new LoopbackSite();
        server.Add("/click.html", """
            <html><body style="margin:0;height:100%"><script>
            addEventListener('click', e => window.quillmere.postMessage('click ' + e.clientX + ',' + e.clientY));
            window.quillmere.postMessage('ready');
            </script></body></html>
            """);
        using var h = new BrowserHarness();
        h.View.SetMargins(20, 30, 20, 30);
        h.View.LoadUrl(server.Url("/click.html"));
        h.WaitForMessage("ready", engine);

        // Hidden: this click must never arrive.
        h.View.SetVisibility(false);
        // Less the margins of 20 and 30 this would be 50,50 in the page, the text that must be
        // missing later. Stepping and pumping while still hidden gives the click its chance to
        // leak through.
        Click(input, 70, 80);
        engine.Step(1f / 60f);
        h.View.Pump();

        h.View.SetVisibility(true);
        Click(input, 120, 90);
        // Click merely queues its events, so the engine is handed to the wait: without further
        // steps the source would not be polled and the click would stay in the queue.
        h.WaitForMessage("click 100,60", engine);
        Assert.DoesNotContain("click 50,50", h.Messages);

        // A press in the margin is not the page's.
        Click(input, 5, 5);
        // This click inside the page marks the end of the wait. Once 101,61 has arrived, a margin
        // click sent before it would already be in the list, which the exact comparison below
        // rules out.
        Click(input, 121, 91);
        h.WaitForMessage("click 101,61", engine);
        Assert.Equal(["click 100,60", "click 101,61"], h.Messages.Where(m => m.StartsWith("click", StringComparison.Ordinal)));
    }

    [Fact]
    public void KeysAndTypedTextReachAFocusedField()
    {
        using var engine = new Engine();
        var input = new PushedInput();
        engine.Input.AddSource(input);
        using var server = new LoopbackSite();
        server.Add("/form.html", """
            <html><body><form id="f"><input id="t" autofocus></form><script>
            const t = document.getElementById('t');
            t.focus();
            document.getElementById('f').addEventListener('submit', e => { e.preventDefault(); window.quillmere.postMessage('submit ' + t.value); });
            window.quillmere.postMessage('ready');
            </script></body></html>
            """);
        using var h = new BrowserHarness();
        h.View.SetVisibility(true);
        h.View.LoadUrl(server.Url("/form.html"));
        h.WaitForMessage("ready", engine);

        Press(engine, h, input, KeyCode.H, "H");
        Press(engine, h, input, KeyCode.I, "i");
        Press(engine, h, input, KeyCode.Space, " ");
        // Text with no key behind it, as an input method gives it. The Backspace that follows
        // takes off the exclamation mark, so the field ends as "Hi ñ" when Return submits the
        // form.
        input.Push(s => s.Text("ñ!"));
        engine.Step(1f / 60f);
        h.View.Pump();
        Press(engine, h, input, KeyCode.Backspace, null);
        Press(engine, h, input, KeyCode.Return, null);

        h.WaitForMessage("submit Hi ñ", engine);
    }

    /// <summary>
    /// Key down and its text share one engine step and the release comes in the next, so the page
    /// sees a key that was really held. Pass null as text for keys that type nothing, such as
    /// Backspace.
    /// </summary>
    private static void Press(Engine engine, BrowserHarness h, PushedInput input, KeyCode key, string? text)
    {
        input.Push(s =>
        {
            s.KeyDown(key);
            if (text != null) s.Text(text);
        });
        engine.Step(1f / 60f);
        h.View.Pump();
        input.Push(s => s.KeyUp(key));
        engine.Step(1f / 60f);
        h.View.Pump();
    }

    private static void Click(PushedInput input, float x, float y)
    {
        input.Push(s =>
        {
            s.PointerMove(x, y);
            s.PointerDown(x, y);
            s.PointerUp(x, y);
        });
    }

    /// <summary>
    /// Channels are floats from 0 to 1, so they are scaled to 255 and may be off by 2: red passes
    /// from 8 to 12. Alpha must be practically opaque.
    /// </summary>
    private static bool IsGreen(Platform.Render.Color c) =>
        Math.Abs(c.R * 255 - 10) <= 2 && Math.Abs(c.G * 255 - 200) <= 2 && Math.Abs(c.B * 255 - 30) <= 2 && c.A > 0.99f;
}
