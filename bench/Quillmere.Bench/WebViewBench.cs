/*
 * Writes three small HTML pages to a temporary directory and times how a Chromium view shows them.
 * Run first probes for a browser, then measures five launches, an animated page in each frame
 * format, and the delay from a click to changed pixels. Each view gets a profile directory of its
 * own under the temporary root, which is deleted at the end. Launches and clicks are judged by
 * reading pixels from the view's frame, the animation by its counters, and the waiting code keeps
 * calling Pump throughout.
 */
using System.Diagnostics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.Input;
using Quillmere.Platform.WebView;
using Quillmere.Platform.WebView.Chromium;

namespace Quillmere.Bench;

/// <summary>
/// The browser-backed web view: launch to first frame, frames per second of an animated page, and a
/// click to its visible effect. Needs a Chromium-family browser (--browser PATH, QUILLMERE_BROWSER or PATH).
/// </summary>
public static class WebViewBench
{
    private const int Width = 1280;
    private const int Height = 720;

    private sealed class Clicks : IInputSource
    {
        /// <summary>
        /// A one-shot flag: ClickLatency sets it and the next poll clears it, so each setting sends
        /// one click.
        /// </summary>
        public bool Pending;

        public void Poll(IInputSink sink, InputClock clock)
        {
            if (!Pending) return;
            Pending = false;
            // The point is the middle of the 1280x720 screen. All three events go out in one poll;
            // the page reacts to mousedown, so the press is what changes its colour.
            sink.PointerMove(640, 360);
            sink.PointerDown(640, 360);
            sink.PointerUp(640, 360);
        }
    }

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        // The option counts only as the first argument with a path after it; otherwise the
        // environment variable is used, which may be null.
        var browser = args.Length > 1 && args[0] == "--browser" ? args[1] : Environment.GetEnvironmentVariable("QUILLMERE_BROWSER");
        var root = Directory.CreateTempSubdirectory("qm-webview-bench-");
        try
        {
            var pages = WritePages(root.FullName);
            // This factory only answers whether a browser is available and where; the measurements
            // make their own.
            var factoryProbe = new ChromiumWebViewFactory(RaylibImageDecoder.Instance, browser, Path.Combine(root.FullName, "probe"), () => (Width, Height));
            if (!factoryProbe.Available)
            {
                Console.Error.WriteLine(factoryProbe.Message);
                return 1;
            }
            Console.WriteLine($"browser {factoryProbe.BrowserPath}, page {Width - 10}x{Height - 10}, PNG frames");

            // The launches run one after another as ToArray draws them, each with an unused
            // profile directory. Sorted, index 2 of the five is the median.
            var launches = Enumerable.Range(0, 5).Select(i => FirstFrame(browser, Path.Combine(root.FullName, "p" + i), pages.Still)).Order().ToArray();
            Console.WriteLine($"launch to first frame          median {launches[2],8:F1} ms  min {launches[0],8:F1}  max {launches[^1],8:F1}  (target <= 1000)");

            foreach (var format in new[] { "png", "jpeg" })
            {
                var (fps, decoded) = Animated(browser, Path.Combine(root.FullName, "anim-" + format), pages.Animated, format);
                Console.WriteLine($"animated page, {format,-4}             {fps,8:F1} frames/s shown ({decoded:F1}/s decoded)  (target >= 30)");
            }

            var clicks = ClickLatency(browser, Path.Combine(root.FullName, "click"), pages.Click);
            Console.WriteLine($"click to visible effect        median {clicks[clicks.Length / 2],8:F1} ms  min {clicks[0],8:F1}  max {clicks[^1],8:F1}  (target <= 50)");
            return 0;
        }
        finally
        {
            // An IOException while deleting is swallowed, so a file still in use neither changes
            // the exit code nor hides an earlier exception.
            try
            {
                root.Delete(true);
            }
            catch (IOException)
            {
            }
        }
    }

    // True for the blue page, false for the red one, null for anything else (a blank first frame).
    private static bool? IsBlue(ChromiumWebView view)
    {
        // The caller must make sure there is a frame. Null equals neither true nor false, so a
        // wait for either colour goes on through blank or mixed frames.
        var c = view.Frame!.GetPixel(100, 100);
        if (c.B > 0.9f && c.R < 0.1f) return true;
        if (c.R > 0.9f && c.B < 0.1f) return false;
        return null;
    }

    /// <summary>
    /// Returns file URIs for the pages. In the $$ raw strings only doubled braces insert a value,
    /// so the single braces of the scripts stay as they are.
    /// </summary>
    private static (string Still, string Animated, string Click) WritePages(string dir)
    {
        string Write(string name, string html)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllText(path, html);
            return new Uri(path).AbsoluteUri;
        }
        const string style = "<style>html,body{margin:0;height:100%;font:24px sans-serif}</style>";
        return (
            Write("still.html", $"<html><head>{style}</head><body style='background:rgb(0,128,255)'><h1>Still page</h1><p>Some text.</p></body></html>"),
            Write("animated.html", $$"""
                <html><head>{{style}}</head><body><h1 id="t">0</h1><script>
                let n = 0;
                (function tick() { n++; document.body.style.background = `hsl(${n * 3 % 360},70%,50%)`; document.getElementById('t').textContent = n; requestAnimationFrame(tick); })();
                </script></body></html>
                """),
            Write("click.html", $$"""
                <html><head>{{style}}</head><body style="background:rgb(255,0,0)"><script>
                let red = true;
                addEventListener('mousedown', () => { red = !red; document.body.style.background = red ? 'rgb(255,0,0)' : 'rgb(0,0,255)'; });
                window.quillmere.postMessage('ready');
                </script></body></html>
                """));
    }

    /// <summary>
    /// The caller owns the view and disposes it. Without a message list, messages from the page are
    /// dropped, while errors go to the error output.
    /// </summary>
    private static ChromiumWebView Open(string? browser, string profile, string format, List<string>? messages = null)
    {
        var factory = new ChromiumWebViewFactory(RaylibImageDecoder.Instance, browser, profile, () => (Width, Height)) { FrameFormat = format };
        var view = (ChromiumWebView)factory.Create(new WebViewSettings(), new WebViewCallbacks(m => messages?.Add(m), e => Console.Error.WriteLine("error: " + e), _ => { }));
        // Five pixels on each side make the page 1270x710, the size Run prints; change both
        // together.
        view.SetMargins(5, 5, 5, 5);
        view.SetVisibility(true);
        return view;
    }

    private static void PumpUntil(ChromiumWebView view, Func<bool> done, Engine? engine = null)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the browser did not answer");
            // Stepping the engine is what polls Clicks, and it comes before Pump so that a waiting
            // click is sent in the same pass.
            engine?.Step(1f / 240f);
            view.Pump();
            // The pause spares the processor but also limits precision: a change is noticed up to
            // one pass late.
            Thread.Sleep(1);
        }
    }

    private static double FirstFrame(string? browser, string profile, string url)
    {
        // Started before Open, so the figure includes creating the view and loading the page as
        // well as the first frame.
        var sw = Stopwatch.StartNew();
        using var view = Open(browser, profile, "png");
        view.LoadUrl(url);
        // The still page's background, rgb(0,128,255), passes with no red and full blue, while a
        // blank white frame fails on red. The point lies well below the text.
        PumpUntil(view, () => view.Frame is { } f && f.GetPixel(600, 600) is { R: < 0.1f, B: > 0.9f });
        return sw.Elapsed.TotalMilliseconds;
    }

    private static (double Shown, double Decoded) Animated(string? browser, string profile, string url, string format)
    {
        using var view = Open(browser, profile, format);
        view.LoadUrl(url);
        PumpUntil(view, () => view.Frame != null);
        // Lets the start-up settle, then pumps once so that frames already waiting are not counted
        // in the measured span.
        Thread.Sleep(500);
        view.Pump();
        var startVersion = view.Frame!.Version;
        var startDecoded = view.FramesDecoded;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(3))
        {
            view.Pump();
            Thread.Sleep(1);
        }
        var seconds = sw.Elapsed.TotalSeconds;
        // Divides by the time that really passed, not by 3: a version that rose by 180 in 3.0 s
        // gives 60 shown per second.
        return ((view.Frame.Version - startVersion) / seconds, (view.FramesDecoded - startDecoded) / seconds);
    }

    private static double[] ClickLatency(string? browser, string profile, string url)
    {
        using var engine = new Engine { ScreenWidth = Width, ScreenHeight = Height };
        var clicks = new Clicks();
        engine.Input.AddSource(clicks);
        var messages = new List<string>();
        using var view = Open(browser, profile, "png", messages);
        view.LoadUrl(url);
        // The page posts ready after adding its mousedown handler, so no click can come too early.
        // The null test must stand before IsBlue, which reads the frame.
        PumpUntil(view, () => messages.Contains("ready") && view.Frame != null && IsBlue(view) == false, engine);
        var samples = new List<double>();
        var blue = false;
        for (var i = 0; i < 25; i++)
        {
            Thread.Sleep(100);
            clicks.Pending = true;
            // Follows the page, which flips its colour on each press: the first click waits for
            // blue, the second for red. A lost click would end in the timeout.
            blue = !blue;
            var sw = Stopwatch.StartNew();
            var want = blue;
            PumpUntil(view, () => IsBlue(view) == want, engine);
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        samples.Sort();
        return samples.ToArray();
    }
}
