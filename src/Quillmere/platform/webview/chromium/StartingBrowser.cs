using PuppeteerSharp;

namespace Quillmere.Platform.WebView.Chromium;

/// <summary>
/// A browser launched ahead of its view (<see cref="ChromiumWebViewFactory.StartBrowser"/>) and made ready
/// as far as it can be without the view: its first page is open and the page-message binding is in
/// place, delivering to whatever receiver the view sets (nothing is heard before; no page of the game is
/// loaded until then). Any thread.
/// </summary>
internal sealed class StartingBrowser
{
    private volatile Func<string, bool>? receiver;

    private StartingBrowser(IBrowser browser, IPage page)
    {
        Browser = browser;
        Page = page;
    }

    public IBrowser Browser { get; }

    public IPage Page { get; }

    /// <summary>Where the binding's messages go from now on.</summary>
    public void Receive(Func<string, bool> messages) => receiver = messages;

    public static async Task<StartingBrowser> StartAsync(LaunchOptions launch, string bindingName)
    {
        var browser = await Puppeteer.LaunchAsync(launch).ConfigureAwait(false);
        try
        {
            var page = (await browser.PagesAsync().ConfigureAwait(false)).FirstOrDefault()
                ?? await browser.NewPageAsync().ConfigureAwait(false);
            var started = new StartingBrowser(browser, page);
            await page.ExposeFunctionAsync<string, bool>(bindingName, text => started.receiver?.Invoke(text) ?? false).ConfigureAwait(false);
            return started;
        }
        catch
        {
            await ChromiumWebView.CloseAsync(browser).ConfigureAwait(false);
            throw;
        }
    }
}
