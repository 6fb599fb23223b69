using System.Text.Json;

using PuppeteerSharp;

namespace Quillmere.Tests.Content;

/// <summary>
/// One browser page in its own context, with the app's page bridge stood in for: every message a
/// page posts through window.quillmere.postMessage is kept in <see cref="Messages"/>, in order.
/// Script errors and failed requests are collected too. Used from one test at a time; the message
/// list is filled from the browser connection's thread, hence the lock.
/// </summary>
internal sealed class PageSession : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly BrowserFixture fixture;
    private readonly IBrowserContext context;
    private readonly List<string> messages = [];
    private readonly List<string> problems = [];

    public PageSession(BrowserFixture fixture, IBrowserContext context, IPage page)
    {
        this.fixture = fixture;
        this.context = context;
        Page = page;
    }

    public IPage Page { get; }

    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (messages)
            {
                return messages.ToList();
            }
        }
    }

    /// <summary>Script errors, console errors and failed requests seen so far.</summary>
    public IReadOnlyList<string> Problems
    {
        get
        {
            lock (problems)
            {
                return problems.ToList();
            }
        }
    }

    public async Task AttachAsync(bool bridge)
    {
        await Page.SetViewportAsync(new ViewPortOptions { Width = 1270, Height = 710 });
        Page.DefaultTimeout = (int)Patience.TotalMilliseconds;
        Page.PageError += (_, e) => Note("page error: " + e.Message);
        Page.Console += (_, e) =>
        {
            if (e.Message.Type == ConsoleType.Error)
            {
                Note("console error: " + e.Message.Text);
            }
        };
        Page.RequestFailed += (_, e) => Note("request failed: " + e.Request.Url);
        Page.Response += (_, e) =>
        {
            if ((int)e.Response.Status >= 400)
            {
                Note($"HTTP {(int)e.Response.Status}: {e.Response.Url}");
            }
        };
        if (bridge)
        {
            await Page.ExposeFunctionAsync<string, bool>("__quillmereCapture", text =>
            {
                lock (messages)
                {
                    messages.Add(text);
                }
                return true;
            });
            await Page.EvaluateExpressionOnNewDocumentAsync(
                "window.quillmere = { postMessage: function (text) { window.__quillmereCapture(String(text)); } };");
        }
    }

    public string Url(string page) => fixture.Server.BaseUrl + page;

    public async Task GoAsync(string page) =>
        await Page.GoToAsync(Url(page), new NavigationOptions { WaitUntil = [WaitUntilNavigation.Load] });

    /// <summary>Clicks and waits for the page the click leads to.</summary>
    public async Task ClickAndFollowAsync(string selector)
    {
        var navigation = Page.WaitForNavigationAsync(new NavigationOptions { WaitUntil = [WaitUntilNavigation.Load] });
        await Page.ClickAsync(selector);
        await navigation;
    }

    public async Task TypeAndEnterAsync(string selector, string text)
    {
        await Page.EvaluateFunctionAsync("s => { document.querySelector(s).value = ''; }", selector);
        await Page.TypeAsync(selector, text);
        await Page.Keyboard.PressAsync("Enter");
    }

    public Task<string> TextAsync(string selector) =>
        Page.EvaluateFunctionAsync<string>("s => { const e = document.querySelector(s); return e ? e.textContent : null; }", selector);

    public Task<bool> ExistsVisibleAsync(string selector) =>
        Page.EvaluateFunctionAsync<bool>("s => { const e = document.querySelector(s); return !!e && !e.hidden && e.getClientRects().length > 0; }", selector);

    /// <summary>Waits until a page-side condition holds.</summary>
    public async Task WaitForAsync(string condition, params object[] args) =>
        await Page.WaitForFunctionAsync(condition, new WaitForFunctionOptions { Timeout = (int)Patience.TotalMilliseconds }, args);

    /// <summary>The JSON messages posted so far whose "function" is the given name.</summary>
    public IReadOnlyList<JsonElement> Calls(string function) =>
        Messages.Where(m => m.StartsWith('{'))
            .Select(m => JsonDocument.Parse(m).RootElement)
            .Where(e => e.TryGetProperty("function", out var f) && f.GetString() == function)
            .ToList();

    /// <summary>Waits for the n-th message (counting from 1) whose "function" is the given name.</summary>
    public async Task<JsonElement> WaitForCallAsync(string function, int n = 1)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            var calls = Calls(function);
            if (calls.Count >= n)
            {
                return calls[n - 1];
            }
            await Task.Delay(25);
        }
        throw new TimeoutException($"No message #{n} for {function}; got: {string.Join(" | ", Messages)}");
    }

    /// <summary>Waits for a saved-game message and returns its JSON object.</summary>
    public async Task<JsonElement> WaitForGameStateAsync(Func<JsonElement, bool> match)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            foreach (var m in Messages.Where(m => m.StartsWith("gamestate--", StringComparison.Ordinal)))
            {
                var state = JsonDocument.Parse(m["gamestate--".Length..]).RootElement;
                if (match(state))
                {
                    return state;
                }
            }
            await Task.Delay(25);
        }
        throw new TimeoutException("No matching gamestate message; got: " + string.Join(" | ", Messages));
    }

    public async ValueTask DisposeAsync()
    {
        await context.CloseAsync();
    }

    private void Note(string problem)
    {
        lock (problems)
        {
            problems.Add(problem);
        }
    }
}
