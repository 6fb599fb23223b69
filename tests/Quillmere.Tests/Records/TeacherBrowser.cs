using System.Net;
using System.Text.Json;

using PuppeteerSharp;

using Quillmere.Tests.Content;

namespace Quillmere.Tests.Records;

/// <summary>
/// The teacher's pages in a real, headless Chromium signed in with the teacher's cookies (copied from
/// the test's HTTP client), for screenshots as a teacher sees them.
/// </summary>
internal sealed class TeacherBrowser : IAsyncDisposable
{
    private readonly IBrowser browser;
    private readonly IPage page;
    private readonly string profile;

    private TeacherBrowser(IBrowser browser, IPage page, string profile)
    {
        this.browser = browser;
        this.page = page;
        this.profile = profile;
    }

    public static async Task<TeacherBrowser> OpenAsync(string address, CookieContainer cookies)
    {
        var profile = Directory.CreateTempSubdirectory("quillmere-teacher-chromium-").FullName;
        var args = new List<string> { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--user-data-dir=" + profile };
        if (BrowserFixture.RunningAsRoot()) args.Add("--no-sandbox");
        var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = BrowserFixture.FindChromium(),
            Headless = true,
            Args = [.. args],
            Timeout = 60_000,
            ProtocolTimeout = 60_000,
        });
        var page = await browser.NewPageAsync();
        page.DefaultTimeout = 60_000;
        await page.SetViewportAsync(new ViewPortOptions { Width = 1280, Height = 900 });
        var uri = new Uri(address);
        await page.SetCookieAsync(cookies.GetCookies(uri).Select(c => new CookieParam
        {
            Name = c.Name,
            Value = c.Value,
            Domain = uri.Host,
            Path = c.Path,
            HttpOnly = c.HttpOnly,
        }).ToArray());
        return new TeacherBrowser(browser, page, profile);
    }

    /// <summary>
    /// Opens <paramref name="url"/> and saves the element <paramref name="selector"/> matches (the whole
    /// page when null) as a PNG; returns the page's visible text, so a check can see it is the page meant.
    /// </summary>
    public async Task<string> ShootAsync(string url, string? selector, string png)
    {
        var response = await page.GoToAsync(url, WaitUntilNavigation.Load);
        Assert.True(response.Ok, $"{url}: {(int)response.Status}");
        if (selector == null)
        {
            await page.ScreenshotAsync(png, new ScreenshotOptions { FullPage = true });
        }
        else
        {
            var element = await page.QuerySelectorAsync(selector);
            Assert.True(element != null, $"{url} has no {selector}");
            await element.ScreenshotAsync(png);
        }
        return await page.EvaluateExpressionAsync<string>("document.body.innerText");
    }

    /// <summary>
    /// Every table of the page open now, each with the heading of the card or article it sits in (its
    /// first child's text) and its body rows, a cell's text by its column's header.
    /// </summary>
    public async Task<List<ShownTable>> TablesAsync()
    {
        const string read = """
            () => {
              const text = (e) => (e ? e.textContent : '').replace(/\s+/g, ' ').trim();
              return [...document.querySelectorAll('table')].map(t => {
                const heads = [...t.querySelectorAll('thead th')].map(text);
                const box = t.closest('article, section');
                return {
                  heading: box && box.firstElementChild ? text(box.firstElementChild) : '',
                  rows: [...t.querySelectorAll('tbody tr')].map(tr => Object.fromEntries([...tr.cells].map((c, i) => [heads[i] || String(i), text(c)])))
                };
              });
            }
            """;
        var tables = await page.EvaluateFunctionAsync<JsonElement>(read);
        return tables.EnumerateArray().Select(t => new ShownTable(t.GetProperty("heading").GetString() ?? "",
            t.GetProperty("rows").EnumerateArray().Select(r => r.EnumerateObject().ToDictionary(c => c.Name, c => c.Value.GetString() ?? "")).ToList())).ToList();
    }

    public async ValueTask DisposeAsync()
    {
        await browser.CloseAsync();
        browser.Dispose();
        try
        {
            Directory.Delete(profile, recursive: true);
        }
        catch (IOException)
        {
            // Chromium may still be letting go of its profile; the temp folder is cleaned up later.
        }
    }
}

/// <summary>A table as the teacher sees it: the heading above it and its rows, cells by column header.</summary>
internal sealed record ShownTable(string Heading, List<Dictionary<string, string>> Rows);
