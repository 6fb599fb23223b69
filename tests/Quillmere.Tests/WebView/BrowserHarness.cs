using System.Diagnostics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.WebView;
using Quillmere.Platform.WebView.Chromium;

namespace Quillmere.Tests.WebView;

/// <summary>
/// A real browser-backed view for tests: its own profile directory (pass the same one to a second harness to reopen it),
/// a fixed 400x300 window, and everything the callbacks report collected in order.
/// </summary>
internal sealed class BrowserHarness : IDisposable
{
    // Beyond the browser's own 30 s launch limit, so a launch that a busy machine makes time out is tried again.
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly bool ownsDirectory;
    private readonly LogCapture log = Log.Capture();

    public BrowserHarness(string? profile = null, Func<(int, int)>? windowSize = null, WebViewSettings? settings = null)
    {
        ownsDirectory = profile == null;
        Profile = profile ?? Directory.CreateTempSubdirectory("qm-browser-").FullName;
        WindowSize = windowSize ?? (() => (400, 300));
        Factory = new ChromiumWebViewFactory(RaylibImageDecoder.Instance, null, Profile, () => WindowSize());
        Assert.True(Factory.Available, Factory.Message);
        View = (ChromiumWebView)Factory.Create(settings ?? new WebViewSettings(), new WebViewCallbacks(Messages.Add, Errors.Add, Loads.Add));
    }

    public string Profile { get; }

    public Func<(int, int)> WindowSize { get; set; }

    public ChromiumWebViewFactory Factory { get; }

    public ChromiumWebView View { get; private set; }

    public List<string> Messages { get; } = new();

    public List<string> Errors { get; } = new();

    public List<string> Loads { get; } = new();

    /// <summary>Pumps (and steps <paramref name="engine"/> if given) until the condition holds; fails after the patience runs out.</summary>
    public void PumpUntil(Func<bool> condition, string what, Engine? engine = null)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > Patience)
            {
                Assert.Fail($"Timed out waiting for {what}. Messages: [{string.Join(" | ", Messages)}] errors: [{string.Join(" | ", Errors)}] loads: [{string.Join(" | ", Loads)}] log: [{string.Join(" | ", log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text))}]");
            }
            engine?.Step(1f / 60f);
            View.Pump();
            Thread.Sleep(5);
        }
    }

    public void WaitForMessage(string text, Engine? engine = null) => PumpUntil(() => Messages.Contains(text), $"message \"{text}\"", engine);

    public void Dispose()
    {
        View.Dispose();
        log.Dispose();
        if (ownsDirectory)
        {
            try
            {
                Directory.Delete(Profile, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
