using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Threading.Channels;

using PuppeteerSharp;

using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Platform.WebView.Chromium;

/// <summary>
/// A web view backed by a headless Chromium-family browser driven over the DevTools protocol. The
/// browser starts in the background when the view is made; loads and scripts asked for before it is
/// ready wait in one queue and run in order. Page messages (window.NAME.postMessage, NAME from the options), load errors
/// and finished loads are queued as they happen and delivered from <see cref="Pump"/> on the main
/// thread, which also sizes the page to the window, forwards this frame's input while visible and
/// takes the newest decoded frame into <see cref="Frame"/>. If the browser process dies it is started
/// again and the last page loaded again. All public members are for the main thread.
/// </summary>
public sealed class ChromiumWebView : IWebView, IWebViewSurface
{
    // Installed before any page script runs, in every document the view loads: window.NAME.postMessage
    // hands one string to the binding. Unpaired surrogates become U+FFFD first: the driver cannot read
    // them, and one would close the DevTools session.
    private static string BridgeScript(string name, string binding, IReadOnlyList<string> trusted) => $$"""
        (() => {
          const trusted = {{JsonSerializer.Serialize(trusted)}};
          if (trusted.length && !trusted.some(p => location.href.startsWith(p))) return;
          const post = window.{{binding}};
          const lone = /[\uD800-\uDBFF](?![\uDC00-\uDFFF])|(?<![\uD800-\uDBFF])[\uDC00-\uDFFF]/g;
          const bridge = Object.freeze({ postMessage: (text) => { post(String(text).replace(lone, '\uFFFD')); } });
          Object.defineProperty(window, '{{name}}', { value: bridge, writable: false, configurable: false });
        })();
        """;

    private readonly ChromiumWebViewOptions options;

    private string BindingName => BindingNameFor(options.BridgeName);

    /// <summary>The DevTools binding behind window.NAME.postMessage.</summary>
    internal static string BindingNameFor(string bridgeName) => "__" + bridgeName + "Post";
    private readonly WebViewSettings settings;
    private readonly WebViewCallbacks callbacks;
    private readonly Channel<Func<IPage, Task>> commands = Channel.CreateUnbounded<Func<IPage, Task>>(new UnboundedChannelOptions { SingleReader = false });
    private readonly ConcurrentQueue<Action> events = new();
    private readonly ScreencastDecoder decoder;
    private readonly WebViewInputTranslator translator = new();
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, long> recentFailures = new();
    private readonly Task driver;
    private (int Width, int Height) viewport;
    private long desiredViewport;
    private int viewportQueued;
    private int lastForwardedFrame = -1;
    private (int Left, int Top, int Right, int Bottom) margins;
    private volatile string? currentUrl;
    private volatile string? shownUrl;
    private volatile string startScript = "";
    private string? startScriptId;
    private volatile int browserProcessId;
    private volatile string? message;
    private bool disposed;
    private bool inputHeldBack;

    public ChromiumWebView(ChromiumWebViewOptions options, WebViewSettings settings, WebViewCallbacks callbacks)
    {
        this.options = options;
        this.settings = settings;
        this.callbacks = callbacks;
        decoder = new ScreencastDecoder(options.ImageDecoder);
        viewport = PageSize();
        Volatile.Write(ref desiredViewport, Pack(viewport));
        driver = Task.Run(DriveAsync);
    }

    public bool Visible { get; private set; }

    public Texture2D? Frame { get; private set; }

    public RectangleF ScreenRect { get; private set; }

    public string? Message => message;

    /// <summary>The browser's process id once it runs, else 0 (tests kill it to check the restart).</summary>
    internal int BrowserProcessId => browserProcessId;

    /// <summary>The address of the page on screen, wherever it came from; null before the first.</summary>
    internal string? ShownUrl => shownUrl;

    /// <summary>Browser starts so far, the restarts after a crash included.</summary>
    internal int Launches { get; private set; }

    /// <summary>Frames decoded off the main thread so far.</summary>
    internal long FramesDecoded => decoder.Decoded;

    public void SetMargins(int left, int top, int right, int bottom)
    {
        margins = (Math.Max(0, left), Math.Max(0, top), Math.Max(0, right), Math.Max(0, bottom));
        ApplyWindowSize();
    }

    public void SetVisibility(bool visible)
    {
        if (Visible && !visible) Send(translator.ReleaseAll());
        Visible = visible;
    }

    public void LoadUrl(string url)
    {
        if (disposed) return;
        commands.Writer.TryWrite(page => NavigateAsync(page, url));
    }

    public void EvaluateJS(string script)
    {
        if (disposed) return;
        commands.Writer.TryWrite(page => EvaluateAsync(page, script));
    }

    public void SetStartScript(string script)
    {
        if (disposed) return;
        startScript = script;
        commands.Writer.TryWrite(InstallStartScriptAsync);
    }

    public void Pump()
    {
        if (disposed) return;
        ApplyWindowSize();
        if (Visible && Engine.Current is { } engine && engine.Time.FrameCount != lastForwardedFrame)
        {
            lastForwardedFrame = engine.Time.FrameCount;
            // A box of the app over the page takes the input that is meant for it.
            var ui = UiSystem.Find(engine);
            if (ui is { TopLayerModal: true })
            {
                if (!inputHeldBack) Send(translator.ReleaseAll());
                inputHeldBack = true;
            }
            else
            {
                inputHeldBack = false;
                Send(translator.Translate(engine.Input, ScreenRect, pointerTaken: ui is { PointerOverTopLayer: true }));
            }
        }
        TakeFrame();
        while (events.TryDequeue(out var deliver))
        {
            try
            {
                deliver();
            }
            catch (Exception e)
            {
                Log.Error("A web view callback failed: {0}", e);
            }
        }
    }

    /// <summary>Sends this frame's pointer, wheel, keys and text to the page; nothing while hidden.</summary>
    public void Forward(InputState input)
    {
        if (!Visible || disposed) return;
        Send(translator.Translate(input, ScreenRect));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        commands.Writer.TryComplete();
        stop.Cancel();
        // The browser writes the profile (local storage) when it closes; wait for that, within bounds.
        if (!driver.Wait(TimeSpan.FromSeconds(10))) Log.Warning("The browser did not stop in time");
        decoder.Dispose();
        stop.Dispose();
    }

    private void Send(List<DevToolsInputEvent> input)
    {
        if (input.Count == 0) return;
        commands.Writer.TryWrite(async page =>
        {
            foreach (var e in input) await page.Client.SendAsync(e.Method, e.Parameters).ConfigureAwait(false);
        });
    }

    private (int Width, int Height) PageSize()
    {
        var (w, h) = options.WindowSize();
        var (l, t, r, b) = margins;
        ScreenRect = new RectangleF(l, t, Math.Max(1, w - l - r), Math.Max(1, h - t - b));
        return ((int)ScreenRect.Width, (int)ScreenRect.Height);
    }

    private void ApplyWindowSize()
    {
        var size = PageSize();
        if (size == viewport) return;
        viewport = size;
        Volatile.Write(ref desiredViewport, Pack(size));
        // One queued resize at a time; it applies whatever size is newest when it runs.
        if (Interlocked.Exchange(ref viewportQueued, 1) == 0)
        {
            commands.Writer.TryWrite(async page =>
            {
                Volatile.Write(ref viewportQueued, 0);
                await SetViewportAsync(page).ConfigureAwait(false);
                await CaptureAfterResizeAsync(page).ConfigureAwait(false);
            });
        }
    }

    private void TakeFrame()
    {
        if (decoder.TakeNewest() is not { } frame) return;
        if (Frame != null && (frame.Width, frame.Height) != viewport)
        {
            // A frame still in flight from before a resize: the picture taken after the resize follows.
            decoder.Recycle(frame);
            return;
        }
        if (Frame == null || Frame.Width != frame.Width || Frame.Height != frame.Height)
        {
            Frame = new Texture2D(frame.Width, frame.Height, "webview");
        }
        frame.Pixels.CopyTo(Frame.Pixels, 0);
        Frame.MarkChanged();
        decoder.Recycle(frame);
    }

    private static long Pack((int Width, int Height) s) => ((long)s.Width << 32) | (uint)s.Height;

    private async Task DriveAsync()
    {
        var failures = 0;
        // The first start may already be under way (begun while the window opened); a restart launches anew.
        var started = options.StartedBrowser;
        while (!stop.IsCancellationRequested)
        {
            IBrowser? browser = null;
            try
            {
                StartingBrowser? ready = null;
                IPage page;
                if (started != null)
                {
                    var launch = started;
                    started = null;
                    ready = await launch.ConfigureAwait(false);
                    browser = ready.Browser;
                    page = ready.Page;
                }
                else
                {
                    browser = await Puppeteer.LaunchAsync(LaunchOptions(options.BrowserPath, options.UserDataDirectory)).ConfigureAwait(false);
                    page = (await browser.PagesAsync().ConfigureAwait(false)).FirstOrDefault()
                        ?? await browser.NewPageAsync().ConfigureAwait(false);
                }
                var died = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                browser.Disconnected += (_, _) => died.TrySetResult();
                if (browser.IsClosed) died.TrySetResult();
                browserProcessId = browser.Process?.Id ?? 0;
                Launches++;
                // A closed DevTools session leaves the page on screen but deaf: treat it as a dead browser.
                page.Client.Disconnected += (_, _) => died.TrySetResult();
                await SetUpPageAsync(page, ready).ConfigureAwait(false);
                message = null;
                failures = 0;
                if (Launches > 1 && (shownUrl ?? currentUrl) is { } again)
                {
                    Log.Info("Loading {0} again after the browser restarted", again);
                    await NavigateAsync(page, again).ConfigureAwait(false);
                }
                await ServeAsync(page, died.Task).ConfigureAwait(false);
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                failures++;
                var text = "The web browser could not be started: " + e.Message;
                Log.Error("{0}", text);
                if (failures == 1)
                {
                    message = text;
                    events.Enqueue(() => callbacks.OnError(text));
                }
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
            }
            finally
            {
                browserProcessId = 0;
                if (browser != null) await CloseAsync(browser).ConfigureAwait(false);
            }
            if (stop.IsCancellationRequested) break;
            Log.Warning("The web browser stopped; starting it again");
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(Math.Min(10, failures * 2)), stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    internal static LaunchOptions LaunchOptions(string browserPath, string userDataDirectory)
    {
        var launch = new LaunchOptions
        {
            ExecutablePath = browserPath,
            Headless = true,
            UserDataDir = userDataDirectory,
            Args = ChromiumArguments.For(ChromiumArguments.RunningAsRoot()),
            // Scroll bars are part of the page the player sees.
            IgnoredDefaultArgs = ["--hide-scrollbars"],
            // A pipe instead of a debugging port: no other local program can take over the browser.
            Pipe = true,
            DefaultViewport = null,
            Timeout = 30_000,
        };
        foreach (var (name, value) in BrowserEnvironment(userDataDirectory)) launch.Env[name] = value;
        return launch;
    }

    /// <summary>
    /// On Linux the browser keeps its crash-report folder and desktop-settings cache in the user's XDG
    /// folders (~/.config/chromium, ~/.cache/dconf) whatever its profile folder is; pointing those into the
    /// profile keeps everything the game causes to be written inside its data directory.
    /// </summary>
    internal static Dictionary<string, string> BrowserEnvironment(string userDataDirectory) =>
        OperatingSystem.IsLinux()
            ? new()
            {
                ["XDG_CONFIG_HOME"] = Path.Combine(userDataDirectory, "xdg-config"),
                ["XDG_CACHE_HOME"] = Path.Combine(userDataDirectory, "xdg-cache"),
            }
            : [];

    // The page's set-up goes to the browser in as few waits as its order allows: the binding, then the
    // bridge script (which takes the binding's function), then the start script (which may use the
    // bridge) run in that order, since scripts for new documents run in the order they were added; the
    // page size with the screencast, and the rest, go alongside. All is done before the first page is loaded.
    private async Task SetUpPageAsync(IPage page, StartingBrowser? ready)
    {
        page.Load += (_, _) => OnPageLoaded(page);
        // The page on screen, wherever the page itself went: after a crash this one comes back.
        page.FrameNavigated += (_, e) =>
        {
            if (e.Frame == page.MainFrame && !e.Frame.Url.StartsWith("chrome-error:", StringComparison.Ordinal)) shownUrl = e.Frame.Url;
        };
        page.Response += (_, e) => OnResponse(page, e.Response);
        page.RequestFailed += (_, e) => OnRequestFailed(page, e.Request);
        if (page.Client is CDPSession session) session.MessageReceived += (_, e) => OnProtocolMessage(page, e);

        async Task ScriptsAsync()
        {
            // A browser started ahead already has the binding; it only needs to know where messages go.
            if (ready != null) ready.Receive(text => Heard(page, text));
            else await page.ExposeFunctionAsync<string, bool>(BindingName, text => Heard(page, text)).ConfigureAwait(false);
            await page.EvaluateExpressionOnNewDocumentAsync(BridgeScript(options.BridgeName, BindingName, settings.TrustedPages)).ConfigureAwait(false);
            startScriptId = null;
            await InstallStartScriptAsync(page).ConfigureAwait(false);
        }

        // The screencast starts once the page has its size, so no frame comes at another.
        async Task PictureAsync()
        {
            await SetViewportAsync(page).ConfigureAwait(false);
            await page.Client.SendAsync("Page.startScreencast", new { format = options.FrameFormat, quality = 90, everyNthFrame = 1 }).ConfigureAwait(false);
        }

        var steps = new List<Task> { ScriptsAsync(), PictureAsync() };
        if (settings.UserAgent.Length > 0) steps.Add(page.SetUserAgentAsync(settings.UserAgent));
        if (settings.Transparent)
        {
            steps.Add(page.Client.SendAsync("Emulation.setDefaultBackgroundColorOverride", new { color = new { r = 0, g = 0, b = 0, a = 0 } }));
        }
        await Task.WhenAll(steps).ConfigureAwait(false);
    }

    // The binding itself is reachable from any document; only the game's pages are heard.
    private bool Heard(IPage page, string text)
    {
        var from = page.Url;
        if (!settings.Trusts(from))
        {
            Log.Warning("A page message from {0} was dropped: not one of the game's pages", from);
            return false;
        }
        events.Enqueue(() => callbacks.OnMessage(text));
        return true;
    }

    // The newest start script replaces the one before; it runs only in the game's own pages.
    private async Task InstallStartScriptAsync(IPage page)
    {
        if (startScriptId != null) await page.RemoveScriptToEvaluateOnNewDocumentAsync(startScriptId).ConfigureAwait(false);
        startScriptId = null;
        var script = startScript;
        if (script.Length == 0) return;
        var guarded = $$"""
            (() => {
              const trusted = {{JsonSerializer.Serialize(settings.TrustedPages)}};
              if (trusted.length && !trusted.some(p => location.href.startsWith(p))) return;
              {{script}}
            })();
            """;
        startScriptId = (await page.EvaluateExpressionOnNewDocumentAsync(guarded).ConfigureAwait(false)).Identifier;
    }

    private async Task ServeAsync(IPage page, Task died)
    {
        var stopped = Task.Delay(Timeout.Infinite, stop.Token);
        while (true)
        {
            if (died.IsCompleted || stop.IsCancellationRequested) return;
            if (commands.Reader.TryRead(out var command))
            {
                try
                {
                    await command(page).ConfigureAwait(false);
                }
                catch (Exception e) when (!died.IsCompleted && !stop.IsCancellationRequested)
                {
                    Log.Warning("A web view command failed: {0}", e.Message);
                }
                catch (Exception)
                {
                    return;
                }
                continue;
            }
            var readable = commands.Reader.WaitToReadAsync().AsTask();
            if (await Task.WhenAny(readable, died, stopped).ConfigureAwait(false) != readable) return;
            if (!await readable.ConfigureAwait(false)) return;
        }
    }

    internal static async Task CloseAsync(IBrowser browser)
    {
        try
        {
            var close = browser.CloseAsync();
            if (await Task.WhenAny(close, Task.Delay(TimeSpan.FromSeconds(5))).ConfigureAwait(false) != close)
            {
                browser.Process?.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e)
        {
            Log.Info("Browser closed: {0}", e.Message);
        }
        finally
        {
            await browser.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task SetViewportAsync(IPage page)
    {
        var packed = Volatile.Read(ref desiredViewport);
        await page.SetViewportAsync(new ViewPortOptions
        {
            Width = (int)(packed >> 32),
            Height = (int)(uint)packed,
            DeviceScaleFactor = 1,
        }).ConfigureAwait(false);
    }

    // The screencast may send its last frame before the page is laid out at the new size and then
    // nothing more for a still page, so a resize takes one picture of its own once the page has drawn.
    private async Task CaptureAfterResizeAsync(IPage page)
    {
        await page.Client.SendAsync<JsonElement>("Runtime.evaluate", new
        {
            expression = "new Promise(r => requestAnimationFrame(() => requestAnimationFrame(r)))",
            awaitPromise = true,
        }).ConfigureAwait(false);
        var shot = await page.Client.SendAsync<JsonElement>("Page.captureScreenshot", new { format = "png" }).ConfigureAwait(false);
        if (shot.ValueKind == JsonValueKind.Object && shot.TryGetProperty("data", out var data)) OfferFrame(data);
    }

    private async Task NavigateAsync(IPage page, string url)
    {
        currentUrl = url;
        var answer = await page.Client.SendAsync<JsonElement>("Page.navigate", new { url }).ConfigureAwait(false);
        if (answer.ValueKind == JsonValueKind.Object && answer.TryGetProperty("errorText", out var error) && error.GetString() is { Length: > 0 } text)
        {
            ReportFailure(url, text);
        }
    }

    private static async Task EvaluateAsync(IPage page, string script)
    {
        var answer = await page.Client.SendAsync<JsonElement>("Runtime.evaluate", new { expression = script, returnByValue = false, awaitPromise = false }).ConfigureAwait(false);
        if (answer.ValueKind == JsonValueKind.Object && answer.TryGetProperty("exceptionDetails", out var details))
        {
            var text = details.TryGetProperty("exception", out var ex) && ex.TryGetProperty("description", out var d) ? d.GetString() : details.GetProperty("text").GetString();
            Log.Warning("A page script failed: {0}", text);
        }
    }

    private void OnPageLoaded(IPage page)
    {
        var url = page.Url;
        // Chromium's own error page is not a page the player asked for.
        if (url.StartsWith("chrome-error:", StringComparison.Ordinal)) return;
        events.Enqueue(() => callbacks.OnLoaded(url));
    }

    private void OnResponse(IPage page, IResponse response)
    {
        if (!response.Request.IsNavigationRequest || response.Request.Frame != page.MainFrame || response.Status < (System.Net.HttpStatusCode)400) return;
        var text = $"HTTP {(int)response.Status} {response.StatusText} at {response.Url}";
        events.Enqueue(() => callbacks.OnError(text));
    }

    private void OnRequestFailed(IPage page, IRequest request)
    {
        if (!request.IsNavigationRequest || request.Frame != page.MainFrame) return;
        ReportFailure(request.Url, request.FailureText);
    }

    // A failed navigation is reported both by the navigate answer and by the network events; one report is enough.
    private void ReportFailure(string url, string error)
    {
        if (error == "net::ERR_ABORTED")
        {
            // A load replaced by the next one, or a download: nothing the player lost.
            Log.Info("Load of {0} stopped: {1}", url, error);
            return;
        }
        var now = Environment.TickCount64;
        if (recentFailures.TryGetValue(url, out var at) && now - at < 2000) return;
        recentFailures[url] = now;
        var text = $"{error} at {url}";
        events.Enqueue(() => callbacks.OnError(text));
    }

    // The picture's base64 text goes to the decoder as the message's own UTF-8 bytes: no string of it is
    // made, only a copy into the decoder's buffer.
    private void OfferFrame(JsonElement data)
    {
        if (data.ValueKind != JsonValueKind.String) return;
        var raw = JsonMarshal.GetRawUtf8Value(data);
        if (raw.Length >= 2 && raw[0] == (byte)'"' && raw[^1] == (byte)'"' && raw.IndexOf((byte)'\\') < 0)
            decoder.Offer(raw[1..^1]);
        else if (data.GetString() is { } text)
            decoder.Offer(text);
    }

    private void OnProtocolMessage(IPage page, MessageEventArgs e)
    {
        if (e.MessageID != "Page.screencastFrame") return;
        try
        {
            var data = e.MessageData;
            var sessionId = data.GetProperty("sessionId").GetInt32();
            _ = page.Client.SendAsync("Page.screencastFrameAck", new { sessionId }, waitForCallback: false);
            OfferFrame(data.GetProperty("data"));
        }
        catch (Exception ex)
        {
            Log.Warning("A page frame was unreadable: {0}", ex.Message);
        }
    }
}
